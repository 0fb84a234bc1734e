/*
 * Checks the event log through the files it leaves, the recent events kept in memory and the error
 * lines it prints. Each test gets its own temporary folder, a captured console log and a new
 * Runtime, and Make creates a manager that writes into that folder. Some tests compare whole
 * lines, for which WithoutTime first checks the time stamp and then replaces it with a fixed
 * letter. Others fill the log past its cap, or delete, block or redirect the file between events,
 * to pin down what is kept, what is lost and what is reported.
 */
using System.Text.Json;
using Cratebeat.Engine;
using Cratebeat.Services;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Services;

/// <summary>The event log: one JSON line per event in the data folder, capped and rotated, and never in the way.</summary>
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-events-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects what the code under test prints, so a test can demand silence or count the error
    /// lines.
    /// </summary>
    private readonly LogCapture m_log = new();

    public AnalyticsManagerTests()
    {
        Directory.CreateDirectory(m_dir);
        // The instance is not kept: it is constructed for its effect, before Make creates a scene
        // object.
        _ = new Runtime();
    }

    public void Dispose()
    {
        m_log.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// The folder is set in the initialiser, so the manager already has it when it is attached to
    /// its scene object.
    /// </summary>
    private AnalyticsManager Make() => SceneObject.Create("AnalyticsManager").AddComponent(new AnalyticsManager { m_folder = m_dir });

    private string LogPath => Path.Combine(m_dir, AnalyticsManager.FILE_NAME);

    [Fact]
    public void Each_event_is_one_json_line_with_its_time_name_and_data()
    {
        var analytics = Make();
        analytics.LogEvent("levelComplete", new Dictionary<string, object?> { ["pack"] = "Overture", ["name"] = "Overture01", ["totalStars"] = 7 });
        // Awkward input on purpose: a quote and a line break in a key, a control character in a
        // value, a null, and a number JSON has no literal for.
        analytics.LogEvent("odd", new Dictionary<string, object?> { ["quote\"new\nline"] = "a\u0001b", ["none"] = null, ["flag"] = true, ["nan"] = float.NaN });
        analytics.LogEvent("bare", null);

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal("levelComplete", root.GetProperty("name").GetString());
        Assert.True(DateTime.TryParse(root.GetProperty("time").GetString(), out _));
        var data = root.GetProperty("data");
        Assert.Equal(("Overture", "Overture01", 7), (data.GetProperty("pack").GetString(), data.GetProperty("name").GetString(), data.GetProperty("totalStars").GetInt32()));

        using var odd = JsonDocument.Parse(lines[1]); // whatever the texts hold, the line stays one JSON object
        Assert.Equal("a\u0001b", odd.RootElement.GetProperty("data").GetProperty("quote\"new\nline").GetString());
        Assert.Equal("NaN", odd.RootElement.GetProperty("data").GetProperty("nan").GetString());
        // Memory holds the same text as the file, time stamps included, so an event is not
        // formatted twice with two different times.
        Assert.Equal(lines, analytics.RecentEvents);
        Assert.Empty(m_log.Lines);
    }

    [Fact]
    public void A_full_log_becomes_the_previous_one_so_the_two_stay_under_twice_the_cap()
    {
        var analytics = Make();
        var data = new Dictionary<string, object?> { ["pack"] = new string('p', 200) };
        // A line is longer than 250 bytes, as the pack text alone takes 200, so n lines come to
        // more than three caps and the log has to rotate more than once.
        int n = (int)(3 * AnalyticsManager.MAX_FILE_BYTES / 250);
        // One dictionary serves all the events. The numbers come out right only because LogEvent
        // has turned it into text before it returns.
        for (int i = 0; i < n; i++) { data["i"] = i; analytics.LogEvent("levelLoad", data); }

        long current = new FileInfo(LogPath).Length, previous = new FileInfo(Path.Combine(m_dir, AnalyticsManager.PREVIOUS_FILE_NAME)).Length;
        Assert.InRange(current, 1, AnalyticsManager.MAX_FILE_BYTES);
        // The lower bound shows that a file is set aside when it is well filled, not after a few
        // events.
        Assert.InRange(previous, AnalyticsManager.MAX_FILE_BYTES / 2, AnalyticsManager.MAX_FILE_BYTES);
        // The newest events are there, whole and in order, across the two files.
        var lines = File.ReadAllLines(Path.Combine(m_dir, AnalyticsManager.PREVIOUS_FILE_NAME)).Concat(File.ReadAllLines(LogPath)).ToList();
        var numbers = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("data").GetProperty("i").GetInt32()).ToList();
        Assert.Equal(n - 1, numbers[^1]);
        // The oldest events may be gone, but there is no gap in the rest: if the first number left
        // is 900 and there are 500 of them, they must run from 900 to 1399.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void On_a_full_disk_events_are_lost_with_a_line_not_the_game()
    {
        // This device fails each write as if the disk were full. Where the system has none, the
        // test ends here without checking anything.
        if (!File.Exists("/dev/full")) return;
        // Through the link the log file can be opened as usual, and the failure comes with the
        // writing.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        var analytics = Make();
        for (int i = 0; i < 20; i++) analytics.LogEvent("levelLoad", new Dictionary<string, object?> { ["i"] = i });
        Assert.Equal(20, analytics.RecentEvents.Count);
        // Written three times, then only counted: a full disk does not fill the console either.
        Assert.Equal(4, m_log.Errors.Count);
        Assert.All(m_log.Errors, l => Assert.Contains("Could not write the event log", l));
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        // No folder is given here, unlike in Make, so the manager has no file path and the folder
        // of the test must stay empty.
        var analytics = SceneObject.Create("AnalyticsManager").AddComponent<AnalyticsManager>();
        analytics.LogEvent("levelLoad", new Dictionary<string, object?> { ["pack"] = "P" });
        Assert.Null(analytics.FilePath);
        Assert.Single(analytics.RecentEvents);
        Assert.Empty(Directory.GetFiles(m_dir));
    }

    /// <summary>The line with its time taken out (it is checked for its form), for comparing whole lines.</summary>
    private static string WithoutTime(string line)
    {
        // The time has to be the first field. The match takes in the comma after it, so what is
        // left of the line starts at the name.
        var m = System.Text.RegularExpressions.Regex.Match(line, "^\\{\"time\":\"([^\"]*)\",");
        Assert.True(m.Success, line);
        // Three digits of milliseconds and a closing Z: the form is fixed, whatever the culture of
        // the machine.
        Assert.Matches("^\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{3}Z$", m.Groups[1].Value);
        return "{\"time\":\"T\"," + line[m.Length..];
    }

    public static TheoryData<string, Dictionary<string, object?>?, string> Lines() => new()
    {
        { "levelComplete", new() { ["pack"] = "Overture", ["name"] = "Overture01", ["totalStars"] = 7 },
            "{\"time\":\"T\",\"name\":\"levelComplete\",\"data\":{\"pack\":\"Overture\",\"name\":\"Overture01\",\"totalStars\":7}}" },
        { "odd", new() { ["quote\"new\nline"] = "a\u0001b+é", ["none"] = null, ["flag"] = true, ["off"] = false },
            """{"time":"T","name":"odd","data":{"quote\u0022new\nline":"a\u0001b\u002B\u00E9","none":null,"flag":true,"off":false}}""" },
        { "numbers", new() { ["i"] = -3, ["l"] = 1L << 40, ["f"] = 0.5f, ["d"] = 0.1, ["nan"] = float.NaN, ["inf"] = double.PositiveInfinity },
            """{"time":"T","name":"numbers","data":{"i":-3,"l":1099511627776,"f":0.5,"d":0.1,"nan":"NaN","inf":"Infinity"}}""" },
        { "other", new() { ["c"] = 'c', ["m"] = 1.5m }, """{"time":"T","name":"other","data":{"c":"c","m":"1.5"}}""" },
        { "bare", null, "{\"time\":\"T\",\"name\":\"bare\",\"data\":{}}" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void An_events_line_is_written_as_it_always_was(string name, Dictionary<string, object?>? data, string expected)
    {
        var analytics = Make();
        analytics.LogEvent(name, data);
        Assert.Equal(expected, WithoutTime(File.ReadAllLines(LogPath).Single()));
        Assert.Equal(expected, WithoutTime(analytics.RecentEvents.Single()));
    }

    [Fact]
    public void An_event_built_field_by_field_is_the_same_line_as_one_given_its_data()
    {
        var analytics = Make();
        // The cast gives the null a type, which the call needs to settle which With is meant.
        // Nothing is logged until Write ends the chain.
        analytics.BeginEvent("levelComplete").With("pack", "Overture").With("name", (string?)null).With("totalStars", 7)
            .With("big", 1L << 40).With("flag", true).With("f", 0.5f).With("d", double.NaN).Write();
        analytics.LogEvent("levelComplete", new Dictionary<string, object?>
        {
            ["pack"] = "Overture", ["name"] = null, ["totalStars"] = 7, ["big"] = 1L << 40, ["flag"] = true, ["f"] = 0.5f, ["d"] = double.NaN,
        });
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.Equal(WithoutTime(lines[1]), WithoutTime(lines[0]));

        // Text no UTF-8 can hold (a lone surrogate) is written as the replacement character; the line stays whole.
        analytics.BeginEvent("levelLoad").With("pack", "\ud800").With("name", "after").Write();
        Assert.Equal("""{"time":"T","name":"levelLoad","data":{"pack":"\uFFFD","name":"after"}}""", WithoutTime(File.ReadAllLines(LogPath)[^1]));
        Assert.Empty(m_log.Lines);
    }

    [Fact]
    public void The_log_kept_open_follows_the_file_deleted_or_refused_and_taken_back()
    {
        var analytics = Make();
        analytics.LogEvent("levelLoad", new Dictionary<string, object?> { ["i"] = 1 });
        // The player deletes the log while the game runs: the next event starts a new file.
        File.Delete(LogPath);
        // A handle still open on the deleted file would not bring the path back, so the manager
        // has to notice and create the file again. Single also shows that event 1 is not written a
        // second time.
        analytics.LogEvent("levelLoad", new Dictionary<string, object?> { ["i"] = 2 });
        Assert.Equal("""{"time":"T","name":"levelLoad","data":{"i":2}}""", WithoutTime(File.ReadAllLines(LogPath).Single()));

        // A folder that refuses the file loses those events with a line; once it takes files again the log goes on.
        File.Delete(LogPath);
        Directory.CreateDirectory(LogPath); // a folder where the file should be
        analytics.LogEvent("levelLoad", new Dictionary<string, object?> { ["i"] = 3 });
        // One error in all: event 3 reports its loss, and the deletion before event 2 was no
        // error.
        Assert.Contains("Could not write the event log", Assert.Single(m_log.Errors));
        Directory.Delete(LogPath);
        analytics.LogEvent("levelLoad", new Dictionary<string, object?> { ["i"] = 4 });
        Assert.Equal("""{"time":"T","name":"levelLoad","data":{"i":4}}""", WithoutTime(File.ReadAllLines(LogPath).Single()));
        // Event 3 never reached the file, yet memory still has it along with the other three.
        Assert.Equal(4, analytics.RecentEvents.Count);
    }

    [Fact]
    public void A_log_readied_before_its_first_event_takes_the_event_and_a_refused_one_still_reports_it()
    {
        var analytics = Make();
        analytics.ReadyFile();
        analytics.BeginEvent("levelComplete").With("i", 1).Write();
        Assert.Equal("""{"time":"T","name":"levelComplete","data":{"i":1}}""", WithoutTime(File.ReadAllLines(LogPath).Single()));

        // A readied file the player then deleted, and a place that refuses the file: neither is lost silently.
        File.Delete(LogPath);
        analytics.ReadyFile();
        analytics.BeginEvent("levelComplete").With("i", 2).Write();
        Assert.Equal("""{"time":"T","name":"levelComplete","data":{"i":2}}""", WithoutTime(File.ReadAllLines(LogPath).Single()));
        File.Delete(LogPath);
        Directory.CreateDirectory(LogPath);
        analytics.ReadyFile();
        // Readying a file that cannot be opened stays silent. The error comes with the event that
        // is actually lost, so one loss gives one line.
        Assert.Empty(m_log.Errors);
        analytics.BeginEvent("levelComplete").With("i", 3).Write();
        Assert.Contains("Could not write the event log", Assert.Single(m_log.Errors));
    }
}
