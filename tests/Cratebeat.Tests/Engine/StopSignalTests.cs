using System.Runtime.InteropServices;
using System.Text.Json;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Xunit;

namespace Cratebeat.Tests.Engine;

/// <summary>
/// A stop signal (a shutdown, Ctrl+C, a closed terminal) ends the run the way closing the window does: the frame
/// it arrives in finishes, progress is written and the exit code is 0. The signals here are real ones, sent to
/// this process while the game runs headless.
/// </summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-signal-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_log = new();
    private readonly Action<Log.Channel, string> m_sink;
    private readonly global::Cratebeat.Engine.UI.ITextMeasure? m_metrics = global::Cratebeat.Engine.UI.Text.Metrics;
    private readonly global::Cratebeat.Engine.Localisation.Localiser? m_localiser = global::Cratebeat.Engine.Localisation.Localiser.Current;

    public StopSignalTests()
    {
        m_sink = (c, line) => { lock (m_log) m_log.Add(c + ": " + line); };
        Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        global::Cratebeat.Engine.UI.Text.Metrics = m_metrics!;
        global::Cratebeat.Engine.Localisation.Localiser.Current = m_localiser!;
        Log.RemoveSink(m_sink);
        Preferences.Open(null);
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Sends the signal once the level has been completed, then counts the frames that still run.</summary>
    private sealed class SignalAfterCompletion : IHostModule
    {
        private readonly int m_signal;
        public long SentAtFrame = -1;
        private GameHost? m_host;
        public SignalAfterCompletion(int signal) { m_signal = signal; }
        public void OnHostStarted(GameHost host) => m_host = host;
        public void OnBeforeFrame() { }
        public void OnAfterFrame()
        {
            if (SentAtFrame >= 0 || LevelController.Instance is not { GameIsOver: true }) return;
            SentAtFrame = m_host!.FrameCount;
            Assert.Equal(0, Kill(Environment.ProcessId, m_signal));
            // The signal's handler runs on a thread of its own, late on a loaded machine: wait for it here, so the
            // frames counted below measure the loop and not how fast headless frames run meanwhile.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!m_host.StopRequested && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
        }
        public void OnHostStopping() { }
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_stop_signal_after_a_completion_saves_it_and_exits_0(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Replaying the first onboarding level's solution completes it; the run would go on for minutes.
        Assert.True(HostOptions.TryParse(new[] { "--headless", "--data-dir", m_dir, "--level", "Onboard1", "--play", "solution", "--frames", "100000" },
            out var options, out string error), error);
        var host = new GameHost(options, global::Cratebeat.Content.ContentRegistry.RegisterAll);
        host.AddModule(new global::Cratebeat.Engine.Audio.AudioModule());
        host.AddModule(MovePlayer.FromOptions(options)!);
        var signaller = new SignalAfterCompletion(signal);
        host.AddModule(signaller);

        Assert.Equal(GameHost.EXIT_OK, host.Run());
        Assert.True(signaller.SentAtFrame > 0, "the level was completed");
        // The signal lands on its own thread; the loop sees it at the start of a following frame.
        Assert.InRange(host.FrameCount, signaller.SentAtFrame, signaller.SentAtFrame + 600);
        Assert.Contains(m_log, l => l.Contains("Stopping on " + name));

        // The completion was written: a fresh read of the file has it.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(m_dir, Preferences.FILE_NAME)));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("OnboardingComplete").GetInt32());
    }
}
