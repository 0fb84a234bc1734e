/*
 * Reads level files into LevelData and writes levels back as text. Loading runs along one path:
 * LoadFromContent finds the file, LoadFile reads its bytes, and Read parses them, fills the
 * fields, unpacks the board and makes the level ready. The field readers put their words in a
 * fault string, which the caller logs before it returns null for the level. m_ldo is the packed
 * form of the board, so reading unpacks it after the fields and writing packs it first. The
 * property names in ReadFields and Write must stay in step, or a value is lost on the way through
 * a file.
 */
using System.Text;
using System.Text.Json;
using Cratebeat.Core;

namespace Cratebeat.Level;

/// <summary>
/// The level asset on disk: one JSON object whose properties are LevelData's stored fields, in order.
/// Reading never throws: a fault that spoils the whole level drops it, a fault in one record drops that record,
/// and each is one error line naming the file.
/// </summary>
public static class LevelFile
{
    public const string FOLDER = "Levels";
    public const string EXTENSION = ".json";
    /// <summary>Far above any real board (256 cells of a few records each); keeps a stray huge file out of memory.</summary>
    public const long MAX_FILE_BYTES = 4 * 1024 * 1024;

    /// <summary>
    /// Shared by file reading and JSON import. Nesting deeper than 32 makes the parser throw a
    /// JsonException, which both callers report as text that is not JSON.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 32 };

    /// <summary>Loads "Levels/&lt;name&gt;" from the content folder. Registered as the "Levels" resource loader.</summary>
    public static LevelData? LoadFromContent(string contentPath)
    {
        // The content path comes without its extension, which is added for the lookup and for the
        // name shown in errors. A null path ends the load with no error line from here.
        var file = Engine.Resources.FilePath(contentPath + EXTENSION);
        if (file == null) return null;
        if (!File.Exists(file))
        {
            Logger.Error("Level '{0}' does not exist", contentPath);
            return null;
        }
        return LoadFile(file, contentPath + EXTENSION);
    }

    /// <summary>Loads a level file from anywhere (a player's own file); same checks as shipped levels.</summary>
    public static LevelData? LoadFile(string path, string? shownName = null)
    {
        // Without a shown name, errors name the path itself.
        shownName ??= path;
        // The limit is handed to the read so that size is judged there too, not only after the
        // bytes are in memory.
        if (!Engine.OutsideFile.TryReadBytes(path, MAX_FILE_BYTES, out var bytes, out string problem))
        {
            Fail(shownName, problem);
            return null;
        }
        // The asset name is the bare file name: "Levels/Intro.json" gives "Intro", without folder
        // or extension.
        return Read(bytes, Path.GetFileNameWithoutExtension(path), shownName);
    }

    /// <summary>Reads a level from its file bytes; the level takes <paramref name="assetName"/> as its name.</summary>
    public static LevelData? Read(ReadOnlySpan<byte> utf8, string assetName, string shownName)
    {
        // One guard for every name and text read below: none of them can throw out of the reader.
        try { return ReadUnguarded(utf8, assetName, shownName); }
        catch (InvalidOperationException e) when (Engine.OutsideFile.IsUndecodableText(e))
        {
            // The filter lets through only the exception for undecodable text; any other
            // InvalidOperationException goes on to the caller.
            Fail(shownName, Engine.OutsideFile.UNDECODABLE);
            return null;
        }
    }

