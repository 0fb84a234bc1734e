using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Tooling;

/// <summary>Each rule of the board, played on the smallest board that shows it.</summary>
public class RulesTests
{
    internal static LevelSource Board(string header, params string[] rows) =>
        Notation.Parse(header + "\nboard:\n" + string.Join('\n', rows), "test");

    static int C(int x, int y) => y * LevelSource.SIZE + x;

    static BoardModel Play(LevelSource level, string moves, out MoveOutcome last)
    {
        var model = new BoardModel(level);
        last = MoveOutcome.Moved;
        foreach (var d in Directions.ParseSolution(moves)) last = model.Move(d);
        return model;
    }

    [Theory]
    // A lone crate moves one cell ahead of the player.
    [InlineData("-@$--", "R", "Moved", 2, 3)]
    // A crate cannot push another crate.
    [InlineData("@$$-", "R", "Refused", 0, 1)]
    // Nor leave the ground, at a hole or at the edge of the board.
    [InlineData("@$#-", "R", "Refused", 0, 1)]
    [InlineData("--------------@$", "R", "Refused", 14, 15)]
    // A player cannot walk into a hole or onto a pivot.
    [InlineData("$@#", "R", "Refused", 1, 0)]
    public void Pushing_one_crate(string row, string moves, string outcome, int playerX, int crateX)
    {
        var model = Play(Board("", row), moves, out var last);
        Assert.Equal(outcome, last.ToString());
        var s = model.Snapshot();
        Assert.Equal(new[] { C(playerX, 0) }, s.Players);
        Assert.Equal(C(crateX, 0), s.Crates[0]);
    }

    /// <summary>The board model follows the game where two unlinked players' pushes meet (the game's own table).</summary>
    [Theory]
    [MemberData(nameof(Cratebeat.Tests.Board.MovementTests.TwoPlayerCases), MemberType = typeof(Cratebeat.Tests.Board.MovementTests))]
    public void Two_players_pushes_that_meet(string board, string moves, string players, string crates, string arms, int counted, int refusals)
    {
        _ = refusals; // heard in the game only
        var model = new BoardModel(Board("", board.Split('|')));
        int moved = 0;
        foreach (var d in Directions.ParseSolution(moves)) if (model.Move(d) != MoveOutcome.Refused) moved++;
        var s = model.Snapshot();
        static int[] Cells(string text) => Cratebeat.Tests.Board.MovementTests.Cells(text).Select(c => C(c.x, c.y)).ToArray();
        Assert.Equal(Cells(players), s.Players.Order().ToArray());
        Assert.Equal(Cells(crates), s.Crates);
        Assert.Equal(Cells(arms), s.Attachments);
        Assert.Equal(counted, moved);
    }

    [Fact]
    public void A_player_cannot_step_onto_a_pivot()
    {
        var model = Play(Board("", "@P-"), "R", out var last);
        Assert.Equal(MoveOutcome.Refused, last);
        Assert.Equal(new[] { C(0, 0) }, model.Snapshot().Players);
    }

    [Fact]
    public void A_chord_moves_sideways_as_one_but_not_along_itself()
    {
        var level = Board("chord: 1,1 1,2", "-@-", "-$-", "-$-", "---");
        var model = Play(level, "D", out var down);
        Assert.Equal(MoveOutcome.Refused, down);

        model = Play(level, "LDR", out var right);
        Assert.Equal(MoveOutcome.Moved, right);
        Assert.Equal(new[] { C(2, 1), C(2, 2) }, model.Snapshot().Crates);
    }

    [Fact]
    public void A_chord_stops_when_any_member_is_blocked()
    {
        var level = Board("chord: 1,0 1,1", "@$-", "-$#");
        Play(level, "R", out var last);
        Assert.Equal(MoveOutcome.Refused, last);
    }

    [Fact]
    public void Players_block_every_pushed_crate_so_no_crate_lands_on_a_player()
    {
        // The second player cannot move right, so it stays where the pushed crate would go: the push is refused.
        var lone = Play(Board("", "@$@#"), "R", out var loneOutcome);
        Assert.Equal(MoveOutcome.Refused, loneOutcome);
        Assert.Equal(new[] { C(1, 0) }, lone.Snapshot().Crates);
        Assert.Equal(new[] { C(0, 0), C(2, 0) }, lone.Snapshot().Players);

        var chord = Play(Board("chord: 1,0 1,1", "@$@#", "-$--"), "R", out var chordOutcome);
        Assert.Equal(MoveOutcome.Refused, chordOutcome);
        Assert.Equal(new[] { C(1, 0), C(1, 1) }, chord.Snapshot().Crates);
    }

