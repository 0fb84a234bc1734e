/*
 * Checks the second JSON form of a level, which LevelDataJsonConverter exports and imports as
 * text. Import builds a level from a text, an asset name and a source label, while the Instance
 * methods Write and Read handle single records. Unlike the level file, this form lists the records
 * with a Position each and omits the enabled flag. The board comes from LevelFileTests.SmallLevel,
 * and faults are read from LogCapture or from the ref argument of Read.
 */
using System.Text.Json;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Level;

public class LevelJsonFormTests
{
    [Fact]
    public void Export_then_import_keeps_the_board_the_chords_and_the_pars()
    {
        var level = LevelFileTests.SmallLevel();
        var pivot = new PivotLevelObjectData();
        var beat = pivot.AddBeat()!;
        // The pivot and its beat lie in different cells, so their link must survive through the
        // ids alone: BeatIds on one side and ParentId on the other.
        level.GetLevelObjects(1, 1)!.Add(pivot);
        level.GetLevelObjects(1, 2)!.Add(beat);
        level.m_chords.Add(new LevelData.Chord { Ids = { beat.Id } });
        level.m_parSequencerLoops = 2;
        level.m_workshopId = 77;

        string json = LevelDataJsonConverter.Export(level);
        using var log = new LogCapture();
        var back = LevelDataJsonConverter.Import(json, "Copy", "clipboard")!;
        Assert.Empty(log.Lines);
        Assert.Equal(level.GuidBytes, back.GuidBytes);
        Assert.Equal((3, 2, 77UL), (back.ParMoves, back.ParSequencerLoops, back.m_workshopId));
        Assert.Equal(new[] { beat.Id }, back.m_chords[0].Ids);
        var pivotBack = Assert.IsType<PivotLevelObjectData>(Assert.Single(back.GetLevelObjects(1, 1)!));
        Assert.Equal(new[] { beat.Id }, pivotBack.BeatIds);
        Assert.Equal(pivot.Id, Assert.IsType<BeatLevelObjectData>(Assert.Single(back.GetLevelObjects(1, 2)!)).ParentId);
        // The imported records also stand in one flat list: 5 grounds, player, crate, target,
        // pivot and beat make 10.
        Assert.Equal(level.LevelObjects!.Sum(c => c.Count), back.m_packedLevelObjects.Count);
        Assert.Equal(T.Crate, back.GetLevelObjects(6, 7)![1].ObjectType);
    }

    [Fact]
    public void The_form_uses_its_own_property_names_and_leaves_the_enabled_flag_out()
    {
        var target = new TargetLevelObjectData { IsExtended = true, ExtendedEndX = 4, Enabled = false };
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is parsed, because Utf8JsonWriter passes on its
        // pending bytes when it is flushed or disposed.
        using (var w = new Utf8JsonWriter(buffer)) LevelDataJsonConverter.Instance.Write(w, target);
        var names = JsonDocument.Parse(buffer.WrittenMemory).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(new[] { "ObjectType", "Id", "Extended", "ExtendedEndX" }, names);
    }

    /// <summary>
    /// ObjectType chooses the class, and the result must fit the requested one. Without it the
    /// requested class decides, which works for ArmLevelObjectData but not for the base class, as
    /// that could be several types. The type must be a number, so the text "1" is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"ObjectType\": 1}", typeof(LevelObjectData), typeof(CrateLevelObjectData))]
    [InlineData("{\"Id\": \"abc\"}", typeof(ArmLevelObjectData), typeof(ArmLevelObjectData))]  // no type: the class asked for
    [InlineData("{\"ObjectType\": 3}", typeof(LevelObjectData), typeof(LevelObjectData))]
    [InlineData("{\"ObjectType\": 1}", typeof(TargetLevelObjectData), null)]                   // not what was asked for
    [InlineData("{\"ObjectType\": 5}", typeof(LevelObjectData), null)]
    [InlineData("{\"ObjectType\": \"1\"}", typeof(LevelObjectData), null)]
    [InlineData("{\"Id\": \"abc\"}", typeof(LevelObjectData), null)]                          // nothing says what it is
    public void Reading_a_record_picks_its_class(string json, Type requested, Type? made)
    {
        string? fault = null;
        var record = LevelDataJsonConverter.Instance.Read(JsonDocument.Parse(json).RootElement, requested, ref fault);
        // A refused record always comes with a fault text. A record that is made is enabled, since
        // this form carries no flag to say otherwise.
        if (made == null) { Assert.Null(record); Assert.NotNull(fault); }
        else { Assert.IsType(made, record); Assert.True(record!.Enabled); }
    }

    [Fact]
    public void A_bad_import_record_is_dropped_and_a_bad_level_field_drops_the_level()
    {
        using var log = new LogCapture();
        var level = LevelDataJsonConverter.Import(
            "{\"LevelObjects\": [{\"ObjectType\": 1, \"Position\": {\"x\": 2, \"y\": 3}}, {\"ObjectType\": 42}, {\"ObjectType\": 0}]}",
            "L", "paste")!;
        // Records are numbered from 0 in the messages: record 0 lands at its Position (2, 3),
        // record 1 has an unknown type and record 2 is a target without a place.
        Assert.Single(level.GetLevelObjects(2, 3)!);
        Assert.Collection(log.Errors,
            l => Assert.Contains("record 1: 42 is an unknown LevelObject type", l),
            l => Assert.Contains("record 2 has no \"Position\"", l));
        // Cleared so that the single error expected below counts the second import alone.
        log.Clear();
        Assert.Null(LevelDataJsonConverter.Import("{\"Guid\": \"AAAA\"}", "L", "paste"));
        Assert.Contains("decodes to 3 bytes", Assert.Single(log.Errors));
    }
}
