using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cratebeat.Engine;

namespace Cratebeat.Board;

/// <summary>
/// A small named-value store kept in a JSON file of its own: every change writes the whole file. A value that is
/// not a number or a truth value reads as 0 or false; a file that cannot be read is reported and replaced by an
/// empty store on the next change.
/// </summary>
public sealed class Flags
{
    public sealed class Flag
    {
        public string Name { get; set; } = "";
        public string Value { get; set; } = "";
    }

    /// <summary>The file's form: the list of flags and the file it came from.</summary>
    private sealed class Form
    {
        [JsonPropertyName("m_flags")] public List<Flag>? Flags { get; set; }
        [JsonPropertyName("m_filename")] public string? Filename { get; set; }
    }

    private static readonly JsonSerializerOptions s_write = new() { WriteIndented = true };

    private List<Flag> m_flags = new();
    private string m_filename = "";

    public string Filename => m_filename;
    public IReadOnlyList<Flag> All => m_flags;

    /// <summary>The store in <paramref name="filename"/>; empty when the file is missing or unreadable (which is logged).</summary>
    public static Flags Load(string filename)
    {
        var flags = new Flags { m_filename = filename };
        if (!File.Exists(filename)) return flags;
        try
        {
            var form = JsonSerializer.Deserialize<Form>(File.ReadAllText(filename));
            if (form?.Flags != null)
                foreach (var f in form.Flags)
                    if (f != null) flags.m_flags.Add(new Flag { Name = f.Name ?? "", Value = f.Value ?? "" });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Failed to load '{0}'", filename);
            Log.Error("Exception: {0}", e.Message);
            flags.m_flags.Clear();
        }
        return flags;
    }

    private Flag? Find(string name)
    {
        for (int i = 0; i < m_flags.Count; i++) if (m_flags[i].Name == name) return m_flags[i];
        return null;
    }

    public bool HasKey(string name) => Find(name) != null;

    public void Set(string name, string value)
    {
        var flag = Find(name);
        if (flag == null) m_flags.Add(flag = new Flag { Name = name });
        flag.Value = value;
        Save();
    }

    public void Set(string name, int value) => Set(name, value.ToString(CultureInfo.InvariantCulture));
    public void Set(string name, bool value) => Set(name, value ? "True" : "False");

    public string GetString(string name, string defaultValue) => Find(name)?.Value ?? defaultValue;

    /// <summary>The default when missing; false when the text is not a truth value.</summary>
    public bool GetBool(string name, bool defaultValue)
    {
        var flag = Find(name);
        if (flag == null) return defaultValue;
        return bool.TryParse(flag.Value, out bool b) && b;
    }

    /// <summary>The default when missing; 0 when the text is not a whole number.</summary>
    public int GetInt(string name, int defaultValue)
    {
        var flag = Find(name);
        if (flag == null) return defaultValue;
        return int.TryParse(flag.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    public void DeleteAll()
    {
        m_flags.Clear();
        Save();
    }

    /// <summary>Writes the whole store, pretty-printed; through a temporary file, so a failed write never leaves half a file.</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(m_filename)) return;
        string tmp = m_filename + ".tmp";
        try
        {
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Form { Flags = m_flags, Filename = m_filename }, s_write));
            File.Move(tmp, m_filename, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to save '{0}': {1}", m_filename, e.Message);
        }
    }
}
