/*
 * Holds a pivot's beats and arms as two lists of ids, not as objects. Adding one builds the
 * attachment with this pivot's id, records the new id here and hands the object to the caller, who
 * has to keep it because the pivot does not. Saving and loading handle both lists after the base
 * fields.
 */
using System.Text.Json;

namespace Cratebeat.Level;

/// <summary>A pivot: turns its beats (at most four) and arms a quarter turn when pushed.</summary>
public sealed class PivotLevelObjectData : LevelObjectData
{
    public const int MAX_BEATS = 4;

    public List<string> m_beatIds = new();
    public List<string> m_armIds = new();

    public PivotLevelObjectData() : base(Type.Pivot) { }

    public IReadOnlyList<string> BeatIds => m_beatIds;
    public IReadOnlyList<string> ArmIds => m_armIds;

    // Below four rather than "not four": a hand-edited file may already list more, and must not gain another.
    public bool CanAddBeat() => m_beatIds.Count < MAX_BEATS;

    /// <summary>
    /// With three beats listed this adds the fourth; with four or more it returns null and changes
    /// nothing.
    /// </summary>
    public BeatLevelObjectData? AddBeat()
    {
        if (!CanAddBeat()) return null;
        var beat = new BeatLevelObjectData(m_id);
        m_beatIds.Add(beat.Id);
        return beat;
    }

    public ArmLevelObjectData AddArm()
    {
        var arm = new ArmLevelObjectData(m_id);
        m_armIds.Add(arm.Id);
        return arm;
    }

    /// <summary>
    /// Null has two meanings: the pivot is full of beats, which is not logged, or the type is
    /// neither arm nor beat, which is.
    /// </summary>
    public PivotAttachmentLevelObjectData? AddAttachment(Type attachmentType)
    {
        switch (attachmentType)
        {
            case Type.Arm: return AddArm();
            case Type.Beat: return AddBeat();
            default:
                Core.Logger.Error("Tried to spawn an invalid attachment type '{0}'", attachmentType);
                return null;
        }
    }

    protected override void WriteStoredFields(Utf8JsonWriter w)
    {
        base.WriteStoredFields(w);
        WriteList(w, "m_beatIds", m_beatIds);
        WriteList(w, "m_armIds", m_armIds);
    }

    protected override bool ReadStoredFields(JsonElement o, ref string? fault)
        => base.ReadStoredFields(o, ref fault)
           && ReadList(o, "m_beatIds", ref m_beatIds, ref fault)
           && ReadList(o, "m_armIds", ref m_armIds, ref fault);

    private static void WriteList(Utf8JsonWriter w, string name, List<string> ids)
    {
        w.WriteStartArray(name);
        foreach (var id in ids) w.WriteStringValue(id);
        w.WriteEndArray();
    }

    private static bool ReadList(JsonElement o, string name, ref List<string> ids, ref string? fault)
    {
        // The nullable local lets a null result become an empty list; on failure the field keeps
        // the list it had.
        List<string>? read = ids;
        if (!JsonFields.TryGetStringList(o, name, ref read, ref fault)) return false;
        ids = read ?? new List<string>();
        return true;
    }
}
