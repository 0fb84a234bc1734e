using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Xunit;
using S = Cratebeat.Core.GameStateManager.GameState;

namespace Cratebeat.Tests.Core;

/// <summary>
/// The shipped game from a fresh install, headless: start-up, the splash, the onboarding chain and the level select,
/// each level solved through the keys with its stored solution.
/// </summary>
public sealed class FirstRunTests : IDisposable
{
    private const float DT = GameHost.HEADLESS_DELTA;
    private readonly LogCapture m_log = new();
    private readonly Runtime m_runtime;
    private readonly ScriptedInputSource m_input = new();
    private long m_frames;

    public FirstRunTests()
    {
        Preferences.Open(null);
        Assert.True(Cratebeat.Core.GameOptions.TryParse(new[] { "--headless" }, out var options, out string error), error);
        var host = new GameHost(options); // made, not run: the frames are stepped here
        // The screen is the whole process's; a run sets it to its own size, and so must a run stepped here,
        // or the taps below land wherever the last test left the layout.
        Cratebeat.Engine.Graphics.Screen.SetSize(options.Width, options.Height);
        m_runtime = host.Runtime;
        Input.SetSource(m_input);
        Cratebeat.Content.ContentRegistry.RegisterAll(m_runtime);
        Resources.ClearCache();
    }

    public void Dispose()
    {
        Input.SetSource(new NullInputSource());
        Resources.ClearCache();
        m_log.Dispose();
        Preferences.Open(null);
        Cratebeat.Engine.Graphics.Screen.SetSize(Cratebeat.Engine.Graphics.Screen.DEFAULT_WIDTH, Cratebeat.Engine.Graphics.Screen.DEFAULT_HEIGHT);
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.Poll();
            m_frames++;
            m_runtime.Step(DT, m_frames * (double)DT);
            m_everyFrame?.Invoke();
        }
    }

    private void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Step();
        Assert.True(condition(), $"{what} did not happen within {maxFrames} frames; errors: {string.Join(" | ", m_log.Errors)}");
    }

    private int m_returns;
    private Action? m_everyFrame;

    private void Boot()
    {
        m_runtime.Scenes.SetActiveScene(m_runtime.Scenes.LoadNow(Cratebeat.Core.Boot.STARTUP_SCENE));
        StepUntil(() => Cratebeat.Core.Boot.IsSystemInitialised, 600, "start-up");
        EventManager.Instance!.RegisterEventCallback(EventManager.Event.ReturnToMainMenu, _ => m_returns++);
    }

    /// <summary>Plays the current level's stored solution through the arrow keys, then leaves it.</summary>
    private void SolveAndLeave()
    {
        var level = LevelController.Instance!;
        StepUntil(() => PlayerController.Instance!.AcceptsInput, 60 * 30, "input for " + level.LevelData!.AssetName);
        string name = level.LevelData!.AssetName;
        string? moves = MovePlayer.ReadSolution(Resources.FilePath(LevelFile.FOLDER + "/" + name + MovePlayer.SOLUTION_EXTENSION)!);
        Assert.NotNull(moves);
        foreach (char m in moves!)
        {
            m_input.Press(MovePlayer.KeyFor(m), 1);
            Step(2);
            StepUntil(() => !PlayerController.Instance!.MoveIsSetup, 240, "move " + m);
        }
        StepUntil(() => level.GameIsOver, 60, name + " completing");
        int returns = m_returns;
        Step(90);
        // The player taps the completion card once a level is over, and the level is left (the card's Save loop
        // button, under it, is not that tap). The splash waits for no tap: it leaves by itself, and no call from
        // here may stand in for that.
        if (!level.LevelData!.IsSplash) m_input.Click(CardCentre());
        StepUntil(() => m_returns > returns, 60 * 10, "leaving " + name);
        Step(3);
    }

    /// <summary>Where the completion card's middle is on the screen.</summary>
    private static System.Numerics.Vector2 CardCentre()
    {
        var hud = Cratebeat.UI.HudManager.Instance!;
        var card = hud.m_gameOver!.GetComponent<Cratebeat.Engine.UI.UIRect>()!;
        return hud.UICanvas!.WorldToScreen(card.WorldCentre);
    }

    [Fact]
    public void A_fresh_install_plays_the_splash_then_every_onboarding_level_then_opens_the_level_select()
    {
        Boot();
        var states = GameStateManager.Instance!;
        StepUntil(() => states.CurrentLevel != null, 200, "the splash opening");
        Assert.True(states.CurrentLevel!.IsSplash);

        var played = new List<string>();
        for (int i = 0; i < 12 && states.State != S.LevelSelect; i++)
        {
            played.Add(states.CurrentLevel!.AssetName);
            SolveAndLeave();
        }
        Assert.Equal(S.LevelSelect, states.State);
        Assert.Equal("Splash", played[0]);
        // The chain the shipped levels name, one successor after another.
        var chain = new List<string>();
        for (var l = Resources.Load<LevelData>(GameStateManager.SPLASH_LEVEL); l != null && chain.Count < 20;
             l = l.NextLevel == null ? null : Resources.Load<LevelData>("Levels/" + l.NextLevel))
            chain.Add(l.AssetName);
        Assert.True(chain.Count >= 2, "the onboarding chain follows the splash");
        Assert.Equal(chain, played);
        foreach (var name in played.Skip(1))
            Assert.True(Resources.Load<LevelData>("Levels/" + name)!.IsOnboardingLevel, name + " is an onboarding level");
        Assert.Equal(1, Preferences.GetInt("OnboardingComplete", 0));
        // The chosen theme blends back in before the menus open.
        StepUntil(() => m_runtime.Scenes.IsLoaded(GameStateManager.LEVEL_SELECT_SCENE), 60, "the level select opening");
        Assert.False(Cratebeat.Progress.PackManager.Instance!.IsOverrideWithDefaultTheme);
        Assert.Equal(GameStateManager.MAIN_MENU, states.ReturnMenu);
        Assert.Null(states.LastLevel);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void The_splash_draws_nothing_over_its_board_neither_a_count_in_nor_a_completion_card()
    {
        Preferences.SetInt("OnboardingComplete", 1);
        Boot();
        var states = GameStateManager.Instance!;
        StepUntil(() => states.CurrentLevel != null, 200, "the splash opening");
        var hud = Cratebeat.UI.HudManager.Instance!;
        var seen = new List<string>();
        m_everyFrame = () =>
        {
            if (hud.CountdownShown && !seen.Contains("count-in")) seen.Add("count-in");
            if (hud.GameOverShown && !seen.Contains("card")) seen.Add("card");
        };
        SolveAndLeave();
        m_everyFrame = null;
        Assert.Equal(S.LevelSelect, states.State);
        Assert.Empty(seen);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void Once_onboarding_is_done_the_splash_leads_straight_to_the_level_select()
    {
        Preferences.SetInt("OnboardingComplete", 1);
        Boot();
        var states = GameStateManager.Instance!;
        StepUntil(() => states.CurrentLevel != null, 200, "the splash opening");
        SolveAndLeave();
        Assert.Equal(S.LevelSelect, states.State);
        Assert.True(states.CurrentLevel!.IsSplash); // no onboarding level was opened
        Assert.Empty(m_log.Errors);
    }
}
