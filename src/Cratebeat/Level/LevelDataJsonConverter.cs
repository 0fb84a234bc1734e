/*
 * Turns level object records into JSON and back, and builds a text form of a whole level on top of
 * that. Import reads the level's own fields first, then gives each element of "LevelObjects" to
 * PlaceRecord, which calls Read for the record and uses its "Position" to choose the board cell.
 * Export walks the cells in index order and writes the same shape. Both also fill the level's
 * m_packedLevelObjects, so exporting changes the level it is given. Chords, GUID decoding, the
 * size limit and the parse options come from LevelFile, so a change to them there reaches this
 * form too.
 */
using System.Text;
using System.Text.Json;
using Cratebeat.Core;

namespace Cratebeat.Level;

/// <summary>Reads objects of one family from JSON elements and writes them back; faults are words, never throws.</summary>
public abstract class JsonReadWriteConverter<T> where T : class
{
    public abstract bool CanConvert(System.Type type);
    public abstract T? Read(JsonElement element, System.Type requested, ref string? fault);
    public abstract void Write(Utf8JsonWriter writer, T value);
}

/// <summary>
/// The JSON form of level object records, and level import and export built on it. A record's class comes from
/// its "ObjectType" when it has one, else from the class asked for; it starts from its constructor (fresh id,
/// enabled) and takes the properties it finds. Exported records also carry their "Position" on the board.
/// </summary>
public sealed class LevelDataJsonConverter : JsonReadWriteConverter<LevelObjectData>
{
    public static readonly LevelDataJsonConverter Instance = new();

    /// <summary>
    /// Accepts LevelObjectData itself and every class derived from it, which is wider than the
    /// exact classes NewOfClass can build.
    /// </summary>
    public override bool CanConvert(System.Type type) => typeof(LevelObjectData).IsAssignableFrom(type);

