/*
 * Holds the shipped level files to their promises, reading them from the repository's source tree
 * rather than from the test binaries' folder. Root finds the repository, the two folder properties
 * build on it, and Shipped reads the levels into a dictionary keyed by file name, which the tests
 * use to follow one level's reference to another. No levels are kept between tests, since each
 * call to Shipped reads the files again. The last test turns Check on a temporary folder of
 * deliberately faulty levels, which shows that its clean verdict on the shipped ones carries
 * weight.
 */
using System.Text.Json;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Tooling;

/// <summary>The levels we ship: proven, in step with their sources, and chained so a player can reach them all.</summary>
public class ShippedLevelsTests
{
    static string Root()
    {
        // The binaries sit some way below the repository, so this climbs parent by parent until a
        // folder holds the solution file. Parent is null above the drive's root, which ends the
        // loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cratebeat.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found above the test binaries");
    }

    static string LevelsDir => Path.Combine(Root(), "src", "Cratebeat", "Content", "Levels");
    static string SourcesDir => Path.Combine(Root(), Commands.SOURCE_FOLDER);

    /// <summary>
    /// The key is the file name without its extension, the same name that NextLevel and a pack
    /// entry's AssetName are looked up by below.
    /// </summary>
    static Dictionary<string, LevelSource> Shipped() =>
        Directory.GetFiles(LevelsDir, "*.json").ToDictionary(f => Path.GetFileNameWithoutExtension(f)!, f => LevelAsset.Read(File.ReadAllText(f), Path.GetFileNameWithoutExtension(f)!));

