/*
 * Adds the extension flag and end column to a target's stored form, reading them back after the
 * base fields and stopping at the first read that fails.
 */
using System.Text.Json;

namespace Cratebeat.Level;

/// <summary>A target square; an extended one is a bar along its row ending at column ExtendedEndX.</summary>
public sealed class TargetLevelObjectData : LevelObjectData
{
    public bool m_extended;
    public int m_extendedEndX;

    public TargetLevelObjectData() : base(Type.Target) { }

    public bool IsExtended { get => m_extended; set => m_extended = value; }
    public int ExtendedEndX { get => m_extendedEndX; set => m_extendedEndX = value; }

    protected override void WriteStoredFields(Utf8JsonWriter w)
    {
        base.WriteStoredFields(w);
        w.WriteBoolean("m_extended", m_extended);
        // Written even when the target is not extended, so an end column set earlier is still
        // there if the flag is turned on after a reload.
        w.WriteNumber("m_extendedEndX", m_extendedEndX);
    }

    protected override bool ReadStoredFields(JsonElement o, ref string? fault)
        => base.ReadStoredFields(o, ref fault)
           && JsonFields.TryGetBool(o, "m_extended", ref m_extended, ref fault)
           && JsonFields.TryGetInt(o, "m_extendedEndX", ref m_extendedEndX, ref fault);
}
