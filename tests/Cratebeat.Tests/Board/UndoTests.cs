/*
 * Plays short boards in a GameplayFixture, rewinds them through the UndoController and compares
 * cells, the move count and the stack count before and after. A played move adds an entry to the
 * stack and a rewind takes it off, while NumMoves keeps what was played, so the two counts drift
 * apart on purpose. A rewind spans many frames, and the tests must step until IsRewinding is false
 * before they look at the board. The later tests cover when undo is refused: after a win and on
 * levels that hide it.
 */
using Cratebeat.Board;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Cratebeat.Music;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Board;

/// <summary>Rewinding through the real game: the Z key does what holding the undo control does.</summary>
public sealed class UndoTests
{
    /// <summary>
    /// x counts characters from the left and y counts rows from the first string given to Parse, so
    /// in "-@$--." the player is at (1, 0) and the crate at (2, 0).
    /// </summary>
    private static Vector2I V(int x, int y) => new(x, y);

    private static UndoController Undo => UndoController.Instance!;

    /// <summary>One press of the rewind key, then runs until the rewind has ended.</summary>
    private static void PressUndo(GameplayFixture g)
    {
        // The two steps let the rewind get going; without them the wait below could be met before
        // it had begun. With an empty stack nothing starts and the wait ends at once.
        g.Input.Press(Key.Z, 1);
        g.Step(2);
        g.StepUntil(() => !Undo.IsRewinding, 240);
    }

    [Fact]
    public void One_press_puts_player_and_crate_back_and_keeps_the_move_count()
    {
        using var g = new GameplayFixture(Parse("name: t", "-@$--."));
        g.Play("RR");
        Assert.Equal(V(4, 0), g.CrateCells()[0]);
        Assert.Equal(2, Undo.Count);

        g.Input.Press(Key.Z, 1);
        g.Step(2);
        // While the move is rewound the music runs backwards and the player cannot move.
        Assert.True(Sequencer.Instance!.Reverse);
        Assert.False(g.Players.AcceptsInput);
        g.StepUntil(() => !Undo.IsRewinding, 240);

        // Only the second push is taken back: the player goes from 3 to 2 and the crate from 4 to
        // 3.
        Assert.Equal(V(2, 0), g.PlayerCell(0));
        Assert.Equal(V(3, 0), g.CrateCells()[0]);
        Assert.Equal(2, g.Level.NumMoves);
        Assert.Equal(1, Undo.Count);
        Assert.False(Sequencer.Instance!.Reverse);
        Assert.True(g.Players.AcceptsInput);

        // Play goes on from the restored board.
        g.Tap('R');
        Assert.Equal(V(4, 0), g.CrateCells()[0]);
        Assert.Equal(3, g.Level.NumMoves);
    }

    [Fact]
    public void Holding_rewinds_every_move_with_shrinking_pauses_and_rising_speed_then_stops()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$-------------."));
        g.Play("RRRRR");
        Assert.Equal(V(6, 0), g.CrateCells()[0]);

        var starts = new List<int>();
        float maxPitch = 0f;
        int lastCount = Undo.Count;
        g.Input.Hold(Key.Z);
        // Both conditions are needed, since the stack can be empty while its last move is still
        // being rewound. The frame limit ends the loop if the rewind never finishes.
        for (int frame = 0; frame < 600 && (Undo.Count > 0 || Undo.IsRewinding); frame++)
        {
            g.Step();
            // A change in the stack count marks the next rewound move, so five moves give five
            // frame numbers and four gaps to compare.
            if (Undo.Count != lastCount) { starts.Add(frame); lastCount = Undo.Count; }
            maxPitch = MathF.Max(maxPitch, Sequencer.Instance!.Pitch);
        }
        g.Input.Release(Key.Z);
        g.StepUntil(() => !Undo.IsRewinding, 240);

