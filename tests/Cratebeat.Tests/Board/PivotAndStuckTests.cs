using Cratebeat.Board;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Board;

/// <summary>Pivots, beat blocks and the stuck-board test, played through the real game on the smallest boards that show them.</summary>
public sealed class PivotAndStuckTests
{
    private static Vector2I V(int x, int y) => new(x, y);

    private static List<Vector2I> AttachmentCells(GameplayFixture g)
    {
        var cells = new List<Vector2I>();
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
            foreach (var o in g.Grid.GetObjects(i))
                if (o is PivotAttachmentLevelObject) cells.Add(Vector2I.FromIndex(i));
        return cells;
    }

    private static PivotLevelObject Pivot(GameplayFixture g)
    {
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
            foreach (var o in g.Grid.GetObjects(i))
                if (o is PivotLevelObject p) return p;
        throw new InvalidOperationException("no pivot");
    }

    // A pivot at (1,1) with one arm on its right at (2,1); the player starts at the given cell.
    [Theory]
    // Pushed down from above: a clockwise quarter turn leaves the arm below the pivot.
    [InlineData("--@--", "-Pa--", "-----", 'D', 1, 2, true)]
    // Pushed up from below: anticlockwise, the arm ends above.
    [InlineData("-----", "-Pa--", "--@--", 'U', 1, 0, true)]
    // Pushed along its own line: refused.
    [InlineData("-----", "-Pa@-", "-----", 'L', 2, 1, false)]
    // The diagonal it sweeps holds a crate: refused even though the landing cell is free.
    [InlineData("--@--", "-Pa--", "--$--", 'D', 2, 1, false)]
    // The diagonal has no ground: refused.
    [InlineData("--@--", "-Pa--", "--#--", 'D', 2, 1, false)]
    // The landing cell has no ground: refused.
    [InlineData("--@--", "-Pa--", "-#---", 'D', 2, 1, false)]
    public void Pushing_an_arm_across_its_pivot_turns_it_when_the_sweep_is_free(
        string row0, string row1, string row2, char move, int armX, int armY, bool turns)
    {
        using var g = new GameplayFixture(Parse("name: t", row0, row1, row2, "----.", "---$-"));
        g.Tap(move);
        Assert.Equal(new[] { V(armX, armY) }, AttachmentCells(g));
        Assert.Equal(turns ? 1 : 0, g.Level.NumMoves);
        Assert.Equal(turns ? 0 : 1, g.Players.Refusals);
        if (turns) Assert.Equal(V(2, 1), g.PlayerCell(0));
    }

    [Fact]
    public void An_arm_swinging_into_the_players_step_carries_the_player_a_cell_further()
    {
        // Arms above (1,0) and right (2,1) of the pivot; pushing the right arm down swings the upper one into (2,1).
        using var g = new GameplayFixture(Parse("name: t", "-a@--", "-Pa--", "-----", "----.", "---$-"));
        g.Tap('D');
        Assert.Equal(V(2, 2), g.PlayerCell(0));
        Assert.Equal(new[] { V(2, 1), V(1, 2) }, AttachmentCells(g));
    }

