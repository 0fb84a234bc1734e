using System.Globalization;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Cratebeat.Engine;

/// <summary>
/// The player's stored settings and progress: integers, floats, texts and byte records by key, kept in one JSON
/// file in the data folder. Values are read on first use and written by <see cref="Save"/>. A file that cannot be
/// read is set aside as a timestamped ".corrupt" copy and play goes on from defaults; nothing here throws at the player.
/// A byte record is stored as its base64 text among the texts, so the file reads the same as one holding that text.
/// </summary>
public static class Preferences
{
    public const string FILE_NAME = "preferences.json";
    /// <summary>Far above anything the game stores; a bigger file is not ours.</summary>
    public const long MAX_FILE_BYTES = 4 * 1024 * 1024;
    private const int FORMAT_VERSION = 1;

    private enum Kind { Int, Float, Text, Bytes }

    private readonly struct Entry
    {
        public Entry(int i) { Kind = Kind.Int; Int = i; Float = 0; Text = null; Bytes = null; }
        public Entry(float f) { Kind = Kind.Float; Int = 0; Float = f; Text = null; Bytes = null; }
        public Entry(string s) { Kind = Kind.Text; Int = 0; Float = 0; Text = s; Bytes = null; }
        public Entry(PreferenceBytes b) { Kind = Kind.Bytes; Int = 0; Float = 0; Text = null; Bytes = b; }
        public Kind Kind { get; }
        public int Int { get; }
        public float Float { get; }
        public string? Text { get; }
        public PreferenceBytes? Bytes { get; }
    }

    private const string SAVE_FAILED = "Could not save preferences to '{0}': {1}";

    private static readonly Dictionary<string, Entry> s_entries = new(SPARE_KEYS * 4, StringComparer.Ordinal);
    private static string? s_path;
    private static bool s_loaded;
    private static bool s_dirty;
    private static bool s_writeBlocked;

    // What a save writes with, kept from one save to the next: a win saves at once, and must make no garbage of its own.
    private static readonly System.Buffers.ArrayBufferWriter<byte> s_json = new(1 << 14);
    private static Utf8JsonWriter? s_jsonWriter;
    private static string? s_tmpPath;
    /// <summary>
    /// The next save's temporary file, opened by <see cref="ReadyNextSave"/> as a level loads, so that the save in
    /// the middle of play, a win's, opens nothing new.
    /// </summary>
    private static SafeFileHandle? s_nextTemp;
    private static string? s_nextTempPath;
    /// <summary>Longest stored text (a pack's progress record) whose save is made without garbage: 16 K characters.</summary>
    private const int WARM_TEXT_LENGTH = 1 << 14;
    /// <summary>Keys that can be added after a load without the table growing (a well-played profile holds a few dozen).</summary>
    private const int SPARE_KEYS = 16;

    /// <summary>Runs between writing the temporary file and renaming it over the real one; tests break saves here.</summary>
    internal static Action? s_beforeRename;

    /// <summary>The file in use, or null when preferences live in memory only (tests, tools).</summary>
    public static string? FilePath => s_path;
    public static bool HasUnsavedChanges => s_dirty;

    /// <summary>Switches to a file (read on first use), or to memory only with null. Unsaved values are dropped.</summary>
    public static void Open(string? filePath)
    {
        DropNextTemp();
        s_path = filePath;
        s_tmpPath = filePath == null ? null : filePath + ".tmp";
        WarmWriter();
        s_entries.Clear();
        s_loaded = false;
        s_dirty = false;
        s_writeBlocked = false;
        Log.ResetRepeats(SAVE_FAILED);
    }

    /// <summary>Uses <see cref="FILE_NAME"/> inside a folder.</summary>
    public static void OpenFolder(string folder) => Open(Path.Combine(folder, FILE_NAME));

