/*
 * Checks the records that lie on a board: their type numbers, their stored text and the links of a
 * pivot to its beats and arms. GetTypeFromId maps a type to its class and throws where there is
 * none, while FromStoredText returns null for such types and gives the same message through its
 * out argument. A new record has its own id, which AddBeat and AddArm use to tie child and pivot
 * together. ToStoredText and FromStoredText are each other's inverse, which the round trip checks
 * for the placeable types.
 */
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Level;

public class LevelObjectDataTests
{
    [Fact]
    public void A_pivot_takes_four_beats_and_refuses_the_fifth()
    {
        var pivot = new PivotLevelObjectData();
        for (int i = 0; i < 4; i++)
        {
            var beat = pivot.AddBeat();
            Assert.NotNull(beat);
            // The link is kept on both sides: the beat names its pivot, and the pivot lists the
            // beat's id in the order of adding.
            Assert.Equal(pivot.Id, beat!.ParentId);
            Assert.Equal(beat.Id, pivot.BeatIds[i]);
        }
        Assert.Null(pivot.AddBeat());
        Assert.Equal(4, pivot.BeatIds.Count);
        // The limit of four counts beats alone, so a pivot full of beats still takes an arm.
        var arm = pivot.AddArm();
        Assert.Equal(pivot.Id, arm.ParentId);
        Assert.Equal(new[] { arm.Id }, pivot.ArmIds);
    }

    [Fact]
    public void A_pivot_read_with_too_many_beats_gains_no_more()
    {
        // Reading accepts a list of five, so the limit has to hold for any count from 4 upwards; a
        // test for exactly 4 would let a sixth beat in.
        var rec = (PivotLevelObjectData)LevelObjectData.FromStoredText(6,
            "{\"m_objectType\":6,\"m_beatIds\":[\"a\",\"b\",\"c\",\"d\",\"e\"]}", out _)!;
        Assert.False(rec.CanAddBeat());
        Assert.Null(rec.AddBeat());
    }

    [Fact]
    public void An_invalid_attachment_type_is_logged_and_gives_nothing()
    {
        using var log = new LogCapture();
        // A crate is a valid record type but cannot hang on a pivot, so the call logs one error
        // and returns null instead of throwing.
        Assert.Null(new PivotLevelObjectData().AddAttachment(T.Crate));
        Assert.Equal(new[] { "[ERROR] Tried to spawn an invalid attachment type 'Crate'" }, log.Errors);
    }

