/*
 * Plays levels through a headless GameHost and judges each run by its summary text, its exit code
 * and the error lines logged on the way. Run builds the host from command-line style arguments,
 * adds the move player when the options call for one, and returns summary and code, from which
 * Value picks single numbers. The data folder and the error list belong to the test instance, so
 * two runs in one test share both. The last test needs no host: it feeds the same keys to a
 * BoardModel and a GameplayFixture and compares snapshots after each move.
 */
using Cratebeat.Board;
using Cratebeat.Content.Templates.Tiles;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Level;
using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Board;

/// <summary>
/// Whole runs of the game, headless, as `--level NAME --play …` makes them: every shipped level's stored
/// solution, the summary line, and the rules model the solver uses against the game move by move.
/// </summary>
public sealed class PlayedLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a fresh GUID keeps the cases from seeing
    /// each other's saved data.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-runs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_errors = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate instance the constructor added.
    /// </summary>
    private readonly Action<Log.Channel, string> m_sink;

    // A whole run installs the real font metrics and translations; other tests expect what they found.
    private readonly global::Cratebeat.Engine.UI.ITextMeasure? m_metrics = global::Cratebeat.Engine.UI.Text.Metrics;
    /// <summary>
    /// Field initialisers run before the constructor body and before any run, so this is the value
    /// from outside the test. It may be null, and Dispose then puts null back.
    /// </summary>
    private readonly global::Cratebeat.Engine.Localisation.Localiser? m_localiser = global::Cratebeat.Engine.Localisation.Localiser.Current;

    public PlayedLevelsTests()
    {
        // Only error lines are kept. They add up over all runs of one test, so Assert.Single and
        // Assert.Empty speak for the whole test so far.
        m_sink = (c, line) => { if (c == Log.Channel.Error) m_errors.Add(line); };
        Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        global::Cratebeat.Engine.UI.Text.Metrics = m_metrics!;
        global::Cratebeat.Engine.Localisation.Localiser.Current = m_localiser!;
        Log.RemoveSink(m_sink);
        Preferences.Open(null);
        // A test that never created the folder ends up here too: DirectoryNotFoundException is an
        // IOException, so cleaning up cannot fail the test. A file still in use just leaves the
        // folder behind.
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string LevelsFolder => Path.Combine(Resources.ContentRoot, LevelFile.FOLDER);

    /// <summary>The pieces the game brings to life: a level using others (pivots, beat blocks) waits for them.</summary>
    private static bool GameHasBehaviourFor(LevelObjectData.Type type)
    {
        // Looks the template up by path, so a runtime must exist and TileTemplates.Register must
        // have run first, as MissingPieces sees to.
        var template = Resources.LoadTemplate(TileTemplates.PathOf(type));
        var behaviour = template?.Prototype.GetComponentInChildren<LevelObject>(includeInactive: true);
        // The exact type is compared: a prototype carrying the plain LevelObject base counts as
        // having no behaviour, and only a subclass passes. A missing template gives null and so
        // false.
        return behaviour != null && behaviour.GetType() != typeof(LevelObject);
    }

    /// <summary>
    /// MissingPieces looks at these types alone; an object of another type in a cell is never
    /// reported.
    /// </summary>
    private static readonly LevelObjectData.Type[] s_pieceTypes =
        { LevelObjectData.Type.Player, LevelObjectData.Type.Crate, LevelObjectData.Type.Target, LevelObjectData.Type.Pivot,
          LevelObjectData.Type.Arm, LevelObjectData.Type.Beat, LevelObjectData.Type.BeatTarget };

    private static List<LevelObjectData.Type> MissingPieces(LevelData level)
    {
        // Templates build their prototypes in a runtime; the run below makes its own.
        _ = new Runtime();
        TileTemplates.Register();
        // Each missing type is listed once, however many cells hold it.
        var missing = new List<LevelObjectData.Type>();
        foreach (var cell in level.LevelObjects!)
            foreach (var r in cell)
                if (Array.IndexOf(s_pieceTypes, r.ObjectType) >= 0 && !GameHasBehaviourFor(r.ObjectType) && !missing.Contains(r.ObjectType))
                    missing.Add(r.ObjectType);
        return missing;
    }

    public static IEnumerable<object[]> ShippedLevels()
    {
        // The file system promises no order, so an ordinal sort gives the cases the same order on
        // each machine and in each culture.
        foreach (var file in Directory.GetFiles(LevelsFolder, "*" + LevelFile.EXTENSION).Order(StringComparer.Ordinal))
            yield return new object[] { Path.GetFileNameWithoutExtension(file) };
    }

    private (string Summary, int Code) Run(params string[] args)
    {
        // These come first and the caller's arguments follow. Both checks below look at the
        // combined list, so a caller's own --frames is never doubled.
        var all = new List<string> { "--headless", "--data-dir", m_dir };
        all.AddRange(args);
        // A --play run ends by itself after its moves; anything else gets a frame cap.
        if (!all.Contains("--frames") && !all.Contains("--play")) all.AddRange(new[] { "--frames", "20000" });
        // The parser's error text becomes the assertion message, so a mistyped argument in a test
        // explains itself.
        Assert.True(Cratebeat.Core.GameOptions.TryParse(all, out var options, out string error), error);
        var host = new GameHost(options, global::Cratebeat.Content.ContentRegistry.RegisterAll);
        // Sound and the move player only: drawing and the interface are not needed headless and keep global state.
        host.AddModule(new global::Cratebeat.Engine.Audio.AudioModule());
        var moves = MovePlayer.FromOptions(options);
        if (moves != null) host.AddModule(moves);
        // The summary is built after the run has returned, so it holds the final counts.
        int code = host.Run();
        return (host.BuildSummary(), code);
    }

    /// <summary>
    /// Finds the first space-separated pair with this key: "moves" in "moves=4 refused=1" gives 4.
    /// The "=" is part of the match, so a longer key with the same beginning is not taken by
    /// mistake. Only whole numbers can be read; "complete=true" would throw in int.Parse.
    /// </summary>
    private static int Value(string summary, string key)
    {
        foreach (var pair in summary.Split(' '))
            if (pair.StartsWith(key + "=", StringComparison.Ordinal)) return int.Parse(pair[(key.Length + 1)..]);
        throw new Xunit.Sdk.XunitException($"no {key} in '{summary}'");
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_solution_completes_its_level_within_the_move_par(string name)
    {
        var level = LevelFile.LoadFile(Path.Combine(LevelsFolder, name + LevelFile.EXTENSION))!;
        Assert.NotNull(level);
        // Checked before the early return below, so even a level that is passed over must have its
        // solution stored.
        Assert.True(File.Exists(Path.Combine(LevelsFolder, name + MovePlayer.SOLUTION_EXTENSION)), $"{name} has no stored solution");
        var missing = MissingPieces(level);
        if (missing.Count > 0)
        {
            // Such a level cannot be played yet; make sure that is the only reason it is passed over.
            Assert.All(missing, t => Assert.Contains(t, new[] { LevelObjectData.Type.Pivot, LevelObjectData.Type.Arm, LevelObjectData.Type.Beat, LevelObjectData.Type.BeatTarget }));
            return;
        }
        var (summary, code) = Run("--level", name, "--play", "solution");
        Assert.Equal(GameHost.EXIT_OK, code);
        Assert.Contains("complete=true", summary);
        int moves = Value(summary, "moves");
        // A par of zero or less sets no upper limit, but at least one move must have been made.
        Assert.InRange(moves, 1, level.ParMoves > 0 ? level.ParMoves : int.MaxValue);
        Assert.Equal(0, Value(summary, "refused"));
        Assert.Empty(m_errors);
    }

    [Fact]
    public void A_refused_move_in_the_list_is_heard_once_and_not_counted()
    {
        // DevOneCrate is solved by RRRR; there is no ground above the player.
        var (summary, _) = Run("--level", "DevOneCrate", "--play", "URRRR");
        Assert.Contains("complete=true", summary);
        Assert.Equal(4, Value(summary, "moves"));
        Assert.Equal(1, Value(summary, "refused"));
        // A new host counts from zero, so this run reports 2 moves and not 6.
        var (partial, code) = Run("--level", "DevOneCrate", "--play", "RR");
        Assert.Contains("complete=false", partial);
        Assert.Equal(2, Value(partial, "moves"));
        // Moves that leave the level unsolved end the run as a failure.
        Assert.Equal(GameHost.EXIT_FAILED, code);
    }

    [Theory]
    [InlineData("RRRR", GameHost.EXIT_OK)]
    [InlineData("RR", GameHost.EXIT_FAILED)]
    public void With_frames_given_a_play_run_lasts_exactly_that_long_and_its_code_says_whether_it_completed(string moves, int expected)
    {
        // Run adds no cap of its own when --frames is given. Four moves solve the level and two do
        // not, yet both runs must report 900 frames.
        var (summary, code) = Run("--level", "DevOneCrate", "--play", moves, "--frames", "900");
        Assert.Equal(900, Value(summary, "frames"));
        Assert.Equal(expected, code);
    }

    /// <summary>
    /// The cases are an empty file, a bad letter and no file at all. Characters are counted from 1,
    /// so the X in "RRX" is number 3.
    /// </summary>
    [Theory]
    [InlineData("", "the solution holds no moves")]
    [InlineData("RRX\n", "'X' at character 3 is not a move")]
    [InlineData(null, "the file does not exist")]
    public void A_bad_stored_solution_is_one_error_line_naming_the_file_and_the_level_still_runs(string? text, string fault)
    {
        Directory.CreateDirectory(m_dir);
        string file = Path.Combine(m_dir, "Mine.json");
        File.Copy(Path.Combine(LevelsFolder, "DevOneCrate" + LevelFile.EXTENSION), file);
        // The solution must share the level file's name and differ only in extension: Mine.json
        // goes with Mine.solution. For null nothing is written.
        if (text != null) File.WriteAllText(Path.ChangeExtension(file, MovePlayer.SOLUTION_EXTENSION), text);
        var (summary, _) = Run("--level-file", file, "--play", "solution", "--frames", "600");
        var line = Assert.Single(m_errors);
        Assert.Contains("Mine.solution", line);
        Assert.Contains(fault, line);
        // The text of the second case ends in a line break, which must not reach the log line.
        Assert.DoesNotContain('\n', line);
        Assert.Contains("complete=false", summary);
        Assert.Equal(0, Value(summary, "moves"));
    }

    [Fact]
    public void A_play_run_that_never_gets_a_level_to_move_in_gives_up_and_fails_instead_of_waiting_forever()
    {
        // A start-up scene with nothing in it: no level ever takes the moves. Headless without --frames, the run
        // would only end after its moves.
        Assert.True(Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", "--data-dir", m_dir, "--play", "RRR" }, out var options, out string error), error);
        // Built by hand because Run always registers the full game content, and this test needs a
        // start-up scene that does nothing.
        var host = new GameHost(options, rt => rt.Scenes.Register("Startup", _ => { }));
        host.AddModule(MovePlayer.FromOptions(options)!);
        Assert.Equal(GameHost.EXIT_FAILED, host.Run());
        // Giving up before the limit would be wrong as well, so the count is bounded from below;
        // the 60 extra frames leave room for starting and stopping.
        Assert.InRange(host.FrameCount, MovePlayer.MAX_FRAMES_WAITING, MovePlayer.MAX_FRAMES_WAITING + 60);
        var line = Assert.Single(m_errors);
        Assert.Contains("the game never reached a level", line);
        Assert.Contains("the remaining 3 moves are not played", line);
    }

    [Fact]
    public void Moves_for_a_level_that_did_not_load_are_not_played_on_another()
    {
        // The run ends at once with the usage code rather than play the moves on the splash level.
        var (summary, code) = Run("--level", "NoSuchLevel", "--play", "RRRR", "--frames", "900");
        Assert.Equal(GameHost.EXIT_USAGE, code);
        Assert.Contains(m_errors, e => e.Contains("NoSuchLevel") && e.Contains("does not exist"));
        // Looks for the key itself, since Value would throw when no move count is in the summary.
        Assert.DoesNotContain("moves=", summary);
    }

    [Fact]
    public void A_solution_from_a_level_file_is_read_beside_it()
    {
        Directory.CreateDirectory(m_dir);
        string file = Path.Combine(m_dir, "Mine.json");
        File.Copy(Path.Combine(LevelsFolder, "DevTwoRows" + LevelFile.EXTENSION), file);
        File.Copy(Path.Combine(LevelsFolder, "DevTwoRows" + MovePlayer.SOLUTION_EXTENSION), Path.ChangeExtension(file, MovePlayer.SOLUTION_EXTENSION));
        // Both copies are named Mine, so the solution has to be found from the level file's path
        // and not from the name DevTwoRows.
        var (summary, _) = Run("--level-file", file, "--play", "solution");
        Assert.Contains("complete=true", summary);
    }

    // --- The game against the solver's rules ---------------------------------------------------------------------

    public static IEnumerable<object[]> RuleBoards() => new[]
    {
        new object[] { "plain", "name: a", new[] { "#-----#", "-@-$-.-", "--$$---", "-.--.-#", "-------" } },
        new object[] { "chords", "name: b\nchord: 2,1 2,3\nchord: 4,1 4,2", new[] { "-------", "-@$-$-.", "----$-.", "--$----", "..-----" } },
        new object[] { "two players", "name: c\nchord: 2,2 2,3", new[] { "@------", "-$--.--", "--$--@-", "--$--.-", "-.-----" } },
        new object[] { "duet", "name: d\nflags: duet", new[] { "-------", "-@-$-.-", "-------", "-@-$-.-", "-----#-" } },
        new object[] { "extended", "name: e", new[] { "-@e--]-", "--$----", "-$-----", "----.--", "-------" } },
    };

    [Theory]
    [MemberData(nameof(RuleBoards))]
    public void Random_keys_leave_the_game_and_the_solvers_rules_with_the_same_board(string what, string header, string[] rows)
    {
        // Only labels the case in the test output.
        _ = what;
        var source = Notation.Parse(header + "\nboard:\n" + string.Join('\n', rows), "Rules");
        var model = new BoardModel(source);
        // Model and game are built from the same source, so they start from the same board and any
        // difference comes from a move.
        using var g = new GameplayFixture(LevelAsset.ToLevelData(source));
        // The fixed seed repeats the same keys on each run, so a failure can be reproduced.
        var random = new Random(1234);
        const string LETTERS = "UDLR";
        var played = new System.Text.StringBuilder();
        for (int i = 0; i < 60 && !g.Level.GameIsOver; i++)
        {
            char move = LETTERS[random.Next(4)];
            played.Append(move);
            Directions.TryParse(move, out var d);
            // The rules model moves first, and its outcome is the expectation for the game's tap
            // below.
            var outcome = model.Move(d);
            int before = g.Level.NumMoves;
            g.Tap(move);
            Assert.True(Snapshot(g).SameAs(model.Snapshot()), $"after {played}: game {Snapshot(g)} rules {model.Snapshot()}");
            // Holds in both directions: an accepted move must raise the count by exactly one, and
            // a refused one must not.
            Assert.Equal(outcome != MoveOutcome.Refused, g.Level.NumMoves == before + 1);
            Assert.Equal(outcome == MoveOutcome.Completed, g.Level.GameIsOver);
        }
    }

    private static BoardSnapshot Snapshot(GameplayFixture g)
    {
        var players = new int[g.Players.NumPlayers];
        for (int i = 0; i < players.Length; i++) players[i] = g.PlayerCell(i).Index;
        var crates = g.CrateCells().Select(c => c.Index).ToArray();
        // One entry for each target object found, in cell order. A target that is not extended
        // still adds false, so positions in the list stay aligned with the targets.
        var inPosition = new List<bool>();
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
            foreach (var o in g.Grid.GetObjects(i))
                if (o is TargetLevelObject t) inPosition.Add(t.IsExtended && t.IsExtendedInPosition);
        return new BoardSnapshot(players, crates, Array.Empty<int>(), inPosition.ToArray(), Array.Empty<int>());
    }
}