    public override LevelObjectData? Read(JsonElement o, System.Type requested, ref string? fault)
    {
        if (o.ValueKind != JsonValueKind.Object) { fault = "a record must be an object, found " + JsonFields.Describe(o); return null; }
        LevelObjectData? record;
        if (o.TryGetProperty("ObjectType", out var t))
        {
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. For a number it returns false when the value is a fraction such as 1.5 or
            // does not fit an int.
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out int value))
            {
                fault = "\"ObjectType\" must be a whole number, found " + JsonFields.Describe(t);
                return null;
            }
            var type = (LevelObjectData.Type)value;
            // The enum cast accepts any int, so an id without a type has to be turned away here,
            // before Create. The fault text comes out of the same call.
            if (LevelObjectData.TryGetTypeFromId(type, out fault) == null) return null;
            record = LevelObjectData.Create(type);
            // The number may name a real class that the caller did not ask for: a pivot's number
            // is refused when a CrateLevelObjectData is requested, but passes when LevelObjectData
            // is.
            if (record == null || !requested.IsInstanceOfType(record))
            {
                fault = $"\"ObjectType\" {value} is not a {requested.Name}";
                return null;
            }
        }
        else
        {
            record = NewOfClass(requested);
            if (record == null) { fault = "a record without \"ObjectType\" cannot be placed"; return null; }
        }
        return record.ReadJsonFields(o, ref fault) ? record : null;
    }

    /// <summary>
    /// Matches the exact class, not its descendants, so a new record class needs its own line here
    /// before it can be read without "ObjectType". PlaceRecord asks for the base class, which gives
    /// null, so records in an imported level must carry "ObjectType".
    /// </summary>
    private static LevelObjectData? NewOfClass(System.Type requested)
    {
        if (requested == typeof(TargetLevelObjectData)) return new TargetLevelObjectData();
        if (requested == typeof(CrateLevelObjectData)) return new CrateLevelObjectData();
        if (requested == typeof(BeatTargetLevelObjectData)) return new BeatTargetLevelObjectData();
        if (requested == typeof(PivotLevelObjectData)) return new PivotLevelObjectData();
        if (requested == typeof(BeatLevelObjectData)) return new BeatLevelObjectData();
        if (requested == typeof(ArmLevelObjectData)) return new ArmLevelObjectData();
        return null; // the base class alone says nothing about what the record is
    }

    public override void Write(Utf8JsonWriter writer, LevelObjectData value)
    {
        writer.WriteStartObject();
        value.WriteJsonFields(writer);
        writer.WriteEndObject();
    }

    // --- Whole levels ----------------------------------------------------------------------------

    /// <summary>A level in its JSON form, every record with its board position.</summary>
    public static string Export(LevelData level)
    {
        // Emptied first because the loop below adds every record it writes; without this a second
        // export would list each record twice. Afterwards the list holds the board's records in
        // cell order.
        level.m_packedLevelObjects.Clear();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        // Disposing the writer flushes it into the buffer, so the text may only be taken from the
        // buffer after this block.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("LevelObjects");
            // A level without a board still exports, with an empty "LevelObjects" array and an
            // empty packed list.
            var cells = level.LevelObjects;
            if (cells != null)
            {
                for (int i = 0; i < cells.Length && i < LevelData.CELL_COUNT; i++)
                {
                    foreach (var record in cells[i])
                    {
                        level.m_packedLevelObjects.Add(record);
                        w.WriteStartObject();
                        // The object is opened and closed here instead of through Write, so that
                        // "Position" can go inside the same object as the record's fields.
                        record.WriteJsonFields(w);
                        // FromIndex is the counterpart of the Index that PlaceRecord uses, so a
                        // record returns to the cell it was exported from.
                        var cell = Vector2I.FromIndex(i);
                        w.WriteStartObject("Position");
                        w.WriteNumber("x", cell.x);
                        w.WriteNumber("y", cell.y);
                        w.WriteEndObject();
                        w.WriteEndObject();
                    }
                }
            }
            w.WriteEndArray();
            LevelFile.WriteNullable(w, "Name", level.m_name);
            w.WriteStartArray("Chords");
            foreach (var c in level.m_chords) LevelFile.WriteChord(w, c);
            w.WriteEndArray();
            w.WriteString("Guid", Convert.ToBase64String(level.m_guidBytes));
            w.WriteNumber("ParMoves", level.m_parMoves);
            w.WriteNumber("ParLoops", level.m_parSequencerLoops);
            w.WriteNumber("WorkshopId", level.m_workshopId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a level from its JSON form. Fields the form does not carry keep a new level's defaults. A bad record
    /// is dropped, a bad level field drops the level; each fault is one error line naming <paramref name="shownName"/>.
    /// </summary>
    public static LevelData? Import(string json, string assetName, string shownName)
    {
        // One guard for every name and text read below: none of them can throw out of the reader.
        try { return ImportUnguarded(json, assetName, shownName); }
        catch (InvalidOperationException e) when (Engine.OutsideFile.IsUndecodableText(e))
        {
            Fail(shownName, "the text holds a name or text that is not valid Unicode (a lone surrogate escape)");
            return null;
        }
    }

    private static LevelData? ImportUnguarded(string json, string assetName, string shownName)
    {
        if (json.Length > LevelFile.MAX_FILE_BYTES) { Fail(shownName, "the text is too large to be a level"); return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, LevelFile.JsonOptions); }
        catch (JsonException e) { Fail(shownName, "the text is not JSON (" + e.Message + ")"); return null; }
        using (doc)
        {
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) { Fail(shownName, "the text holds " + JsonFields.Describe(o) + ", not a level"); return null; }
            var level = new LevelData { AssetName = assetName };
            string? fault = null;
            // The chain stops at the first field that fails, so a spoiled level gives one fault.
            // The level may be half filled by then, but it is dropped and never returned.
            bool ok = JsonFields.TryGetString(o, "Name", ref level.m_name, ref fault)
                      && LevelFile.ReadChords(o, "Chords", level.m_chords, ref fault)
                      && ReadGuid(o, level, ref fault)
                      && JsonFields.TryGetInt(o, "ParMoves", ref level.m_parMoves, ref fault)
                      && JsonFields.TryGetInt(o, "ParLoops", ref level.m_parSequencerLoops, ref fault)
                      && JsonFields.TryGetULong(o, "WorkshopId", ref level.m_workshopId, ref fault);
            if (!ok) { Fail(shownName, fault + "; the level is not imported"); return null; }
            // A missing or null list is a level with an empty board, while any other kind than an
            // array drops the level.
            if (o.TryGetProperty("LevelObjects", out var list) && list.ValueKind != JsonValueKind.Null)
            {
                if (list.ValueKind != JsonValueKind.Array) { Fail(shownName, "\"LevelObjects\" must be an array; the level is not imported"); return null; }
                int i = 0;
                // The counter advances for dropped records too, so the number in an error line is
                // the element's place in the array, counted from 0.
                foreach (var e in list.EnumerateArray()) PlaceRecord(e, i++, level, shownName);
            }
            return level;
        }
    }

    private static void PlaceRecord(JsonElement e, int i, LevelData level, string shownName)
    {
        string? fault = null;
        var record = Instance.Read(e, typeof(LevelObjectData), ref fault);
        if (record == null)
        {
            if (fault != null) Fail(shownName, $"record {i}: {fault}; it is dropped");
            return;
        }
        // Added before the position is checked, so a readable record with no usable "Position" is
        // in the packed list but in no cell.
        level.m_packedLevelObjects.Add(record);
        // Both start off the board, so a coordinate the file leaves out fails the board test: a
        // "Position" holding only "x": 3 is tested as (3, −1) and refused.
        int x = -1, y = -1;
        if (!e.TryGetProperty("Position", out var pos) || pos.ValueKind != JsonValueKind.Object
            || !JsonFields.TryGetInt(pos, "x", ref x, ref fault) || !JsonFields.TryGetInt(pos, "y", ref y, ref fault)
            || !new Vector2I(x, y).IsOnBoard)
        {
            Fail(shownName, $"record {i} has no \"Position\" on the board; it is not placed");
            return;
        }
        // Several records may share a cell; each is appended, in the order of the array. The board
        // array must already exist in a new LevelData.
        level.m_levelObjects![new Vector2I(x, y).Index].Add(record);
    }

    /// <summary>
    /// A missing "Guid" keeps the one the new level started with. A null is a fault, unlike for
    /// "LevelObjects", where null counts as missing.
    /// </summary>
    private static bool ReadGuid(JsonElement o, LevelData level, ref string? fault)
    {
        if (!o.TryGetProperty("Guid", out var p)) return true;
        if (p.ValueKind != JsonValueKind.String) { fault = "\"Guid\" must be base64 text, found " + JsonFields.Describe(p); return false; }
        // When the text cannot be read, TryDecodeGuid is not run and fault is still the null
        // Import began with, so the Unicode wording is used; otherwise the decoder's own words
        // are.
        if (!JsonFields.TryReadText(p, out string text) || !LevelFile.TryDecodeGuid(text, out var bytes, out fault)) { fault = "\"Guid\" " + (fault ?? "is not valid Unicode text"); return false; }
        level.m_guidBytes = bytes;
        return true;
    }

    private static void Fail(string shownName, string fault) => Logger.Error("Level JSON '{0}': {1}", JsonFields.OneLine(shownName), JsonFields.OneLine(fault));
}
