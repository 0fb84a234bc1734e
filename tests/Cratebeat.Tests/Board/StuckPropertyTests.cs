using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;
using Xunit.Abstractions;

namespace Cratebeat.Tests.Board;

/// <summary>
/// A board the game flags as stuck must really be past saving. On small random boards (crates, chords, targets
/// and extended targets, pivots with arms) that can be solved, the real game plays a shortest solution, along
/// which nothing may be flagged, and then random moves; whenever it flags a crate the solver is asked for a
/// solution from that board, and there must be none.
/// </summary>
public sealed class StuckPropertyTests
{
    private const int MOVES = 30;
    /// <summary>Solver effort per question; these boards need far less, so hitting it means "not known".</summary>
    private const long STATE_LIMIT = 200_000;

    private readonly ITestOutputHelper m_output;

    public StuckPropertyTests(ITestOutputHelper output) { m_output = output; }

    /// <summary>Boards per run; CRATEBEAT_STUCK_BOARDS raises it for a long run (ten thousand for a release check).</summary>
    private static int Boards =>
        int.TryParse(Environment.GetEnvironmentVariable("CRATEBEAT_STUCK_BOARDS"), out int n) && n > 0 ? n : 800;

    private static int FirstSeed =>
        int.TryParse(Environment.GetEnvironmentVariable("CRATEBEAT_STUCK_SEED"), out int n) ? n : 1;

    [Fact]
    public void A_board_the_game_flags_as_stuck_has_no_solution()
    {
        int flagged = 0, unknown = 0, unsolvable = 0;
        var failures = new List<string>();
        for (int b = 0; b < Boards && failures.Count < 5; b++)
        {
            int seed = FirstSeed + b;
            var level = RandomBoards.Make(seed, new RandomBoards.Options());
            var data = LevelAsset.ToLevelData(level);
            // Only boards that can be solved from the start: a flag raised on them is a claim worth checking.
            var proof = LevelSolver.Solve(data, STATE_LIMIT);
            if (!proof.Solved) { unsolvable++; continue; }
            // Every board along a shortest solution can still be solved: none of them may be flagged.
            using (var s = new GameplayFixture(data))
            {
                s.Level.UpdateFailState();
                for (int m = 0; m < proof.Moves.Count && !s.Level.GameIsOver; m++)
                {
                    if (s.Level.InFailState)
                    {
                        failures.Add($"seed {seed}: flagged stuck after '{proof.MoveText[..m]}' of its solution '{proof.MoveText}'\n{Notation.Write(level)}");
                        break;
                    }
                    s.Tap(proof.MoveText[m]);
                }
            }
            var moves = new Random(seed * 7919);
            using var g = new GameplayFixture(data);
            var played = new List<Direction>();
            g.Level.UpdateFailState();
            for (int m = 0; m <= MOVES && !g.Level.GameIsOver; m++)
            {
                if (g.Level.InFailState)
                {
                    flagged++;
                    var result = LevelSolver.SolveFrom(data, played, STATE_LIMIT);
                    if (result.Solved)
                        failures.Add($"seed {seed}: flagged stuck after '{string.Concat(played.Select(d => d.Letter()))}' " +
                                     $"but solvable with '{result.MoveText}'\n{Notation.Write(level)}");
                    else if (result.Status != SolveStatus.NoSolution) unknown++;
                    // Without undo a board past saving stays so; nothing after it can be a false flag.
                    break;
                }
                if (m == MOVES) break;
                var d = Directions.ALL[moves.Next(4)];
                played.Add(d);
                g.Tap(d.Letter());
            }
        }
        m_output.WriteLine($"{Boards} boards from seed {FirstSeed}: {unsolvable} unsolvable from the start (skipped), {flagged} flagged stuck, {unknown} too large to prove");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }
}