    /// <summary>
    /// A type that the enum names is reported as unsupported, and a number that it does not name as
    /// unknown, with the number itself in the message.
    /// </summary>
    [Theory]
    [InlineData(T.Level, "Type.Level is an unsupported LevelObject type")]
    [InlineData((T)42, "42 is an unknown LevelObject type")]
    [InlineData((T)(-1), "-1 is an unknown LevelObject type")]
    public void Types_without_a_record_class_fail_with_their_message(T type, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => LevelObjectData.GetTypeFromId(type));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData(T.Target, typeof(TargetLevelObjectData))]
    [InlineData(T.Crate, typeof(CrateLevelObjectData))]
    [InlineData(T.Player, typeof(LevelObjectData))]
    [InlineData(T.Ground, typeof(LevelObjectData))]
    [InlineData(T.Pivot, typeof(PivotLevelObjectData))]
    [InlineData(T.Beat, typeof(BeatLevelObjectData))]
    [InlineData(T.Arm, typeof(ArmLevelObjectData))]
    [InlineData(T.BeatTarget, typeof(BeatTargetLevelObjectData))]
    public void Every_placeable_type_survives_its_stored_text(T type, Type recordClass)
    {
        Assert.Equal(recordClass, LevelObjectData.GetTypeFromId(type));
        var original = LevelObjectData.Create(type)!;
        // These lines move the fields away from their defaults; a field lost in the text would
        // otherwise come back with its default and go unnoticed.
        original.Enabled = false;
        if (original is TargetLevelObjectData t) { t.IsExtended = true; t.ExtendedEndX = 9; }
        if (original is PivotLevelObjectData p) { p.AddBeat(); p.AddArm(); }
        var text = original.ToStoredText();
        var back = LevelObjectData.FromStoredText((int)type, text, out var fault);
        Assert.Null(fault);
        Assert.IsType(recordClass, back);
        // Player and Ground share the base class, so the class check above cannot tell them apart
        // and the type is compared as well.
        Assert.Equal(type, back!.ObjectType);
        Assert.Equal(original.Id, back.Id);
        Assert.False(back.Enabled);
        // Comparing the texts also covers the subclass fields that are not checked one by one,
        // such as the extended end and the beat and arm ids.
        Assert.Equal(text, back.ToStoredText());
    }

    [Fact]
    public void Stored_text_names_base_fields_first()
    {
        var crate = new CrateLevelObjectData();
        // The whole text is compared, so the names, their order and the lack of spaces are all
        // fixed. A subclass adds its fields after m_enabled, as the target below shows.
        Assert.Equal("{\"m_objectType\":1,\"m_id\":\"" + crate.Id + "\",\"m_enabled\":true}", crate.ToStoredText());
        var target = new TargetLevelObjectData();
        Assert.StartsWith("{\"m_objectType\":0,\"m_id\":", target.ToStoredText());
        Assert.EndsWith("\"m_enabled\":true,\"m_extended\":false,\"m_extendedEndX\":0}", target.ToStoredText());
    }

    [Theory]
    [InlineData(4, "{}", null)]                                                  // explicitly empty: no record, no fault
    [InlineData(1, "{\"m_objectType\":0}", "m_objectType")]                      // listed type and text disagree
    [InlineData(1, "{\"m_enabled\":\"yes\"}", "m_enabled")]
    [InlineData(0, "{\"m_extendedEndX\":1.5}", "m_extendedEndX")]
    [InlineData(1, "[1,2]", "not a JSON object")]
    [InlineData(1, "{\"m_id\":", "not JSON")]
    [InlineData(5, "{}", "Type.Level is an unsupported LevelObject type")]
    [InlineData(77, "{}", "77 is an unknown LevelObject type")]
    public void Stored_texts_that_make_no_record(int type, string text, string? faultPart)
    {
        // A null record has two meanings that callers tell apart by the fault: null for the
        // explicitly empty type 4, and a message for a text or type that is wrong.
        Assert.Null(LevelObjectData.FromStoredText(type, text, out var fault));
        if (faultPart == null) Assert.Null(fault);
        else Assert.Contains(faultPart, fault);
    }

    [Fact]
    public void A_missing_id_gives_a_fresh_one_and_missing_fields_keep_defaults()
    {
        var a = LevelObjectData.FromStoredText(0, "{\"m_objectType\":0}", out _)!;
        var b = LevelObjectData.FromStoredText(0, "{\"m_objectType\":0}", out _)!;
        // Both come from the same text, so the id is made anew on each read and is not derived
        // from the content.
        Assert.NotEqual(a.Id, b.Id);
        Assert.True(Guid.TryParse(a.Id, out _));
        Assert.True(a.Enabled);
        Assert.False(((TargetLevelObjectData)a).IsExtended);
    }

    [Fact]
    public void Type_comparer_keys_by_value()
    {
        var map = new Dictionary<T, int>(LevelObjectData.TypeEnumComparer.Instance) { [T.Crate] = 1 };
        // The key was stored as T.Crate and is found through the cast number 1, so the comparer
        // goes by the numeric value.
        Assert.Equal(1, map[(T)1]);
        // The hash is the number of the type itself, which is 9 for BeatTarget.
        Assert.Equal(9, LevelObjectData.TypeEnumComparer.Instance.GetHashCode(T.BeatTarget));
    }
}