    private static LevelData? ReadUnguarded(ReadOnlySpan<byte> utf8, string assetName, string shownName)
    {
        // Tested again because Read can be called with bytes that did not come through LoadFile.
        if (utf8.Length > MAX_FILE_BYTES)
        {
            Fail(shownName, "the file is too large to be a level");
            return null;
        }
        // Checked up front so that broken text is one clear fault rather than a surprise deep in a record.
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            Fail(shownName, "the file is not UTF-8 text");
            return null;
        }
        JsonDocument doc;
        // The parser needs memory it can keep for as long as the document lives, which a span
        // cannot give, hence the copy.
        try { doc = JsonDocument.Parse(utf8.ToArray(), JsonOptions); }
        catch (JsonException e)
        {
            Fail(shownName, "the file is not JSON (" + e.Message + ")");
            return null;
        }
        // Elements are valid only until the document is disposed, so everything the level keeps
        // must be read inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Fail(shownName, "the file holds " + JsonFields.Describe(root) + ", not a level object");
                return null;
            }
            var level = new LevelData { AssetName = assetName };
            string? fault = null;
            if (!ReadFields(root, level, shownName, ref fault))
            {
                Fail(shownName, fault + "; the level is not loaded");
                return null;
            }
            // ReadFields has only filled m_ldo; this step puts its records on the board, so it has
            // to come after the fields and before MakeReady. Problems it reports are logged, but
            // the level is still returned.
            level.UnpackBoard(message => Fail(shownName, message));
            level.MakeReady();
            return level;
        }
    }

    /// <summary>
    /// Fills the level field by field and stops at the first fault, leaving the rest untouched; the
    /// caller then drops the level. Each value is passed by ref with the new level's default in it,
    /// so a property the file lacks leaves that default. A field added here needs its twin in
    /// Write.
    /// </summary>
    private static bool ReadFields(JsonElement o, LevelData level, string shownName, ref string? fault)
    {
        if (!JsonFields.TryGetString(o, "m_name", ref level.m_name, ref fault)) return false;
        if (!ReadChords(o, "m_chords", level.m_chords, ref fault)) return false;
        if (!ReadLdo(o, level, shownName, ref fault)) return false;
        if (!ReadGuid(o, level, ref fault)) return false;
        if (!ReadSceneObjectControl(o, level, ref fault)) return false;
        // Read through a local because the file may hold null or empty text, and both become
        // DEFAULT_SCENE. m_scenePC has no such fallback and may stay null.
        string? scene = level.m_scene;
        if (!JsonFields.TryGetString(o, "m_scene", ref scene, ref fault)) return false;
        level.m_scene = string.IsNullOrEmpty(scene) ? LevelData.DEFAULT_SCENE : scene;
        if (!JsonFields.TryGetString(o, "m_scenePC", ref level.m_scenePC, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_duetLinked", ref level.m_duetLinked, ref fault)) return false;
        if (!JsonFields.TryGetFloat(o, "m_bpm", ref level.m_bpm, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_onboardingLevel", ref level.m_onboardingLevel, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_splashLevel", ref level.m_splashLevel, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_hasCountdown", ref level.m_hasCountdown, ref fault)) return false;
        if (!JsonFields.TryGetInt(o, "m_parMoves", ref level.m_parMoves, ref fault)) return false;
        if (!JsonFields.TryGetInt(o, "m_parSequencerLoops", ref level.m_parSequencerLoops, ref fault)) return false;
        // Older files call it m_saveProgress; the newer name wins when both are there.
        if (!JsonFields.TryGetBool(o, "m_saveProgress", ref level.m_saveLevel, ref fault)) return false;
        // The order is the rule: the second read overwrites the first only when m_saveLevel is
        // present. A file with m_saveProgress true and m_saveLevel false ends as false; with
        // m_saveProgress alone it ends as true.
        if (!JsonFields.TryGetBool(o, "m_saveLevel", ref level.m_saveLevel, ref fault)) return false;
        if (!JsonFields.TryGetString(o, "m_nextLevel", ref level.m_nextLevel, ref fault)) return false;
        // Starts as null, not as the level's default, so a file without the list gives a null
        // array, which Write stores as JSON null.
        List<string>? unlocks = null;
        if (!JsonFields.TryGetStringList(o, "m_nextUnlockLevels", ref unlocks, ref fault)) return false;
        level.m_nextUnlockLevels = unlocks?.ToArray();
        if (!JsonFields.TryGetBool(o, "m_playLoopFx", ref level.m_playLoopFx, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_playCameraFx", ref level.m_playCameraFx, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_showCompletionProgress", ref level.m_showCompletionProgress, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_showMovesProgress", ref level.m_showMovesProgress, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_showLoopsProgress", ref level.m_showLoopsProgress, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_showStars", ref level.m_showStars, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_showUndo", ref level.m_showUndo, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_showRestart", ref level.m_showRestart, ref fault)) return false;
        if (!JsonFields.TryGetBool(o, "m_showMainMenu", ref level.m_showMainMenu, ref fault)) return false;
        return JsonFields.TryGetULong(o, "m_workshopId", ref level.m_workshopId, ref fault);
    }

    /// <summary>
    /// Appends to the list it is given and does not clear it, so it relies on a new level's list.
    /// The property name is a parameter because the file says "m_chords" and the import form
    /// "Chords". One bad chord fails the whole level, with its place in the array put before the
    /// fault.
    /// </summary>
    private static bool ReadChords(JsonElement o, string name, List<LevelData.Chord> into, ref string? fault)
    {
        if (!o.TryGetProperty(name, out var p) || p.ValueKind == JsonValueKind.Null) return true;
        if (p.ValueKind != JsonValueKind.Array) { fault = $"\"{name}\" must be an array of chords, found {JsonFields.Describe(p)}"; return false; }
        int i = 0;
        foreach (var e in p.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) { fault = $"chord {i} must be an object, found {JsonFields.Describe(e)}"; return false; }
            List<string>? ids = null;
            if (!JsonFields.TryGetStringList(e, "Ids", ref ids, ref fault)) { fault = $"chord {i}: {fault}"; return false; }
            // A chord without "Ids" is kept as an empty chord, so the ones after it keep their
            // positions.
            into.Add(new LevelData.Chord { Ids = ids ?? new List<string>() });
            i++;
        }
        return true;
    }

    /// <summary>
    /// Returns false only when "m_ldo" itself is not an array. Faults within a cell are logged here
    /// and do not reach the caller's fault, so the level survives them.
    /// </summary>
    private static bool ReadLdo(JsonElement o, LevelData level, string shownName, ref string? fault)
    {
        if (!o.TryGetProperty("m_ldo", out var p) || p.ValueKind == JsonValueKind.Null) return true;
        if (p.ValueKind != JsonValueKind.Array) { fault = $"\"m_ldo\" must be an array of cells, found {JsonFields.Describe(p)}"; return false; }
        // The minimum only limits the space reserved up front; a longer array is still read to its
        // end.
        var cells = new List<LevelData.LDO?>(Math.Min(p.GetArrayLength(), LevelData.CELL_COUNT));
        int i = 0;
        foreach (var e in p.EnumerateArray())
        {
            // A bad packed cell loses only its own records; it keeps its slot so that −1 indices still line up.
            string? why = null;
            var ldo = ReadOneLdo(e, ref why);
            if (ldo == null)
            {
                Fail(shownName, $"packed cell {i}: {why}; its records are dropped");
            }
            cells.Add(ldo);
            i++;
        }
        // The slots of bad cells go in as null, so code that walks m_ldo before the board is
        // unpacked must expect them.
        level.m_ldo = cells.ToArray()!; // null slots are skipped when unpacking
        return true;
    }

    /// <summary>
    /// Reads one packed cell, or returns null with the reason in fault. It is all or nothing: one
    /// bad entry in "m_types" also loses the texts already read for that cell.
    /// </summary>
    private static LevelData.LDO? ReadOneLdo(JsonElement e, ref string? fault)
    {
        if (e.ValueKind != JsonValueKind.Object) { fault = "must be an object, found " + JsonFields.Describe(e); return null; }
        var ldo = new LevelData.LDO();
        if (!JsonFields.TryGetInt(e, "m_index", ref ldo.m_index, ref fault)) return null;
        // −1 is let through besides the real cell numbers, since it stands for a cell known by its
        // slot in the array. With 256 cells, −1, 0 and 255 pass while −2 and 256 are refused.
        if (ldo.m_index < -1 || ldo.m_index >= LevelData.CELL_COUNT)
        {
            fault = $"\"m_index\" {ldo.m_index} is outside 0..255";
            return null;
        }
        List<string>? jsons = null;
        if (!JsonFields.TryGetStringList(e, "m_jsons", ref jsons, ref fault)) return null;
        ldo.m_jsons = jsons ?? new List<string>();
        if (e.TryGetProperty("m_types", out var types) && types.ValueKind != JsonValueKind.Null)
        {
            if (types.ValueKind != JsonValueKind.Array) { fault = "\"m_types\" must be an array of numbers, found " + JsonFields.Describe(types); return null; }
            foreach (var t in types.EnumerateArray())
            {
                // The kind comes first because TryGetInt32 throws for anything but a number.
                if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out int v))
                {
                    fault = "\"m_types\" must hold only whole numbers, found " + JsonFields.Describe(t);
                    return null;
                }
                ldo.m_types.Add(v);
            }
        }
        return ldo;
    }

    /// <summary>
    /// A file without the property keeps the new level's GUID, but an explicit null is a fault, as
    /// null is not a string.
    /// </summary>
    private static bool ReadGuid(JsonElement o, LevelData level, ref string? fault)
    {
        if (!o.TryGetProperty("m_guidBytes", out var p)) return true;
        if (p.ValueKind != JsonValueKind.String) { fault = "\"m_guidBytes\" must be base64 text, found " + JsonFields.Describe(p); return false; }
        // The fallback words serve the case where TryReadText fails: the decoder is then skipped
        // and has set no fault.
        if (!JsonFields.TryReadText(p, out string text) || !TryDecodeGuid(text, out var bytes, out fault)) { fault = "\"m_guidBytes\" " + (fault ?? "is not valid Unicode text"); return false; }
        level.m_guidBytes = bytes;
        return true;
    }

    /// <summary>
    /// Gives exactly 16 bytes or a fault worded to follow the property name, as in "m_guidBytes" is
    /// not valid base64. Both formats decode through here, so they accept the same GUIDs.
    /// </summary>
    private static bool TryDecodeGuid(string text, out byte[] bytes, out string? fault)
    {
        bytes = Array.Empty<byte>();
        fault = null;
        // 16 bytes are 24 base64 characters; anything much longer cannot be a GUID, so don't decode it.
        if (text.Length > 64) { fault = "is too long to be 16 bytes"; return false; }
        // Base64 turns 4 characters into 3 bytes, so the 64 characters allowed above give at most
        // 48 bytes and always fit. A failure therefore means bad base64, not lack of room. A
        // 28-character text holding 20 bytes gets this far and is refused by the count below.
        Span<byte> buffer = stackalloc byte[48];
        if (!Convert.TryFromBase64String(text, buffer, out int written)) { fault = "is not valid base64"; return false; }
        if (written != 16) { fault = $"decodes to {written} bytes, not 16"; return false; }
        // Copied to the heap because the buffer is on the stack and ends with this call.
        bytes = buffer[..16].ToArray();
        return true;
    }

    /// <summary>
    /// Rows are collected in a local list and given to the level only when all of them are good.
    /// Unlike a bad packed cell, one bad row or scene object drops the whole level. A missing or
    /// null property leaves the level's own value.
    /// </summary>
    private static bool ReadSceneObjectControl(JsonElement o, LevelData level, ref string? fault)
    {
        if (!o.TryGetProperty("m_sceneObjectControl", out var p) || p.ValueKind == JsonValueKind.Null) return true;
        if (p.ValueKind != JsonValueKind.Array) { fault = "\"m_sceneObjectControl\" must be an array, found " + JsonFields.Describe(p); return false; }
        var rows = new List<LevelData.SceneObjectControl>();
        int i = 0;
        foreach (var e in p.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) { fault = $"activator row {i} must be an object, found {JsonFields.Describe(e)}"; return false; }
            var row = new LevelData.SceneObjectControl();
            if (!JsonFields.TryGetInt(e, "m_x", ref row.m_x, ref fault) || !JsonFields.TryGetInt(e, "m_y", ref row.m_y, ref fault))
            {
                fault = $"activator row {i}: {fault}";
                return false;
            }
            if (e.TryGetProperty("m_sceneObjects", out var list) && list.ValueKind != JsonValueKind.Null)
            {
                if (list.ValueKind != JsonValueKind.Array) { fault = $"activator row {i}: \"m_sceneObjects\" must be an array"; return false; }
                foreach (var a in list.EnumerateArray())
                {
                    var act = new LevelData.SceneObjectControl.Activator();
                    // The kind test must stay first, since looking up a property on something that
                    // is not an object throws. If that test is the one that fails, no fault has
                    // been set, and the general wording below is used.
                    if (a.ValueKind != JsonValueKind.Object
                        || !JsonFields.TryGetString(a, "m_sceneObjectName", ref act.m_sceneObjectName, ref fault)
                        || !JsonFields.TryGetBool(a, "m_activate", ref act.m_activate, ref fault))
                    {
                        fault = $"activator row {i}: " + (fault ?? "each scene object must be an object");
                        return false;
                    }
                    row.m_sceneObjects.Add(act);
                }
            }
            rows.Add(row);
            i++;
        }
        level.m_sceneObjectControl = rows;
        return true;
    }

    /// <summary>
    /// The name and fault may carry text from outside, so both are put on one line to keep each
    /// fault a single log entry.
    /// </summary>
    private static void Fail(string shownName, string fault) => Logger.Error("Level file '{0}': {1}", JsonFields.OneLine(shownName), JsonFields.OneLine(fault));

    // --- Writing ------------------------------------------------------------------------------

    /// <summary>The asset text of a level, packing its board first.</summary>
    public static string Write(LevelData level)
    {
        // Only m_ldo is written, not the board, so without this step changes made on the board
        // would be missing from the text. It also means that writing alters the level's packed
        // data.
        level.PackBoard();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the buffer is read at the end, as disposal flushes
        // what it still holds.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteNullable(w, "m_name", level.m_name);
            w.WriteStartArray("m_chords");
            foreach (var c in level.m_chords) WriteChord(w, c);
            w.WriteEndArray();
            w.WriteStartArray("m_ldo");
            foreach (var ldo in level.m_ldo)
            {
                w.WriteStartObject();
                w.WriteNumber("m_index", ldo.m_index);
                w.WriteStartArray("m_jsons");
                foreach (var s in ldo.m_jsons) w.WriteStringValue(s);
                w.WriteEndArray();
                w.WriteStartArray("m_types");
                foreach (var t in ldo.m_types) w.WriteNumberValue(t);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("m_guidBytes", Convert.ToBase64String(level.m_guidBytes));
            w.WriteStartArray("m_sceneObjectControl");
            // A null list is written as an empty array, so after a round trip it comes back as an
            // empty list, not null.
            foreach (var row in level.m_sceneObjectControl ?? new List<LevelData.SceneObjectControl>())
            {
                w.WriteStartObject();
                w.WriteNumber("m_x", row.m_x);
                w.WriteNumber("m_y", row.m_y);
                w.WriteStartArray("m_sceneObjects");
                foreach (var a in row.m_sceneObjects)
                {
                    w.WriteStartObject();
                    WriteNullable(w, "m_sceneObjectName", a.m_sceneObjectName);
                    w.WriteBoolean("m_activate", a.m_activate);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("m_scene", level.m_scene);
            WriteNullable(w, "m_scenePC", level.m_scenePC);
            w.WriteBoolean("m_duetLinked", level.m_duetLinked);
            // JSON has no form for NaN or infinity, and the writer throws on them, so the tempo
            // must be finite.
            w.WriteNumber("m_bpm", level.m_bpm);
            w.WriteBoolean("m_onboardingLevel", level.m_onboardingLevel);
            w.WriteBoolean("m_splashLevel", level.m_splashLevel);
            w.WriteBoolean("m_hasCountdown", level.m_hasCountdown);
            w.WriteNumber("m_parMoves", level.m_parMoves);
            w.WriteNumber("m_parSequencerLoops", level.m_parSequencerLoops);
            // Only the newer name is written, so a file that used m_saveProgress changes over when
            // it is saved again.
            w.WriteBoolean("m_saveLevel", level.m_saveLevel);
            WriteNullable(w, "m_nextLevel", level.m_nextLevel);
            // Null and empty are kept apart in the file: null is written as null, an empty array
            // as [].
            if (level.m_nextUnlockLevels == null) w.WriteNull("m_nextUnlockLevels");
            else
            {
                w.WriteStartArray("m_nextUnlockLevels");
                foreach (var n in level.m_nextUnlockLevels) w.WriteStringValue(n);
                w.WriteEndArray();
            }
            w.WriteBoolean("m_playLoopFx", level.m_playLoopFx);
            w.WriteBoolean("m_playCameraFx", level.m_playCameraFx);
            w.WriteBoolean("m_showCompletionProgress", level.m_showCompletionProgress);
            w.WriteBoolean("m_showMovesProgress", level.m_showMovesProgress);
            w.WriteBoolean("m_showLoopsProgress", level.m_showLoopsProgress);
            w.WriteBoolean("m_showStars", level.m_showStars);
            w.WriteBoolean("m_showUndo", level.m_showUndo);
            w.WriteBoolean("m_showRestart", level.m_showRestart);
            w.WriteBoolean("m_showMainMenu", level.m_showMainMenu);
            w.WriteNumber("m_workshopId", level.m_workshopId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Gives the object shape that ReadChords expects, and is used for the level file and the
    /// export alike.
    /// </summary>
    private static void WriteChord(Utf8JsonWriter w, LevelData.Chord c)
    {
        w.WriteStartObject();
        w.WriteStartArray("Ids");
        foreach (var id in c.Ids) w.WriteStringValue(id);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the property even when there is no value, so the set of properties is the same for
    /// every level and null stays distinct from empty text.
    /// </summary>
    internal static void WriteNullable(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null) w.WriteNull(name); else w.WriteString(name, value);
    }
}
