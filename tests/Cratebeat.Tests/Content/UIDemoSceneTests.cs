/*
 * Drives the UI demo scene with scripted keys, clicks and typing, and reads the results from its
 * named controls. The constructor swaps in process-wide state (screen size, input source, text
 * metrics, localiser), loads the scene and runs two frames; Dispose puts that state back for other
 * tests. Input queued on the scripted source takes effect only when Frames steps the runtime, so
 * each action is followed by some frames before anything is asserted. The same helper draws each
 * frame, which gives the draw call count its value.
 */
using System.Numerics;
using Cratebeat.Content.Scenes;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Content;

/// <summary>The demo screen run headless at the default window size, with the shipped fonts and translations.</summary>
public sealed class UIDemoSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the metrics below are
    /// captured before they are replaced.
    /// </summary>
    private readonly Localiser m_savedLocaliser = Localiser.Current;
    private readonly ITextMeasure m_savedMetrics = Text.Metrics;
    private readonly Runtime m_rt = new();
    private readonly ScriptedInputSource m_input = new();
    private readonly RenderModule m_render = new();
    /// <summary>
    /// Counts frames over the whole test, so the time passed to the runtime keeps rising from one
    /// Frames call to the next.
    /// </summary>
    private int m_frame;

    public UIDemoSceneTests()
    {
        Screen.SetSize(540, 960);
        Input.SetSource(m_input);
        // Polling is tied to the runtime's own frame, so one step reads the scripted input once.
        m_rt.BeforeFrame += Input.Poll;
        m_render.Start(m_rt, windowed: false, screenshot: null, screenshotFrame: null);
        // Falls back to approximate measuring when no measure can be made from the fonts.
        Text.Metrics = UIFonts.CreateMeasure() ?? ApproximateTextMeasure.Instance;
        var lib = new Localiser();
        lib.LoadFolder(Path.Combine(Resources.ContentRoot, Localiser.FOLDER));
        // The localiser is in place before the scene loads, so the labels find their translations
        // from the first frame.
        Localiser.Current = lib;
        UIDemoScene.Register(m_rt);
        m_rt.Scenes.SetActiveScene(m_rt.Scenes.LoadNow(UIDemoScene.NAME));
        // Parks the pointer off the screen, so it hovers over nothing until a test moves it.
        m_input.MousePosition = new Vector2(-50, -50);
        Frames(2);
    }

    public void Dispose()
    {
        m_render.Stop();
        Localiser.Current = m_savedLocaliser;
        Text.Metrics = m_savedMetrics;
        Input.SetSource(new NullInputSource());
        Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT); // the screen size is the whole process's
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The third frame, for example, runs at 3 / 60 = 0.05 seconds. Drawing follows the
            // step, so it shows that step's state.
            m_frame++;
            m_rt.Step(1f / 60f, m_frame / 60.0);
            m_render.DrawFrame();
        }
    }

    private void Tap(Key key) { m_input.Press(key); Frames(2); }

    private string? Selected => EventSystem.Current?.CurrentSelected?.Name;
    /// <summary>
    /// Takes the first component of the type with that name and throws if there is none, so a
    /// renamed control fails the test here.
    /// </summary>
    private T Named<T>(string name) where T : Component => m_rt.FindAll<T>().First(c => c.Name == name);
    private string TextOf(string name) => Named<Text>(name).Value;

    private Vector2 ScreenCentre(string name)
    {
        // Clicks are given in screen positions, while a control knows its centre in world space;
        // the canvas converts between them.
        var canvas = m_rt.FindFirst<Canvas>()!;
        return canvas.WorldToScreen(Named<UIRect>(name).WorldCentre);
    }

    [Fact]
    public void Keys_walk_the_screen_and_the_language_button_switches_every_label()
    {
        Assert.Equal("Play", Selected);
        Assert.Equal("Play", TextOf("Play Label"));

        Tap(Key.Right);
        Assert.Equal("Language", Selected);
        Tap(Key.Enter);
        Assert.Equal("French", Localiser.Current.CurrentLanguage);
        Assert.Equal("Jouer", TextOf("Play Label"));
        // The button offers the language to switch to, so it reads English once French is active.
        Assert.Equal("English", TextOf("Language Label"));
        Assert.Equal("Appuyé : Français", TextOf("Status"));

        Tap(Key.Right);                        // the locked button is passed over for the next control that way
        Assert.Equal("Hints", Selected);
        Tap(Key.Left);
        Assert.Equal("Metronome", Selected);
        Tap(Key.Enter);
        // The metronome starts switched on, so one press turns it off.
        Assert.False(Named<Toggle>("Metronome").IsOn);
        Assert.Equal("Appuyé : Métronome : désactivé", TextOf("Status"));

        Tap(Key.Escape);                       // cancel takes the selection home
        Assert.Equal("Play", Selected);
        Assert.Equal("Appuyé : Annuler", TextOf("Status"));
    }

    [Fact]
    public void The_pointer_picks_a_speed_and_a_level_and_arrows_keep_the_selected_row_in_the_list()
    {
        m_input.Click(ScreenCentre("UIDemo_Fast"));
        Frames(3);
        Assert.True(Named<Toggle>("UIDemo_Fast").IsOn);
        // The speeds exclude each other: picking one must clear the other.
        Assert.False(Named<Toggle>("UIDemo_Normal").IsOn);

        m_input.Click(ScreenCentre("Level2"));
        Frames(3);
        Assert.Equal("Pressed: Level 2", TextOf("Status"));
        Assert.Equal("Level2", Selected);

        var view = Named<ScrollView>("LevelList");
        // The click left Level2 selected, so five steps down end on Level7.
        for (int i = 0; i < 5; i++) Tap(Key.Down);
        Assert.Equal("Level7", Selected);
        Span<Vector3> row = stackalloc Vector3[4], port = stackalloc Vector3[4];
        Named<UIRect>("Level7").GetWorldCorners(row);
        view.Viewport.GetWorldCorners(port);
        // Corner 0 gives the lower edge and corner 1 the upper. Both edges of the row must lie
        // within the viewport, so a row that is half cut off fails.
        Assert.InRange(row[0].Y, port[0].Y, port[1].Y);
        Assert.InRange(row[1].Y, port[0].Y, port[1].Y);
        Assert.True(view.VerticalNormalizedPosition < 1f, "the list scrolled down");
    }

    [Fact]
    public void Typing_renames_the_level_and_enter_reports_it()
    {
        m_input.Click(ScreenCentre("LevelName"));
        Frames(3);
        var field = Named<InputField>("LevelName");
        Assert.True(field.IsFocused);
        // Backspace takes off the last character and e! is added in its place, so the expected
        // name also shows that the click left the caret at the end.
        Tap(Key.Backspace);
        m_input.Type("e!");
        Frames(1);
        Tap(Key.Enter);
        Assert.Equal("Moonlight shuffle!", field.Value);
        Assert.Equal("Pressed: Moonlight shuffle!", TextOf("Status"));
    }

    [Fact]
    public void The_whole_screen_with_its_text_draws_in_one_call_while_it_scrolls_and_is_edited()
    {
        // Shapes, both faces and flat fills come from one atlas with one material; the device adds one copy.
        Assert.Equal(1, m_render.LastDrawCalls);
        // Six steps down move through the list, and the count must stay at one call after that.
        for (int i = 0; i < 6; i++) Tap(Key.Down);
        Assert.Equal(1, m_render.LastDrawCalls);
        m_input.Click(ScreenCentre("LevelName"));
        m_input.Type("x");
        Frames(3);
        // Confirms that the field really is being edited, so the count below includes its editing
        // visuals.
        Assert.True(Named<InputField>("LevelName").IsFocused);
        Assert.Equal(1, m_render.LastDrawCalls);
    }
}
