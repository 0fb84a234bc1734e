/*
 * Checks how LevelFile writes level files and reads them back, and how it reports bad ones. Most
 * tests start from SmallLevel or a short JSON text and go through ReadText, which gives Read a
 * fixed asset name and path that the error lines then show. Two kinds of damage are kept apart: a
 * fault in a field of the level refuses the whole level, while a fault inside a board entry drops
 * just what is bad and loads the rest. LogCapture is opened before the read so that the lines it
 * logs can be counted. The last tests load from disk and through Resources.
 */
using System.Text;
using System.Text.Json.Nodes;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Level;

public class LevelFileTests
{
    /// <summary>A one-crate board: ground, player, crate and target on row 7.</summary>
    internal static LevelData SmallLevel()
    {
        var level = new LevelData { AssetName = "Small", m_name = "Small", m_bpm = 96, m_parMoves = 3, m_nextUnlockLevels = new[] { "B" } };
        // The ground goes in first, so in the cells at x = 4, 6 and 8 the player, crate and target
        // sit at position 1; tests here and in LevelJsonFormTests read them by that position.
        for (int x = 4; x < 9; x++) level.GetLevelObjects(x, 7)!.Add(new LevelObjectData(T.Ground));
        level.GetLevelObjects(4, 7)!.Add(new LevelObjectData(T.Player));
        level.GetLevelObjects(6, 7)!.Add(new CrateLevelObjectData());
        level.GetLevelObjects(8, 7)!.Add(new TargetLevelObjectData());
        return level;
    }

    private static LevelData? ReadText(string text) => LevelFile.Read(Encoding.UTF8.GetBytes(text), "Small", "Levels/Small.json");

    [Fact]
    public void A_written_level_reads_back_whole()
    {
        var level = SmallLevel();
        level.m_chords.Add(new LevelData.Chord { Ids = { "a", "b" } });
        level.m_sceneObjectControl!.Add(new LevelData.SceneObjectControl
        {
            m_x = 3, m_y = 4, m_sceneObjects = { new LevelData.SceneObjectControl.Activator { m_sceneObjectName = "Door", m_activate = true } },
        });
        // The largest 64-bit value shows that the number is not passed through a double, which
        // could not hold it exactly.
        level.m_workshopId = ulong.MaxValue;
        using var log = new LogCapture();
        var back = ReadText(LevelFile.Write(level))!;
        // Looks at all captured lines and not just the errors, so a warning on a good file would
        // fail the test too.
        Assert.Empty(log.Lines);
        Assert.Equal(level.GuidBytes, back.GuidBytes);
        Assert.Equal(96f, back.Bpm);
        Assert.Equal(3, back.ParMoves);
        Assert.Equal(new[] { "B" }, back.NextUnlockLevels);
        Assert.Equal(new[] { "a", "b" }, back.m_chords[0].Ids);
        Assert.Equal("Door", back.GetGoc(3, 4)!.m_sceneObjects[0].m_sceneObjectName);
        Assert.Equal(ulong.MaxValue, back.m_workshopId);
        Assert.Equal("Small", back.AssetName);
        // The records read back are new objects, so each cell is compared through the stored
        // texts, which cover type, id, enabled flag and the fields of the subclasses, in stacking
        // order.
        for (int i = 0; i < 256; i++)
            Assert.Equal(level.LevelObjects![i].Select(r => r.ToStoredText()), back.LevelObjects![i].Select(r => r.ToStoredText()));
    }

    [Fact]
    public void Properties_are_written_in_the_stored_order()
    {
        var names = JsonNode.Parse(LevelFile.Write(SmallLevel()))!.AsObject().Select(p => p.Key).ToArray();
        // Both the names and their order are compared, so adding, renaming or moving a written
        // property means changing this list as well.
        Assert.Equal(new[]
        {
            "m_name", "m_chords", "m_ldo", "m_guidBytes", "m_sceneObjectControl", "m_scene", "m_scenePC", "m_duetLinked",
            "m_bpm", "m_onboardingLevel", "m_splashLevel", "m_hasCountdown", "m_parMoves", "m_parSequencerLoops",
            "m_saveLevel", "m_nextLevel", "m_nextUnlockLevels", "m_playLoopFx", "m_playCameraFx",
            "m_showCompletionProgress", "m_showMovesProgress", "m_showLoopsProgress", "m_showStars", "m_showUndo",
            "m_showRestart", "m_showMainMenu", "m_workshopId",
        }, names);
    }

