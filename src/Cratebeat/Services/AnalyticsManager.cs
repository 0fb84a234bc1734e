using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Microsoft.Win32.SafeHandles;

namespace Cratebeat.Services;

/// <summary>
/// The game's event log: each event ("levelLoad", "levelComplete", "packComplete", "packSelect", "packPurchase")
/// is one JSON line, {"time", "name", "data"}, appended to <see cref="FILE_NAME"/> in the data folder. Nothing is
/// sent anywhere; the file is the player's to read or delete. It is capped: past <see cref="MAX_FILE_BYTES"/> it
/// becomes <see cref="PREVIOUS_FILE_NAME"/> and a new one starts, so the two never hold more than twice the cap.
/// Outside a run with a data folder (tests, tools) events are only kept in memory.
/// An event is written field by field (<see cref="BeginEvent"/>) straight into a line buffer kept between events,
/// and appended through a file handle kept open, so logging one in the middle of play (a win) makes no garbage.
/// </summary>
public sealed class AnalyticsManager : Singleton<AnalyticsManager>
{
    public const string FILE_NAME = "events.jsonl";
    public const string PREVIOUS_FILE_NAME = "events.previous.jsonl";
    public const long MAX_FILE_BYTES = 256 * 1024;
    /// <summary>Events kept in memory, newest last, for whoever wants to look (tests, a debug overlay).</summary>
    public const int RECENT_EVENTS = 64;
    private const string TIME_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private const int LINE_CAPACITY = 256;

    /// <summary>The folder the log is written to; the run's data folder unless set before the manager is made.</summary>
    public string? m_folder;
    private readonly ArrayBufferWriter<byte> m_line = new(LINE_CAPACITY);
    private Utf8JsonWriter? m_writer;
    private string m_lineName = string.Empty;
    /// <summary>Why the event being written cannot be logged (text JSON cannot hold), or null.</summary>
    private string? m_lineError;

    // The recent events as the bytes of their lines, in a ring of buffers kept from one event to the next.
    private readonly byte[][] m_recent = new byte[RECENT_EVENTS][];
    private readonly int[] m_recentLengths = new int[RECENT_EVENTS];
    private int m_recentNext;
    private int m_recentCount;

    // The log file, open from the first event to the end of the run (or to a failure, then opened again).
    private string? m_pathFolder;
    private string? m_path;
    private string? m_previousPath;
    private SafeFileHandle? m_file;

    public string? FilePath => m_folder == null ? null : Path.Combine(m_folder, FILE_NAME);

    /// <summary>The last events logged, as the JSON lines written, oldest first (made as texts when asked for).</summary>
    public IReadOnlyCollection<string> RecentEvents
    {
        get
        {
            var lines = new List<string>(m_recentCount);
            for (int i = 0; i < m_recentCount; i++)
            {
                int slot = (m_recentNext - m_recentCount + i + RECENT_EVENTS) % RECENT_EVENTS;
                lines.Add(System.Text.Encoding.UTF8.GetString(m_recent[slot], 0, m_recentLengths[slot]));
            }
            return lines;
        }
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        m_folder ??= GameHost.Current?.DataFolderPath;
        m_writer = new Utf8JsonWriter(m_line);
        for (int i = 0; i < RECENT_EVENTS; i++) m_recent[i] = new byte[LINE_CAPACITY];
        // The time format is parsed and its culture data made on first use: now, not in the first event.
        Span<byte> time = stackalloc byte[32];
        _ = DateTime.UtcNow.TryFormat(time, out _, TIME_FORMAT, CultureInfo.InvariantCulture);
        // The outside services this would start are not part of this game; the stand-in reports ready at once.
        SocialEvents.Initialise(ready => { if (ready) SocialEvents.ActivateApp(); });
    }

    protected internal override void OnApplicationQuit() => CloseFile();

    protected internal override void OnDestroyed()
    {
        CloseFile();
        base.OnDestroyed();
    }

