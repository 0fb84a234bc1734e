using Cratebeat.Engine;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Engine;

/// <summary>
/// A full disk never stops the game: the log file gives up with one line and the console carries on, a save
/// fails with one line and keeps its changes for the next try. /dev/full stands in for the full disk: every
/// write to it fails as writes to a full one do.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-full-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_log = new();

    public FullDiskTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        m_log.Dispose();
        Preferences.Open(null);
        Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public void The_log_file_on_a_full_disk_gives_up_with_one_line_and_closing_it_does_not_throw()
    {
        if (!File.Exists("/dev/full")) return;
        var sink = new LogSinks.FileSink("/dev/full");
        Log.AddSink(sink.Write);
        for (int i = 0; i < 50; i++) Log.Info("line {0}", i);
        sink.Dispose();
        Assert.True(sink.Failed);
        var failure = Assert.Single(m_log.Errors);
        Assert.Contains("Could not write the log file '/dev/full'", failure);
        Assert.Equal(50, m_log.Infos.Count); // every line still reached the other sinks
    }

    [Fact]
    public void Closing_a_log_file_whose_last_lines_could_not_be_flushed_does_not_throw()
    {
        if (!File.Exists("/dev/full")) return;
        var sink = new LogSinks.FileSink("/dev/full");
        sink.Dispose();
        sink.Write(Log.Channel.Info, "after closing"); // ignored, not thrown
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void A_save_to_a_full_disk_fails_with_one_line_and_keeps_the_change()
    {
        if (!File.Exists("/dev/full")) return;
        Preferences.OpenFolder(m_dir);
        Preferences.SetInt("TotalStars", 5);
        Assert.True(Preferences.Save());
        // The next save's temporary file lands on the full disk.
        string tmp = Path.Combine(m_dir, Preferences.FILE_NAME + ".tmp");
        File.CreateSymbolicLink(tmp, "/dev/full");
        Preferences.SetInt("TotalStars", 6);
        Assert.False(Preferences.Save());
        Assert.Contains("Could not save preferences", Assert.Single(m_log.Errors));
        Assert.True(Preferences.HasUnsavedChanges);

        // The stored file is still the last whole save, and once there is room the change is written.
        Assert.Contains("\"TotalStars\": 5", File.ReadAllText(Path.Combine(m_dir, Preferences.FILE_NAME)));
        File.Delete(tmp);
        Assert.True(Preferences.Save());
        Preferences.OpenFolder(m_dir);
        Assert.Equal(6, Preferences.GetInt("TotalStars"));
    }
}
