using System.Text.Json;

namespace Cratebeat.Level;

/// <summary>
/// What a level places in one cell: a type, an id unique within the level, and an enabled flag.
/// Subclasses add the fields their board objects need. Plain data: the board objects bring it to life.
/// </summary>
public class LevelObjectData
{
    public enum Type
    {
        Target = 0,
        Crate = 1,
        Player = 2,
        Ground = 3,
        Empty = 4,
        Level = 5,
        Pivot = 6,
        Beat = 7,
        Arm = 8,
        BeatTarget = 9,
        None = 10,
    }

    /// <summary>Equality and hashing of types by their integer, for maps keyed by type.</summary>
    public sealed class TypeEnumComparer : IEqualityComparer<Type>
    {
        public static readonly TypeEnumComparer Instance = new();
        public bool Equals(Type a, Type b) => (int)a == (int)b;
        public int GetHashCode(Type t) => (int)t;
    }

    public Type m_objectType;
    public string m_id;
    public bool m_enabled;

    public LevelObjectData(Type objectType)
    {
        m_enabled = true;
        m_id = System.Guid.NewGuid().ToString("D");
        m_objectType = objectType;
    }

    public Type ObjectType { get => m_objectType; set => m_objectType = value; }
    public string Id => m_id;
    public bool Enabled { get => m_enabled; set => m_enabled = value; }

    /// <summary>Runs after a record has been read back from its stored text.</summary>
    public virtual void OnDeserialised() { }

    // --- Record classes ------------------------------------------------------------------------

    /// <summary>The record class for a type. Throws for Level and for values outside the enumeration.</summary>
    public static System.Type GetTypeFromId(Type type)
    {
        var t = TryGetTypeFromId(type, out string? message);
        return t ?? throw new ArgumentException(message);
    }

    internal static System.Type? TryGetTypeFromId(Type type, out string? failure)
    {
        failure = null;
        switch (type)
        {
            case Type.Target: return typeof(TargetLevelObjectData);
            case Type.Crate: return typeof(CrateLevelObjectData);
            case Type.Player:
            case Type.Ground:
            case Type.Empty: return typeof(LevelObjectData);
            case Type.Pivot: return typeof(PivotLevelObjectData);
            case Type.Beat: return typeof(BeatLevelObjectData);
            case Type.Arm: return typeof(ArmLevelObjectData);
            case Type.BeatTarget: return typeof(BeatTargetLevelObjectData);
            case Type.Level:
                failure = "Type.Level is an unsupported LevelObject type";
                return null;
            default:
                // Enum.ToString gives the number for a value with no name.
                failure = type + " is an unknown LevelObject type";
                return null;
        }
    }

    /// <summary>A fresh record (new id, enabled) of the class for a type; null when the type has no class.</summary>
    public static LevelObjectData? Create(Type type) => TryGetTypeFromId(type, out _) == null ? null : NewOfType(type);

    private static LevelObjectData NewOfType(Type type) => type switch
    {
        Type.Target => new TargetLevelObjectData(),
        Type.Crate => new CrateLevelObjectData(),
        Type.Pivot => new PivotLevelObjectData(),
        Type.Beat => new BeatLevelObjectData(),
        Type.Arm => new ArmLevelObjectData(),
        Type.BeatTarget => new BeatTargetLevelObjectData(),
        _ => new LevelObjectData(type),
    };

    // --- Stored form: the per-cell texts of a level asset ------------------------------------

    /// <summary>The record's fields as one JSON object, stored names, base fields first.</summary>
    public string ToStoredText()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            WriteStoredFields(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    protected virtual void WriteStoredFields(Utf8JsonWriter w)
    {
        w.WriteNumber("m_objectType", (int)m_objectType);
        w.WriteString("m_id", m_id);
        w.WriteBoolean("m_enabled", m_enabled);
    }

    /// <summary>
    /// Makes a record from its type and stored text. Empty makes nothing (explicitly empty cells vanish);
    /// a type without a record class, text that is not a JSON object, or a field of the wrong kind gives
    /// nothing and a fault.
    /// </summary>
    public static LevelObjectData? FromStoredText(int typeValue, string? text, out string? fault)
    {
        fault = null;
        var type = (Type)typeValue;
        if (type == Type.Empty) return null;
        if (TryGetTypeFromId(type, out fault) == null) return null;
        if (text == null) { fault = "record text is missing"; return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, LevelFile.JsonOptions); }
        catch (JsonException e) { fault = "record text is not JSON (" + e.Message + ")"; return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "record text is not a JSON object";
                return null;
            }
            var record = NewOfType(type);
            try
            {
                if (!record.ReadStoredFields(doc.RootElement, ref fault)) return null;
            }
            catch (InvalidOperationException e) when (Engine.OutsideFile.IsUndecodableText(e))
            {
                // A name no string can hold loses this record only, as any other bad field does.
                fault = "record text holds a name or text that is not valid Unicode";
                return null;
            }
            record.OnDeserialised();
            return record;
        }
    }

    protected virtual bool ReadStoredFields(JsonElement o, ref string? fault)
    {
        int stored = (int)m_objectType;
        if (!JsonFields.TryGetInt(o, "m_objectType", ref stored, ref fault)) return false;
        if (stored != (int)m_objectType)
        {
            fault = $"record says \"m_objectType\" {stored} but is listed as type {(int)m_objectType}";
            return false;
        }
        string? id = null;
        if (!JsonFields.TryGetString(o, "m_id", ref id, ref fault)) return false;
        if (id != null) m_id = id;
        return JsonFields.TryGetBool(o, "m_enabled", ref m_enabled, ref fault);
    }
}
