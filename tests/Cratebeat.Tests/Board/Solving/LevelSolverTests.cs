/*
 * Runs LevelSolver on boards written as text, which Level parses and converts to the game's
 * LevelData, and compares status, move count and hints with known results. The hint test also
 * plays each move on a BoardModel built from the same text, so the move list given to the solver
 * and that board must stay in step. Another test solves the level files from the output folder in
 * parallel and compares each result with the par stored in the level.
 */
using Cratebeat.Board.Solving;
using Cratebeat.Level;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Board.Solving;

/// <summary>The game's entry to the solver: proving a level as the game holds it, and hints from a board in play.</summary>
public class LevelSolverTests
{
    static LevelData Level(string notation) => LevelAsset.ToLevelData(Notation.Parse(notation, "test"));

    /// <summary>
    /// Six crates and six targets on an 8 by 6 board, too much to settle within 500 states. Tests
    /// use it when the search must still be running as a cap, a cancellation or a progress report
    /// comes in.
    /// </summary>
    const string MANY_CRATES = "board:\n@-------\n-$-$-$--\n--------\n-$-$-$--\n--------\n......--";

    /// <summary>
    /// The six-move case goes Down, Right, Up, Right, Down, Down: one push to the right, a walk
    /// round to stand above the crate, then two pushes down. In the third case the two crates touch
    /// in a single row, and a pair cannot be pushed, so the search ends without a solution.
    /// </summary>
    [Theory]
    [InlineData("board:\n@$-.", 500_000L, SolveStatus.Solved, 2)]
    [InlineData("board:\n@---\n-$--\n----\n--.-", 500_000L, SolveStatus.Solved, 6)]
    [InlineData("board:\n@$$..", 500_000L, SolveStatus.NoSolution, 0)]
    [InlineData(MANY_CRATES, 500L, SolveStatus.TooLarge, 0)]
    public void A_level_data_is_proved_with_its_state_cap(string notation, long cap, SolveStatus status, int moves)
    {
        var result = LevelSolver.Solve(Level(notation), cap);
        Assert.Equal(status, result.Status);
        Assert.Equal(moves, result.Moves.Count);
        if (status == SolveStatus.TooLarge) Assert.True(result.States >= cap);
    }

    [Theory]
    [InlineData("board:\n-$-.", "1 or 2 players")]
    [InlineData("board:\n@$--", "no target")]
    public void A_level_the_game_cannot_play_is_invalid_with_its_reason(string notation, string reason)
    {
        var result = LevelSolver.Solve(Level(notation));
        Assert.Equal(SolveStatus.Invalid, result.Status);
        Assert.Contains(reason, result.Fault);
    }

    [Fact]
    public void A_cancelled_token_stops_the_search()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the search starts, so the outcome does not depend on timing.
        cancel.Cancel();
        var result = LevelSolver.Solve(Level(MANY_CRATES), cancel: cancel.Token);
        Assert.Equal(SolveStatus.Cancelled, result.Status);
        Assert.Empty(result.Moves);
    }

    [Fact]
    public void Progress_is_reported_while_a_large_search_runs()
    {
        var seen = new List<long>();
        var progress = new SyncProgress(seen.Add);
        LevelSolver.Solve(Level(MANY_CRATES), stateLimit: 50_000, progress: progress);
        Assert.NotEmpty(seen);
        Assert.True(seen.SequenceEqual(seen.Order()), "progress counts only grow");
    }

    [Theory]
    [InlineData("board:\n@---\n-$--\n----\n--.-")]
    [InlineData("board:\n-----\n@$-$.\n--.--")]
    [InlineData("chord: 1,0 1,1\nboard:\n@$-.\n-$-.")]
    [InlineData("flags: duet\nboard:\n@$.-\n----\n@$.-")]
    public void Following_hints_from_any_detour_completes_in_the_fewest_moves_left(string notation)
    {
        var level = Level(notation);
        int optimal = LevelSolver.Solve(level).Moves.Count;
        // A detour first (each hint must then account for it), then nothing but hints.
        foreach (var detour in new[] { Array.Empty<Direction>(), new[] { Direction.Down }, new[] { Direction.Right, Direction.Left } })
        {
            var played = new List<Direction>(detour);
            var board = new BoardModel(Notation.Parse(notation, "test"));
            // A refused move changes nothing and is not counted, yet it stays in the played list,
            // so the solver has to cope with it when it replays the moves.
            int countedDetour = detour.Count(d => board.Move(d) != MoveOutcome.Refused);
            int left = LevelSolver.SolveFrom(level, played).Moves.Count;
            Assert.True(left <= optimal + countedDetour);
            for (int i = 0; i < left; i++)
            {
                var hint = LevelSolver.NextMove(level, played, out var result);
                Assert.Equal(SolveStatus.Solved, result.Status);
                // Each hint must lie on a shortest solution: the moves left drop by exactly one
                // per step, and the board completes on the last one, not before.
                Assert.Equal(left - i, result.Moves.Count);
                played.Add(hint!.Value);
                var outcome = board.Move(hint.Value);
                Assert.Equal(i == left - 1 ? MoveOutcome.Completed : MoveOutcome.Moved, outcome);
            }
        }
    }

    [Fact]
    public void A_board_past_saving_gives_no_hint()
    {
        // Pushing the crate down puts it against the bottom edge, where it can never reach the target.
        var level = Level("board:\n-@--\n-$-.\n----");
        // The shortest solution is Left, Down, Right, Right: round the crate, then two pushes to
        // the target.
        Assert.Equal(Direction.Left, LevelSolver.NextMove(level, Array.Empty<Direction>(), out _));
        Assert.Null(LevelSolver.NextMove(level, new[] { Direction.Down }, out var result));
        Assert.Equal(SolveStatus.NoSolution, result.Status);
    }

    [Fact]
    public async Task Shipped_levels_solved_on_worker_threads_at_once_meet_their_move_pars()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
        var levels = Directory.GetFiles(dir, "*" + LevelFile.EXTENSION)
            .Select(f => LevelFile.Read(File.ReadAllBytes(f), Path.GetFileNameWithoutExtension(f), f)!)
            .ToList();
        // Without this check an empty folder would let the test pass with nothing solved.
        Assert.NotEmpty(levels);
        // The solves may overlap on pool threads, so state shared between them could show up as a
        // wrong status or move count.
        var results = await Task.WhenAll(levels.Select(l => Task.Run(() => LevelSolver.Solve(l))));
        for (int i = 0; i < levels.Count; i++)
        {
            Assert.True(results[i].Solved, $"{levels[i].AssetName}: {results[i].Status}");
            Assert.Equal(levels[i].m_parMoves, results[i].Moves.Count);
        }
    }

    [Fact]
    public void Directions_match_the_player_controller_order()
    {
        // The two enums are matched by name, then converted back to show that the mapping loses
        // nothing. None has no counterpart and gives null.
        foreach (var d in Directions.ALL)
        {
            var player = d.ToPlayerDirection();
            Assert.Equal(d.ToString(), player.ToString());
            Assert.Equal(d, Directions.FromPlayerDirection(player));
        }
        Assert.Null(Directions.FromPlayerDirection(Cratebeat.Board.PlayerController.Direction.None));
    }

    /// <summary>
    /// Calls back directly on the reporting thread. Progress&lt;T&gt; posts its callbacks instead,
    /// so they could arrive late or out of order and upset the checks on the collected counts.
    /// </summary>
    sealed class SyncProgress(Action<long> report) : IProgress<long>
    {
        public void Report(long value) => report(value);
    }
}
