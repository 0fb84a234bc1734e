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

    /// <summary>
    /// True when this process started with the signal ignored, as a script's background job starts with SIGINT
    /// ignored: the runtime keeps it ignored, so it never reaches the game.
    /// </summary>
    private static bool IgnoredHere(int signal)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((ulong.Parse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber) >> (signal - 1)) & 1) != 0;
        return false;
    }

    /// <summary>
    /// Sends the signal once the level has been completed, then counts the frames that still run. A signal this
    /// process ignores stops nothing; the run is then ended <see cref="IGNORED_FRAMES"/> frames later from here.
    /// </summary>
    private sealed class SignalAfterCompletion : IHostModule
    {
        public const int IGNORED_FRAMES = 300;
        private readonly int m_signal;
        private readonly bool m_ignored;
        public long SentAtFrame = -1;
        private GameHost? m_host;
        public SignalAfterCompletion(int signal, bool ignored) { m_signal = signal; m_ignored = ignored; }
        public void OnHostStarted(GameHost host) => m_host = host;
        public void OnBeforeFrame() { }
        public void OnAfterFrame()
        {
            if (SentAtFrame >= 0)
            {
                if (m_ignored && m_host!.FrameCount >= SentAtFrame + IGNORED_FRAMES) m_host.RequestQuit(GameHost.EXIT_OK);
                return;
            }
            if (LevelController.Instance is not { GameIsOver: true }) return;
            SentAtFrame = m_host!.FrameCount;
            Assert.Equal(0, Kill(Environment.ProcessId, m_signal));
            if (m_ignored) return;
            // The signal's handler runs on a thread of its own (SIGHUP's on the thread pool), late on a loaded
            // machine: this frame waits for it, so the frames counted below measure the loop and not how fast
            // headless frames run meanwhile.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!m_host.StopRequested && wait.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(1);
            Assert.True(m_host.StopRequested, "the signal never reached the game");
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
        Assert.True(Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", "--data-dir", m_dir, "--level", "Onboard1", "--play", "solution", "--frames", "100000" },
            out var options, out string error), error);
        var host = new GameHost(options, global::Cratebeat.Content.ContentRegistry.RegisterAll);
        host.AddModule(new global::Cratebeat.Engine.Audio.AudioModule());
        host.AddModule(MovePlayer.FromOptions(options)!);
        bool ignored = IgnoredHere(signal);
        var signaller = new SignalAfterCompletion(signal, ignored);
        host.AddModule(signaller);

        Assert.Equal(GameHost.EXIT_OK, host.Run());
        Assert.True(signaller.SentAtFrame > 0, "the level was completed");
        if (ignored)
        {
            // Started with the signal ignored (a background job): the game ignores it too and plays on.
            Assert.Equal(signaller.SentAtFrame + SignalAfterCompletion.IGNORED_FRAMES + 1, host.FrameCount);
            Assert.DoesNotContain(m_log, l => l.Contains("Stopping on", StringComparison.Ordinal));
        }
        else
        {
            // The frame the signal arrived in finishes, and no other runs.
            Assert.Equal(signaller.SentAtFrame + 1, host.FrameCount);
            Assert.Contains(m_log, l => l.Contains("Stopping on " + name));
        }

        // The completion was written: a fresh read of the file has it.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(m_dir, Preferences.FILE_NAME)));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("OnboardingComplete").GetInt32());
    }
}
