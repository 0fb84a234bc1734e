/*
 * Runs a complete GameHost from command-line arguments and checks its exit code, its frame count
 * and what it logged. The constructor adds a log sink, each test then parses options, builds a
 * host and calls Run, and the collected lines are read once Run has returned. The log and the
 * preferences are static, so Dispose removes the sink and reopens Preferences with null to leave
 * nothing of the run behind for the next test.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Xunit;

namespace Cratebeat.Tests.Core;

/// <summary>The whole game, headless, as the command line runs it.</summary>
public sealed class HeadlessStartTests : IDisposable
{
    private readonly List<string> m_lines = new();
    private readonly List<string> m_errors = new();
    /// <summary>
    /// Kept in a field because Dispose must hand RemoveSink the same delegate that was added.
    /// </summary>
    private readonly Action<Log.Channel, string> m_sink;

    public HeadlessStartTests()
    {
        m_sink = (channel, line) =>
        {
            // One lock guards both lists, so lines logged from different threads cannot corrupt
            // them.
            lock (m_lines)
            {
                m_lines.Add(line);
                if (channel == Log.Channel.Error) m_errors.Add(line);
            }
        };
        Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(m_sink);
        Preferences.Open(null);
    }

    [Fact]
    public void Thirty_headless_frames_write_the_start_up_lines_in_order_and_finish_start_up()
    {
        Assert.True(Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", "--frames", "30" }, out var options, out string error), error);
        var host = new Cratebeat.Engine.Host.GameHost(options, Cratebeat.Content.ContentRegistry.RegisterAll);
        Assert.Equal(0, host.Run());
        // Only lines with the info prefix are counted, so a line from another channel in between
        // does not shift the five positions checked below.
        var startUp = m_lines.Where(l => l.StartsWith("[INFO] ", StringComparison.Ordinal)).Take(5).ToList();
        Assert.Equal("[INFO] Starting up..", startUp[0]);
        Assert.Equal("[INFO] Build is FINAL", startUp[1]);
        Assert.StartsWith("[INFO] Graphics device is '", startUp[2]);
        Assert.StartsWith("[INFO] Graphics device id is '", startUp[3]);
        Assert.StartsWith("[INFO] Graphics device vendor id is '", startUp[4]);
        Assert.Empty(m_errors);
        Assert.True(Boot.IsSystemInitialised, "fifteen rows and the Hud load fit in thirty frames");
    }

    [Theory]
    [InlineData("--level", "NoSuchLevel", "Level 'Levels/NoSuchLevel' does not exist")]
    [InlineData("--level-file", "/no/such/dir/mine.json", "the file does not exist")]
    public void A_scripted_run_asking_for_a_level_that_cannot_load_ends_with_the_usage_code(string option, string value, string error)
    {
        // Replaying moves on some other level would report a result for the wrong level.
        Assert.True(Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", option, value, "--play", "RRR", "--frames", "600" }, out var options, out string parseError), parseError);
        var host = new Cratebeat.Engine.Host.GameHost(options, Cratebeat.Content.ContentRegistry.RegisterAll);
        Assert.Equal(Cratebeat.Engine.Host.GameHost.EXIT_USAGE, host.Run());
        // 600 frames were asked for, so stopping before 10 shows that the failed load ended the
        // run, not the frame limit.
        Assert.True(host.FrameCount < 10, $"ran {host.FrameCount} frames");
        Assert.Single(m_lines, l => l.Contains(error));
    }
}
