/*
 * Checks the level files LevelAsset writes and reads, from both sides. One test hands a written
 * file to the game's own LevelFile reader, so the writer is not judged only by its matching
 * reader; others send a level through the file and back to the notation. The rest cover how a
 * level's guid is chosen, which broken files LevelAsset.Read must refuse, and a sparse file
 * written by hand. EVERYTHING is the shared sample, and the coordinates in the asserts refer to
 * its drawing.
 */
using System.Text;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Tooling;

/// <summary>The tool writes level files the game reads whole, and reads back what it wrote.</summary>
public class LevelAssetTests
{
    // One of everything: a chord of two crates over a chord of two targets, an extended target, a pivot with an
    // arm and a beat block, a beat target, two linked players.
    const string EVERYTHING = """
        name: Everything
        title: One of each
        bpm: 96
        par: 30 8
        next: Other
        unlocks: A B
        flags: duet hide-stars no-countdown
        chord: 1,1 1,2
        target-chord: 5,1 5,2
        board:
        @-------
        -$---.--
        @$---.--
        -e--]---
        ---Pa---
        ---B-x--
        """;

    /// <summary>
    /// Row-major cell index, with x running fastest: on a board 16 wide, (1, 0) is 1 and (0, 1) is
    /// 16.
    /// </summary>
    static int C(int x, int y) => y * LevelData.X_SIZE + x;

    /// <summary>
    /// Loads the text through the game's reader and fails on a logged error as well as on a wrong
    /// result type. The caller must create the LogCapture before calling, or errors from the load
    /// would not be in it.
    /// </summary>
    static LevelData ReadWithGame(string text, LogCapture log)
    {
        var data = LevelFile.Read(Encoding.UTF8.GetBytes(text), "Everything", "Everything.json");
        Assert.Empty(log.Errors);
        return Assert.IsType<LevelData>(data);
    }

