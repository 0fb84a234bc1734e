/*
 * Runs the game without a window at its level-select scene and lets a test drive it frame by
 * frame. The constructor sets process-wide state (preferences, localiser, input source), builds
 * the host, loads the scene and steps until start-up is done. Time then moves through Step, on
 * which StepUntil, WaitForScreen and Tap are built. Dispose restores the earlier localiser and
 * resets the rest; as this state is static, two fixtures alive at once would overwrite each
 * other's.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Cratebeat.Tests.Core;
using Cratebeat.UI;

namespace Cratebeat.Tests.UI;

/// <summary>
/// The shipped game opened at its menus (as --scene LevelSelect does), headless, from a profile whose first steps
/// are done; keys come from a scripted source polled once a frame. Preferences live in memory only.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const float DT = GameHost.HEADLESS_DELTA;

    public readonly Runtime Runtime;
    public readonly ScriptedInputSource Input = new();
    public readonly GameHost Host;
    public readonly LogCapture Log = new();
    public readonly List<EventManager.Event> Events = new();
    private long m_frames;
    private readonly global::Cratebeat.Engine.Localisation.Localiser m_previousLocaliser;

    public MenuFixture(Action? prepareProfile = null, bool waitForMenu = true)
    {
        Preferences.Open(null);
        Platform.ResetFullScreen();
        Preferences.SetInt(SaveController.Keys.OnboardingComplete.ToString(), 1);
        // The shipped translations, so labels read as a player sees them.
        m_previousLocaliser = global::Cratebeat.Engine.Localisation.Localiser.Current;
        var lib = new global::Cratebeat.Engine.Localisation.Localiser();
        lib.LoadFolder(Path.Combine(Resources.ContentRoot, global::Cratebeat.Engine.Localisation.Localiser.FOLDER));
        global::Cratebeat.Engine.Localisation.Localiser.Current = lib;
        // Runs once the in-memory store is open and onboarding is marked done, so it can add to or
        // override those values, and before the host exists, so start-up sees what it wrote.
        prepareProfile?.Invoke();
        if (!Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", "--scene", GameStateManager.LEVEL_SELECT_SCENE }, out var options, out string error))
            throw new InvalidOperationException(error);
        Host = new GameHost(options);
        Runtime = Host.Runtime;
        global::Cratebeat.Engine.InputDevices.Input.SetSource(Input);
        global::Cratebeat.Content.ContentRegistry.RegisterAll(Runtime);
        Resources.ClearCache();
        Runtime.Scenes.SetActiveScene(Runtime.Scenes.LoadNow(GameStateManager.LEVEL_SELECT_SCENE));
        StepUntil(() => Boot.IsSystemInitialised, 600, "start-up");
        // Subscribing waits for start-up, when the event manager is there to take callbacks.
        // Events raised during start-up are therefore missing from Events, and tests that compare
        // counts start from this point.
        foreach (EventManager.Event e in Enum.GetValues<EventManager.Event>())
        {
            var ev = e;
            EventManager.Instance!.RegisterEventCallback(ev, _ => Events.Add(ev));
        }
        if (waitForMenu) WaitForScreen(MenuNames.MAIN_MENU);
    }

    public void Dispose()
    {
        global::Cratebeat.Engine.InputDevices.Input.SetSource(new NullInputSource());
        global::Cratebeat.Engine.Localisation.Localiser.Current = m_previousLocaliser;
        Resources.ClearCache();
        Log.Dispose();
        Platform.ResetFullScreen();
        Preferences.Open(null);
    }

    public MenuManager Menus => MenuManager.Instance!;
    /// <summary>
    /// Null while no screen is current, for example after a quit.
    /// </summary>
    public string? Screen => Menus.CurrentScreen?.SceneObject.Name;
    public SceneObject? Selected => EventSystem.Current?.CurrentSelected;
    public bool InputOn => EventSystem.Current?.InputEnabled ?? false;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Input is polled before the runtime steps, so the frame sees the key state scripted
            // for it. The total time is worked out from the frame count in double rather than
            // summed, which keeps rounding errors from building up over long waits.
            global::Cratebeat.Engine.InputDevices.Input.Poll();
            m_frames++;
            Runtime.Step(DT, m_frames * (double)DT);
        }
    }

    /// <summary>
    /// Returns how many frames it stepped, which callers can use to measure a duration. The
    /// condition is tested before each step and once more after the last: one that already holds
    /// returns 0, and one that comes true on the final frame returns maxFrames instead of throwing.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string what = "the condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what} did not happen within {maxFrames} frames; errors: {string.Join(" | ", Log.Errors)}");
    }

    /// <summary>Waits until <paramref name="name"/> is up and taking input.</summary>
    public void WaitForScreen(string name, int maxFrames = 600)
        => StepUntil(() => Screen == name && !Menus.IsAnimating && InputOn, maxFrames, $"screen {name}");

    /// <summary>Presses a key for two frames and lets it go for two, as --keys does.</summary>
    public void Tap(Key key)
    {
        // The step covers the release as well as the press, so a second Tap of the same key counts
        // as a new press.
        Input.Press(key, KeyScript.PRESS_FRAMES);
        Step(KeyScript.PRESS_FRAMES + KeyScript.RELEASE_FRAMES);
    }

    public int CountEvents(EventManager.Event e) => Events.Count(x => x == e);
}
