/*
 * Adds one stored value, the id of the pivot, to what the base class saves and loads; the link is
 * a plain string, and nothing here checks that such a pivot exists.
 */
using System.Text.Json;

namespace Cratebeat.Level;

/// <summary>Something a pivot carries round with it; knows its pivot by id.</summary>
public abstract class PivotAttachmentLevelObjectData : LevelObjectData
{
    public string? m_parentId;

    protected PivotAttachmentLevelObjectData(Type type) : base(type) { }
    protected PivotAttachmentLevelObjectData(Type type, string parentId) : base(type) { m_parentId = parentId; }

    public string? ParentId => m_parentId;

    protected override void WriteStoredFields(Utf8JsonWriter w)
    {
        base.WriteStoredFields(w);
        // A missing parent is written as an explicit null, so the key is present either way.
        if (m_parentId == null) w.WriteNull("m_parentId"); else w.WriteString("m_parentId", m_parentId);
    }

    protected override bool ReadStoredFields(JsonElement o, ref string? fault)
        => base.ReadStoredFields(o, ref fault) && JsonFields.TryGetString(o, "m_parentId", ref m_parentId, ref fault);
}
