/*
 * Turns a LevelSource into level-file JSON and parses such JSON back into a LevelSource. Write
 * derives one GUID for the level, then hashes it with a cell and a record type to get each
 * record's id, so chords, pivots and attachments can name a record before it is written. Read goes
 * through ReadChecked, which fills the cells first and collects ids on the way, then resolves
 * attachment parents and chords against them, and takes the settings last. No state is kept
 * between calls, and equal input gives equal text. Some written fields, such as the pivot's id
 * lists and the camera flag, are not read back, so a new field needs a line in both directions if
 * it is to survive a round trip.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace LevelTool;

/// <summary>
/// Writes and reads the level asset file (Content/Levels/NAME.json): the stored fields of a level in their
/// order, with the board packed one entry a non-empty cell, each record as its own JSON text.
/// </summary>
public static class LevelAsset
{
    // Record type numbers of the level file.
    public const int TARGET = 0, CRATE = 1, PLAYER = 2, GROUND = 3, EMPTY = 4, LEVEL = 5, PIVOT = 6, BEAT = 7, ARM = 8, BEAT_TARGET = 9;

    /// <summary>A level's identity comes from its name unless its source fixes one, so recompiling keeps players' progress.</summary>
    public static byte[] GuidFor(LevelSource level) => level.Guid ?? NameGuid("level " + level.Name);

    /// <summary>
    /// Hashes the text with SHA-256 and keeps the first 16 bytes, so the same text gives the same
    /// id on every run and machine. Changing the prefix or the text formats passed in changes every
    /// derived level and record id.
    /// </summary>
    static byte[] NameGuid(string text)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("Cratebeat " + text)).AsSpan(0, 16).ToArray();
        // Marks it as a name-based GUID (version 5 layout, RFC 4122 variant) in the standard byte order.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x50);
        // Keeps the low six bits and forces the top two to binary 10, so the byte ends up in
        // 0x80..0xBF; 0xFF becomes 0xBF, for example.
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return bytes;
    }

    /// <summary>
    /// Mixes level, cell and type, so a crate and a target on the same cell get different ids, and
    /// the same cell in two levels does too. Moving a piece to another cell changes its id.
    /// </summary>
    static string RecordId(byte[] levelGuid, int cell, int type) =>
        new Guid(NameGuid($"{Convert.ToBase64String(levelGuid)} {cell} {type}")).ToString("D");

    /// <summary>
    /// Builds the whole text in memory and returns it with a final line break. The order of the
    /// writer calls is the order of the fields in the file.
    /// </summary>
    public static string Write(LevelSource level)
    {
        var guid = GuidFor(level);
        var ids = new Dictionary<(int Cell, int Type), string>();
        // Hands out the id for a cell and type, hashing only on the first request. Chords ask
        // before the cells are written, which works because the id depends on the numbers alone
        // and not on a record existing.
        string Id(int cell, int type)
        {
            if (!ids.TryGetValue((cell, type), out var id)) ids[(cell, type)] = id = RecordId(guid, cell, type);
            return id;
        }
        // Maps a piece to its record type; -1 means the cell adds no piece record.
        int PieceType(LevelSource.Piece p) => p switch
        {
            LevelSource.Piece.Crate => CRATE,
            LevelSource.Piece.Player => PLAYER,
            LevelSource.Piece.Pivot => PIVOT,
            LevelSource.Piece.Beat => BEAT,
            LevelSource.Piece.Arm => ARM,
            _ => -1,
        };

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("m_name", level.Name);
            w.WriteStartArray("m_chords");
            // Crate and target chords share one array with no marker of their kind. Read tells
            // them apart by the type of the records their ids lead to, so each chord cell must
            // hold the matching crate or target.
            foreach (var chord in level.CrateChords) WriteChord(w, chord.Select(c => Id(c, CRATE)));
            foreach (var chord in level.TargetChords) WriteChord(w, chord.Select(c => Id(c, TARGET)));
            w.WriteEndArray();
            w.WriteStartArray("m_ldo");
            for (int i = 0; i < LevelSource.CELLS; i++)
            {
                var cell = level.Cells[i];
                // A cell without ground is left out entirely, along with any floor or piece set on
                // it.
                if (!cell.Ground) continue;
                // Ground comes first, then the floor, then the piece. A crate on a target
                // therefore gives the types 3, 0, 1, with three texts in the same order.
                var records = new List<(int Type, string Json)> { (GROUND, RecordJson(GROUND, Id(i, GROUND), null)) };
                if (cell.Floor == LevelSource.Floor.Target)
                    records.Add((TARGET, RecordJson(TARGET, Id(i, TARGET), r =>
                    {
                        // A negative ExtendedEndX means the target is not extended. It is stored
                        // as false with an end of 0, so the flag is what separates it from a
                        // target whose extended end really is column 0.
                        r.WriteBoolean("m_extended", cell.ExtendedEndX >= 0);
                        r.WriteNumber("m_extendedEndX", Math.Max(0, cell.ExtendedEndX));
                    })));
                else if (cell.Floor == LevelSource.Floor.BeatTarget)
                    records.Add((BEAT_TARGET, RecordJson(BEAT_TARGET, Id(i, BEAT_TARGET), null)));
                int pt = PieceType(cell.Piece);
                if (pt == PIVOT)
                {
                    // AttachmentParents maps an attachment's cell to its pivot's cell, so the
                    // pivot finds its own by searching the values. Sorting makes the file
                    // independent of dictionary order: beats at 41 and 24 that both belong to
                    // pivot 40 are listed as 24, 41.
                    var beats = level.AttachmentParents.Where(kv => kv.Value == i && level.Cells[kv.Key].Piece == LevelSource.Piece.Beat).Select(kv => kv.Key).Order().ToList();
                    var arms = level.AttachmentParents.Where(kv => kv.Value == i && level.Cells[kv.Key].Piece == LevelSource.Piece.Arm).Select(kv => kv.Key).Order().ToList();
                    records.Add((PIVOT, RecordJson(PIVOT, Id(i, PIVOT), r =>
                    {
                        r.WriteStartArray("m_beatIds");
                        foreach (int b in beats) r.WriteStringValue(Id(b, BEAT));
                        r.WriteEndArray();
                        r.WriteStartArray("m_armIds");
                        foreach (int a in arms) r.WriteStringValue(Id(a, ARM));
                        r.WriteEndArray();
                    })));
                }
                else if (pt is BEAT or ARM)
                {
                    // This is the link that Read follows; it rebuilds AttachmentParents from the
                    // attachment's side and does not look at the pivot's lists.
                    string parent = level.AttachmentParents.TryGetValue(i, out int p) ? Id(p, PIVOT) : "";
                    records.Add((pt, RecordJson(pt, Id(i, pt), r => r.WriteString("m_parentId", parent))));
                }
                else if (pt >= 0) records.Add((pt, RecordJson(pt, Id(i, pt), null)));

                w.WriteStartObject();
                w.WriteNumber("m_index", i);
                w.WriteStartArray("m_jsons");
                // Each record is stored as a string holding JSON, not as a nested object, so a
                // reader has to parse it a second time. m_jsons and m_types are matched by
                // position and must stay equal in length.
                foreach (var r in records) w.WriteStringValue(r.Json);
                w.WriteEndArray();
                w.WriteStartArray("m_types");
                foreach (var r in records) w.WriteNumberValue(r.Type);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("m_guidBytes", Convert.ToBase64String(guid));
            w.WriteStartArray("m_sceneObjectControl");
            w.WriteEndArray();
            w.WriteString("m_scene", level.Scene);
            w.WriteNull("m_scenePC");
            w.WriteBoolean("m_duetLinked", level.DuetLinked);
            w.WriteNumber("m_bpm", level.Bpm);
            w.WriteBoolean("m_onboardingLevel", level.OnboardingLevel);
            w.WriteBoolean("m_splashLevel", level.SplashLevel);
            w.WriteBoolean("m_hasCountdown", level.HasCountdown);
            // A par that is not set is stored as 0 and comes back from Read as 0, not as null.
            w.WriteNumber("m_parMoves", level.ParMoves ?? 0);
            w.WriteNumber("m_parSequencerLoops", level.ParLoops ?? 0);
            w.WriteBoolean("m_saveLevel", level.SaveLevel);
            if (level.NextLevel != null) w.WriteString("m_nextLevel", level.NextLevel); else w.WriteNull("m_nextLevel");
            // An empty list is stored as null, which Read turns back into an empty list.
            if (level.NextUnlockLevels.Count > 0)
            {
                w.WriteStartArray("m_nextUnlockLevels");
                foreach (var n in level.NextUnlockLevels) w.WriteStringValue(n);
                w.WriteEndArray();
            }
            else w.WriteNull("m_nextUnlockLevels");
            w.WriteBoolean("m_playLoopFx", level.PlayLoopFx);
            w.WriteBoolean("m_playCameraFx", true);
            w.WriteBoolean("m_showCompletionProgress", level.ShowCompletionProgress);
            w.WriteBoolean("m_showMovesProgress", level.ShowMovesProgress);
            w.WriteBoolean("m_showLoopsProgress", level.ShowLoopsProgress);
            w.WriteBoolean("m_showStars", level.ShowStars);
            w.WriteBoolean("m_showUndo", level.ShowUndo);
            w.WriteBoolean("m_showRestart", level.ShowRestart);
            w.WriteBoolean("m_showMainMenu", level.ShowMainMenu);
            w.WriteNumber("m_workshopId", 0);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// The ids are produced lazily while the array is open, so the sequence passed in must not
    /// write to the same writer.
    /// </summary>
    static void WriteChord(Utf8JsonWriter w, IEnumerable<string> ids)
    {
        w.WriteStartObject();
        w.WriteStartArray("Ids");
        foreach (var id in ids) w.WriteStringValue(id);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>One record's stored text: base fields first, then the record's own.</summary>
    static string RecordJson(int type, string id, Action<Utf8JsonWriter>? own)
    {
        // A separate stream and writer per record keep its text apart from the outer document. The
        // callback runs inside the open object and must close every array or object it opens.
        using var ms = new MemoryStream();
        using (var r = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            r.WriteStartObject();
            r.WriteNumber("m_objectType", type);
            r.WriteString("m_id", id);
            r.WriteBoolean("m_enabled", true);
            own?.Invoke(r);
            r.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a level asset back into the tool's form. Faults throw <see cref="NotationException"/> naming what is wrong.</summary>
    public static LevelSource Read(string json, string name)
    {
        // JsonElement getters throw InvalidOperationException on a wrong kind,
        // KeyNotFoundException on a missing property and FormatException on a number that does not
        // fit. Turning them into NotationException here lets ReadChecked use the getters without
        // checking each one.
        try { return ReadChecked(json, name); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or JsonException)
        {
            throw new NotationException($"not a readable level file: {e.Message}");
        }
    }

    static LevelSource ReadChecked(string json, string name)
    {
        JsonDocument doc;
        // Caught separately from faults further in, so text that is not JSON at all gets its own
        // message; a broken record text inside m_jsons is reported by Read instead.
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new NotationException($"not a level file: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new NotationException("not a level file: the top level is not an object");
            // The name comes from the caller; the m_name stored in the file is not consulted.
            var level = new LevelSource { Name = name };
            // Record id to cell and type, filled while the cells are read. Parents and chords are
            // looked up in it, so both must wait until the cell loop is done.
            var idCell = new Dictionary<string, (int Cell, int Type)>();
            var parents = new List<(int Cell, string Parent)>();
            if (root.TryGetProperty("m_ldo", out var ldo))
            {
                if (ldo.ValueKind != JsonValueKind.Array) throw new NotationException("m_ldo is not an array");
                int pos = 0;
                foreach (var entry in ldo.EnumerateArray())
                {
                    int index = entry.TryGetProperty("m_index", out var mi) ? mi.GetInt32() : -1;
                    // A missing index, or -1, means the entry's place in the array. The position
                    // counts every entry, so a third entry without an index lands on cell 2 even
                    // if the first two name other cells.
                    if (index == -1) index = pos;
                    pos++;
                    if (index < 0 || index >= LevelSource.CELLS) throw new NotationException($"m_ldo entry {pos - 1} has cell index {index}, outside 0..255");
                    var types = entry.GetProperty("m_types").EnumerateArray().Select(t => t.GetInt32()).ToList();
                    var texts = entry.GetProperty("m_jsons").EnumerateArray().Select(t => t.GetString() ?? "").ToList();
                    if (types.Count != texts.Count) throw new NotationException($"cell {index} has {types.Count} types but {texts.Count} records");
                    // The ref local points at the array element itself, so changes made here and
                    // in SetPiece land in level.Cells without being written back.
                    ref var cell = ref level.Cells[index];
                    for (int k = 0; k < types.Count; k++)
                    {
                        int type = types[k];
                        // Skipped before its text is parsed, so an empty record may carry any text
                        // and does not make the cell ground.
                        if (type == EMPTY) continue;
                        using var rec = JsonDocument.Parse(texts[k]);
                        var r = rec.RootElement;
                        string id = r.TryGetProperty("m_id", out var idp) ? idp.GetString() ?? "" : "";
                        // If two records share an id, the later one wins, and links to that id
                        // lead to its cell.
                        if (id.Length > 0) idCell[id] = (index, type);
                        // Any floor or piece implies ground, so a cell that lists only a crate
                        // still loads as ground and gains a ground record when written again.
                        if (type != GROUND && type != EMPTY) cell.Ground = true;
                        switch (type)
                        {
                            case GROUND: cell.Ground = true; break;
                            case TARGET:
                                cell.Floor = LevelSource.Floor.Target;
                                // The end column counts only when the flag is true; otherwise
                                // ExtendedEndX keeps its initial value and the stored number is
                                // ignored.
                                if (r.TryGetProperty("m_extended", out var ext) && ext.GetBoolean())
                                    cell.ExtendedEndX = r.TryGetProperty("m_extendedEndX", out var ex) ? ex.GetInt32() : 0;
                                break;
                            case BEAT_TARGET: cell.Floor = LevelSource.Floor.BeatTarget; break;
                            case CRATE: SetPiece(ref cell, LevelSource.Piece.Crate, index); break;
                            case PLAYER: SetPiece(ref cell, LevelSource.Piece.Player, index); break;
                            case PIVOT: SetPiece(ref cell, LevelSource.Piece.Pivot, index); break;
                            case BEAT or ARM:
                                SetPiece(ref cell, type == BEAT ? LevelSource.Piece.Beat : LevelSource.Piece.Arm, index);
                                // Kept for later because an attachment's cell can come before its
                                // pivot's cell in the file.
                                parents.Add((index, r.TryGetProperty("m_parentId", out var pp) ? pp.GetString() ?? "" : ""));
                                break;
                            case LEVEL: throw new NotationException("Type.Level is an unsupported LevelObject type");
                            default: throw new NotationException($"{type} is an unknown LevelObject type");
                        }
                    }
                }
            }
            foreach (var (cell, parent) in parents)
            {
                // The id must belong to a pivot; one that leads to a crate, say, is refused just
                // like an unknown one.
                if (!idCell.TryGetValue(parent, out var p) || p.Type != PIVOT)
                    throw new NotationException($"attachment at ({cell % LevelSource.SIZE}, {cell / LevelSource.SIZE}) names a pivot that is not in the level");
                level.AttachmentParents[cell] = p.Cell;
            }
            if (root.TryGetProperty("m_chords", out var chords) && chords.ValueKind == JsonValueKind.Array)
                foreach (var chord in chords.EnumerateArray())
                {
                    var members = chord.GetProperty("Ids").EnumerateArray().Select(i => i.GetString() ?? "").ToList();
                    // Ids that are not found become (-1, -1), so the next check can reject the
                    // whole chord before its kind is decided.
                    var found = members.Select(m => idCell.TryGetValue(m, out var c) ? c : (-1, -1)).ToList();
                    if (found.Any(f => f.Item1 < 0)) throw new NotationException("a chord names an object that is not in the level");
                    // All is true for an empty sequence, so a chord with no ids is kept as an
                    // empty crate chord.
                    if (found.All(f => f.Item2 == CRATE)) level.CrateChords.Add(found.Select(f => f.Item1).ToArray());
                    else if (found.All(f => f.Item2 == TARGET)) level.TargetChords.Add(found.Select(f => f.Item1).ToArray());
                    else throw new NotationException("a chord mixes crates and targets or names other objects");
                }
            if (root.TryGetProperty("m_guidBytes", out var g) && g.ValueKind == JsonValueKind.String)
            {
                // A stored GUID fixes the level's identity, so a later Write under another name
                // keeps it. Without one, Guid stays unset and GuidFor derives it from the name.
                // Record ids are not kept either way: Write computes them again from the GUID,
                // cell and type.
                byte[] bytes;
                try { bytes = Convert.FromBase64String(g.GetString() ?? ""); }
                catch (FormatException) { throw new NotationException("m_guidBytes is not base64 text"); }
                if (bytes.Length != 16) throw new NotationException($"m_guidBytes holds {bytes.Length} bytes, not 16");
                level.Guid = bytes;
            }
            // From here on, a missing setting or one of the wrong kind takes the given default
            // instead of failing.
            level.Bpm = Float(root, "m_bpm", 80f);
            int parMoves = Int(root, "m_parMoves", 0), parLoops = Int(root, "m_parSequencerLoops", 0);
            level.ParMoves = parMoves;
            level.ParLoops = parLoops;
            level.NextLevel = root.TryGetProperty("m_nextLevel", out var nl) && nl.ValueKind == JsonValueKind.String ? nl.GetString() : null;
            if (root.TryGetProperty("m_nextUnlockLevels", out var nu) && nu.ValueKind == JsonValueKind.Array)
                level.NextUnlockLevels.AddRange(nu.EnumerateArray().Select(e => e.GetString() ?? ""));
            level.Scene = root.TryGetProperty("m_scene", out var sc) && sc.ValueKind == JsonValueKind.String ? sc.GetString() ?? "MainScene" : "MainScene";
            level.DuetLinked = Bool(root, "m_duetLinked", false);
            level.OnboardingLevel = Bool(root, "m_onboardingLevel", false);
            level.SplashLevel = Bool(root, "m_splashLevel", false);
            level.HasCountdown = Bool(root, "m_hasCountdown", true);
            // m_saveLevel wins when it is a boolean; otherwise m_saveProgress is used, and true if
            // neither is present.
            level.SaveLevel = Bool(root, "m_saveLevel", Bool(root, "m_saveProgress", true));
            level.PlayLoopFx = Bool(root, "m_playLoopFx", true);
            level.ShowCompletionProgress = Bool(root, "m_showCompletionProgress", true);
            level.ShowMovesProgress = Bool(root, "m_showMovesProgress", true);
            level.ShowLoopsProgress = Bool(root, "m_showLoopsProgress", true);
            level.ShowStars = Bool(root, "m_showStars", true);
            level.ShowUndo = Bool(root, "m_showUndo", true);
            level.ShowRestart = Bool(root, "m_showRestart", true);
            level.ShowMainMenu = Bool(root, "m_showMainMenu", true);
            return level;
        }
    }

    /// <summary>
    /// Allows one piece per cell, since Cell.Piece can hold only one. Floors have no such check: if
    /// a cell lists two, the later record sets the floor.
    /// </summary>
    static void SetPiece(ref LevelSource.Cell cell, LevelSource.Piece piece, int index)
    {
        if (cell.Piece != LevelSource.Piece.None)
            throw new NotationException($"cell ({index % LevelSource.SIZE}, {index / LevelSource.SIZE}) holds both a {cell.Piece} and a {piece}, which the tool cannot follow");
        cell.Piece = piece;
    }

    /// <summary>
    /// Only a JSON true or false counts; a number, a string or null gives the fallback.
    /// </summary>
    static bool Bool(JsonElement root, string name, bool fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>
    /// A number that is not a whole 32-bit integer, such as 3.5, also gives the fallback, because
    /// TryGetInt32 reports failure instead of throwing.
    /// </summary>
    static int Int(JsonElement root, string name, int fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    /// <summary>
    /// Takes whole and fractional numbers alike; a number written as a string gives the fallback.
    /// </summary>
    static float Float(JsonElement root, string name, float fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
