/*
 * Checks the components that copy the current theme's colours onto texts, images, cameras, meshes,
 * buttons and toggles. A test replaces m_theme, which ColourSet reads through the provider set in
 * the constructor, and then broadcasts AnimateColours with a blend time. Zero seconds applies the
 * new colours within the broadcast, while a longer time switches on a responder's tick, which
 * blends from the colour shown and switches itself off at the end. Tests step the harness through
 * start-up first, because a responder added after that takes the current colours straight away.
 * Harness frames are a sixtieth of a second, so 15 of them make 0.25 s.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Cratebeat.Render;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Render;

public sealed class ColourResponderTests : IDisposable
{
    private readonly BootHarness m_h = new();
    private ColourSet m_theme = Theme(Colour.FromBytes(200, 0, 0));

    public ColourResponderTests()
    {
        // The lambda reads the field on each call, so assigning m_theme is enough to change the
        // theme; responders hear of it only through a broadcast.
        ColourSet.CurrentProvider = () => m_theme;
        m_h.AddBoot();
    }

    public void Dispose()
    {
        // The provider is static and would otherwise go on serving this test's theme to later
        // tests.
        ColourSet.CurrentProvider = null;
        m_h.Dispose();
    }

    /// <summary>A theme whose every named colour is <paramref name="c"/> (stars a little darker so they differ).</summary>
    private static ColourSet Theme(Colour c) => new()
    {
        m_textColour = c, m_inverseTextColour = c * 0.5f, m_starsColour = c * 0.25f, m_backgroundColour = c,
        m_groundColour = c, m_buttonNormalColour = c, m_buttonHighlightedColour = c, m_buttonPressedColor = c,
        m_buttonDisabledColor = c, m_toggleOnColour = c, m_logoColour = c,
    };

    /// <summary>
    /// The float sent with the event is the blend time in seconds.
    /// </summary>
    private void Broadcast(float seconds) => EventManager.Instance!.BroadcastEvent(EventManager.Event.AnimateColours, seconds);

    private static void AssertClose(Colour expected, Colour actual)
    {
        // Blended colours carry rounding from summed frame times, hence the tolerance. Colours set
        // outright are compared exactly elsewhere.
        Assert.InRange(actual.R, expected.R - 1e-3f, expected.R + 1e-3f);
        Assert.InRange(actual.G, expected.G - 1e-3f, expected.G + 1e-3f);
        Assert.InRange(actual.B, expected.B - 1e-3f, expected.B + 1e-3f);
        Assert.InRange(actual.A, expected.A - 1e-3f, expected.A + 1e-3f);
    }

    private static (Text text, TextColourResponder responder) Label(bool stars = false, bool inverse = false)
    {
        var o = SceneObject.Create("Label");
        var text = o.AddComponent<Text>();
        // The flags are set in the initialiser, before AddComponent runs, so the responder has
        // them when it first picks a colour.
        var r = o.AddComponent(new TextColourResponder { m_stars = stars, m_inverse = inverse });
        return (text, r);
    }

    [Fact]
    public void Responders_made_before_start_up_ends_take_the_current_colours_when_it_does()
    {
        var (text, r) = Label();
        text.Colour = Colour.White;
        // Enabled stands for the tick: a responder that has nothing to blend is switched off.
        Assert.False(r.Enabled);

        m_h.StepUntilInitialised();

        Assert.Equal(m_theme.TextColour, text.Colour);
        Assert.False(r.Enabled);
    }

    [Fact]
    public void A_text_label_is_at_the_midpoint_half_way_through_a_blend_and_at_the_target_from_its_end_with_its_tick_off()
    {
        m_h.StepUntilInitialised();
        var (text, r) = Label();
        var from = text.Colour;
        m_theme = Theme(Colour.FromBytes(0, 0, 255));

        Broadcast(0.5f);
        Assert.True(r.Enabled);
        m_h.Step(15); // 0.25 s
        // Text blends evenly: from red 200 to blue 255, half way is red 100 and blue 127.5.
        AssertClose(Colour.Lerp(from, m_theme.TextColour, 0.5f), text.Colour);
        m_h.Step(15); // 0.5 s
        AssertClose(m_theme.TextColour, text.Colour);
        // One more frame lets the blend pass its end, whatever rounding the summed times left. The
        // colour is then exactly the target and the tick is off.
        m_h.Step();
        Assert.Equal(m_theme.TextColour, text.Colour);
        Assert.False(r.Enabled);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Text_takes_the_stars_then_the_inverse_then_the_plain_text_colour(bool stars, bool inverse)
    {
        m_h.StepUntilInitialised();
        var (text, _) = Label(stars, inverse);
        // With both flags set the stars colour wins. The theme's red of 200 gives 50 for stars,
        // 100 for inverse and 200 for plain text, so a wrong choice cannot pass.
        var expected = stars ? m_theme.StarsColour : inverse ? m_theme.InverseTextColour : m_theme.TextColour;
        Assert.Equal(expected, text.Colour);
    }

    [Fact]
    public void A_change_at_once_sets_every_kind_of_responder_and_leaves_no_tick_running()
    {
        m_h.StepUntilInitialised();
        var (text, textR) = Label();
        var cam = SceneObject.Create("Camera").AddComponent<Camera>();
        var camR = cam.SceneObject.AddComponent<CameraColourResponder>();
        var meshObj = SceneObject.Create("Bar");
        var shared = new Material("Shared");
        var mesh = meshObj.AddComponent(new MeshRenderer { Material = shared });
        var meshR = meshObj.AddComponent(new MeshRendererColourResponder { m_colourType = ColourSet.ColourType.GroundColour });
        var button = SceneObject.Create("Button").AddComponent<Button>();
        var buttonR = button.SceneObject.AddComponent<ButtonColourResponder>();
        var toggleObj = SceneObject.Create("Toggle");
        var toggle = toggleObj.AddComponent<Toggle>();
        // The check graphic is in place before the responder is added, so it can be coloured along
        // with the toggle.
        toggle.CheckGraphic = SceneObject.Create("Check", toggleObj.Transform).AddComponent<Image>();
        var toggleR = toggleObj.AddComponent<ToggleColourResponder>();
        var image = SceneObject.Create("Logo").AddComponent<Image>();
        image.SceneObject.AddComponent(new ImageColourResponder { m_colourType = ColourSet.ColourType.LogoColour });

        m_theme = Theme(Colour.FromBytes(0, 255, 0));
        // No frame is stepped before the assertions, so the colours must be set inside the event
        // handler itself.
        Broadcast(0f);

        // The theme gives the same colour to all the names checked here, so one value serves for
        // the text, camera, mesh, button, toggle and logo.
        var c = m_theme.TextColour;
        Assert.Equal(c, text.Colour);
        Assert.Equal(c, cam.BackgroundColour);
        Assert.Equal(c, mesh.Material!.Colour);
        Assert.Equal(Colour.White, shared.Colour); // the responder coloured its own copy
        Assert.Equal(c, button.Colours.Normal);
        Assert.Equal(c, button.Colours.Disabled);
        Assert.Equal(c, toggle.Colours.Pressed);
        Assert.Equal(c, toggle.CheckGraphic.Colour);
        Assert.Equal(c, image.Colour);
        Assert.All(new Component[] { textR, camR, meshR, buttonR, toggleR }, r => Assert.False(r.Enabled));
    }

    [Fact]
    public void A_button_keeps_its_own_multiplier_and_fade_time()
    {
        m_h.StepUntilInitialised();
        var button = SceneObject.Create("Button").AddComponent<Button>();
        var block = button.Colours;
        block.ColourMultiplier = 2.5f;
        block.FadeDuration = 0.37f;
        block.Selected = new Colour(0.1f, 0.2f, 0.3f);
        // These values are on the button before the responder arrives. It may replace the colours
        // the theme names, but must carry over the multiplier, the fade time and the selected
        // colour.
        button.Colours = block;
        button.SceneObject.AddComponent<ButtonColourResponder>();
        m_theme = Theme(Colour.FromBytes(10, 20, 30));

        Broadcast(0.2f);
        // 30 frames are 0.5 s, well past the 0.2 s blend.
        m_h.Step(30);

        Assert.Equal(2.5f, button.Colours.ColourMultiplier);
        Assert.Equal(0.37f, button.Colours.FadeDuration);
        Assert.Equal(new Colour(0.1f, 0.2f, 0.3f), button.Colours.Selected);
        Assert.Equal(m_theme.ButtonPressedColour, button.Colours.Pressed);
    }

    [Fact]
    public void An_image_set_to_none_keeps_its_colour_and_none_reads_as_white()
    {
        m_h.StepUntilInitialised();
        var image = SceneObject.Create("Plain").AddComponent<Image>();
        image.Colour = new Colour(0.3f, 0.4f, 0.5f);
        image.SceneObject.AddComponent(new ImageColourResponder { m_colourType = ColourSet.ColourType.None });

        Broadcast(0f);

        Assert.Equal(new Colour(0.3f, 0.4f, 0.5f), image.Colour);
        // Since None reads as white, the image keeping its own colour shows that its responder
        // skips None rather than applying the looked-up value.
        Assert.Equal(Colour.White, m_theme.GetColour(ColourSet.ColourType.None));
    }

    [Theory]
    [InlineData(0f)]   // the newer theme at once
    [InlineData(0.2f)] // the newer theme in a blend shorter than what is left of the older one
    public void Overlapping_blends_end_on_the_newest_theme(float second)
    {
        m_h.StepUntilInitialised();
        var image = SceneObject.Create("Logo").AddComponent<Image>();
        image.SceneObject.AddComponent(new ImageColourResponder { m_colourType = ColourSet.ColourType.LogoColour });
        var (text, _) = Label();
        m_theme = Theme(Colour.FromBytes(0, 0, 200));
        Broadcast(2f);
        // Ten frames leave about 1.83 s of the first blend, so the second one ends long before the
        // first would have.
        m_h.Step(10);
        m_theme = Theme(Colour.FromBytes(0, 200, 0));
        Broadcast(second);
        // 150 frames are 2.5 s. Had the older blend kept running, it would have finished last and
        // left the colours blue.
        m_h.Step(150); // past the end of both

        AssertClose(m_theme.LogoColour, image.Colour);
        AssertClose(m_theme.TextColour, text.Colour);
    }

    [Fact]
    public void An_image_eases_in_over_the_blend_time()
    {
        m_h.StepUntilInitialised();
        var image = SceneObject.Create("Logo").AddComponent<Image>();
        image.SceneObject.AddComponent(new ImageColourResponder { m_colourType = ColourSet.ColourType.LogoColour });
        var from = image.Colour;
        m_theme = Theme(Colour.FromBytes(0, 0, 0));

        Broadcast(0.5f);
        m_h.Step(15);
        var half = image.Colour;
        // 35 frames in all, about 0.58 s, take the image past the end of its 0.5 s blend.
        m_h.Step(20);

        // Quartic in: at half time only a sixteenth of the way there.
        AssertClose(Colour.Lerp(from, m_theme.LogoColour, 1f / 16f), half);
        AssertClose(m_theme.LogoColour, image.Colour);
    }

    [Fact]
    public void On_an_inactive_object_a_mesh_takes_its_colour_at_once_while_text_blends_once_shown()
    {
        m_h.StepUntilInitialised();
        var hidden = SceneObject.Create("Hidden");
        var (text, textR) = Label();
        text.Transform.SetParent(hidden.Transform);
        var mesh = SceneObject.Create("Mesh", hidden.Transform).AddComponent(new MeshRenderer());
        var meshR = mesh.SceneObject.AddComponent(new MeshRendererColourResponder { m_colourType = ColourSet.ColourType.GroundColour });
        // Hiding comes after the responders are added, so they have already taken the theme and
        // are listening. The broadcast reaches them even while the object is inactive.
        hidden.SetActive(false);
        var from = text.Colour;
        m_theme = Theme(Colour.FromBytes(255, 255, 0));

        Broadcast(0.5f);
        Assert.Equal(m_theme.GroundColour, mesh.Material!.Colour);
        Assert.False(meshR.Enabled);
        // The text's tick is switched on but waits, because an inactive object gets no ticks.
        Assert.True(textR.Enabled);
        // 30 frames would have used up the whole blend if hidden time counted.
        m_h.Step(30);
        Assert.Equal(from, text.Colour); // not shown: no ticks yet

        hidden.SetActive(true);
        m_h.Step(15);
        // 15 frames after being shown the text is exactly half way, so the blend is timed by its
        // own ticks and not from the broadcast.
        AssertClose(Colour.Lerp(from, m_theme.TextColour, 0.5f), text.Colour);
    }

    [Fact]
    public void A_new_change_part_way_restarts_from_the_colour_shown_so_nothing_jumps()
    {
        m_h.StepUntilInitialised();
        var (text, _) = Label();
        var first = text.Colour;
        m_theme = Theme(Colour.FromBytes(0, 0, 255));
        Broadcast(1f);
        m_h.Step(30);
        var shown = text.Colour;
        m_theme = Theme(Colour.FromBytes(0, 255, 0));

        Broadcast(1f);
        m_h.Step();

        // Makes sure the first blend had really moved the label; otherwise restarting from the
        // shown colour would look the same as restarting from the old theme.
        Assert.NotEqual(first, shown);
        var after = text.Colour;
        // One frame into the new blend the label is a sixtieth of the way from where it was.
        AssertClose(Colour.Lerp(shown, m_theme.TextColour, 1f / 60f), after);
    }

    [Fact]
    public void Palette_lookups_count_level_select_colours_from_the_end()
    {
        var set = new ColourSet();
        for (int i = 0; i < 6; i++) set.m_levelSelectColours[i] = new Colour(i / 10f, 0, 0);
        // Level n reads entry 5 - n of the six, so 0 gives the last entry and 5 the first.
        Assert.Equal(set.m_levelSelectColours[5], set.GetLevelSelectColour(0));
        Assert.Equal(set.m_levelSelectColours[0], set.GetLevelSelectColour(5));
        Assert.Equal(Colour.FromBytes(255, 232, 44), set.GetColour(0));
        Assert.Equal(Colour.FromBytes(62, 48, 126), set.GetColour(15));
    }

    [Fact]
    public void A_destroyed_responder_stops_listening()
    {
        m_h.StepUntilInitialised();
        var bus = EventManager.Instance!;
        // Other listeners may be on the bus already, so the test compares with this count rather
        // than with zero.
        int before = bus.HandlerCount(EventManager.Event.AnimateColours);
        var (text, r) = Label();
        Assert.Equal(before + 1, bus.HandlerCount(EventManager.Event.AnimateColours));

        SceneObject.Destroy(r.SceneObject);
        // The count is read after a full frame, which gives the destroyed object time to
        // unsubscribe.
        m_h.Step();

        Assert.Equal(before, bus.HandlerCount(EventManager.Event.AnimateColours));
        Broadcast(0f); // nothing left to throw on the dead label
        _ = text;
    }
}
