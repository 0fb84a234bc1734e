/*
 * Runs the audio module inside a game host and checks which output it picks, what it records and
 * how a failing recording ends the run. xUnit builds a new instance for each test, so the
 * constructor and Dispose give each one its own folder and log list around the static log. Tests
 * either call Run on a headless host with the beep scene, or call the module's start and stop
 * hooks themselves to avoid opening a window. The exit code, the summary, the log lines and the
 * files are then compared.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Host;
using Xunit;

namespace Cratebeat.Tests.Engine.Audio;

public sealed class AudioModuleTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-audiomod-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_log = new();
    /// <summary>
    /// Kept in a field because RemoveSink needs the same delegate that was added.
    /// </summary>
    private readonly Action<Log.Channel, string> m_sink;

    public AudioModuleTests()
    {
        Directory.CreateDirectory(m_dir);
        // The lock keeps the list intact if lines arrive from more than one thread.
        m_sink = (c, line) => { lock (m_log) m_log.Add(c + ": " + line); };
        Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(m_sink);
        // Static preferences are reopened without a path before the folder that holds the test's
        // data directory is deleted.
        Preferences.Open(null);
        Directory.Delete(m_dir, recursive: true);
    }

    private HostOptions Options(params string[] extra)
    {
        var args = new List<string> { "--data-dir", Path.Combine(m_dir, "data") };
        args.AddRange(extra);
        // A bad argument fails the test here with the parser's own message, so callers get valid
        // options. The data directory lies in the test folder and goes away with it.
        Assert.True(HostOptions.TryParse(args, out var o, out string error), error);
        return o;
    }

    /// <summary>A scene whose only object starts a 0.1 s delayed clip on its first tick.</summary>
    private static void RegisterBeep(Runtime rt) => rt.Scenes.Register("Startup", _ =>
        SceneObject.Create("Beeper").AddComponent<Beeper>());

    private sealed class Beeper : Component
    {
        /// <summary>
        /// Tick runs every frame; without this flag each one would start another beep and add rows
        /// to the voice list.
        /// </summary>
        private bool m_done;
        protected internal override void Tick()
        {
            if (m_done) return;
            m_done = true;
            var source = SceneObject.Create("Beep").AddComponent<AudioSource>();
            source.Clip = OfflineAudio.Constant("beep", 441, 0.5f);
            source.PlayDelayed(0.1f);
        }
    }

    [Fact]
    public void A_headless_run_mixes_offline_and_records_the_mix_and_its_voice_starts()
    {
        string wav = Path.Combine(m_dir, "run.wav");
        var host = new GameHost(Options("--headless", "--frames", "30", "--record-audio", wav), RegisterBeep);
        // The opener throws if it is called, so a run that ends with EXIT_OK shows that headless
        // mode did not ask for a device.
        var module = new AudioModule((out string e) => throw new InvalidOperationException("headless must not open a device"));
        host.AddModule(module);

        Assert.Equal(GameHost.EXIT_OK, host.Run());
        Assert.Null(module.System);
        Assert.Contains("audio=offline", host.BuildSummary());

        var clip = WavFile.Read(wav);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(30 * 735, clip.Samples);
        var data = new float[clip.Samples * 2];
        clip.GetData(data, 0);
        // The first tick comes after frame one has mixed its 735 samples; the delayed start is measured from there.
        int first = Array.FindIndex(data, v => v != 0f) / 2;
        Assert.Equal(735 + 4410, first);
        Assert.Equal(new[] { "clock_sample,clip,pitch,volume,voice,event", $"{735 + 4410},beep,1,1,0,start", $"{735 + 4410 + 441},beep,1,0,0,end" },
            File.ReadAllLines(wav + ".voices.csv"));
    }

    [Fact]
    public void A_window_without_a_sound_device_falls_back_to_the_null_output_with_one_line_and_keeps_the_clock()
    {
        var host = new GameHost(Options());
        var module = new AudioModule((out string e) => { e = "no device here"; return null; });
        // Called directly instead of through Run, so the finally must call the matching stop hook.
        module.OnHostStarted(host);
        try
        {
            Assert.IsType<NullAudioOutput>(module.System!.Output);
            var warnings = m_log.FindAll(l => l.Contains("no device here"));
            Assert.Single(warnings);
            Assert.StartsWith("Warning: ", warnings[0]);
            Assert.Contains("audio=null", host.BuildSummary());

            Thread.Sleep(50);
            host.Runtime.Step(1f / 60f, 0);
            // 50 ms are 2205 samples, three times the 735 of the one stepped frame, so the clock
            // must be following wall time.
            Assert.True(module.System.ClockSamples >= 44100 * 50 / 1000, $"clock {module.System.ClockSamples}");
        }
        finally { module.OnHostStopping(); }
    }

    [Fact]
    public void A_recording_path_that_cannot_be_written_is_one_error_naming_it_and_the_run_ends_failing()
    {
        // The folder is not created, so opening the file fails. The path appears in the error,
        // which is how the test recognises it.
        string wav = Path.Combine(m_dir, "missing-folder", "run.wav");
        var host = new GameHost(Options("--headless", "--frames", "10", "--record-audio", wav), RegisterBeep);
        host.AddModule(new AudioModule());

        // The recording was what the run was for: it ends after its first frame instead of running on without it.
        Assert.Equal(GameHost.EXIT_FAILED, host.Run());
        Assert.Equal(1, host.FrameCount);
        var errors = m_log.FindAll(l => l.StartsWith("Error: "));
        Assert.Single(errors);
        Assert.Contains(wav, errors[0]);
        Assert.False(File.Exists(wav));
    }

    [Fact]
    public void A_recording_that_breaks_off_on_a_full_disk_is_one_error_the_game_goes_on_and_the_run_fails()
    {
        // Where the system has no such device the test returns early and checks nothing.
        if (!File.Exists("/dev/full")) return;
        string wav = Path.Combine(m_dir, "run.wav");
        // Opening the link succeeds and only the writes fail, unlike the missing folder above.
        // That is why all 120 frames run here instead of one, although both runs end with
        // EXIT_FAILED.
        File.CreateSymbolicLink(wav, "/dev/full"); // every write fails as on a full disk
        var host = new GameHost(Options("--headless", "--frames", "120", "--record-audio", wav), RegisterBeep);
        host.AddModule(new AudioModule());

        Assert.Equal(GameHost.EXIT_FAILED, host.Run());
        Assert.Equal(120, host.FrameCount);
        var error = Assert.Single(m_log.FindAll(l => l.StartsWith("Error: ")));
        Assert.Contains("Audio recording to '" + wav + "'", error);
        // The failed write is handled as a recording error and does not count as a fault that
        // stops something.
        Assert.DoesNotContain(m_log, l => l.Contains("stopped after a fault"));
    }

    [Fact]
    public void The_game_adds_the_audio_module()
    {
        var modules = Program.CreateModules(HostOptions.HeadlessDefaults());
        // Exactly one module of this type must be in the list; none or two would both fail.
        Assert.Single(modules, m => m is AudioModule);
    }
}
