/*
 * Plays small levels headless through GameplayFixture and checks what the HUD makes of them. Each
 * test builds a fixture first, then reads HudManager and ProgressController through the Hud and
 * Progress properties. Time passes only as the fixture is stepped, by Step and StepUntil or by the
 * moves and taps it plays, so an animation is checked by stepping until its state changes.
 * PackAround puts the level in a pack where a test needs its stars to count, and ScreenPoint turns
 * a control into a mouse position.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Progress;
using Cratebeat.Tests.Board;
using Cratebeat.UI;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.UI;

/// <summary>The HUD as the running game drives it, headless: bars, countdown, buttons, stuck prompts, the end.</summary>
public sealed class HudTests
{
    /// <summary>
    /// Read from Instance at every use, not kept, so a test sees the manager that is current and
    /// never one held over from an earlier test.
    /// </summary>
    private static HudManager Hud => HudManager.Instance!;
    private static ProgressController Progress => ProgressController.Instance!;

    /// <summary>
    /// Wraps the level in an unlocked pack of its own. Stars won at the end are added to the stored
    /// total only for a level in a pack, so this has to run before the winning move.
    /// </summary>
    private static LevelPack PackAround(LevelData level)
    {
        var pack = new LevelPack { Name = "Test", PackKey = "PackHudTest", InitialState = Pack.State.Unlocked };
        pack.m_levels.Add(new LevelPack.Level(level, new Vector2I(0, 0)));
        pack.LinkLevels();
        pack.Reset();
        return pack;
    }

    /// <summary>
    /// The mouse works in screen coordinates while UIRect gives a world centre, so the canvas does
    /// the conversion.
    /// </summary>
    private static Vector2 ScreenPoint(global::Cratebeat.Engine.Component c)
    {
        var rect = c.GetComponent<UIRect>()!;
        return Hud.UICanvas!.WorldToScreen(rect.WorldCentre);
    }

    [Fact]
    public void The_countdown_shows_4_3_2_1_on_the_beats_then_go_and_the_buttons_wake_only_when_play_starts()
    {
        // With waitForInput false the countdown runs by itself; no key has to start it.
        using var g = new GameplayFixture(Parse("name: t\nbpm: 120", "@$.-"), waitForInput: false);
        var shown = new List<string>();
        var interactableAtShow = new List<bool>();
        string last = "";
        // Looks at the countdown once a frame and records a text only when it differs from the
        // frame before, so a number that stands for many frames gives one entry. The button is
        // sampled on the frame its text first appears.
        g.StepUntil(() =>
        {
            // A hidden countdown counts as empty text, whatever its label still holds.
            string now = Hud.CountdownShown ? Hud.CountdownText : "";
            if (now != last && now.Length > 0) { shown.Add(now); interactableAtShow.Add(Hud.m_resetButton!.Interactable); }
            last = now;
            // The countdown is hidden after it ends, but "Go!" is still up as play starts, so the
            // wait also needs it gone and all five texts seen.
            return g.Level.HasGameStarted && !Hud.CountdownShown && shown.Count > 4;
        }, 60 * 10);
        Assert.Equal(new[] { "4", "3", "2", "1", "Go!" }, shown);
        // The button is already awake on the first frame of "Go!", and asleep on the first frame
        // of each number.
        Assert.Equal(new[] { false, false, false, false, true }, interactableAtShow);
        Assert.True(Hud.Interactable && Hud.m_exitButton!.Interactable);

        g.Tap('R'); // wins: the buttons go quiet again
        Assert.True(g.Level.GameIsOver);
        Assert.False(Hud.m_resetButton!.Interactable || Hud.m_exitButton.Interactable || Hud.m_undoButton!.Interactable);
    }

    [Fact]
    public void The_bars_show_the_counts_and_a_bar_is_lost_the_move_after_its_par()
    {
        // The first par is for moves and the second for loops: two moves and three loops.
        using var g = new GameplayFixture(Parse("name: t\npar: 2 3", "-@-$.", "-----"));
        var moves = Hud.m_moves!;
        Assert.Equal("0 / 2", moves.m_countText!.Value);
        // Progress is the share of the par still unused: 0 of 2 gives 1, 1 of 2 gives 0.5 and 2 of
        // 2 gives 0.
        Assert.Equal(1f, moves.Progress);
        g.Play("D");
        Assert.Equal(("1 / 2", 0.5f), (moves.m_countText.Value, moves.Progress));
        g.Play("U");
        Assert.Equal(0f, moves.Progress);
        Assert.False(moves.Hiding || moves.Hidden); // exactly the par still wins the star
        // The third move goes over the par of 2, and only now is the bar given up. An empty bar
        // and a lost bar are different states.
        g.Play("D");
        Assert.True(moves.Hiding || moves.Hidden);
        g.Step(60);
        Assert.True(moves.Hidden);
        // The loops bar closed the gap: it stands where the moves bar stood.
        Assert.Same(Hud.m_loops, Progress.Slots[0].Current);
    }

    /// <summary>
    /// Sets the count directly, to reach numbers that play on this small board would not.
    /// </summary>
    [Fact]
    public void A_bar_count_reads_right_after_each_change_whatever_the_numbers()
    {
        using var g = new GameplayFixture(Parse("name: t\npar: 2 3", "-@-$.", "-----"));
        var moves = Hud.m_moves!;
        // The order matters: a nine-digit count is followed by a one-digit one, so digits left
        // from the longer text would show. The extremes of int give the longest texts, one with a
        // minus sign, and a par of zero must still print.
        var cases = new (int Count, int Par, string Shown)[]
        {
            (123456789, 2, "123456789 / 2"), (3, 2, "3 / 2"), (10, 10, "10 / 10"),
            (int.MaxValue, int.MinValue, "2147483647 / -2147483648"), (0, 0, "0 / 0"),
        };
        foreach (var (count, par, shown) in cases)
        {
            moves.SetCount(count, par);
            Assert.Equal(shown, moves.m_countText!.Value);
        }
        // The count comes from the level's own moves, so the first move reads 1 whatever SetCount
        // last wrote.
        g.Play("D");
        Assert.Equal("1 / 2", moves.m_countText!.Value); // play writes over it as before
    }

    [Fact]
    public void A_bar_flashes_when_its_count_changes_and_settles_back_on_its_own_colour()
    {
        using var g = new GameplayFixture(Parse("name: t\npar: 2 3", "-@-$.", "-----"));
        // One flashing image stands for the bar; its colour at rest is taken before any move.
        var fill = Hud.m_moves!.m_flashImages[0];
        var before = fill.Colour;
        var seen = new List<global::Cratebeat.Engine.Colour>();
        g.Input.Press(MovePlayer.KeyFor('D'), 1);
        // Keeps the colour of every frame, since the flash may peak on any of them. The last one
        // must equal the resting colour exactly, so a fade that stops just short fails.
        for (int i = 0; i < 60; i++) { g.Step(); seen.Add(fill.Colour); }
        Assert.Contains(seen, c => c != before); // it lit up
        Assert.Equal(before, seen[^1]);           // and came back exactly
    }

    [Fact]
    public void The_loops_bar_drains_on_through_a_rewind_and_always_agrees_with_the_count()
    {
        // The moves par of 40 is well above the 18 moves played below, so the loops bar, with its
        // par of 9, is the one under test.
        using var g = new GameplayFixture(Parse("name: t\npar: 40 9", "@-------", "--------", "$.------"));
        var loops = Hud.m_loops!;
        var seq = global::Cratebeat.Music.Sequencer.Instance!;
        var undo = UndoController.Instance!;
        // The count is the sweeps begun, the bar the sweeps heard: the count is the bar's used part rounded up.
        void Agrees()
        {
            // Turns the share left into sweeps used. With Progress at 0.75, used is 9 * 0.25 =
            // 2.25, so the text must read 3: 2.25 lies between 2 and 3, give or take 0.01.
            float used = 9f * (1f - loops.Progress);
            int count = int.Parse(loops.m_countText!.Value.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(count - 1 - 0.01f <= used && used <= count + 0.01f, $"{count} sweeps counted, {used:0.00} heard");
        }
        // Eighteen moves give the rewind enough to undo that it lasts past the 60 frames asked for
        // below.
        g.Play("RRRLLLRRRLLLRRRLLL");
        g.StepUntil(() => (int)seq.CurrentTime == 3, 240);
        float before = loops.Progress;
        int reversedFrames = 0;
        float reversedFrom = -1f;
        // The longest the bar may stand still: one sixteenth in whole frames, rounded up, plus
        // one. A sixteenth of 7.5 frames allows 8 + 1 = 9.
        int stepFrames = (int)MathF.Ceiling(seq.SixteenthDuration / DT) + 1;
        int held = 0, longestHold = 0;
        g.Input.Hold(Key.Z);
        // Runs until the undo list is empty and the last rewind has finished, with 900 frames as a
        // stop if it never does.
        for (int frame = 0; frame < 900 && (undo.Count > 0 || undo.IsRewinding); frame++)
        {
            float last = loops.Progress;
            g.Step();
            // Holds in both directions: while the music runs backwards the bar may pause but must
            // not refill.
            Assert.True(loops.Progress <= last);
            Agrees();
            // Frames before the music turns round are checked for agreement but left out of the
            // rewind's own measures.
            if (!seq.Reverse) continue;
            reversedFrames++;
            // Takes the value from before the first reversed frame, so what that frame drained
            // counts as part of the rewind.
            if (reversedFrom < 0f) reversedFrom = last;
            // Counts the frames in a row without change; a single frame of movement starts the run
            // again.
            held = loops.Progress == last ? held + 1 : 0;
            longestHold = Math.Max(longestHold, held);
        }
        g.Input.Release(Key.Z);
        Assert.Equal(0, undo.Count);
        // Makes sure the music really ran backwards for a while; otherwise the limit on still
        // frames would pass with nothing measured.
        Assert.True(reversedFrames > 60, $"rewound for {reversedFrames} frames");
        Assert.InRange(longestHold, 0, stepFrames);
        // The rewind's own time used loops: a good part of a sweep at least.
        Assert.True(9f * (reversedFrom - loops.Progress) > 0.5f, $"{before} before, {reversedFrom} at the rewind, {loops.Progress} after");
        // Forwards again, a sweep resumed after the rewind drains on and counts: the bar never stands still for
        // longer than a step (the turn, and the last step of a counted sweep) and drains at the music's pace.
        Assert.False(seq.Reverse);
        // The still-frame counters start afresh so that the rewind's pauses do not count against
        // forward play.
        held = longestHold = 0;
        float resumed = loops.Progress;
        const int FRAMES = 240;
        for (int frame = 0; frame < FRAMES; frame++)
        {
            float last = loops.Progress;
            g.Step();
            Assert.True(loops.Progress <= last);
            held = loops.Progress == last ? held + 1 : 0;
            longestHold = Math.Max(longestHold, held);
            Agrees();
        }
        Assert.InRange(longestHold, 0, stepFrames);
        // A sweep is 16 sixteenths, so this is how many sweeps the music covers in 240 frames.
        float sweeps = FRAMES * DT / (seq.SixteenthDuration * 16f);
        // The bar may differ from the music by an eighth of a sweep, which is two sixteenths,
        // either way.
        Assert.InRange(9f * (resumed - loops.Progress), sweeps - 1f / 8f, sweeps + 1f / 8f);
    }

    [Fact]
    public void Two_bars_lost_within_one_hide_both_fade_out_completely()
    {
        using var g = new GameplayFixture(Parse("name: t\npar: 9 3", "-@-$.-"));
        // The second bar is told to hide three frames after the first, while the first is still
        // going. Each must finish its own fade though the two overlap.
        Hud.SetMovesProgress(0f, ping: true, hide: true);
        g.Step(3);
        Hud.SetLoopsProgress(0f, ping: true, hide: true);
        g.Step(90);
        foreach (var bar in new[] { Hud.m_moves!, Hud.m_loops! })
        {
            Assert.True(bar.Hidden, bar.ProgressType + " is left half-faded");
            // Checked apart from Hidden, as a bar could be marked hidden with its fade cut short.
            Assert.Equal(0f, bar.m_canvasGroup!.Alpha);
        }
        Assert.False(Progress.Hiding);
        // With moves and loops gone, the completion bar has moved up to the first slot.
        Assert.Same(Hud.m_completion, Progress.Slots[0].Current);
    }

    [Fact]
    public void At_the_end_the_won_stars_fly_into_the_counter_which_then_shows_the_stored_total()
    {
        // One push wins with a par of one move and one loop, so all three bars are standing at the
        // end.
        using var g = new GameplayFixture(Parse("name: t\nbpm: 60\npar: 1 1", "@$."));
        PackAround(g.Level.LevelData!);
        SaveController.Instance!.SetStars(4, animate: false, boughtPack: false);
        var landed = new List<int>();
        // Subscribed before the winning move, so that no landing is missed.
        Progress.StarLanded += landed.Add;
        g.Tap('R');
        Assert.True(Hud.GameOverShown);
        // The win is already decided here, but the number shown waits for the bars to arrive: 4
        // now, 4 + 3 = 7 once they have landed.
        Assert.Equal(4, Progress.ShownStars); // counted up from the old total as the bars land
        g.StepUntil(() => !Progress.Hiding, 60 * 5);
        Assert.Equal(new[] { 0, 1, 2 }, landed); // rising star sounds, one per bar
        Assert.Equal(7, Progress.ShownStars);
        Assert.Equal("7", Progress.m_starsText!.Value);
        Assert.Equal(7, SaveController.Instance.GetInt(SaveController.Keys.TotalStars));
        g.StepUntil(() => Hud.ContinueShown, 60 * 3);
    }

    /// <summary>
    /// A bar still standing at the end earns a star only if the pack's record lacks it. Here moves
    /// and completion pay, which gives two landings and a total of 2, and the loops bar must still
    /// go away.
    /// </summary>
    [Fact]
    public void A_standing_bar_whose_star_was_not_won_fades_instead_of_flying()
    {
        using var g = new GameplayFixture(Parse("name: t\nbpm: 60\npar: 1 1", "@$."));
        var pack = PackAround(g.Level.LevelData!);
        // The loops star was won already (say the record changed after this attempt began): its bar still stands.
        pack.m_levels[0].NumLoops = 1;
        var landed = new List<int>();
        Progress.StarLanded += landed.Add;
        g.Tap('R');
        g.StepUntil(() => !Progress.Hiding, 60 * 5);
        Assert.Equal(2, SaveController.Instance!.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(2, landed.Count);
        Assert.Equal(2, Progress.ShownStars);
        Assert.True(Hud.m_loops!.Hidden);
    }

    /// <summary>
    /// The level is not put in a pack, so the three bars land and raise their events but the total
    /// stays at 5.
    /// </summary>
    [Fact]
    public void Outside_any_pack_the_bars_fly_and_ping_but_the_number_stays()
    {
        using var g = new GameplayFixture(Parse("name: t\nbpm: 60\npar: 1 1", "@$."));
        SaveController.Instance!.SetStars(5, animate: false, boughtPack: false);
        var landed = new List<int>();
        Progress.StarLanded += landed.Add;
        g.Tap('R');
        g.StepUntil(() => !Progress.Hiding, 60 * 5);
        Assert.Equal(3, landed.Count);
        Assert.Equal(5, Progress.ShownStars);
    }

    [Fact]
    public void A_level_hiding_undo_and_restart_hides_their_buttons_and_the_rest_close_up()
    {
        using var g = new GameplayFixture(Parse("name: t\nflags: hide-undo hide-restart hide-moves hide-loops hide-stars", "@$.-"));
        Assert.False(Hud.m_undoButton!.SceneObject.ActiveSelf);
        Assert.False(Hud.m_resetButton!.SceneObject.ActiveSelf);
        Assert.True(Hud.m_exitButton!.SceneObject.ActiveSelf);
        // The hidden bars hold no slot at all, so completion is the only entry and not the third
        // after two gaps.
        Assert.Equal(new ProgressBar[] { Hud.m_completion! }, Progress.Slots.Select(s => s.Current!));
        Assert.False(Progress.m_stars!.SceneObject.ActiveSelf);
        // R does nothing on such a level, as its button is not there.
        g.Input.Press(global::Cratebeat.Engine.InputDevices.Key.R, 1);
        g.Step(5);
        Assert.True(g.Level.HasGameStarted);
    }

    /// <summary>
    /// Both ways of ending a hold must act alike: releasing the mouse button, and moving the
    /// pointer off the control with the button still down.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_the_undo_button_rewinds_as_the_rewind_key_does_and_letting_go_stops(bool slideOff)
    {
        using var g = new GameplayFixture(Parse("name: t", "@----$.", "-------"));
        g.Play("RRDU");
        Assert.Equal(4, UndoController.Instance!.Count);
        g.Step(2);
        Assert.True(Hud.m_undoButton!.Interactable);
        var at = ScreenPoint(Hud.m_undoButton);
        g.Input.MousePosition = at;
        g.Input.HoldMouseButton(0);
        // Lets two of the four moves be undone before the hold ends, so there are others left that
        // could wrongly follow.
        g.StepUntil(() => UndoController.Instance.Count <= 2, 120);
        Assert.True(UndoController.Instance.IsRewinding || UndoController.Instance.Count < 4);
        // Letting go, or sliding the finger off the button while it stays down, ends the hold.
        if (slideOff) g.Input.MousePosition = at + new Vector2(0f, -300f);
        else g.Input.ReleaseMouseButton(0);
        g.StepUntil(() => !UndoController.Instance.IsRewinding, 120);
        int left = UndoController.Instance.Count;
        // Thirty more frames give a further undo time to start if the hold had not really ended.
        g.Step(30);
        // Needed for the slide-off case, where the button is still down.
        g.Input.ReleaseMouseButton(0);
        Assert.Equal(left, UndoController.Instance.Count);
        Assert.Equal(2, left); // the move under way when it was let go finishes, and no other starts
        Assert.Equal(4, g.Level.NumMoves); // moves are not given back
    }

    [Fact]
    public void A_stuck_board_pulses_undo_and_moving_on_pulses_restart_until_the_rewind_frees_it()
    {
        // Pushing the crate into the corner on the left leaves it beyond pushing.
        using var g = new GameplayFixture(Parse("name: t", "#.--", "-$@-", "#---"));
        // The crate ends on the left edge with a wall above and below it. Nobody can stand to its
        // left to push it back, so it can never reach the target.
        g.Play("L");
        Assert.True(g.Level.InFailState);
        Assert.True(Hud.m_undoButtonAnimator!.IsPlaying);
        Assert.True(Hud.StuckHintShown);
        Assert.False(Hud.m_resetButtonAnimator!.IsPlaying);
        // Playing on while stuck brings in the second prompt, for restart.
        g.Play("D");
        Assert.True(Hud.m_resetButtonAnimator.IsPlaying);

        g.Input.Hold(global::Cratebeat.Engine.InputDevices.Key.Z);
        g.StepUntil(() => UndoController.Instance!.Count == 0, 240);
        g.Input.Release(global::Cratebeat.Engine.InputDevices.Key.Z);
        // The undo list is empty before the last rewind has finished, so the board is judged only
        // after both waits.
        g.StepUntil(() => !UndoController.Instance!.IsRewinding, 240);
        g.Step(60);
        Assert.False(g.Level.InFailState);
        Assert.False(Hud.m_undoButtonAnimator.IsPlaying || Hud.m_resetButtonAnimator.IsPlaying || Hud.StuckHintShown);
    }

    [Fact]
    public void The_menu_button_holds_the_level_on_the_pause_screen_from_which_it_leaves()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$.-"));
        g.Step(2);
        Assert.True(Hud.m_exitButton!.Press());
        Assert.True(g.Level.Paused);
        var menus = MenuManager.Instance!;
        // The pause screen can be current while it is still animating in, so the button is pressed
        // only once that has ended.
        g.StepUntil(() => menus.CurrentScreen is PauseMenu && !menus.IsAnimating, 60 * 5);
        ((PauseMenu)menus.CurrentScreen!).m_mainMenuButton!.Press();
        g.StepUntil(() => g.Level.IsLeaving, 60 * 5);
        // Leaving also lifts the pause.
        Assert.False(g.Level.Paused);
    }
}
