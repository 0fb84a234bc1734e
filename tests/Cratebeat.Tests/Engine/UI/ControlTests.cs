/*
 * Tests toggles, buttons and image fades through UIFixture, which supplies the interface root, a
 * pointer device, clicks and frame stepping. Input is given as screen points, so the positions
 * passed when building controls and those used for clicks must be kept in step. Results are read
 * from listener logs, from the states HookButton records and from the image's tint. Fades need
 * frames to finish, so a tint is compared with its final value only after enough of them, except
 * where the change must show at once.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.UI;

public class ControlTests
{
    /// <summary>
    /// Places three toggles at x = 100, 200 and 300 with the first one on. Listeners are added
    /// after creation, so the initial value is not logged and the log starts empty.
    /// </summary>
    private static (UIFixture ui, ToggleGroup group, Toggle[] toggles, List<string> log) ToggleRow(bool allowOff = false)
    {
        var ui = new UIFixture();
        var group = SceneObject.Create("Group", ui.Root).AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = UIFixture.Toggle("T" + i, ui.Root, new Vector2(100 + 100 * i, 100), group, on: i == 0);
            // The listener needs its own copy: a for loop has a single i, which would be 3 by the
            // time any listener ran.
            int k = i;
            toggles[i].ValueChanged.AddListener(v => log.Add($"{k}:{(v ? "on" : "off")}"));
        }
        ui.Frames();
        return (ui, group, toggles, log);
    }

    private static int OnCount(Toggle[] ts) => ts.Count(t => t.IsOn);

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on_through_taps_and_code()
    {
        var (ui, _, t, log) = ToggleRow();

        ui.Click(new Vector2(330, 130));      // tap the third
        Assert.True(t[2].IsOn);
        Assert.Equal(1, OnCount(t));
        // The toggle giving way reports before the one taking over, so a listener reacting to "on"
        // already finds the others off.
        Assert.Equal(new[] { "0:off", "2:on" }, log);

        ui.Click(new Vector2(330, 130));      // tapping the one that is on leaves it on
        t[2].IsOn = false;                    // and code cannot switch it off either
        Assert.True(t[2].IsOn);

        t[1].IsOn = true;
        Assert.Equal(new[] { false, true, false }, t.Select(x => x.IsOn));
        // Only the last change added entries: the tap on the lit toggle and the attempt to switch
        // it off raised no event.
        Assert.Equal(new[] { "0:off", "2:on", "2:off", "1:on" }, log);
    }

    [Fact]
    public void Setting_without_notifying_changes_the_values_but_raises_nothing()
    {
        var (_, _, t, log) = ToggleRow();
        // The group rule still applies, so the first toggle goes off as well, equally silently.
        t[2].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        Assert.Empty(log);
    }

    [Fact]
    public void A_group_that_allows_all_off_lets_the_last_one_go()
    {
        var (ui, _, t, _) = ToggleRow(allowOff: true);
        ui.Click(new Vector2(130, 130));
        Assert.Equal(0, OnCount(t));
    }

    [Fact]
    public void A_toggle_joining_a_group_while_on_switches_the_others_off()
    {
        var (ui, group, t, _) = ToggleRow();
        // Created without a group, so it can be on beside the first toggle. Assigning the group
        // then settles the conflict in favour of the newcomer.
        var extra = UIFixture.Toggle("Extra", ui.Root, new Vector2(500, 100), null, on: true);
        extra.Group = group;
        Assert.False(t[0].IsOn);
        Assert.True(extra.IsOn);
    }

    [Fact]
    public void Submit_and_invoke_run_button_listeners_as_a_tap_does()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect("B", ui.Root, new Vector2(100, 100), new Vector2(100, 40));
        r.SceneObject.AddComponent<Image>();
        var b = r.SceneObject.AddComponent<HookButton>();
        int clicks = 0;
        b.Clicked.AddListener(() => clicks++);
        ui.Frames();
        b.Clicked.Invoke();
        Assert.True(ui.Events.SendSubmit(b.SceneObject));
        Assert.True(ui.Events.SendClick(b.SceneObject));
        // Three routes were used, the event itself, a submit and a click, and each must run the
        // listener exactly once.
        Assert.Equal(3, clicks);
        Assert.Equal(Selectable.SelectionState.Pressed, b.Seen[^1].Item1); // a submit flashes the pressed look
        ui.Frames(20);
        Assert.Equal(Selectable.SelectionState.Normal, b.Seen[^1].Item1);
    }

    private sealed class HookButton : Button
    {
        public readonly List<(SelectionState, bool)> Seen = new();
        /// <summary>
        /// Records the state, then hands the call to Button so that its own handling of the change
        /// still takes place.
        /// </summary>
        protected override void OnStateChanged(SelectionState state, bool instant) { Seen.Add((state, instant)); base.OnStateChanged(state, instant); }
    }

    [Fact]
    public void The_state_hook_reports_each_change_with_the_instant_flag_and_the_tint_fades_in_real_time()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect("B", ui.Root, new Vector2(100, 100), new Vector2(100, 40));
        var img = r.SceneObject.AddComponent<Image>();
        var b = r.SceneObject.AddComponent<HookButton>();
        b.Colours = b.Colours with { Highlighted = new Colour(1, 0, 0), FadeDuration = 0.5f };
        ui.Runtime.Clock.TimeScale = 0f; // game time stopped: interface fades still run
        ui.Frames();
        ui.Device.MousePosition = new Vector2(150, 120);
        // Two frames into a half second fade of about 30 frames, the tint must still be moving;
        // the 40 that follow are enough to finish it.
        ui.Frames(2);
        Assert.True(img.IsFading);
        ui.Frames(40);
        Assert.Equal(new Colour(1, 0, 0), img.Tint);
        b.Interactable = false;
        // Only the first state is applied instantly, since there is nothing to fade from. The list
        // is compared whole, so a repeated report of an unchanged state would fail too.
        Assert.Equal(new[] { (Selectable.SelectionState.Normal, true), (Selectable.SelectionState.Highlighted, false), (Selectable.SelectionState.Disabled, false) }, b.Seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_check_mark_shows_the_value_from_the_moment_it_is_attached_and_fades_with_changes(bool on)
    {
        var ui = new UIFixture();
        var t = UIFixture.Toggle("T", ui.Root, new Vector2(100, 100), on: on);
        var mark = UIFixture.Rect("Mark", t.Transform, new Vector2(10, 10), new Vector2(20, 20)).SceneObject.AddComponent<Image>();
        t.CheckGraphic = mark;
        // Checked before any frame has run: attaching the mark must set its alpha directly, not
        // start a fade.
        Assert.Equal(on ? 1f : 0f, mark.Tint.A);

        ui.Click(new Vector2(130, 130));
        ui.Frames(20);
        Assert.Equal(on ? 0f : 1f, mark.Tint.A);
    }

    [Fact]
    public void Changing_the_colour_block_retints_the_shown_state_at_once_without_calling_the_state_hook()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect("B", ui.Root, new Vector2(100, 100), new Vector2(100, 40));
        var img = r.SceneObject.AddComponent<Image>();
        var b = r.SceneObject.AddComponent<HookButton>();
        ui.Frames();
        // Taken once the initial state has been reported, so any later growth would come from the
        // colour changes alone.
        int hooks = b.Seen.Count;
        for (int i = 0; i < 3; i++)
        {
            var normal = new Colour(0.2f * i, 0.5f, 1f);
            b.Colours = b.Colours with { Normal = normal }; // what a pulsing animator does each frame
            ui.Frames();
            Assert.Equal(normal, img.Tint);
        }
        Assert.Equal(hooks, b.Seen.Count);

        b.Interactable = false;                              // a different state keeps its own tint
        // The button is disabled at this point, so a new Normal colour must not reach the image.
        // The 20 frames let the fade to the disabled tint end first.
        b.Colours = b.Colours with { Normal = Colour.White };
        ui.Frames(20);
        Assert.Equal(b.Colours.Disabled, img.Tint);
    }

    /// <summary>
    /// Thirty frames are half of the one second fade, so alpha is 0.5 if the chosen clock runs and
    /// still 1 if it is stopped.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.5f)]  // game time at full speed: half way after half the time
    [InlineData(false, 0f, 1f)]    // game time stopped: a game-time fade waits
    [InlineData(true, 0f, 0.5f)]   // an interface fade runs whatever the game's speed
    public void Alpha_cross_fades_follow_game_or_real_time_as_asked(bool ignoreTimeScale, float timeScale, float alphaAtHalf)
    {
        var ui = new UIFixture();
        var img = UIFixture.Rect("I", ui.Root, new Vector2(0, 0), new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        ui.Runtime.Clock.TimeScale = timeScale;
        ui.Frames();
        img.CrossFadeAlpha(0f, 1f, ignoreTimeScale);
        ui.Frames(30);
        Assert.Equal(alphaAtHalf, img.Tint.A, 2);
        Assert.Equal(alphaAtHalf, img.DrawColour.A, 2);
        // Game time is set running again so that the held fade can finish too. It has its full 60
        // frames ahead of it, which the 70 below cover.
        ui.Runtime.Clock.TimeScale = 1f;
        ui.Frames(70);
        Assert.Equal(0f, img.Tint.A);
        Assert.False(img.IsFading);
    }
}