    [Fact]
    public void The_game_reads_every_record_and_link_the_tool_writes()
    {
        using var log = new LogCapture();
        var data = ReadWithGame(LevelAsset.Write(Notation.Parse(EVERYTHING, "x")), log);

        Assert.Equal("One of each", data.m_name);
        Assert.Equal(96f, data.Bpm);
        // The par line gives moves first and sequencer loops second, so "30 8" must not arrive
        // swapped.
        Assert.Equal((30, 8), (data.ParMoves, data.ParSequencerLoops));
        Assert.True(data.IsDuetLinked);
        // The two flags no-countdown and hide-stars are negative in the notation but positive in
        // the data, so setting them must give false here.
        Assert.False(data.HasCountdown);
        Assert.False(data.ShowStars);
        Assert.Equal("Other", data.NextLevel);
        Assert.Equal(new[] { "A", "B" }, data.NextUnlockLevels);

        // Keeps the record order, so the asserts below also require Ground to come before the
        // piece or goal that stands on it.
        LevelObjectData.Type[] Types(int x, int y) => data.GetLevelObjects(x, y)!.Select(r => r.ObjectType).ToArray();
        Assert.Equal(new[] { LevelObjectData.Type.Ground, LevelObjectData.Type.Player }, Types(0, 0));
        Assert.Equal(new[] { LevelObjectData.Type.Ground, LevelObjectData.Type.Target }, Types(5, 1));
        Assert.Equal(new[] { LevelObjectData.Type.Ground, LevelObjectData.Type.BeatTarget }, Types(5, 5));
        // The drawing is 8 columns by 6 rows, so (8, 0) is just right of it and (4, 6) just below:
        // cells that are not drawn get no records, not even ground.
        Assert.Empty(Types(8, 0));
        Assert.Empty(Types(4, 6));

        var ext = data.GetLevelObjects(1, 3)!.OfType<TargetLevelObjectData>().Single();
        Assert.True(ext.IsExtended);
        // The end is stored as an absolute column, not a length: in "-e--]---" the target starts
        // at column 1 and its bracket stands at column 4.
        Assert.Equal(4, ext.ExtendedEndX);

        var pivot = data.GetLevelObjects(3, 4)!.OfType<PivotLevelObjectData>().Single();
        var arm = data.GetLevelObjects(4, 4)!.OfType<ArmLevelObjectData>().Single();
        var beat = data.GetLevelObjects(3, 5)!.OfType<BeatLevelObjectData>().Single();
        // The link is stored at both ends, and both must agree: the pivot lists the ids of its arm
        // and beat block, and each of those names the pivot as its parent.
        Assert.Equal(new[] { arm.Id }, pivot.ArmIds);
        Assert.Equal(new[] { beat.Id }, pivot.BeatIds);
        Assert.Equal(pivot.Id, arm.ParentId);
        Assert.Equal(pivot.Id, beat.ParentId);

        // The chord is looked up from the crate in row 2 and must contain the one in row 1, which
        // shows that both share one chord. The targets below are checked the same way.
        var crate = data.GetLevelObjects(1, 2)!.OfType<CrateLevelObjectData>().Single();
        var crateChord = data.GetChord(crate)!;
        Assert.Equal(2, crateChord.Ids.Count);
        Assert.Contains(data.GetLevelObjects(1, 1)!.OfType<CrateLevelObjectData>().Single().Id, crateChord.Ids);
        var target = data.GetLevelObjects(5, 2)!.OfType<TargetLevelObjectData>().Single();
        Assert.Contains(data.GetLevelObjects(5, 1)!.OfType<TargetLevelObjectData>().Single().Id, data.GetChord(target)!.Ids);

        // Parents and chords refer to records by id, so two records with the same id would make
        // those links ambiguous.
        var ids = data.LevelObjects!.SelectMany(c => c).Select(r => r.Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Writing_then_reading_gives_back_the_same_level_and_the_same_file()
    {
        var level = Notation.Parse(EVERYTHING, "x");
        Assert.Empty(level.Validate());
        var text = LevelAsset.Write(level);
        var back = LevelAsset.Read(text, level.Name);
        // Lines starting with guid are dropped from both sides, so the two notations may differ
        // there and nowhere else.
        Assert.Equal(Notation.Write(level).Split('\n').Where(l => !l.StartsWith("guid")),
                     Notation.Write(back).Split('\n').Where(l => !l.StartsWith("guid")));
        // Same source, same file: ids come from the level and the cell, so a recompile changes nothing.
        Assert.Equal(text, LevelAsset.Write(back));
        Assert.Equal(text, LevelAsset.Write(Notation.Parse(EVERYTHING, "x")));
    }

    [Fact]
    public void A_level_keeps_its_identity_when_its_board_changes_but_not_when_it_is_renamed()
    {
        // The first two differ only in the board and the first and third only in the name line;
        // the second argument is "x" throughout, so it cannot explain a difference.
        var a = Notation.Parse("name: Tune\nboard:\n@$.", "x");
        var b = Notation.Parse("name: Tune\nboard:\n@-$.", "x");
        var c = Notation.Parse("name: Other\nboard:\n@$.", "x");
        Assert.Equal(LevelAsset.GuidFor(a), LevelAsset.GuidFor(b));
        Assert.NotEqual(LevelAsset.GuidFor(a), LevelAsset.GuidFor(c));
        // Same name and board as the level above, so the explicit guid line must win over the
        // derived one.
        var fixedGuid = Notation.Parse("name: Other\nguid: 01234567-89ab-cdef-0123-456789abcdef\nboard:\n@$.", "x");
        // ToByteArray stores the first three groups in little-endian order, so the expected bytes
        // begin 67 45 23 01 and not 01 23 45 67.
        Assert.Equal(new Guid("01234567-89ab-cdef-0123-456789abcdef").ToByteArray(), LevelAsset.GuidFor(fixedGuid));
    }

    [Theory]
    // A record the game drops (type Level) must not pass as a smaller level.
    [InlineData("""{"m_ldo":[{"m_index":0,"m_jsons":["{}","{}"],"m_types":[3,5]}]}""", "drops 1 records")]
    // A packed cell the game cannot read at all.
    [InlineData("""{"m_ldo":[{"m_index":300,"m_jsons":[],"m_types":[]}]}""", "packed cells")]
    // Not a level at all.
    [InlineData("[1,2]", "cannot load")]
    // A beat block whose pivot is missing.
    [InlineData("""{"m_ldo":[{"m_index":0,"m_jsons":["{\"m_objectType\":7,\"m_id\":\"b\",\"m_parentId\":\"p\"}"],"m_types":[7]}]}""", "names a pivot that is not in the level")]
    // A chord naming a record that is not there.
    [InlineData("""{"m_chords":[{"Ids":["nope"]}],"m_ldo":[]}""", "chord names an object")]
    public void A_level_file_the_game_would_not_load_whole_is_refused_with_its_fault(string json, string fault)
    {
        // The captured log is not asserted: the fault has to reach the caller in the exception's
        // message.
        using var log = new LogCapture();
        var e = Assert.Throws<LevelFormatException>(() => LevelAsset.Read(json, "Bad"));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void An_asset_written_by_hand_with_empty_records_and_implicit_indices_reads_as_its_board()
    {
        // Entry 1 has no index, so it stands for cell 1; the Empty record vanishes as the game drops it.
        const string json = """
            {"m_ldo":[
              {"m_index":0,"m_jsons":["{\"m_objectType\":2,\"m_id\":\"p\"}"],"m_types":[2]},
              {"m_jsons":["{\"m_objectType\":1,\"m_id\":\"c\"}","{}"],"m_types":[1,4]},
              {"m_index":2,"m_jsons":["{\"m_objectType\":0,\"m_id\":\"t\"}"],"m_types":[0]}],
             "m_parMoves":1,"m_parSequencerLoops":1}
            """;
        using var log = new LogCapture();
        var level = LevelAsset.Read(json, "Hand");
        // The file has one row with player, crate and target at cells 0, 1 and 2, so the second
        // entry must have taken its index from its place in the list.
        Assert.Equal(LevelSource.Piece.Player, level.Cells[C(0, 0)].Piece);
        Assert.Equal(LevelSource.Piece.Crate, level.Cells[C(1, 0)].Piece);
        Assert.Equal(LevelSource.Floor.Target, level.Cells[C(2, 0)].Floor);
        // The target's entry holds no ground record, yet the cell must count as ground once read.
        Assert.True(level.Cells[C(2, 0)].Ground);
        // One push to the right moves the crate from cell 1 onto the target at cell 2, so the
        // whole solution is a single R.
        Assert.Equal("R", new Solver().Solve(level).MoveText);
    }
}
