using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;

namespace Cratebeat.Services;

/// <summary>
/// The game's event log: each event ("levelLoad", "levelComplete", "packComplete", "packSelect", "packPurchase")
/// is one JSON line, {"time", "name", "data"}, appended to <see cref="FILE_NAME"/> in the data folder. Nothing is
/// sent anywhere; the file is the player's to read or delete. It is capped: past <see cref="MAX_FILE_BYTES"/> it
/// becomes <see cref="PREVIOUS_FILE_NAME"/> and a new one starts, so the two never hold more than twice the cap.
/// Outside a run with a data folder (tests, tools) events are only kept in memory.
/// </summary>
public sealed class AnalyticsManager : Singleton<AnalyticsManager>
{
    public const string FILE_NAME = "events.jsonl";
    public const string PREVIOUS_FILE_NAME = "events.previous.jsonl";
    public const long MAX_FILE_BYTES = 256 * 1024;
    /// <summary>Events kept in memory, newest last, for whoever wants to look (tests, a debug overlay).</summary>
    public const int RECENT_EVENTS = 64;

    /// <summary>The folder the log is written to; the run's data folder unless set before the manager is made.</summary>
    public string? m_folder;
    private readonly Queue<string> m_recent = new();
    private readonly ArrayBufferWriter<byte> m_line = new(256);

    public string? FilePath => m_folder == null ? null : Path.Combine(m_folder, FILE_NAME);
    /// <summary>The last events logged, as the JSON lines written, oldest first.</summary>
    public IReadOnlyCollection<string> RecentEvents => m_recent;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        m_folder ??= GameHost.Current?.DataFolderPath;
        // The outside services this would start are not part of this game; the stand-in reports ready at once.
        SocialEvents.Initialise(ready => { if (ready) SocialEvents.ActivateApp(); });
    }

    /// <summary>Logs one event with its data (texts, numbers and flags; anything else is written as its text).</summary>
    public void LogEvent(string eventName, IReadOnlyDictionary<string, object?>? eventData)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        string line;
        try { line = Format(eventName, eventData); }
        catch (ArgumentException e)
        {
            // Text that cannot be written as JSON (a lone surrogate) loses the event, not the game.
            Log.Repeating(Log.Channel.Error, "Event '{0}' not logged: {1}", eventName, e.Message);
            return;
        }
        m_recent.Enqueue(line);
        while (m_recent.Count > RECENT_EVENTS) m_recent.Dequeue();
        SocialEvents.LogAppEvent(eventName, eventData);
        Append();
    }

    private string Format(string eventName, IReadOnlyDictionary<string, object?>? data)
    {
        m_line.Clear();
        using (var w = new Utf8JsonWriter(m_line))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", eventName);
            w.WriteStartObject("data");
            if (data != null)
                foreach (var (key, value) in data) WriteValue(w, key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        m_line.Write("\n"u8);
        return System.Text.Encoding.UTF8.GetString(m_line.WrittenSpan[..^1]);
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, s); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// Appends the formatted line. A line that does not fit under the cap starts a new file first. On a full
    /// disk the part written is taken back, so the file never ends in half a line, and the game goes on.
    /// </summary>
    private void Append()
    {
        string? path = FilePath;
        if (path == null) return;
        var bytes = m_line.WrittenSpan;
        long before = -1;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length + bytes.Length > MAX_FILE_BYTES)
                File.Move(path, Path.Combine(m_folder!, PREVIOUS_FILE_NAME), overwrite: true);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            before = file.Length;
            try { file.Write(bytes); }
            catch (IOException)
            {
                try { file.SetLength(before); } catch (IOException) { }
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Repeating(Log.Channel.Error, "Could not write the event log '{0}': {1}", path, e.Message);
        }
    }
}
