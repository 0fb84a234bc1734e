/*
 * Covers the two text forms a level can come from: Notation.Parse for the tool's own notation and
 * ClassicBoardImport.Parse for classic warehouse boards. Faults fall into two stages. Text that
 * cannot be understood throws a NotationException from Parse, while a board that parses but cannot
 * be played is reported as a list by Validate. Other tests write a level out and read it back, as
 * notation or as a level file, and the imported board is solved and its solution replayed on a
 * BoardModel.
 */
using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Tooling;

/// <summary>Reading level sources: the notation, its faults, and classic boards.</summary>
public class NotationAndImportTests
{
    /// <summary>
    /// Row-major cell index, the key used for Cells and for both sides of AttachmentParents: (2, 4)
    /// is 4 × 16 + 2 = 66.
    /// </summary>
    static int C(int x, int y) => y * LevelSource.SIZE + x;

    /// <summary>
    /// Lines are counted from 1, but rows, columns and cells from 0: the '?' in "@$.?" is the
    /// fourth character and is reported at column 3. Faults found only when the source is seen as a
    /// whole carry no line number. In the last case the arm at (1, 0) touches pivots at (2, 0) and
    /// (1, 1), and no attach line picks one.
    /// </summary>
    [Theory]
    [InlineData("bpm: fast\nboard:\n@$.", "line 1: tempo \"fast\" is not a number")]
    [InlineData("colour: red\nboard:\n@$.", "line 1: unknown key \"colour\"")]
    [InlineData("flags: duet loud\nboard:\n@$.", "line 1: unknown flag \"loud\"")]
    [InlineData("par: many\nboard:\n@$.", "line 1: par takes a move count")]
    [InlineData("name: a\n@$.", "line 2: expected a \"key: value\" line")]
    [InlineData("name: a", "no \"board:\" line")]
    [InlineData("board:\n@$.?", "line 2: unknown cell character '?' at column 3")]
    [InlineData("board:\n@$.-------------.", "line 2: row 0 has 17 cells, at most 16")]
    [InlineData("chord: 1,0 x\nboard:\n@$.", "line 1: \"x\" is not a cell")]
    [InlineData("chord: 1,0 16,0\nboard:\n@$.", "line 1: cell 16,0 is outside the 16 × 16 board")]
    [InlineData("board:\n@$e", "extended target at (2, 0) has no end")]
    [InlineData("board:\n@aPa\n-P--", "attachment at (1, 0) is beside 2 pivots")]
    public void A_source_with_a_fault_names_the_line_and_the_fault(string text, string message)
    {
        var e = Assert.Throws<NotationException>(() => Notation.Parse(text, "x"));
        // StartsWith fixes the line number and the fault at the front of the message but leaves
        // its ending free.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Seventeen_rows_are_refused()
    {
        // Rows of a single cell keep the width well within bounds, so the row count, one past the
        // limit, is the fault under test.
        var text = "board:\n" + string.Join('\n', Enumerable.Repeat("-", 17));
        Assert.Contains("17 rows, at most 16", Assert.Throws<NotationException>(() => Notation.Parse(text, "x")).Message);
    }

    /// <summary>
    /// Each source here must get through Parse, or the test fails with an exception before Validate
    /// runs. In the last case the block at (2, 0) and the pivot at (1, 1) touch only diagonally,
    /// which does not count as beside. In the extend case the end, column 0, lies left of the
    /// target at column 1.
    /// </summary>
    [Theory]
    // Validation catches what parses but cannot be played.
    [InlineData("board:\n$.", "needs 1 or 2 players, has 0")]
    [InlineData("board:\n@@@$.", "needs 1 or 2 players, has 3")]
    [InlineData("board:\n@$-", "has no target")]
    [InlineData("bpm: 200\nboard:\n@$.", "tempo 200 is outside 10..180")]
    [InlineData("chord: 1,0 2,0\nboard:\n@$$..", "crate chord members must share one column")]
    [InlineData("chord: 1,0 1,1\nboard:\n@$.\n---", "crate chord names (1, 1), which holds no crate")]
    [InlineData("flags: duet\nboard:\n@$.\n-@-", "a duet-linked level needs exactly two players in one column")]
    [InlineData("extend: 1,0 0\nboard:\n@e$", "must end right of itself")]
    [InlineData("board:\n@-B\n.P-", "attachment at (2, 0) has no pivot beside it")]
    public void A_board_that_cannot_be_played_is_reported(string text, string fault)
    {
        var faults = Notation.Parse(text, "x").Validate();
        // One matching fault is enough; a board may be reported for other faults too.
        Assert.Contains(faults, f => f.Contains(fault));
    }

    [Fact]
    public void Notation_written_out_reads_back_as_the_same_level()
    {
        const string text = """
            name: Round
            bpm: 72.5
            par: 9 3
            next: Other
            flags: no-countdown hide-undo
            chord: 1,1 1,2
            target-chord: 4,1 4,2
            attach: 3,4 2,4
            board:
            @------
            -$--.--
            -$--.--
            -e-]---
            -aPa---
            --Bx---
            """;
        var level = Notation.Parse(text, "x");
        var again = Notation.Parse(Notation.Write(level), "y");
        Assert.Equal(Notation.Write(level), Notation.Write(again));
        // Equal text alone does not prove the trip complete: a setting that Write left out would
        // be missing from both strings. So these asserts look at the level that was read back.
        Assert.Equal(72.5f, again.Bpm);
        Assert.Equal(3, again.Cells[C(1, 3)].ExtendedEndX);
        // This arm is tied to its pivot by the attach line; the beat block at (2, 5) and the arm
        // at (1, 4) below have no such line and must find the same pivot as their neighbour.
        Assert.Equal(C(2, 4), again.AttachmentParents[C(3, 4)]);
        Assert.Equal(C(2, 4), again.AttachmentParents[C(2, 5)]);
        Assert.Equal(C(2, 4), again.AttachmentParents[C(1, 4)]);
        Assert.False(again.HasCountdown);
        Assert.False(again.ShowUndo);
    }

    [Fact]
    public void Activator_lines_become_the_levels_activator_rows_and_survive_the_level_file()
    {
        // Cell 0,0 is named on two lines with another cell between them, so the parser has to
        // merge them into one row.
        const string text = """
            name: Hints
            activate: 0,0 +MoveHint
            activate: 3,1 -MoveHint +PushHint
            activate: 0,0 -PushHint
            board:
            @------
            -$--.--
            """;
        var level = Notation.Parse(text, "x");
        var data = LevelAsset.ToLevelData(level);
        var start = data.GetGoc(0, 0)!;
        // The merged row keeps source order, MoveHint before PushHint, with + read as true and -
        // as false.
        Assert.Equal(new[] { ("MoveHint", true), ("PushHint", false) }, start.m_sceneObjects.Select(a => (a.m_sceneObjectName!, a.m_activate)));
        var push = data.GetGoc(3, 1)!;
        Assert.Equal(new[] { ("MoveHint", false), ("PushHint", true) }, push.m_sceneObjects.Select(a => (a.m_sceneObjectName!, a.m_activate)));
        // A cell without an activate line has no row at all, rather than an empty one.
        Assert.Null(data.GetGoc(1, 0));

        // Through the level file the game loads and back to the notation: nothing lost, nothing reordered.
        var back = LevelAsset.Read(LevelAsset.Write(level), "Hints");
        Assert.Equal(level.Activators.Keys, back.Activators.Keys);
        foreach (var (cell, objects) in level.Activators) Assert.Equal(objects, back.Activators[cell]);
        Assert.Contains("activate: 3,1 -MoveHint +PushHint\n", Notation.Write(back));
    }

    /// <summary>
    /// The cases are a cell with no objects, a name with no sign, a sign with no name, and column
    /// 16, one past the last column, 15.
    /// </summary>
    [Theory]
    [InlineData("activate: 1,0\nboard:\n@$.", "line 1: activate takes a cell and scene objects")]
    [InlineData("activate: 1,0 Hint\nboard:\n@$.", "line 1: \"Hint\" is not +Name (show) or -Name (hide)")]
    [InlineData("activate: 1,0 +\nboard:\n@$.", "line 1: \"+\" is not +Name")]
    [InlineData("activate: 16,0 +Hint\nboard:\n@$.", "line 1: cell 16,0 is outside the 16 × 16 board")]
    public void A_bad_activator_line_names_the_line_and_the_fault(string text, string message)
    {
        var e = Assert.Throws<NotationException>(() => Notation.Parse(text, "x"));
        Assert.Contains(message, e.Message);
    }

    // A small warehouse in the classic text form, drawn for these tests.
    const string CLASSIC = """
        Title: Two boxes
        #######
        #.@ # #
        #$* $ #
        #   $ #
        # ..  #
        #  *  #
        #######
        """;

    [Fact]
    public void A_classic_board_imports_centred_with_walls_as_empty_cells_and_solves()
    {
        // The offset is (16 - 7) / 2 = 4, rounded down, on both axes, so the player drawn at
        // column 2 of row 1 lands on (6, 5). The title line is not a row of the board.
        var level = ClassicBoardImport.Parse(CLASSIC, "Classic");
        Assert.Empty(level.Validate());
        // 7 × 7 centred on 16 × 16: the top-left wall lands on (4, 4).
        Assert.False(level.Cells[C(4, 4)].Ground);
        Assert.Equal(LevelSource.Piece.Player, level.Cells[C(6, 5)].Piece);
        Assert.Equal(LevelSource.Floor.Target, level.Cells[C(5, 5)].Floor);
        // The classic '*' is a box already on a goal, so it must set both the piece and the floor
        // of its cell.
        Assert.Equal((LevelSource.Piece.Crate, LevelSource.Floor.Target), (level.Cells[C(6, 6)].Piece, level.Cells[C(6, 6)].Floor));
        // Three '$' and two '*' make five crates; a box standing on a goal counts too.
        Assert.Equal(5, level.Count(LevelSource.Piece.Crate));
        // Outside the walls stays empty; the pocket behind the inner wall is floor the player can reach.
        Assert.False(level.Cells[C(0, 0)].Ground);
        // Drawn at column 5 of row 1, between the inner wall at column 4 and the outer one at
        // column 6, and open only from below.
        Assert.True(level.Cells[C(9, 5)].Ground);

        var result = new Solver().Solve(level);
        Assert.True(result.Solved);
        var model = new BoardModel(level);
        // Starting from Refused makes an empty solution fail, and after the loop only the last
        // move's outcome is kept, which must be the one that completes the board.
        var last = MoveOutcome.Refused;
        foreach (var m in result.Moves) last = model.Move(m);
        Assert.Equal(MoveOutcome.Completed, last);
    }

    /// <summary>
    /// Each case breaks one dimension only, by a single cell, so width and height are both shown to
    /// be checked.
    /// </summary>
    [Theory]
    [InlineData(17, 3, "the board is 17 × 3, larger than the 16 × 16 board")]
    [InlineData(5, 17, "the board is 5 × 17, larger than the 16 × 16 board")]
    public void A_classic_board_larger_than_ours_is_refused(int width, int height, string message)
    {
        var rows = new List<string> { new('#', width) };
        // Builds closed walls of exactly the given size. Only the first inner row holds a player,
        // a box and a goal, so the piece counts are in order and size is the fault left to report.
        // With width 5 the rows are "#@$.#" and then "#   #".
        for (int y = 1; y < height - 1; y++) rows.Add("#" + (y == 1 ? "@$." : "   ").PadRight(width - 2) + "#");
        rows.Add(new string('#', width));
        var e = Assert.Throws<NotationException>(() => ClassicBoardImport.Parse(string.Join('\n', rows), "big"));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Classic boards take exactly one player, while the tool's notation also allows two, so the
    /// second case is refused here for its count. Text without a board gets its own message.
    /// </summary>
    [Theory]
    [InlineData("#####\n#$. #\n#####", "needs exactly one player, this one has 0")]
    [InlineData("#####\n#@$.#\n#@  #\n#####", "needs exactly one player, this one has 2")]
    [InlineData("Title only", "no classic board found")]
    public void A_classic_board_without_one_player_is_refused(string text, string message)
    {
        Assert.Contains(message, Assert.Throws<NotationException>(() => ClassicBoardImport.Parse(text, "bad")).Message);
    }

    [Fact]
    public void A_box_walled_off_from_the_player_is_refused()
    {
        // The second box sits alone between the walls at columns 4 and 6. The player's own room is
        // solvable, with one box beside its goal.
        var e = Assert.Throws<NotationException>(() => ClassicBoardImport.Parse("#######\n#@$.#$#\n#######", "walled"));
        Assert.Contains("the player cannot reach", e.Message);
    }
}