    [Theory]
    // An arm right of its pivot, pushed down, swings clockwise to below the pivot; pushed up, anticlockwise to above.
    [InlineData("--@-|-Pa-|----", "D", "Moved", 1, 1, 2)]
    [InlineData("----|-Pa-|--@-", "U", "Moved", 3, 1, 0)]
    // Pushing an arm along its own line is refused.
    [InlineData("----|-Pa@|----", "L", "Refused", 0, 2, 1)]
    // A crate on the diagonal the arm sweeps through refuses the turn, though the landing cell is free.
    [InlineData("--@-|-Pa-|--$-", "D", "Refused", 0, 2, 1)]
    // So does a hole on the landing cell.
    [InlineData("--@-|-Pa-|-#--", "D", "Refused", 0, 2, 1)]
    // A player standing in the swept cells does not.
    [InlineData("--@-|-Pa-|--@-", "D", "Moved", 1, 1, 2)]
    public void Turning_a_pivot(string board, string move, string outcome, int turns, int armX, int armY)
    {
        var model = Play(Board("", board.Split('|')), move, out var last);
        Assert.Equal(outcome, last.ToString());
        var s = model.Snapshot();
        Assert.Equal(turns, s.PivotTurns[0]);
        Assert.Equal(new[] { C(armX, armY) }, s.Attachments);
    }

    [Fact]
    public void An_arm_swinging_into_the_players_way_carries_the_player_a_cell_further()
    {
        var model = Play(Board("", "-a@-", "-Pa-", "----"), "D", out var last);
        Assert.Equal(MoveOutcome.Moved, last);
        var s = model.Snapshot();
        Assert.Equal(new[] { C(2, 2) }, s.Players);
        Assert.Equal(new[] { C(2, 1), C(1, 2) }, s.Attachments);
    }

    [Fact]
    public void An_attachment_of_another_pivot_on_the_landing_cell_refuses_the_turn()
    {
        // The left pivot's arm would land on (1,2), where the right pivot's arm stands.
        Play(Board("attach: 1,2 2,2\nattach: 2,1 1,1", "--@--", "-Pa--", "-aP--", "-----"), "D", out var last);
        Assert.Equal(MoveOutcome.Refused, last);
    }

    [Fact]
    public void A_beat_block_turned_onto_the_beat_target_completes_the_level()
    {
        var model = Play(Board("", "--@-", "-PB-", "-x--"), "D", out var last);
        Assert.Equal(MoveOutcome.Completed, last);
        Assert.Equal(new[] { C(1, 2) }, model.Snapshot().Attachments);
    }

    [Fact]
    public void An_extended_target_takes_a_crate_only_once_its_knob_is_dragged_to_the_end()
    {
        var level = Board("", "-@---", "-$---", "-e-]-", "-----");
        Play(level, "D", out var early);
        Assert.Equal(MoveOutcome.Refused, early);

        // Onto the target, drag the knob two columns right, walk round and push.
        var model = Play(level, "LDDRRR", out _);
        Assert.True(model.Snapshot().ExtendedInPosition[0]);
        Play(level, "LDDRRRUULLD", out var done);
        Assert.Equal(MoveOutcome.Completed, done);
    }

    [Fact]
    public void Leaving_the_row_releases_the_knob_and_it_does_not_lock_later()
    {
        var level = Board("", "-@---", "-$---", "-e-]-", "-----");
        // Drag one column, step up (released), then come back down and walk right onto the end column.
        var model = Play(level, "LDDRRUDR", out _);
        Assert.False(model.Snapshot().ExtendedInPosition[0]);
        Assert.Equal(new[] { C(3, 2) }, model.Snapshot().Players);
        // Walking back left along the row while dragging keeps the knob; going on to the end locks it.
        model = Play(Board("", "-@----", "-$----", "-e--]-", "------"), "LDDRRRLRR", out _);
        Assert.True(model.Snapshot().ExtendedInPosition[0]);
    }

    [Fact]
    public void Duet_players_move_together_or_not_at_all()
    {
        var rows = new[] { "@-", "@#" };
        var linked = Play(Board("flags: duet", rows), "R", out var linkedOutcome);
        Assert.Equal(MoveOutcome.Refused, linkedOutcome);
        Assert.Equal(new[] { C(0, 0), C(0, 1) }, linked.Snapshot().Players);

        var free = Play(Board("", rows), "R", out var freeOutcome);
        Assert.Equal(MoveOutcome.Moved, freeOutcome);
        Assert.Equal(new[] { C(1, 0), C(0, 1) }, free.Snapshot().Players);
    }

    [Fact]
    public void Two_players_pushing_one_chord_move_it_once()
    {
        var model = Play(Board("chord: 1,0 1,1", "@$--", "@$--"), "R", out _);
        Assert.Equal(new[] { C(2, 0), C(2, 1) }, model.Snapshot().Crates);
    }

    [Fact]
    public void Completion_needs_every_target_and_comes_only_from_a_push()
    {
        var two = Board("", "@$.-$.");
        Play(two, "R", out var first);
        Assert.Equal(MoveOutcome.Moved, first);
        // The level starts with its only target filled: walking about never completes it, a push does.
        var filled = Board("", "@-*-", "-$--");
        Play(filled, "R", out var walk);
        Assert.Equal(MoveOutcome.Moved, walk);
        Play(filled, "DR", out var push);
        Assert.Equal(MoveOutcome.Completed, push);
    }
}
