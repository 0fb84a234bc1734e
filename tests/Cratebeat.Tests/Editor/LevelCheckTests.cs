using Cratebeat.Board;
using Cratebeat.Board.Solving;
using Cratebeat.Editor;
using Cratebeat.Engine;
using Cratebeat.Level;
using Xunit;

namespace Cratebeat.Tests.Editor;

/// <summary>The editor's check proves a level off the frame thread and agrees with the level tool.</summary>
public class LevelCheckTests
{
    private static string LevelsFolder => Path.Combine(Resources.ContentRoot, LevelFile.FOLDER);

    public static IEnumerable<object[]> ShippedLevels()
    {
        foreach (var file in Directory.GetFiles(LevelsFolder, "*" + LevelFile.EXTENSION).Order(StringComparer.Ordinal))
            yield return new object[] { Path.GetFileNameWithoutExtension(file) };
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_check_finds_what_the_tool_finds_on_every_shipped_level(string name)
    {
        string file = Path.Combine(LevelsFolder, name + LevelFile.EXTENSION);
        // The tool's way: the level file read as its source, solved from there.
        var tool = new Solver().Solve(LevelAsset.Read(File.ReadAllText(file), name));
        // The editor's way: the level as the game holds it, copied and proved on a worker thread.
        var level = LevelFile.LoadFile(file)!;
        level.IsUserLevel = true;
        var check = new LevelCheck(Solver.DEFAULT_STATE_LIMIT);
        check.Start(level, version: 1);
        var result = check.Wait(TimeSpan.FromMinutes(5));
        Assert.NotNull(result);
        Assert.Equal(tool.Status, result!.Status);
        Assert.Equal(tool.Moves.Count, result.Moves.Count);
        Assert.True(tool.Solved, $"{name}: the tool finds no solution");
        // Its moves really complete the level.
        var model = new BoardModel(LevelAsset.FromLevelData(level, name));
        var last = MoveOutcome.Moved;
        foreach (var move in result.Moves) last = model.Move(move);
        Assert.Equal(MoveOutcome.Completed, last);
    }

    [Theory]
    // A crate that can reach its target: solved, in the fewest moves.
    [InlineData("@$-.", "Solved", 2)]
    // A crate pushed into a corner of ground can never reach the target.
    [InlineData("-.-/@$-", "NoSolution", 0)]
    public void Small_boards_are_proved_or_refuted(string rows, string status, int moves)
    {
        var check = new LevelCheck();
        check.Start(EditorBoards.Make(rows.Split('/')), version: 3);
        var result = check.Wait(TimeSpan.FromMinutes(1));
        Assert.Equal(status, result!.Status.ToString());
        Assert.Equal(moves, result.Moves.Count);
        Assert.Equal(3, check.Version);
    }

    [Fact]
    public void A_board_beyond_the_cap_is_too_large_to_prove_and_a_cancelled_check_reports_nothing()
    {
        // An open room with two crates has far more boards than a cap of a few hundred.
        var rows = new[] { "------------", "-@--$-------", "------------", "-----$------", "------------", "----------..", "------------" };
        var check = new LevelCheck(cap: 300);
        check.Start(EditorBoards.Make(rows), version: 1);
        Assert.Equal(SolveStatus.TooLarge, check.Wait(TimeSpan.FromMinutes(1))!.Status);

        var big = new LevelCheck();
        big.Start(EditorBoards.Make(rows), version: 2);
        big.Cancel();
        Assert.Equal(LevelCheck.State.Idle, big.Status);
        Assert.Null(big.Result);
    }
}