    [Fact]
    public void Undo_turns_the_pivot_back_and_its_attachments_take_their_old_cells()
    {
        using var g = new GameplayFixture(Parse("name: t", "--@--", "-Pa--", "-----", "----.", "---$-"));
        var before = Pivot(g).Rotation;
        g.Tap('D');
        Assert.Equal(new[] { V(1, 2) }, AttachmentCells(g));
        g.Input.Press(Key.Z, 1);
        g.Step(2);
        g.StepUntil(() => !UndoController.Instance!.IsRewinding, 240);
        Assert.Equal(new[] { V(2, 1) }, AttachmentCells(g));
        Assert.Equal(V(2, 0), g.PlayerCell(0));
        var after = Pivot(g).Rotation;
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(before, after)) > 0.9999f);
    }

    [Fact]
    public void A_beat_block_turned_onto_the_beat_target_completes_the_level()
    {
        // Beat block right of the pivot; the beat target below the pivot.
        using var g = new GameplayFixture(Parse("name: t", "--@--", "-PB--", "-x---"));
        Assert.False(g.Level.GameIsOver);
        g.Tap('D');
        Assert.True(g.Level.GameIsOver);
        var beat = g.Grid.GetObjectOfType<BeatLevelObject>(1, 2);
        Assert.NotNull(beat);
        Assert.True(beat!.HasTarget);
    }

    [Fact]
    public void A_crate_pushed_into_a_corner_is_stuck_until_the_push_is_undone()
    {
        using var g = new GameplayFixture(Parse("name: t", "-$@-."));
        g.Tap('L');
        var crate = g.Grid.GetObjectOfType<CrateLevelObject>(0, 0)!;
        Assert.True(crate.IsInFailState);
        Assert.True(g.Level.InFailState);
        g.Input.Press(Key.Z, 1);
        g.Step(2);
        g.StepUntil(() => !UndoController.Instance!.IsRewinding, 240);
        Assert.False(crate.IsInFailState);
        Assert.False(g.Level.InFailState);
    }

    [Theory]
    // The crate at (1,1) can go left only if the player can stand where the second crate is: it can be pushed aside.
    [InlineData(new[] { "##-", "-$$@-", "##-", "#", "@." }, false)]
    // The same with the second crate wedged: both stuck.
    [InlineData(new[] { "###", "-$$@-", "###", "#", "@." }, true)]
    // Beside an arm whose pivot can turn out of the way, the cell counts as open.
    [InlineData(new[] { "##--", "-$aP", "####", "#", "@." }, false)]
    // The pivot cannot turn: the arm closes the cell and the crate is stuck.
    [InlineData(new[] { "####", "-$aP", "####", "#", "@." }, true)]
    // A lone crate on its target is never stuck, whatever surrounds it.
    [InlineData(new[] { "#", "*#", "#", "@." }, false)]
    public void The_stuck_test_counts_cells_that_could_be_cleared_as_open(string[] rows, bool stuck)
    {
        using var g = new GameplayFixture(Parse("name: t", rows));
        g.Level.UpdateFailState();
        var crate = g.Grid.GetObjectOfType<CrateLevelObject>(rows[1].StartsWith('*') ? 0 : 1, 1)!;
        Assert.Equal(stuck, crate.IsInFailState);
        Assert.Equal(stuck, g.Level.InFailState);
    }

    /// <summary>
    /// Boards that look stuck at a glance but can still be solved (the solver shows how): none may be flagged.
    /// </summary>
    [Theory]
    // The crate can move only up or down, onto extended targets whose knobs are not yet home but can be dragged there.
    [InlineData("", new[] { "-e-]--", "#$#---", "-e-]$@" })]
    // The crate's way left needs the player in the arm's cell; that pivot's only turn lands on another pivot's arm,
    // and that pivot can turn away first.
    [InlineData("attach: 3,1 4,1", new[] { "##---@", "##-aPa", ".$aP--", "##-#--", "##----" })]
    public void A_board_that_can_still_be_solved_is_not_flagged(string header, string[] rows)
    {
        var data = Parse("name: t\n" + header, rows);
        var proof = Cratebeat.Board.Solving.LevelSolver.Solve(data);
        Assert.True(proof.Solved, "the board was meant to be solvable: " + proof.Status);
        using var g = new GameplayFixture(data);
        g.Level.UpdateFailState();
        Assert.False(g.Level.InFailState);
        // And still not once play has started along the solution.
        g.Tap(proof.MoveText[0]);
        Assert.False(g.Level.InFailState);
    }

    [Fact]
    public void A_chord_is_stuck_only_when_a_member_is_off_its_target_and_it_cannot_move_as_a_whole()
    {
        // Both crates home: not stuck. Then a chord in a dead end with one member off target: stuck, both flagged.
        using (var g = new GameplayFixture(Parse("name: t\nchord: 0,0 0,1", "*#", "*#", "#", "@-.")))
        {
            g.Level.UpdateFailState();
            Assert.False(g.Level.InFailState);
        }
        using (var g = new GameplayFixture(Parse("name: t\nchord: 0,0 0,1", "*#", "$#", "#", "@-.")))
        {
            g.Level.UpdateFailState();
            Assert.True(g.Level.InFailState);
            Assert.True(g.Grid.GetObjectOfType<CrateLevelObject>(0, 0)!.IsInFailState);
            Assert.True(g.Grid.GetObjectOfType<CrateLevelObject>(0, 1)!.IsInFailState);
        }
    }

    [Fact]
    public void Four_arms_turn_together_each_into_the_next_ones_cell_and_the_player_in_the_sweep_does_not_block()
    {
        // Arms on all four sides of the pivot at (2,2); the player above the right arm pushes it down.
        using var g = new GameplayFixture(Parse("name: t", "-----", "--a@-", "-aPa-", "--a--", "-----", "----.", "---$-"));
        var before = AttachmentCells(g);
        g.Tap('D');
        Assert.Equal(1, g.Level.NumMoves);
        Assert.Equal(before, AttachmentCells(g));
        var q = Pivot(g).Rotation;
        Assert.Equal(90.0, 2 * Math.Atan2(-q.Z, q.W) * 180 / Math.PI, 3);
        // The upper arm swung into the player's step and carried the player on.
        Assert.Equal(V(3, 3), g.PlayerCell(0));
    }

    [Fact]
    public void Another_pivot_in_the_swept_diagonal_refuses_the_turn()
    {
        using var g = new GameplayFixture(Parse("name: t\nattach: 2,1 1,1", "--@--", "-Pa--", "--Pa-", "----.", "---$-"));
        g.Tap('D');
        Assert.Equal(0, g.Level.NumMoves);
        Assert.Equal(1, g.Players.Refusals);
    }

    [Fact]
    public void Beat_blocks_drum_on_their_target_knock_elsewhere_and_the_target_recolours_after_a_turn()
    {
        using var g = new GameplayFixture(Parse("name: t", "--@--", "-PB--", "-x---", "----.", "---$-"));
        var samples = Cratebeat.Music.SampleSet.Instance!;
        var beat = g.Grid.GetObjectOfType<BeatLevelObject>(2, 1)!;
        var target = g.Grid.GetObjectOfType<BeatTargetLevelObject>(1, 2)!;
        var colours = Cratebeat.Render.ColourSet.Current;
        Assert.Equal(colours.m_miscDarkColours, target.Sprite!.Colour);
        Assert.Same(samples.BeatOffTarget, LastClipOf(() => beat.Play(0f)));

        g.Tap('D');
        Assert.Same(beat, g.Grid.GetObjectOfType<BeatLevelObject>(1, 2));
        Assert.Equal(colours.m_beatTargetSuccessColour, target.Sprite!.Colour);
        Assert.Same(samples.Drums[2], LastClipOf(() => beat.Play(0f)));
    }

    private static Cratebeat.Engine.Audio.AudioClip? LastClipOf(Action play)
    {
        var sounds = Cratebeat.Music.SoundPlayer.Instance!;
        play();
        var active = sounds.ActiveSources;
        Assert.NotEmpty(active);
        return active[^1].Clip;
    }
}