    [Fact]
    public void Missing_properties_keep_defaults_and_the_old_save_name_is_read()
    {
        var level = ReadText("{\"m_saveProgress\": false}")!;
        // The file has just the older name m_saveProgress, and its value still reaches SaveLevel.
        Assert.False(level.SaveLevel);
        Assert.Equal("MainScene", level.Scene);
        Assert.Equal(80f, level.Bpm);
        Assert.True(level.HasCountdown && level.ShowUndo && level.PlayLoopFx);
        Assert.Equal(16, level.GuidBytes.Length);
        Assert.Equal(256, level.LevelObjects!.Length);
        // With both names in the file, the false of m_saveLevel decides over the true of
        // m_saveProgress.
        Assert.False(ReadText("{\"m_saveProgress\": true, \"m_saveLevel\": false}")!.SaveLevel);
    }

    /// <summary>
    /// The third value follows from where the fault lies. A wrong level field, or an m_ldo that is
    /// no array, leaves no level; a wrong entry within m_ldo costs that entry or record and the
    /// level loads. An m_index of -1 would not do as a bad index, since it stands for the entry's
    /// own position, so -7 is used.
    /// </summary>
    public static TheoryData<string, string, bool> BadFiles => new()
    {
        // text of the file, part of the one error line, whether the level still loads
        { "not json at all", "not JSON", false },
        { "[1, 2, 3]", "not a level object", false },
        { "{\"m_bpm\": \"fast\"}", "\"m_bpm\" must be a number, found text", false },
        { "{\"m_parMoves\": 2.5}", "\"m_parMoves\" must be a 32-bit whole number", false },
        { "{\"m_showUndo\": 1}", "\"m_showUndo\" must be true or false", false },
        { "{\"m_nextUnlockLevels\": [\"a\", 3]}", "must hold only texts", false },
        { "{\"m_guidBytes\": \"AAECAwQFBgcICQoLDA0O\"}", "decodes to 15 bytes, not 16", false },
        { "{\"m_guidBytes\": \"***\"}", "not valid base64", false },
        { "{\"m_guidBytes\": 12}", "\"m_guidBytes\" must be base64 text", false },
        { "{\"m_chords\": [{\"Ids\": 5}]}", "chord 0", false },
        { "{\"m_ldo\": 7}", "\"m_ldo\" must be an array", false },
        { "{\"m_ldo\": [{\"m_index\": 300, \"m_jsons\": [\"{}\"], \"m_types\": [3]}]}", "\"m_index\" 300 is outside 0..255", true },
        { "{\"m_ldo\": [{\"m_index\": -7, \"m_jsons\": [], \"m_types\": []}]}", "\"m_index\" -7 is outside 0..255", true },
        { "{\"m_ldo\": [{\"m_index\": \"4\"}]}", "\"m_index\" must be a 32-bit whole number", true },
        { "{\"m_ldo\": [{\"m_index\": 4, \"m_jsons\": [\"{}\"], \"m_types\": [12]}]}", "12 is an unknown LevelObject type", true },
        { "{\"m_ldo\": [{\"m_index\": 4, \"m_jsons\": [\"{}\"], \"m_types\": [5]}]}", "Type.Level is an unsupported LevelObject type", true },
        { "{\"m_ldo\": [{\"m_index\": 4, \"m_jsons\": [\"{\\\"m_enabled\\\": 0}\"], \"m_types\": [1]}]}", "\"m_enabled\" must be true or false", true },
        { "{\"m_ldo\": [{\"m_index\": 4, \"m_jsons\": [\"{}\", \"{}\"], \"m_types\": [4]}]}", "lists 1 types but 2 record texts", true },
        // A lone surrogate escape is valid JSON but no text: the field (or its record) is a fault, not a crash.
        { "{\"m_name\": \"\\ud800\"}", "\"m_name\" holds text that is not valid Unicode", false },
        { "{\"m_guidBytes\": \"\\udc00AAAA\"}", "\"m_guidBytes\" is not valid Unicode text", false },
        { "{\"m_ldo\": [{\"m_index\": 4, \"m_jsons\": [\"\\udc00\"], \"m_types\": [1]}]}", "\"m_jsons\" holds text that is not valid Unicode", true },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_one_error_line_naming_the_file_and_the_fault(string text, string fault, bool levelLoads)
    {
        using var log = new LogCapture();
        var level = ReadText(text);
        // Single also fails on a second line, so one fault must not be reported again by a later
        // step.
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("[ERROR] Level file 'Levels/Small.json': ", line);
        Assert.Contains(fault, line);
        Assert.Equal(levelLoads, level != null);
        // Each loading case has one board entry and that entry is bad, so nothing may be left on
        // the board.
        if (level != null) Assert.All(level.LevelObjects!, c => Assert.Empty(c));
    }

    /// <summary>
    /// The first row is well-formed JSON but for the byte F5, which cannot occur in UTF-8, so the
    /// encoding check itself has to refuse it. In the second, C3 opens a two-byte sequence and 28
    /// is no continuation byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x6D, 0x5F, 0x6E, 0x61, 0x6D, 0x65, 0x22, 0x3A, 0x22, 0xF5, 0x22, 0x7D })] // {"m_name":"\xF5"}
    [InlineData(new byte[] { 0xC3, 0x28 })]
    public void A_file_that_is_not_utf8_is_refused_with_one_line(byte[] bytes)
    {
        using var log = new LogCapture();
        Assert.Null(LevelFile.Read(bytes, "Small", "Levels/Small.json"));
        Assert.Equal("[ERROR] Level file 'Levels/Small.json': the file is not UTF-8 text", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_bad_record_loses_only_itself()
    {
        var level = SmallLevel();
        level.PackBoard();
        var json = JsonNode.Parse(LevelFile.Write(level))!;
        // Break the crate's cell: its type becomes one the game does not know.
        var cells = json["m_ldo"]!.AsArray();
        // Row 7, column 6 gives the index 7 * 16 + 6 = 118. The entry is searched for by its index
        // because empty cells are not written, so its position in the array differs.
        var crateCell = cells.First(c => c!["m_index"]!.GetValue<int>() == 7 * 16 + 6)!;
        // Position 0 is the ground below the crate; just the type at position 1 is changed, and
        // the record texts stay as they were.
        crateCell["m_types"]!.AsArray()[1] = 99;
        using var log = new LogCapture();
        var back = ReadText(json.ToJsonString())!;
        Assert.Single(log.Errors);
        // The ground from the same cell is still there, and the two lines below show that other
        // cells keep their records.
        Assert.Equal(new[] { T.Ground }, back.GetLevelObjects(6, 7)!.Select(r => r.ObjectType));
        Assert.IsType<TargetLevelObjectData>(back.GetLevelObjects(8, 7)![1]);
        Assert.Equal(T.Player, back.GetLevelObjects(4, 7)![1].ObjectType);
    }

    [Fact]
    public void Files_from_anywhere_pass_the_same_checks_and_take_their_file_name()
    {
        var dir = Directory.CreateTempSubdirectory("cratebeat-level");
        try
        {
            var good = Path.Combine(dir.FullName, "My Level.json");
            File.WriteAllText(good, LevelFile.Write(SmallLevel()));
            var bad = Path.Combine(dir.FullName, "broken.json");
            File.WriteAllText(bad, "{\"m_bpm\": true}");
            using var log = new LogCapture();
            // The name comes from the file name without its extension; the m_name inside the file
            // is "Small".
            Assert.Equal("My Level", LevelFile.LoadFile(good)!.AssetName);
            Assert.Null(LevelFile.LoadFile(bad));
            Assert.Null(LevelFile.LoadFile(Path.Combine(dir.FullName, "missing.json")));
            Assert.Null(LevelFile.LoadFile(dir.FullName));
            var huge = Path.Combine(dir.FullName, "huge.json");
            // One byte over the limit is the smallest size that must be refused. The inner block
            // closes the file before LoadFile opens it.
            using (var f = File.Create(huge)) f.SetLength(LevelFile.MAX_FILE_BYTES + 1); // sparse: nothing is read
            Assert.Null(LevelFile.LoadFile(huge));
            // Collection wants exactly these four lines in the order of the failing calls above:
            // wrong field, missing file, folder, too large. The good file adds none.
            Assert.Collection(log.Errors,
                l => Assert.Contains($"'{bad}': \"m_bpm\" must be a number", l),
                l => Assert.Contains("missing.json': the file does not exist", l),
                l => Assert.Contains("this is a folder, not a file", l),
                l => Assert.Contains($"more than the {LevelFile.MAX_FILE_BYTES} allowed", l));
            Assert.Equal("My Level", LevelFile.LoadFile(good)!.AssetName); // the rest keeps working
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Shipped_levels_load_by_name_through_the_resources()
    {
        // The Runtime has to exist first, as the next line hands Runtime.Current to the
        // registration. Clearing the cache then makes sure that the level is read here and not
        // left over from another test.
        _ = new Runtime();
        Cratebeat.Content.ContentRegistry.RegisterAll(Runtime.Current);
        Resources.ClearCache();
        using var log = new LogCapture();
        var level = Resources.Load<LevelData>("Levels/DevOneCrate");
        Assert.NotNull(level);
        Assert.Equal("DevOneCrate", level!.AssetName);
        Assert.Contains(level.LevelObjects!, c => c.Any(r => r is CrateLevelObjectData));
        Assert.Same(level, Resources.Load<LevelData>("Levels/DevOneCrate")); // read once, then shared
        Assert.NotNull(Resources.Load<LevelData>("Levels/DevTwoRows"));
        // Checked before the missing level is asked for, so the single error found afterwards can
        // come from that request alone.
        Assert.Empty(log.Errors);
        Assert.Null(Resources.Load<LevelData>("Levels/NoSuchLevel"));
        Assert.Contains("Level 'Levels/NoSuchLevel' does not exist", Assert.Single(log.Errors));
    }
}
