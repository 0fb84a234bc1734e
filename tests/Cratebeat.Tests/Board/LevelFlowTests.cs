using Cratebeat.Core;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Cratebeat.Music;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Board;

/// <summary>A level from its countdown to its completion and restart, in the real game on the frame clock.</summary>
public sealed class LevelFlowTests
{
    [Fact]
    public void The_countdown_shows_4_3_2_1_on_the_first_sweep_and_play_starts_a_quarter_step_before_it_ends()
    {
        using var g = new GameplayFixture(Parse("name: t\nbpm: 120", "@-$-."), waitForInput: false);
        var shown = new List<(int Value, double Time)>();
        double startedAt = -1, firstStepAt = -1;
        g.Level.CountdownChanged += v => shown.Add((v, g.Runtime.Clock.TimeAsDouble));
        var seq = Sequencer.Instance!;
        seq.SequencerStepped += x => { if (x == 0 && firstStepAt < 0) firstStepAt = g.Runtime.Clock.TimeAsDouble; };
        bool inputOffAtFirstBeat = false;
        g.StepUntil(() =>
        {
            if (startedAt < 0 && g.Level.HasGameStarted) startedAt = g.Runtime.Clock.TimeAsDouble;
            if (shown.Count >= 2 && !g.Level.HasGameStarted && !g.Players.IsInputEnabled) inputOffAtFirstBeat = true;
            return shown.Any(s => s.Value == 0) && shown[^1].Value == -1;
        }, 60 * 20);
        // The fresh attempt hides any countdown first.
        shown.RemoveAll(s => s.Value == -1 && !shown.Any(t => t.Value == 0 && t.Time < s.Time));

        // 4 as the countdown appears, then each beat of the first sweep ticks 4, 3, 2, 1; the second sweep's first
        // beat shows 0 and its second hides the countdown.
        var values = shown.Select(s => s.Value).ToArray();
        Assert.Equal(new[] { 4, 4, 3, 2, 1, 0, -1 }, values);
        float beat = 60f / 120f, sixteenth = beat / 4f;
        double one = shown[4].Time;
        Assert.Equal(beat, shown[3].Time - shown[2].Time, 1);
        Assert.Equal(beat, one - shown[3].Time, 1);
        // Play begins a quarter of a sixteenth before the last step of the first sweep sounds: 3 steps after the
        // "1" beat, less a quarter step; a frame is 1/60 s.
        Assert.InRange(startedAt - one, 2.75 * sixteenth - 1 / 60.0, 2.75 * sixteenth + 1 / 60.0);
        Assert.Equal(4 * sixteenth, shown[5].Time - one, 1);
        Assert.True(inputOffAtFirstBeat);
        Assert.True(g.Players.AcceptsInput);
        Assert.Equal(1, g.CountEvents(EventManager.Event.GameStarted));
    }

    [Fact]
    public void A_restart_during_the_countdown_leaves_no_tick_of_the_old_one_behind()
    {
        using var g = new GameplayFixture(Parse("name: t\nbpm: 120", "@-$-."), waitForInput: false);
        var shown = new List<int>();
        g.Level.CountdownChanged += v => shown.Add(v);
        // Restart just before the 2 shows: it is already scheduled (half to one step ahead of its beat, a beat
        // being 30 frames at 120 BPM) but not yet due.
        g.StepUntil(() => shown.Contains(3), 60 * 20);
        g.Step(28);
        Assert.DoesNotContain(2, shown);
        int routines = g.Runtime.Routines.Count;
        g.Level.ResetLevel();
        shown.Clear();
        g.StepUntil(() => g.Level.HasGameStarted && shown.Count > 0 && shown[^1] == -1 && shown.Contains(0), 60 * 30);
        // The fresh attempt hides the countdown, then counts down from the start once, with nothing of the first
        // countdown mixed in.
        Assert.Equal(new[] { 4, 4, 3, 2, 1, 0, -1 }, shown.SkipWhile(v => v == -1).ToArray());
        Assert.Equal(1, g.CountEvents(EventManager.Event.GameStarted));
        // Beats are waited for without a routine each.
        Assert.True(g.Runtime.Routines.Count <= routines, $"{g.Runtime.Routines.Count} routines running after the countdown, {routines} before");
    }

    [Fact]
    public void The_sweep_in_which_play_starts_is_not_counted_and_each_later_sweep_is()
    {
        using var g = new GameplayFixture(Parse("name: t\nbpm: 180", "@-$-."), waitForInput: false);
        var loopsAtStep15 = new List<int>();
        Sequencer.Instance!.SequencerStepped += x => { if (x == 15 && g.Level.HasGameStarted) loopsAtStep15.Add(g.Level.NumSequencerLoops); };
        g.StepUntil(() => g.Level.HasGameStarted, 60 * 20);
        Assert.Equal(0, g.Level.NumSequencerLoops);
        // Three more sweeps: each one that began during play counts at its last step.
        float sweep = Sequencer.Instance.BoardLengthSeconds;
        g.Step((int)(3 * sweep * 60) + 2);
        Assert.Equal(new[] { 1, 2, 3 }, loopsAtStep15);
        Assert.Equal(3, g.Level.NumSequencerLoops);
    }

