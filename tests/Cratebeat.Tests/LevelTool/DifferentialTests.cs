using Cratebeat.Board;
using Cratebeat.Level;
using Cratebeat.Tests.Board;
using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Tooling;

/// <summary>
/// The solver's board model and the real game, headless, play the same random swipes on every shipped level and
/// must show the same board after each one: the same player cells, crate cells and knobs in place, the same
/// refusals and the same completion. A pars or solution the solver proves is only worth it if this holds.
/// </summary>
public class DifferentialTests
{
    const int MOVES_PER_SEQUENCE = 40;

    /// <summary>Sequences per level; CRATEBEAT_DIFF_SEQUENCES raises it for a long run (1000 for a release check).</summary>
    static int Sequences =>
        int.TryParse(Environment.GetEnvironmentVariable("CRATEBEAT_DIFF_SEQUENCES"), out int n) && n > 0 ? n : 8;

    static string LevelsDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cratebeat.sln"))) return Path.Combine(dir.FullName, "src", "Cratebeat", "Content", "Levels");
        throw new InvalidOperationException("the repository was not found above the test binaries");
    }

    static LevelSource Load(string name) => LevelAsset.Read(File.ReadAllText(Path.Combine(LevelsDir(), name + ".json")), name);

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(LevelsDir(), "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }
        return data;
    }

    static BoardSnapshot GameSnapshot(GameplayFixture g, LevelSource level)
    {
        var players = new int[g.Players.NumPlayers];
        for (int i = 0; i < players.Length; i++) players[i] = g.PlayerCell(i).y * LevelSource.SIZE + g.PlayerCell(i).x;
        var crates = g.CrateCells().Select(c => c.y * LevelSource.SIZE + c.x).Order().ToArray();
        var extended = new List<bool>();
        for (int i = 0; i < LevelSource.CELL_COUNT; i++)
        {
            if (level.Cells[i].Floor != LevelSource.Floor.Target) continue;
            var target = g.Grid.GetObjects(i).OfType<TargetLevelObject>().Single();
            extended.Add(target.IsExtended && target.IsExtendedInPosition);
        }
        // Pivots in cell order, each as its clockwise quarter turns; attachments as their sorted cells.
        var turns = new List<int>();
        var attachments = new List<int>();
        for (int i = 0; i < LevelSource.CELL_COUNT; i++)
            foreach (var o in g.Grid.GetObjects(i))
            {
                if (o is PivotLevelObject pivot)
                {
                    var q = pivot.Rotation;
                    double degrees = 2 * Math.Atan2(-q.Z, q.W) * 180 / Math.PI;
                    turns.Add(((int)Math.Round(degrees / 90) % 4 + 4) % 4);
                }
                else if (o is PivotAttachmentLevelObject) attachments.Add(i);
            }
        return new BoardSnapshot(players, crates, turns.ToArray(), extended.ToArray(), attachments.ToArray());
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_solver_model_and_the_game_show_the_same_board_after_every_move(string name)
    {
        var level = Load(name);
        var random = new Random(name.GetHashCode(StringComparison.Ordinal) ^ 0x5EED);
        for (int s = 0; s < Sequences; s++)
        {
            var model = new BoardModel(level);
            using var game = new GameplayFixture(LevelAsset.ToLevelData(level));
            Assert.True(model.Snapshot().SameAs(GameSnapshot(game, level)), $"{name}: the boards differ at the start");
            var played = "";
            for (int m = 0; m < MOVES_PER_SEQUENCE; m++)
            {
                var direction = Directions.ALL[random.Next(4)];
                played += direction.Letter();
                int movesBefore = game.Level.NumMoves;
                var outcome = model.Move(direction);
                game.Tap(direction.Letter());
                var expected = model.Snapshot();
                var actual = GameSnapshot(game, level);
                Assert.True(expected.SameAs(actual), $"{name} after {played}:\n model {expected}\n game  {actual}");
                Assert.Equal(outcome == MoveOutcome.Refused ? movesBefore : movesBefore + 1, game.Level.NumMoves);
                Assert.Equal(outcome == MoveOutcome.Completed, game.Level.GameIsOver);
                if (outcome == MoveOutcome.Completed) break;
            }
        }
    }
    /// <summary>Random boards per kind; CRATEBEAT_DIFF_BOARDS raises it for a long run.</summary>
    static int RandomBoardCount =>
        int.TryParse(Environment.GetEnvironmentVariable("CRATEBEAT_DIFF_BOARDS"), out int n) && n > 0 ? n : 24;

    /// <summary>
    /// The first board's number; CRATEBEAT_DIFF_FIRST_BOARD lets a long run go in slices, each in a test run of its
    /// own, since every game a run starts stays in memory until the run ends.
    /// </summary>
    static int FirstRandomBoard =>
        int.TryParse(Environment.GetEnvironmentVariable("CRATEBEAT_DIFF_FIRST_BOARD"), out int n) && n > 0 ? n : 0;

    /// <summary>
    /// What the shipped levels rarely show: two players who are not linked (walking in line, into each other and
    /// into the cell the other leaves, pushing the same crate, one pushing while the other turns a pivot, carried
    /// by a turn towards the other), crates beside pivots, and linked duets, apart and side by side. On small
    /// random boards of each kind the model and the game must agree after every swipe, and no two pieces may
    /// ever share a cell: not two players, nor a player and a crate, pivot or arm.
    /// </summary>
    [Theory]
    [InlineData("two players")]
    [InlineData("two players side by side")]
    [InlineData("two players, crates beside pivots")]
    [InlineData("duet")]
    [InlineData("duet side by side")]
    public void The_solver_model_and_the_game_agree_on_random_boards(string kind)
    {
        var options = kind switch
        {
            "two players" => new RandomBoards.Options(Players: 2),
            "two players side by side" => new RandomBoards.Options(Players: 2, SideBySide: true, MaxCrates: 4),
            "two players, crates beside pivots" => new RandomBoards.Options(Players: 2, CratesBesidePivots: true),
            "duet side by side" => new RandomBoards.Options(Duet: true, SideBySide: true),
            _ => new RandomBoards.Options(Duet: true),
        };
        int seedBase = kind.Length * 10_000;
        for (int b = FirstRandomBoard; b < FirstRandomBoard + RandomBoardCount; b++)
        {
            int seed = seedBase + b;
            var level = RandomBoards.Make(seed, options);
            var random = new Random(seed);
            var model = new BoardModel(level);
            using var game = new GameplayFixture(LevelAsset.ToLevelData(level));
            string board = LevelTool.Notation.Write(level);
            Assert.True(model.Snapshot().SameAs(GameSnapshot(game, level)), $"{kind}, seed {seed}: the boards differ at the start\n{board}");
            var played = "";
            for (int m = 0; m < MOVES_PER_SEQUENCE; m++)
            {
                var direction = Directions.ALL[random.Next(4)];
                played += direction.Letter();
                int movesBefore = game.Level.NumMoves;
                var outcome = model.Move(direction);
                game.Tap(direction.Letter());
                var expected = model.Snapshot();
                var actual = GameSnapshot(game, level);
                Assert.True(expected.SameAs(actual), $"{kind}, seed {seed} after {played}:\n model {expected}\n game  {actual}\n{board}");
                Assert.Equal(outcome == MoveOutcome.Refused ? movesBefore : movesBefore + 1, game.Level.NumMoves);
                Assert.Equal(outcome == MoveOutcome.Completed, game.Level.GameIsOver);
                string? overlap = Overlap(game) ?? Overlap(expected);
                Assert.True(overlap == null, $"{kind}, seed {seed} after {played}: {overlap}\n{board}");
                if (outcome == MoveOutcome.Completed) break;
            }
        }
    }

    /// <summary>A cell holding two pieces (players counted), or a player on a crate, pivot or arm; null when there is none.</summary>
    static string? Overlap(GameplayFixture g)
    {
        for (int i = 0; i < LevelSource.CELL_COUNT; i++)
        {
            int solid = 0, players = 0;
            foreach (var o in g.Grid.GetObjects(i))
            {
                if (o is CrateLevelObject or PivotLevelObject or PivotAttachmentLevelObject) solid++;
                else if (o is PlayerLevelObject) players++;
            }
            if (solid > 1) return $"{solid} pieces share cell ({i % LevelSource.SIZE}, {i / LevelSource.SIZE})";
            if (players > 1) return $"{players} players share cell ({i % LevelSource.SIZE}, {i / LevelSource.SIZE})";
            if (solid == 1 && players > 0) return $"a player stands on a piece at ({i % LevelSource.SIZE}, {i / LevelSource.SIZE})";
        }
        return null;
    }

    /// <summary>The same check on the model's board (its pivots stay put, so crates, arms and players are what can meet).</summary>
    static string? Overlap(BoardSnapshot s)
    {
        var seen = new HashSet<int>();
        foreach (int c in s.Players.Concat(s.Crates).Concat(s.Attachments))
            if (!seen.Add(c)) return $"the model puts two pieces on cell ({c % LevelSource.SIZE}, {c / LevelSource.SIZE})";
        return null;
    }
}