        Assert.Equal(5, starts.Count);
        Assert.Equal(V(0, 0), g.PlayerCell(0));
        Assert.Equal(V(1, 0), g.CrateCells()[0]);
        Assert.Equal(5, g.Level.NumMoves);
        // Each gap is one rewound move plus a pause that shrinks by a tenth each time.
        for (int i = 2; i < starts.Count; i++) Assert.True(starts[i] - starts[i - 1] <= starts[i - 1] - starts[i - 2]);
        // Gaps are whole frames, so a small shrink may not show between neighbours and the loop
        // above accepts equal ones; from first to last the gap has to be really shorter.
        Assert.True(starts[^1] - starts[^2] < starts[1] - starts[0]);
        Assert.Equal(1.4f, maxPitch, 3);
        Assert.False(Sequencer.Instance!.Reverse);
        // Nothing left to undo: another press does nothing.
        PressUndo(g);
        Assert.Equal(V(0, 0), g.PlayerCell(0));
    }

    [Fact]
    public void A_chord_pushed_by_one_move_goes_back_as_a_whole()
    {
        // The player touches only the crate in the first row; the one at (2, 1) moves because the
        // chord ties them. A single press has to bring both back.
        using var g = new GameplayFixture(Parse("name: t\nchord: 2,0 2,1", "-@$--", "--$--"));
        g.Tap('R');
        Assert.Equal(new[] { V(3, 0), V(3, 1) }, g.CrateCells());
        PressUndo(g);
        Assert.Equal(new[] { V(2, 0), V(2, 1) }, g.CrateCells());
        Assert.Equal(V(1, 0), g.PlayerCell(0));
    }

    [Fact]
    public void Only_the_player_that_moved_goes_back_when_the_other_was_refused()
    {
        // Right takes both players to x = 2 and the first left to x = 1. The second left moves
        // only the upper one, because a wall at (0, 1) stops the other, so the first undo must
        // leave that one where it is.
        using var g = new GameplayFixture(Parse("name: t", "-@--", "#@--"));
        g.Tap('R');
        g.Tap('L');
        g.Tap('L');
        Assert.Equal(V(0, 0), g.PlayerCell(0));
        Assert.Equal(V(1, 1), g.PlayerCell(1));
        PressUndo(g);
        Assert.Equal(V(1, 0), g.PlayerCell(0));
        Assert.Equal(V(1, 1), g.PlayerCell(1));
        PressUndo(g);
        Assert.Equal(V(2, 0), g.PlayerCell(0));
        Assert.Equal(V(2, 1), g.PlayerCell(1));
    }

    [Fact]
    public void A_press_during_a_running_move_waits_for_it_and_then_rewinds_it()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$---."));
        g.Input.Press(Key.Right, 1);
        g.Step(2);
        Assert.True(g.Players.MoveIsSetup);
        g.Input.Press(Key.Z, 1);
        g.Step(2);
        // Waits for the move as well as the rewind. The move still runs to its end and is counted,
        // which is why NumMoves is 1 although the stack is empty again.
        g.StepUntil(() => !g.Players.MoveIsSetup && !Undo.IsRewinding, 240);
        Assert.Equal(V(0, 0), g.PlayerCell(0));
        Assert.Equal(V(1, 0), g.CrateCells()[0]);
        Assert.Equal(1, g.Level.NumMoves);
        Assert.Equal(0, Undo.Count);
    }

    [Fact]
    public void A_restart_empties_the_stack()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$---."));
        g.Play("RR");
        Assert.Equal(2, Undo.Count);
        g.Input.Press(Key.R, 1);
        // Accepting input is not enough as a sign of the restart, since the old board can do so
        // too; its move count is still 2, and the zero tells the new board apart.
        g.StepUntil(() => g.Players.AcceptsInput && g.Level.NumMoves == 0, 60 * 30);
        Assert.Equal(0, Undo.Count);
        PressUndo(g);
        Assert.Equal(V(0, 0), g.PlayerCell(0));
    }
    public enum UndoSource { Key, Pad, Control }

    /// <summary>Starts holding undo the way a player would with <paramref name="source"/>: the key, the pad's button or the HUD's control.</summary>
    private static void HoldUndo(GameplayFixture g, UndoSource source)
    {
        // The key and the pad go through scripted input, while the control is called directly.
        // Nothing here lets go, so undo stays held for the rest of the test.
        switch (source)
        {
            case UndoSource.Key: g.Input.Hold(Key.Z); break;
            case UndoSource.Pad: g.Input.HoldPadButton(PadButton.X); break;
            default: Undo.OnPointerDown(); break;
        }
    }

    [Theory]
    [InlineData(UndoSource.Key)]
    [InlineData(UndoSource.Pad)]
    [InlineData(UndoSource.Control)]
    public void Undo_held_while_the_winning_move_runs_is_dropped_once_the_level_is_complete(UndoSource source)
    {
        using var g = new GameplayFixture(Parse("name: t", "@$."));
        g.Input.Press(Key.Right, 1);
        // Two frames are enough for the move to begin but not to finish, so undo is already held
        // when the crate reaches its target and the level is won.
        g.Step(2);
        Assert.True(g.Players.MoveHasBegun);
        HoldUndo(g, source);
        g.Step(60);
        Assert.True(g.Level.GameIsOver);
        Assert.Equal(V(2, 0), g.CrateCells()[0]);
        Assert.Equal(V(1, 0), g.PlayerCell(0));
        Assert.False(Undo.IsRewinding);
        Assert.False(Sequencer.Instance!.Reverse);
        // The winning move is still on the stack: the request was dropped, not the entry.
        Assert.Equal(1, Undo.Count);
    }

    [Theory]
    [InlineData(UndoSource.Key)]
    [InlineData(UndoSource.Pad)]
    [InlineData(UndoSource.Control)]
    public void A_level_that_hides_undo_cannot_be_rewound(UndoSource source)
    {
        // One push leaves the crate at 2, short of the target at 4, so the level is still running
        // and the flag alone refuses the rewind. The move is recorded all the same, as the count
        // of 1 below shows.
        using var g = new GameplayFixture(Parse("name: t\nflags: hide-undo", "@$--."));
        g.Play("R");
        HoldUndo(g, source);
        g.Step(60);
        Assert.False(Undo.IsRewinding);
        Assert.Equal(V(1, 0), g.PlayerCell(0));
        Assert.Equal(V(2, 0), g.CrateCells()[0]);
        Assert.Equal(1, Undo.Count);
        Assert.True(g.Players.AcceptsInput);
    }
}