    [Fact]
    public void Completion_broadcasts_game_over_once_and_shuts_input()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$.-"));
        g.Tap('R');
        Assert.True(g.Level.GameIsOver);
        Assert.Equal(1, g.CountEvents(EventManager.Event.GameOver));
        Assert.False(g.Players.AcceptsInput);
        // Further keys and completion checks change nothing.
        g.Play("LR");
        g.Level.CheckLevelComplete(false);
        Assert.Equal(1, g.CountEvents(EventManager.Event.GameOver));
        Assert.Equal(1, g.Level.NumMoves);
        Assert.Equal(new Vector2I(1, 0), g.PlayerCell(0));
    }

    [Fact]
    public void Completion_needs_every_target_and_a_board_without_targets_never_completes()
    {
        using (var g = new GameplayFixture(Parse("name: t", "@$.-", "-$.-")))
        {
            g.Tap('R');
            Assert.Equal(1, g.Level.TargetsComplete);
            Assert.False(g.Level.GameIsOver);
            g.Play("LDR");
            Assert.Equal(2, g.Level.TargetsComplete);
            Assert.True(g.Level.GameIsOver);
        }
        using (var g = new GameplayFixture(Parse("name: t", "@$--")))
        {
            g.Tap('R');
            g.Level.CheckLevelComplete(false);
            Assert.Equal(0, g.Level.TargetCount);
            Assert.False(g.Level.GameIsOver);
            Assert.Equal(0, g.CountEvents(EventManager.Event.GameOver));
        }
    }

    [Fact]
    public void A_restart_resets_moves_loops_and_targets_and_puts_the_board_back()
    {
        using var g = new GameplayFixture(Parse("name: t\nbpm: 180", "@$.-", "-$.-"));
        g.Tap('R');
        g.Step((int)(Sequencer.Instance!.BoardLengthSeconds * 60 * 2));
        Assert.Equal(1, g.Level.NumMoves);
        Assert.True(g.Level.NumSequencerLoops >= 1);
        Assert.Equal(1, g.Level.TargetsComplete);
        int preResets = g.CountEvents(EventManager.Event.PreGameReset);
        int resets = g.CountEvents(EventManager.Event.GameReset);

        g.Level.ResetLevel();
        Assert.Equal(resets, g.CountEvents(EventManager.Event.GameReset)); // the outro comes first
        g.StepUntil(() => g.Players.AcceptsInput, 60 * 20);
        Assert.Equal(0, g.Level.NumMoves);
        Assert.Equal(0, g.Level.NumSequencerLoops);
        Assert.Equal(0, g.Level.TargetsComplete);
        Assert.Equal(new Vector2I(0, 0), g.PlayerCell(0));
        Assert.Equal(MovementTests.Cells("1,0 1,1"), g.CrateCells());
        Assert.Equal(resets + 1, g.CountEvents(EventManager.Event.GameReset));
        Assert.Equal(preResets, g.CountEvents(EventManager.Event.PreGameReset)); // once per load, not per attempt
        // The fresh board plays as the first did.
        g.Tap('R');
        Assert.Equal(1, g.Level.NumMoves);
        Assert.Equal(1, g.Level.TargetsComplete);
    }

    [Fact]
    public void A_level_without_a_countdown_starts_after_the_intro_and_takes_input_once_the_players_have_jumped()
    {
        using var g = new GameplayFixture(Parse("name: t\nflags: no-countdown", "@$.-"), waitForInput: false);
        var values = new List<int>();
        g.Level.CountdownChanged += v => values.Add(v);
        g.StepUntil(() => g.Level.HasGameStarted, 60 * 10);
        Assert.DoesNotContain(values, v => v >= 0);
        Assert.False(g.Level.Animating);
        // The players jump first; no key counts until they have landed.
        Assert.False(g.Players.AcceptsInput);
        g.Input.Press(Key.Right, 1);
        g.Step(2);
        Assert.Equal(0, g.Level.NumMoves);
        int frames = g.StepUntil(() => g.Players.AcceptsInput, 120);
        Assert.InRange(frames, 10, 40);
        g.Tap('R');
        Assert.True(g.Level.GameIsOver);
    }

    [Fact]
    public void No_key_is_taken_before_play_starts()
    {
        using var g = new GameplayFixture(Parse("name: t", "@---"), waitForInput: false);
        g.Input.Hold(Key.Right);
        g.StepUntil(() => g.Level.HasGameStarted, 60 * 20);
        Assert.Equal(0, g.Level.NumMoves);
        Assert.Equal(new Vector2I(0, 0), g.PlayerCell(0));
        // The key held through the countdown is not a fresh press; a new one moves.
        g.Input.Release(Key.Right);
        g.Step(2);
        g.Tap('R');
        Assert.Equal(1, g.Level.NumMoves);
    }

    /// <summary>
    /// The success sound is let sound out before the level goes; the controller switched off meanwhile still leaves,
    /// no sooner.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_splash_level_moves_on_by_itself_once_solved(bool switchedOffDuringFlourish)
    {
        using var g = new GameplayFixture(Parse("name: t\nflags: splash\nnext: Onboard1", "@$.-"));
        g.Tap('R');
        Assert.True(g.Level.GameIsOver);
        double won = g.Runtime.Clock.TimeAsDouble;
        float flourish = SoundPlayer.Instance!.SuccessClipLength;
        Assert.True(flourish > 0.5f);
        if (switchedOffDuringFlourish)
        {
            g.Step(20);
            g.Level.Enabled = false;
        }
        g.StepUntil(() => g.Level.ReturningToMainMenu, 60 * 10);
        Assert.InRange(g.Runtime.Clock.TimeAsDouble - won, flourish - 1e-6, flourish + 2 / 60.0);
        g.StepUntil(() => g.Level.LevelData?.AssetName == "Onboard1" && g.Level.HasGameStarted, 60 * 20);
        Assert.Equal(1, g.CountEvents(EventManager.Event.ReturnToMainMenu));
        Assert.Equal(0, g.CountEvents(EventManager.Event.UIClick)); // no tap was asked for
    }

    [Fact]
    public void Completing_a_level_leaves_it_after_the_tap_and_moves_on_to_its_successor()
    {
        using var g = new GameplayFixture(Parse("name: t\nnext: Onboard1", "@$.-"));
        g.Tap('R');
        Assert.True(g.Level.GameIsOver);
        // The tap is ignored until the game-over delay has passed.
        g.Input.Click(System.Numerics.Vector2.Zero);
        g.Step(3);
        Assert.Equal(0, g.CountEvents(EventManager.Event.UIClick));
        g.Step((int)(g.Level.m_gameOverInputDelay * 60) + 2);
        g.Input.Click(System.Numerics.Vector2.Zero);
        g.Step(3);
        Assert.Equal(1, g.CountEvents(EventManager.Event.UIClick));
        // With no white flash to hand over to, the tap itself leaves once the success sound has played.
        g.StepUntil(() => g.CountEvents(EventManager.Event.ReturnToMainMenu) == 1, 600);
        g.StepUntil(() => g.Level.LevelData?.AssetName == "Onboard1" && g.Level.HasGameStarted, 60 * 20);
        Assert.Equal(0, g.Level.NumMoves);
    }

    [Fact]
    public void A_restart_from_the_won_board_drops_its_wait_for_the_tap_and_counts_in_afresh()
    {
        using var g = new GameplayFixture(Parse("name: t\nbpm: 180", "@$.-"));
        var shown = new List<int>();
        g.Level.CountdownChanged += v => shown.Add(v);
        g.Tap('R');
        Assert.True(g.Level.GameIsOver);
        g.Step(10); // waiting out the input delay
        g.Level.ResetLevel();
        shown.Clear();
        g.StepUntil(() => g.Level.HasGameStarted && shown.Contains(0) && shown[^1] == -1, 60 * 30);
        Assert.Equal(new[] { 4, 4, 3, 2, 1, 0, -1 }, shown.SkipWhile(v => v == -1).ToArray());
        // The first attempt's wait is gone: well past its delay, a tap on the fresh board does not leave it.
        g.Step((int)(g.Level.m_gameOverInputDelay * 60) + 10);
        g.Input.Click(System.Numerics.Vector2.Zero);
        g.Step(3);
        Assert.Equal(0, g.CountEvents(EventManager.Event.UIClick));
        Assert.False(g.Level.IsLeaving);
        Assert.False(g.Level.GameIsOver);
    }

    /// <summary>
    /// On the desktop a key, and on a gamepad its A button, stands for the completion tap: it counts once let go,
    /// and only a fresh press.
    /// </summary>
    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("PadA")]
    public void A_continue_key_pressed_after_completion_is_the_tap(string control)
    {
        using var g = new GameplayFixture(Parse("name: t", "@$.-"));
        void Hold(bool down)
        {
            if (control == "PadA")
            {
                if (down) g.Input.HoldPadButton(PadButton.A);
                else g.Input.ReleasePadButton(PadButton.A);
                return;
            }
            var key = Enum.Parse<Key>(control);
            if (down) g.Input.Hold(key);
            else g.Input.Release(key);
        }
        // Held from before completion: not a fresh press, so it never counts.
        Hold(true);
        g.Tap('R');
        Assert.True(g.Level.GameIsOver);
        g.Step((int)(g.Level.m_gameOverInputDelay * 60) + 30);
        Assert.Equal(0, g.CountEvents(EventManager.Event.UIClick));
        Hold(false);
        g.Step(2);
        // Pressed and held: the tap ends when the key comes up.
        Hold(true);
        g.Step(10);
        Assert.Equal(0, g.CountEvents(EventManager.Event.UIClick));
        Hold(false);
        g.Step(2);
        Assert.Equal(1, g.CountEvents(EventManager.Event.UIClick));
        g.StepUntil(() => g.CountEvents(EventManager.Event.ReturnToMainMenu) == 1, 600);
    }
}