    public static int GetInt(string key, int defaultValue = 0)
        => TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>A text, or a byte record's base64 text (as the file holds it).</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        if (TryGet(key, Kind.Text, out var e)) return e.Text!;
        return TryGet(key, Kind.Bytes, out e) ? e.Bytes!.AsText() : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));

    public static void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; storing one would make the next read fail.
        if (!float.IsFinite(value))
        {
            Log.Warning("Preference '{0}' not stored: {1} is not a finite number", key, value);
            return;
        }
        Set(key, new Entry(value));
    }

    public static void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    /// <summary>
    /// The bytes stored under <paramref name="key"/>: a record set with <see cref="SetBytes"/>, or a text read from
    /// the file that is base64 (decoded once, on this first ask). False when the key holds neither. The span is the
    /// store's own: read it before the next change to the store.
    /// </summary>
    public static bool TryGetBytes(string key, out ReadOnlySpan<byte> value)
    {
        EnsureLoaded();
        value = default;
        if (key == null || !s_entries.TryGetValue(key, out var e)) return false;
        var bytes = e.Kind switch
        {
            Kind.Bytes => e.Bytes,
            Kind.Text => PreferenceBytes.FromText(e.Text!),
            _ => null,
        };
        if (bytes == null) return false;
        // The decoded form takes the text's place; the text is kept to be written back as it was.
        if (e.Kind == Kind.Text) s_entries[key] = new Entry(bytes);
        value = bytes.Span;
        return true;
    }

    /// <summary>
    /// Stores a byte record (written to the file as base64 text). Storing the bytes already there changes
    /// nothing, not even the file's next save; a record the size of the one before it is kept in that one's
    /// buffers, so saving a pack's progress again and again makes no garbage.
    /// </summary>
    public static void SetBytes(string key, ReadOnlySpan<byte> value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        EnsureLoaded();
        PreferenceBytes? bytes = null;
        if (TryGetBytes(key, out var stored))
        {
            if (value.SequenceEqual(stored)) return;
            bytes = s_entries[key].Bytes;
        }
        if (bytes == null)
        {
            bytes = new PreferenceBytes();
            s_entries[key] = new Entry(bytes);
        }
        bytes.Set(value);
        s_dirty = true;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return key != null && s_entries.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (key != null && s_entries.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        if (s_entries.Count > 0) s_dirty = true;
        s_entries.Clear();
    }

    /// <summary>Deletes every key but those named, which keep their values (and their kinds).</summary>
    public static void DeleteAllExcept(IReadOnlyCollection<string> keep)
    {
        EnsureLoaded();
        var kept = new List<KeyValuePair<string, Entry>>();
        foreach (var pair in s_entries) if (Contains(keep, pair.Key)) kept.Add(pair);
        if (s_entries.Count != kept.Count) s_dirty = true;
        s_entries.Clear();
        foreach (var pair in kept) s_entries[pair.Key] = pair.Value;
    }

    private static bool Contains(IReadOnlyCollection<string> keys, string key)
    {
        foreach (var k in keys) if (string.Equals(k, key, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        EnsureLoaded();
        if (key != null && s_entries.TryGetValue(key, out entry) && entry.Kind == kind) return true;
        entry = default;
        return false;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        EnsureLoaded();
        s_entries[key] = entry;
        s_dirty = true;
    }

    // --- Reading ---------------------------------------------------------------------------

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        if (s_path == null) return;
        DeleteStaleTemp();
        if (!File.Exists(s_path) && !Directory.Exists(s_path)) return;
        string? problem = ReadFile(s_path);
        // Room for the keys a win adds (its first stars, the levels it opens), so adding them mid-play does
        // not grow the table.
        s_entries.EnsureCapacity(s_entries.Count + SPARE_KEYS);
        if (problem == null) return;
        s_entries.Clear();
        SetAside(s_path, problem);
    }

    /// <summary>
    /// Reads the file into the entries; returns what is wrong with it, or null when it can be used. A single value
    /// of the wrong kind is dropped on its own (one line for the file); text that cannot be decoded anywhere in it
    /// spoils the whole file, as any other damage does.
    /// </summary>
    private static string? ReadFile(string path)
    {
        if (!OutsideFile.TryReadBytes(path, MAX_FILE_BYTES, out var bytes, out string unreadable)) return unreadable;
        return ReadBytes(bytes, path);
    }

    /// <summary>
    /// Replaces the values with those read from <paramref name="bytes"/>, as a file with those bytes would give:
    /// null when they can be used, else what is wrong (and no values). For the reader's own tests.
    /// </summary>
    internal static string? ParseForTest(ReadOnlySpan<byte> bytes)
    {
        Open(null);
        s_loaded = true;
        string? problem = ReadBytes(bytes.ToArray(), null);
        if (problem != null) s_entries.Clear();
        return problem;
    }

    private static string? ReadBytes(byte[] bytes, string? path)
    {
        var dropped = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            int version = FORMAT_VERSION;
            foreach (var section in root.EnumerateObject())
            {
                string? problem = section.Name switch
                {
                    "version" => ReadVersion(section.Value, out version),
                    "ints" => ReadSection(section.Value, Kind.Int, dropped),
                    "floats" => ReadSection(section.Value, Kind.Float, dropped),
                    "strings" => ReadSection(section.Value, Kind.Text, dropped),
                    _ => null, // anything a later version adds is left alone
                };
                if (problem != null) return problem;
            }
            if (dropped.Count > 0)
                Log.Warning("Preferences file '{0}': {1} value(s) of the wrong kind were dropped ({2}); the rest is kept",
                    path, dropped.Count, string.Join(", ", dropped.Count > 5 ? dropped.GetRange(0, 5) : dropped) + (dropped.Count > 5 ? ", …" : ""));
            if (version > FORMAT_VERSION && path != null) KeepNewerAside(path, version);
            return null;
        }
        catch (JsonException ex)
        {
            return "it is not valid JSON: " + OneLine(ex.Message);
        }
        catch (InvalidOperationException e) when (OutsideFile.IsUndecodableText(e))
        {
            // A lone surrogate escape ("\ud800") in a name or a text is valid JSON but no string can hold it.
            return "it holds text that cannot be decoded";
        }
    }

    private static string? ReadVersion(JsonElement v, out int version)
    {
        version = FORMAT_VERSION;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out version) && version >= 1) return null;
        version = FORMAT_VERSION;
        return "its \"version\" is not a whole number from 1 up";
    }

    /// <summary>Reads one section's values; a value of the wrong kind is named in <paramref name="dropped"/> and skipped.</summary>
    private static string? ReadSection(JsonElement section, Kind kind, List<string> dropped)
    {
        if (section.ValueKind != JsonValueKind.Object) return $"its \"{SectionName(kind)}\" is not an object";
        foreach (var p in section.EnumerateObject())
        {
            var v = p.Value;
            string name = p.Name;
            switch (kind)
            {
                case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                    s_entries[name] = new Entry(i);
                    break;
                case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                    s_entries[name] = new Entry(f);
                    break;
                case Kind.Text when v.ValueKind == JsonValueKind.String:
                    s_entries[name] = new Entry(v.GetString()!);
                    break;
                default:
                    dropped.Add($"{SectionName(kind)} '{OneLine(name)}' holds {v.ValueKind}");
                    break;
            }
        }
        return null;
    }

    /// <summary>
    /// A newer game wrote this file. What this version knows is read, and the file itself is copied aside first,
    /// since the next save writes this version's form and would lose what only the newer game understands.
    /// </summary>
    private static void KeepNewerAside(string path, int version)
    {
        string aside = $"{path}.v{version}";
        try
        {
            if (!File.Exists(aside)) File.Copy(path, aside);
            Log.Warning("Preferences file '{0}' was written by a newer version ({1}); kept a copy as '{2}' and read what this version knows", path, version, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            s_writeBlocked = true;
            Log.Warning("Preferences file '{0}' was written by a newer version ({1}) and could not be copied aside ({2}); not saving this run", path, version, ex.Message);
        }
    }

    private static string SectionName(Kind kind) => kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" };

    /// <summary>The section a kind is stored in: byte records go among the texts.</summary>
    private static Kind SectionOf(Kind kind) => kind == Kind.Bytes ? Kind.Text : kind;

    private static void SetAside(string path, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.{stamp}.corrupt";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.{stamp}-{n}.corrupt";
        try
        {
            File.Move(path, aside);
            Log.Warning("Preferences file '{0}' is unusable ({1}); moved it to '{2}' and started from defaults", path, problem, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the copy set aside, saving would overwrite the player's only record.
            s_writeBlocked = true;
            Log.Warning("Preferences file '{0}' is unusable ({1}) and could not be moved aside ({2}); using defaults and not saving this run", path, problem, ex.Message);
        }
    }

    private static void DeleteStaleTemp()
    {
        // A temp file left behind is an interrupted save; the real file beside it is still whole.
        string tmp = s_path + ".tmp";
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // --- Writing ---------------------------------------------------------------------------

    /// <summary>
    /// Writes the values if anything changed: to a temporary file, flushed to disk, then renamed over the real one,
    /// so an interrupted save leaves the previous file whole. Returns false when the save failed (logged).
    /// </summary>
    public static bool Save()
    {
        EnsureLoaded();
        if (s_path == null) return true;
        if (!s_dirty)
        {
            // Nothing to write (quitting, losing focus): no empty temporary file is left beside the real one.
            DropNextTemp();
            return true;
        }
        if (s_writeBlocked) return false;
        string tmp = s_tmpPath ??= s_path + ".tmp";
        try
        {
            try { WriteFile(tmp); }
            catch (Exception ex) when (ex is DirectoryNotFoundException or FileNotFoundException)
            {
                // The folder is made only when it is missing (the first save of a new profile, or a player tidied
                // it away during the run): asking for it on every save would cost each save a lookup of its own.
                // A readied temporary file that went away with it, or on its own, is opened afresh.
                MakeFolder();
                WriteFile(tmp);
            }
            s_dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Saves come at exit, on losing focus and after purchases: on a full disk each would fail the same way.
            Log.Repeating(Log.Channel.Error, SAVE_FAILED, s_path, ex.Message);
            return false;
        }
    }


    /// <summary>
    /// Opens the next save's temporary file now, when a frame can afford it (a level loading), so that a save in
    /// the middle of play opens nothing of its own. A save with nothing to write closes and removes it again.
    /// </summary>
    public static void ReadyNextSave()
    {
        EnsureLoaded();
        if (s_nextTemp != null || s_path == null || s_writeBlocked) return;
        try
        {
            s_nextTemp = OpenTemp(s_tmpPath ??= s_path + ".tmp");
            s_nextTempPath = s_tmpPath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No folder yet, or one that refuses files: the save opens its own and says what is wrong.
        }
    }

    private static SafeFileHandle OpenTemp(string tmp) => File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>Closes a readied temporary file no save used (another file opened), and removes it.</summary>
    private static void DropNextTemp()
    {
        if (s_nextTemp == null) return;
        s_nextTemp.Dispose();
        s_nextTemp = null;
        try { File.Delete(s_nextTempPath!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static void MakeFolder()
    {
        string? dir = Path.GetDirectoryName(s_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    private static void WriteFile(string tmp)
    {
        var json = WriteJson();
        // A bare handle rather than a stream, readied before when it could be: a win's save makes nothing.
        var readied = s_nextTemp;
        s_nextTemp = null;
        using (var handle = readied ?? OpenTemp(tmp))
        {
            RandomAccess.Write(handle, json, 0);
            RandomAccess.FlushToDisk(handle);
        }
        s_beforeRename?.Invoke();
        File.Move(tmp, s_path!, overwrite: true);
    }

    /// <summary>
    /// Makes the writer and has it escape once, so the encoder builds its tables now (at start-up) and not in the
    /// first save of the run, which comes in the middle of play when a level is won.
    /// </summary>
    private static void WarmWriter()
    {
        if (s_jsonWriter != null) return;
        s_json.ResetWrittenCount();
        s_jsonWriter = new Utf8JsonWriter(s_json, new JsonWriterOptions { Indented = true });
        s_jsonWriter.WriteStartObject();
        // Escaping a long text borrows a buffer of its size from the shared pool, which makes one the first time
        // each size is asked for: ask for every size a stored record may need now.
        for (int length = 64; length <= WARM_TEXT_LENGTH; length *= 2)
            s_jsonWriter.WriteString("+", new string('+', length));
        s_jsonWriter.WriteNumber("f", 0.5f);
        s_jsonWriter.WritePropertyName("b");
        s_jsonWriter.WriteRawValue("\"+\""u8, skipInputValidation: true);
        s_jsonWriter.WriteEndObject();
        s_jsonWriter.Flush();
        s_json.ResetWrittenCount();
    }

    /// <summary>The file's text, written into the buffer kept between saves.</summary>
    private static ReadOnlySpan<byte> WriteJson()
    {
        s_json.ResetWrittenCount();
        if (s_jsonWriter == null) s_jsonWriter = new Utf8JsonWriter(s_json, new JsonWriterOptions { Indented = true });
        else s_jsonWriter.Reset(s_json);
        var w = s_jsonWriter;
        w.WriteStartObject();
        w.WriteNumber("version", FORMAT_VERSION);
        WriteSection(w, Kind.Int);
        WriteSection(w, Kind.Float);
        WriteSection(w, Kind.Text);
        w.WriteEndObject();
        w.Flush();
        return s_json.WrittenSpan;
    }

    private static void WriteSection(Utf8JsonWriter w, Kind kind)
    {
        w.WriteStartObject(SectionName(kind));
        foreach (var (key, e) in s_entries)
        {
            if (SectionOf(e.Kind) != kind) continue;
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float: w.WriteNumber(key, e.Float); break;
                case Kind.Text: w.WriteString(key, e.Text); break;
                case Kind.Bytes when e.Bytes!.Text is { } text: w.WriteString(key, text); break;
                default:
                    w.WritePropertyName(key);
                    w.WriteRawValue(e.Bytes!.Json, skipInputValidation: true);
                    break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>A name from the file, fit for one log line.</summary>
    private static string OneLine(string s)
    {
        var chars = (s.Length > 60 ? s[..60] : s).ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars) + (s.Length > 60 ? "…" : "");
    }
}