    /// <summary>
    /// Starts an event: add its data with <see cref="EventLine.With(string, string?)"/> and friends, then
    /// <see cref="EventLine.Write"/> it. An event with no name is not logged.
    /// </summary>
    public EventLine BeginEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return default;
        m_line.ResetWrittenCount();
        m_lineName = eventName;
        m_lineError = null;
        var w = m_writer ??= new Utf8JsonWriter(m_line);
        w.Reset(m_line);
        Span<byte> time = stackalloc byte[32];
        _ = DateTime.UtcNow.TryFormat(time, out int timeLength, TIME_FORMAT, CultureInfo.InvariantCulture);
        try
        {
            w.WriteStartObject();
            w.WriteString("time"u8, time[..timeLength]);
            w.WriteString("name"u8, eventName);
            w.WriteStartObject("data"u8);
        }
        catch (ArgumentException e) { m_lineError = e.Message; }
        return new EventLine(this);
    }

    /// <summary>Logs one event with its data (texts, numbers and flags; anything else is written as its text).</summary>
    public void LogEvent(string eventName, IReadOnlyDictionary<string, object?>? eventData)
    {
        var line = BeginEvent(eventName);
        if (eventData != null)
            foreach (var (key, value) in eventData) WriteValue(line, key, value);
        line.Write();
    }

    private static void WriteValue(EventLine line, string key, object? value)
    {
        switch (value)
        {
            case null: line.With(key, (string?)null); break;
            case string s: line.With(key, s); break;
            case bool b: line.With(key, b); break;
            case int i: line.With(key, i); break;
            case long l: line.With(key, l); break;
            case float f: line.With(key, f); break;
            case double d: line.With(key, d); break;
            default: line.With(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    // --- The fields, written by EventLine ----------------------------------------------------------------

    internal void WriteField(string key, string? value)
    {
        if (m_lineError != null) return;
        try
        {
            if (value == null) m_writer!.WriteNull(key);
            else m_writer!.WriteString(key, value);
        }
        catch (ArgumentException e) { m_lineError = e.Message; }
    }

    internal void WriteField(string key, long value)
    {
        if (m_lineError != null) return;
        try { m_writer!.WriteNumber(key, value); }
        catch (ArgumentException e) { m_lineError = e.Message; }
    }

    internal void WriteField(string key, bool value)
    {
        if (m_lineError != null) return;
        try { m_writer!.WriteBoolean(key, value); }
        catch (ArgumentException e) { m_lineError = e.Message; }
    }

    /// <summary>A number JSON cannot hold (NaN, an infinity) is written as its text.</summary>
    internal void WriteField(string key, double value, bool single)
    {
        if (m_lineError != null) return;
        try
        {
            if (!double.IsFinite(value)) m_writer!.WriteString(key, single ? ((float)value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture));
            else if (single) m_writer!.WriteNumber(key, (float)value);
            else m_writer!.WriteNumber(key, value);
        }
        catch (ArgumentException e) { m_lineError = e.Message; }
    }

    internal void EndEvent()
    {
        if (m_lineError != null)
        {
            // A field JSON cannot hold (a text past the writer's length limit) loses the event, not the game.
            Log.Repeating(Log.Channel.Error, "Event '{0}' not logged: {1}", m_lineName, m_lineError);
            m_lineError = null;
            return;
        }
        var w = m_writer!;
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        Remember(m_line.WrittenSpan);
        m_line.Write("\n"u8);
        SocialEvents.LogAppEvent(m_lineName, m_line.WrittenSpan);
        Append(m_line.WrittenSpan);
    }

    private void Remember(ReadOnlySpan<byte> line)
    {
        int slot = m_recentNext;
        if (m_recent[slot] == null || m_recent[slot].Length < line.Length) m_recent[slot] = new byte[Math.Max(LINE_CAPACITY, line.Length)];
        line.CopyTo(m_recent[slot]);
        m_recentLengths[slot] = line.Length;
        m_recentNext = (slot + 1) % RECENT_EVENTS;
        if (m_recentCount < RECENT_EVENTS) m_recentCount++;
    }

    // --- The file ----------------------------------------------------------------------------------------

    /// <summary>
    /// Appends the formatted line. A line that does not fit under the cap starts a new file first. On a full
    /// disk the part written is taken back, so the file never ends in half a line, and the game goes on.
    /// </summary>
    private void Append(ReadOnlySpan<byte> bytes)
    {
        string? path = CurrentPath();
        if (path == null) return;
        try
        {
            var file = OpenFileAt(path);
            long end = RandomAccess.GetLength(file);
            if (end > 0 && end + bytes.Length > MAX_FILE_BYTES)
            {
                CloseFile();
                File.Move(path, m_previousPath!, overwrite: true);
                m_file = file = OpenFile(path);
                end = RandomAccess.GetLength(file);
            }
            try { RandomAccess.Write(file, bytes, end); }
            catch (IOException)
            {
                try { RandomAccess.SetLength(file, end); }
                catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException) { }
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opened again for the next event: the disk may have room by then, or the folder be back.
            CloseFile();
            Log.Repeating(Log.Channel.Error, "Could not write the event log '{0}': {1}", path, e.Message);
        }
    }

    /// <summary>
    /// Opens the log now, when a frame can afford it (a level loading), so that an event in the middle of play (a
    /// win on a level outside the packs, which logs nothing as it loads) opens nothing of its own.
    /// </summary>
    public void ReadyFile()
    {
        string? path = CurrentPath();
        if (path == null) return;
        try { _ = OpenFileAt(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next event tries again and says what is wrong.
            CloseFile();
        }
    }

    /// <summary>The log's path in the folder now set, its names made again only when the folder changes.</summary>
    private string? CurrentPath()
    {
        if (!ReferenceEquals(m_folder, m_pathFolder))
        {
            CloseFile();
            m_pathFolder = m_folder;
            m_path = m_folder == null ? null : Path.Combine(m_folder, FILE_NAME);
            m_previousPath = m_folder == null ? null : Path.Combine(m_folder, PREVIOUS_FILE_NAME);
        }
        return m_path;
    }

    /// <summary>Keeps the log open; the player may delete it while the game runs, and the next line starts it afresh.</summary>
    private SafeFileHandle OpenFileAt(string path)
    {
        if (m_file != null && !File.Exists(path)) CloseFile();
        return m_file ??= OpenFile(path);
    }

    private static SafeFileHandle OpenFile(string path) => File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);

    private void CloseFile()
    {
        m_file?.Dispose();
        m_file = null;
    }
}