    [Fact]
    public void Check_proves_every_shipped_level()
    {
        var output = new StringWriter();
        int code = Commands.Check(LevelsDir, output);
        // The report itself is the failure message, so a failing run shows which level is at
        // fault.
        Assert.True(code == 0, output.ToString());
        var lines = output.ToString().Split('\n');
        // The space after the name keeps a level from being vouched for by another whose name
        // merely begins the same way.
        foreach (var name in Shipped().Keys) Assert.Contains(lines, l => l.StartsWith(name + " "));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    public void Every_shipped_level_has_its_title_in_every_shipped_language(string language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root(), "src", "Cratebeat", "Content", "Localisation", language + ".json")));
        var terms = doc.RootElement.GetProperty("terms");
        foreach (var (name, level) in Shipped())
        {
            // The key is the fixed prefix plus the level's file name, so renaming a level file
            // means renaming its term in each language too.
            Assert.True(terms.TryGetProperty(Cratebeat.UI.HudManager.TITLE_TERM_PREFIX + name, out var text), $"{language} has no title for {name}");
            Assert.False(string.IsNullOrWhiteSpace(text.GetString()), $"{language}'s title for {name} is empty");
            // The English term is the title the level stores: renaming a level in its source renames it on screen.
            if (language == "English") Assert.Equal(level.Title, text.GetString());
        }
    }

    [Fact]
    public void Every_shipped_level_is_what_its_source_compiles_to()
    {
        // ToDictionary throws on a repeated key, so two sources with the same file name fail here,
        // even from different folders.
        var sources = Commands.ShippedSources(SourcesDir).ToDictionary(f => Path.GetFileNameWithoutExtension(f)!);
        foreach (var file in Directory.GetFiles(LevelsDir, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Assert.True(sources.ContainsKey(name), $"{name} has no source in {Commands.SOURCE_FOLDER}");
            var source = Commands.Load(sources[name]);
            var shipped = LevelAsset.Read(File.ReadAllText(file), name);
            // Pars come from the solver at compile time and are proven by the check; the rest must match the source.
            source.ParMoves ??= shipped.ParMoves;
            // Only a par the source leaves out is borrowed from the shipped file. One that the
            // source states is kept, and must therefore equal the shipped value in the comparison
            // below.
            source.ParLoops ??= shipped.ParLoops;
            // The comparison is on the exact text, so a change in how LevelAsset.Write formats a
            // level also calls for recompiling the shipped files.
            Assert.True(LevelAsset.Write(source) == File.ReadAllText(file), $"{name}.json is out of date with its source; run LevelTool compile");
        }
    }

    [Fact]
    public void The_splash_leads_through_the_onboarding_chain_to_the_level_select()
    {
        var levels = Shipped();
        var splash = levels["Splash"];
        Assert.True(splash.SplashLevel);
        Assert.False(splash.SaveLevel);
        var chain = new List<string>();
        // Follows NextLevel until a level names none. A name with no level file throws at the
        // dictionary lookup.
        for (var next = splash.NextLevel; next != null; next = levels[next].NextLevel)
        {
            // Checked before the name is added: a chain that loops back would otherwise never
            // reach null and the test would hang.
            Assert.DoesNotContain(next, chain);
            chain.Add(next);
        }
        Assert.InRange(chain.Count, 4, 5);
        Assert.All(chain, n => Assert.True(levels[n].OnboardingLevel, $"{n} is in the onboarding chain but not marked as onboarding"));
        // Their scene lets input through, or the player could never move on them.
        Assert.All(chain, n => Assert.Equal(Cratebeat.Content.Scenes.OnboardingScene.NAME, levels[n].Scene));
    }

    [Fact]
    public void The_shipped_packs_load_whole_and_every_level_of_a_pack_can_be_opened_from_its_first()
    {
        _ = new Runtime();
        Cratebeat.Content.ContentRegistry.RegisterAll(Runtime.Current);
        // Emptied before the log capture starts, so that the load below is done afresh and its
        // errors are caught.
        Resources.ClearCache();
        using var log = new LogCapture();
        var config = Resources.Load<PackConfig>(PackConfig.DEFAULT_PATH)!;
        Assert.Empty(log.Errors);
        var levels = Shipped();
        var first = config.LevelPacks[0];
        Assert.Equal(16, first.Levels.Count);

        foreach (var pack in config.LevelPacks)
        {
            // Two levels at the same position would make ToDictionary throw.
            var byCell = pack.Levels.ToDictionary(l => (l.Position.x, l.Position.y));
            Assert.Equal(pack.Levels.Count, byCell.Count);
            if (byCell.Count == 0) continue;
            // The first completion opens the buttons above and to the right, or the level's own unlock list.
            var open = new HashSet<(int, int)> { (1, 1) };
            // A breadth-first walk from the button at (1, 1), treating each level reached as
            // completed. A pack that has levels but none at (1, 1) throws at the first lookup.
            var todo = new Queue<(int X, int Y)>(open);
            while (todo.Count > 0)
            {
                var c = todo.Dequeue();
                var data = byCell[c].LevelData!;
                // An unlock list replaces the two neighbours rather than adding to them, and may
                // name levels anywhere in the pack.
                var next = data.HasNextUnlockLevels
                    ? pack.Levels.Where(l => data.IsNextUnlockLevel(l.LevelData!.AssetName)).Select(l => (l.Position.x, l.Position.y))
                    : new[] { (c.X, c.Y + 1), (c.X + 1, c.Y) }.Where(byCell.ContainsKey);
                // Add returns false for a cell already open, so each cell is queued once and
                // levels that unlock one another cannot keep the walk going.
                foreach (var n in next) if (open.Add(n)) todo.Enqueue(n);
            }
            // With levels at (1, 1), (2, 1) and (2, 2) and no unlock lists, the walk opens all 3.
            // Move the last to (3, 3) and it opens 2 of 3, which fails.
            Assert.Equal(byCell.Count, open.Count);
            foreach (var entry in pack.Levels)
            {
                var name = entry.LevelData!.AssetName;
                Assert.True(levels[name].SaveLevel);
                Assert.False(levels[name].OnboardingLevel || levels[name].SplashLevel, $"{name} is a pack level and an onboarding or splash level");
                Assert.InRange(levels[name].Bpm, 70f, 120f);
            }
        }
        // Taken over all shipped levels, not just those in packs. Hex text compares by value,
        // where byte arrays would compare by reference.
        var guids = levels.Values.Select(l => Convert.ToHexString(LevelAsset.GuidFor(l))).ToList();
        Assert.Equal(guids.Count, guids.Distinct().Count());
    }

    [Fact]
    public void Check_reports_each_fault_of_a_level_folder()
    {
        var dir = Directory.CreateTempSubdirectory("cratebeat-check");
        try
        {
            // Writes a level as the compiler would, with pars that may be wrong on purpose; a null
            // solution leaves out the .solution file.
            void Put(string name, string notation, string? solution, int? parMoves = null, int? parLoops = null)
            {
                var level = Notation.Parse(notation, name);
                level.ParMoves = parMoves;
                level.ParLoops = parLoops;
                File.WriteAllText(Path.Combine(dir.FullName, name + ".json"), LevelAsset.Write(level));
                if (solution != null) File.WriteAllText(Path.Combine(dir.FullName, name + ".solution"), solution);
            }
            // The control: two pushes take the crate from column 1 to the target in column 3, so
            // the move par is 2, and two moves fit a loop par of 1. Most of the cases below change
            // one thing about it.
            Put("Good", "board:\n@$-.", "RR", 2, 1);
            Put("ParLow", "board:\n@$-.", "RR", 1, 1);
            Put("NoSolution", "board:\n@$-.", null, 2, 1);
            // The extra row gives the player room to step down and back, so the stored solution is
            // legal and completes the level, but in 4 moves against a par of 2.
            Put("Wasteful", "board:\n@$-.\n----", "DURR", 2, 1);
            Put("Stranded", "next: Nowhere\nboard:\n@$-.", "RR", 2, 1);
            Put("LoopsZero", "board:\n@$-.", "RR", 2, 0);
            // One crate cannot push another, so the only push on this single row is refused.
            Put("Stuck", "board:\n@$$..", "R", 0, 0);
            // Valid JSON that is not a level, so the fault lies in loading the level and not in
            // parsing the text.
            File.WriteAllText(Path.Combine(dir.FullName, "Broken.json"), "{\"m_ldo\": 3}");

            var output = new StringWriter();
            using (new LogCapture()) Assert.Equal(1, Commands.Check(dir.FullName, output));
            var text = output.ToString();
            // Faults are reported as the name and a colon, so this looks for a complaint about
            // Good and not for any mention of it.
            Assert.DoesNotContain("Good:", text);
            Assert.Contains("ParLow: move par 1 is not the optimal 2", text);
            Assert.Contains("NoSolution: has no .solution file", text);
            Assert.Contains("Wasteful: stored solution takes 4 moves, over par", text);
            Assert.Contains("Stranded: names \"Nowhere\", which is not a shipped level", text);
            Assert.Contains("LoopsZero: loop par 0 should be 1", text);
            Assert.Contains("Stuck: unsolvable", text);
            Assert.Contains("Broken: the game cannot load this level file", text);
            Assert.Contains("7 of 8 levels have problems", text);
        }
        finally { dir.Delete(true); }
    }
}
