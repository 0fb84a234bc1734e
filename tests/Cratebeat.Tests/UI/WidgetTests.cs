/*
 * Tests the menu widgets one at a time on the canvas of a UIFixture, without the menus or a save.
 * A typical test builds a rect with an Image, adds the widget, selects it, sends a key or click
 * and compares its value with what its toggles show and what its listener heard. The flash and
 * pulse tests instead step a number of frames and look at the image's alpha or the pulse's
 * strength, counting 60 frames to the second. The tooltip and volume tests call static functions
 * and need no canvas.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Cratebeat.Tests.Engine.UI;
using Cratebeat.UI;
using Cratebeat.UI.Widgets;
using Xunit;

namespace Cratebeat.Tests.UI;

/// <summary>The menus' widgets on a bare canvas: bars, choice rows, tooltips, the pulse and the flash.</summary>
public sealed class WidgetTests
{
    /// <summary>
    /// Builds a selected bar whose toggles stand 60 apart, ready to receive keys. Toggles must
    /// exist before CollectToggles, and be collected before the value is set, since the value is
    /// shown by switching them on.
    /// </summary>
    private static ButtonBar Bar(UIFixture f, int toggles, bool allowEmpty, int value)
    {
        var r = UIFixture.Rect("Bar", f.Root, new Vector2(100, 100), new Vector2(300, 50));
        r.SceneObject.AddComponent<Image>();
        for (int i = 0; i < toggles; i++)
        {
            var t = UIFixture.Toggle("T" + i, r.Transform, new Vector2(i * 60, 0));
            // Without navigation of their own the toggles cannot take the selection on an arrow
            // key, which leaves Left and Right to the bar.
            t.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };
        }
        var bar = r.SceneObject.AddComponent<ButtonBar>();
        bar.m_allowEmpty = allowEmpty;
        bar.CollectToggles();
        bar.SetValueWithoutNotify(value);
        f.Events.SetSelected(bar.SceneObject);
        return bar;
    }

    /// <summary>
    /// One digit for each toggle in bar order. A value of v lights v + 1 of them, so 1 of three
    /// reads "110" and -1 reads "000".
    /// </summary>
    private static string Ons(ButtonBar bar) => string.Concat(bar.Toggles.Select(t => t.IsOn ? '1' : '0'));

    [Theory]
    [InlineData(2, false, Key.Right, 2, "111")]  // at the top: stays, blocked
    [InlineData(2, false, Key.Left, 1, "110")]
    [InlineData(0, false, Key.Left, 0, "100")]   // at the bottom without an empty bar: blocked
    [InlineData(0, true, Key.Left, -1, "000")]   // with one: empty
    [InlineData(-1, true, Key.Left, -1, "000")]
    [InlineData(-1, true, Key.Right, 0, "100")]
    public void A_bar_steps_with_left_and_right_within_its_range(int value, bool allowEmpty, Key key, int expected, string shown)
    {
        var f = new UIFixture();
        var bar = Bar(f, 3, allowEmpty, value);
        var heard = new List<int>();
        bar.ValueChanged.AddListener(heard.Add);
        f.Tap(key);
        Assert.Equal(expected, bar.Value);
        Assert.Equal(shown, Ons(bar));
        // A blocked step must stay silent: listeners hear one change when the value moves and none
        // when it does not.
        Assert.Equal(expected == value ? 0 : 1, heard.Count);
    }

    [Fact]
    public void A_tap_on_a_bars_toggle_sets_the_value_to_it()
    {
        var f = new UIFixture();
        var bar = Bar(f, 3, allowEmpty: false, value: 0);
        // x is the bar's left edge 100, the third toggle's offset 120 and 30 more to land inside
        // it; y is the middle of the 50-high bar.
        f.Click(new Vector2(100 + 2 * 60 + 30, 125));
        Assert.Equal(2, bar.Value);
        Assert.Equal("111", Ons(bar));
        // The click lands on a toggle, yet the selection must stay with the bar so that the arrow
        // keys go on working.
        Assert.Equal(bar.SceneObject, f.Events.CurrentSelected);
    }

    /// <summary>
    /// Unlike a bar, a row has at most one toggle on; -1 stands for none, both as the start and as
    /// the expected index.
    /// </summary>
    [Theory]
    [InlineData(-1, Key.Left, 2)]   // nothing on: left takes the last
    [InlineData(-1, Key.Right, -1)] // ... and right is blocked
    [InlineData(0, Key.Right, 1)]
    [InlineData(0, Key.Left, 0)]
    [InlineData(2, Key.Right, 2)]
    public void A_choice_row_moves_to_the_next_or_previous_choice_and_stops_at_its_ends(int on, Key key, int expected)
    {
        var f = new UIFixture();
        var r = UIFixture.Rect("Row", f.Root, new Vector2(100, 100), new Vector2(300, 60));
        r.SceneObject.AddComponent<Image>();
        var group = r.SceneObject.AddComponent<ToggleGroup>();
        // Lets the group stand with nothing on, which the -1 cases start from.
        group.AllowSwitchOff = true;
        var toggles = Enumerable.Range(0, 3).Select(i => UIFixture.Toggle("C" + i, r.Transform, new Vector2(i * 100, 0), group, on == i)).ToList();
        foreach (var t in toggles) t.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };
        var row = r.SceneObject.AddComponent<ButtonExWithToggles>();
        row.CollectToggles();
        f.Events.SetSelected(row.SceneObject);
        Toggle? heard = null;
        row.ValueChanged.AddListener(t => heard = t);
        f.Tap(key);
        Assert.Equal(expected, toggles.FindIndex(t => t.IsOn));
        // On a blocked move nothing may be heard. The test for that comes first, so toggles[-1] is
        // never read.
        Assert.Equal(expected == on ? null : toggles[expected], heard);
        Assert.True(row.SetSelected("C1"));
        // An unknown name returns false and leaves the choice alone, so the index is still that of
        // C1.
        Assert.False(row.SetSelected("nothing"));
        Assert.Equal(1, row.CurrentIndex);
    }

    /// <summary>
    /// A missing translation shows as "??", and an empty shortcut drops the brackets along with the
    /// space before them.
    /// </summary>
    [Theory]
    [InlineData("Place a crate", "Alpha3", "Place a crate [3]")]
    [InlineData("Place a crate", "", "Place a crate")]
    [InlineData("Undo", "Z", "Undo [Z]")]
    [InlineData(null, "Alpha1", "?? [1]")]
    public void A_tooltip_shows_its_shortcut_in_brackets_without_alpha(string? translation, string shortcut, string expected)
        => Assert.Equal(expected, Tooltip.Format(translation, shortcut));

    [Fact]
    public void A_flash_takes_six_tenths_of_a_second_and_ends_unseen()
    {
        var f = new UIFixture();
        var r = UIFixture.Rect("Flash", f.Root, Vector2.Zero, new Vector2(100, 100));
        var image = r.SceneObject.AddComponent<Image>();
        var flash = r.SceneObject.AddComponent<FlashImage>();
        Assert.Equal(0f, image.Colour.A);
        flash.Flash();
        // 18 frames are 0.3 s, the middle of the flash, where it is near full strength; 19 more
        // make 37 frames or about 0.62 s, just past its end.
        f.Frames(18);
        Assert.True(image.Colour.A > 0.9f);
        f.Frames(19);
        Assert.True(image.Colour.A < 0.01f);
    }

    /// <summary>
    /// The rows fit a start 0.05 s ahead of the given delay and not below zero: 0.16 gives 0.11,
    /// and 0.02 gives 0. Columns 4 and 8 fall on a beat, 5 does not.
    /// </summary>
    [Theory]
    [InlineData(4, 0.16f, 0.11f, true)]
    [InlineData(8, 0.02f, 0f, true)]   // never in the past
    [InlineData(5, 0.16f, 0f, false)]  // not on the beat
    public void The_pulse_starts_its_delay_before_the_note_on_every_beat(int column, float delay, float startsAfter, bool pulses)
    {
        var f = new UIFixture();
        var r = UIFixture.Rect("Pulse", f.Root, Vector2.Zero, new Vector2(100, 100));
        var image = r.SceneObject.AddComponent<Image>();
        image.Colour = new Colour(0.2f, 0.2f, 0.2f);
        var pulse = r.SceneObject.AddComponent<UIPulse>();
        pulse.OnSteppedDelay(column, delay);
        // For 0.11 s this is floor(6.6) = 6, so 5 frames must show nothing; the 6 after them reach
        // 11 frames, about 0.18 s, when the pulse is under way. A start at 0 skips the silent
        // check.
        int framesBefore = (int)MathF.Floor(startsAfter * 60f);
        if (framesBefore > 1)
        {
            f.Frames(framesBefore - 1);
            Assert.Equal(0f, pulse.Strength);
        }
        f.Frames(6);
        Assert.Equal(pulses, pulse.Strength > 0f);
        f.Frames(30);
        Assert.Equal(0f, pulse.Strength);
        Assert.Equal(new Colour(0.2f, 0.2f, 0.2f), image.Colour); // back to its own colour
    }

    /// <summary>
    /// Steps -1 to 4 map to 0 to 1 in fifths, so step 0 is already 0.2. Step 9 is held at 1, which
    /// comes back as 4.
    /// </summary>
    [Theory]
    [InlineData(-1, 0f)]
    [InlineData(0, 0.2f)]
    [InlineData(4, 1f)]
    [InlineData(9, 1f)]
    public void A_volume_bar_maps_its_steps_to_volumes_and_back(int value, float volume)
    {
        Assert.Equal(volume, SettingsMenuScreen.VolumeFor(value), 4);
        Assert.Equal(Math.Clamp(value, -1, SettingsMenuScreen.VOLUME_STEPS - 1), SettingsMenuScreen.StepFor(volume));
    }
}
