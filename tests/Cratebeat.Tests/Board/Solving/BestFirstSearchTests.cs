using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Board.Solving;

/// <summary>
/// The best-first search is held to the plain breadth-first one: the same fewest moves, or the same "no
/// solution", on every shipped level and on many small random boards, and a solution that really completes.
/// </summary>
public class BestFirstSearchTests
{
    static string LevelsDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cratebeat.sln"))) return Path.Combine(dir.FullName, "src", "Cratebeat", "Content", "Levels");
        throw new InvalidOperationException("the repository was not found above the test binaries");
    }

    static void AssertSame(LevelSource level, string what)
    {
        var reference = new Solver(2_000_000, SolverSearch.BreadthFirst).Solve(level);
        var best = new Solver(2_000_000).Solve(level);
        Assert.False(reference.HitLimit, $"{what}: the reference search gave up");
        Assert.True(reference.Status == best.Status, $"{what}: breadth first says {reference.Status}, best first {best.Status}\n{Notation.Write(level)}");
        if (!best.Solved) return;
        Assert.True(reference.Moves.Count == best.Moves.Count, $"{what}: breadth first needs {reference.Moves.Count} moves, best first {best.Moves.Count}\n{Notation.Write(level)}");
        var model = new BoardModel(level);
        var outcomes = best.Moves.Select(model.Move).ToList();
        Assert.Equal(MoveOutcome.Completed, outcomes[^1]);
        Assert.DoesNotContain(MoveOutcome.Refused, outcomes);
        Assert.DoesNotContain(MoveOutcome.Completed, outcomes.Take(outcomes.Count - 1));
    }

    /// <summary>
    /// The levels the breadth-first search proved before the best-first one existed. Later packs are far past
    /// what it can walk in a test; they are proved by the best-first search alone (and their stored solutions
    /// checked), so this set is where the two are held together.
    /// </summary>
    static readonly string[] s_breadthFirstProved = { "Dev", "Onboard", "Overture", "Splash" };

    [Fact]
    public void Every_level_the_breadth_first_search_proved_needs_the_moves_it_found()
    {
        var files = Directory.GetFiles(LevelsDir(), "*.json")
            .Where(f => s_breadthFirstProved.Any(p => Path.GetFileName(f).StartsWith(p, StringComparison.Ordinal))).ToList();
        Assert.True(files.Count >= 24, $"only {files.Count} levels");
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            AssertSame(LevelAsset.Read(File.ReadAllText(file), name), name);
        }
    }

    [Theory]
    // Pivots and beat blocks, an extended target's knob, chords, duets: the rules the fast paths do not
    // cover, each where a walk matters.
    [InlineData("board:\n-----\n--@--\n-PB--\n-x---\n-----")]
    [InlineData("board:\n------\n-PB-@-\n-a----\n-x----\n------")]
    [InlineData("board:\n-------\n@-e--]-\n-$-----\n-------")]
    [InlineData("chord: 2,1 2,2\nboard:\n------\n-@$--.\n--$--.\n------")]
    // A chord one row off its targets: the bound takes it that chords never change rows.
    [InlineData("chord: 1,1 1,2\nboard:\n--@--\n-$---\n-*---\n-.---\n-----")]
    [InlineData("chord: 2,1 2,2\nboard:\n------\n-@$---\n--$-.-\n----.-\n------")]
    [InlineData("flags: duet\nboard:\n@-----\n-$--.-\n------\n@$--.-\n------")]
    [InlineData("flags: duet\nboard:\n-@----\n--$-.-\n------\n-@----\n--$-.-")]
    // A duet in two rooms of its own, the lower one with twice the work: the busier room bounds the moves.
    [InlineData("flags: duet\nboard:\n------\n-@$-.-\n------\n\n------\n-@$-.-\n--$--.\n------")]
    public void Boards_with_every_kind_of_piece_agree_with_the_breadth_first_search(string notation)
    {
        AssertSame(Notation.Parse(notation, "t"), notation);
    }

    [Fact]
    public void Random_small_boards_agree_with_the_breadth_first_search()
    {
        var random = new Random(20);
        for (int n = 0; n < 250; n++)
        {
            int w = random.Next(4, 7), h = random.Next(3, 6);
            var rows = new char[h][];
            for (int y = 0; y < h; y++)
            {
                rows[y] = new char[w];
                for (int x = 0; x < w; x++) rows[y][x] = random.NextDouble() < 0.15 ? '#' : '-';
            }
            var free = new List<(int X, int Y)>();
            for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) if (rows[y][x] == '-') free.Add((x, y));
            int crates = random.Next(1, 4);
            bool duet = n % 5 == 4;
            if (free.Count < 2 * crates + 2) continue;
            var cells = free.OrderBy(_ => random.Next()).ToList();
            int at = 0;
            for (int c = 0; c < crates; c++)
            {
                var (cx, cy) = cells[at++];
                var (tx, ty) = cells[at++];
                rows[cy][cx] = '$';
                rows[ty][tx] = rows[ty][tx] == '$' ? '*' : '.';
            }
            var (px, py) = cells[at];
            rows[py][px] = '@';
            // A duet pair shares a column.
            int partner = duet ? Enumerable.Range(0, h).FirstOrDefault(y => y != py && rows[y][px] == '-', -1) : -1;
            if (duet && partner < 0) continue;
            if (duet) rows[partner][px] = '@';
            var notation = (duet ? "flags: duet\n" : "") + "board:\n" + string.Join('\n', rows.Select(r => new string(r)));
            AssertSame(Notation.Parse(notation, "r"), notation);
        }
    }
}
