/*
 * Runs whole GameHosts headless on a throwaway data folder and checks frame order, exit codes,
 * scene choice, scripted input and saved preferences; FrameStats and GameRandom are also tried
 * directly. Options builds the command line, while registered scenes and host modules carry test
 * code into the run. Recorder and Ticker write to the shared list s_calls, so its order shows how
 * module hooks and component ticks interleave. Tests that read the list clear it before the run.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Xunit;

namespace Cratebeat.Tests.Engine;

public sealed class GameHostTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so no test finds preferences or logs left by another.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-host-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_log = new();
    /// <summary>
    /// Kept in a field so that Dispose can pass RemoveSink the same delegate that AddSink was
    /// given.
    /// </summary>
    private readonly Action<Log.Channel, string> m_sink;

    public GameHostTests()
    {
        // The channel goes in front so tests can look for "Error:". The lock keeps the list whole
        // should lines come from more than one thread.
        m_sink = (c, line) => { lock (m_log) m_log.Add(c + ": " + line); };
        Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(m_sink);
        // Preferences is static and outlives the test, so it is taken off m_dir before the folder
        // is deleted.
        Preferences.Open(null);
        // Tests that never run a host may leave no folder behind, and deleting a missing one would
        // throw.
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    private HostOptions Options(params string[] extra)
    {
        var args = new List<string> { "--headless", "--data-dir", m_dir };
        args.AddRange(extra);
        // The parser's own error is the assertion message, so a refused argument explains itself.
        Assert.True(Cratebeat.Core.GameOptions.TryParse(args, out var o, out string error), error);
        return o;
    }

    /// <summary>
    /// Static so that modules and components can write to one list. xUnit runs the tests of one
    /// class one after another, so they don't mix their entries, but old ones stay until cleared.
    /// </summary>
    private static readonly List<string> s_calls = new();

    private sealed class Recorder : IHostModule
    {
        public GameHost? Host;
        /// <summary>
        /// Frames is raised before it is compared and starts at 1, so -1 never matches and the
        /// module asks for no quit.
        /// </summary>
        public int QuitAfter = -1;
        public int Frames;
        public void OnHostStarted(GameHost host) { Host = host; s_calls.Add("started"); }
        public void OnBeforeFrame() => s_calls.Add("before");
        public void OnAfterFrame()
        {
            s_calls.Add("after");
            // Host was set in OnHostStarted, which has to come before the first frame. With
            // QuitAfter = 5 the fifth call asks for the quit, and the run ends with FrameCount 5
            // and code 1.
            if (++Frames == QuitAfter) Host!.RequestQuit(1);
        }
        public void OnHostStopping() => s_calls.Add("stopping");
    }

    private sealed class Ticker : Component
    {
        public readonly List<string> Seen = new();
        public bool? Focus;
        protected internal override void Tick()
        {
            s_calls.Add("tick");
            // Notes the frame number as well, so a test can tell both when the press arrived and
            // that it was reported only once.
            if (Input.GetKeyDown(Key.Space)) Seen.Add("space@" + GameTime.FrameCount);
        }
        protected internal override void OnApplicationFocus(bool focused) => Focus = focused;
    }

    [Fact]
    public void Headless_run_steps_fixed_frames_in_host_order_and_prints_the_summary()
    {
        s_calls.Clear();
        Ticker? ticker = null;
        var host = new GameHost(Options("--frames", "3"), rt => rt.Scenes.Register("Startup", _ =>
        {
            ticker = SceneObject.Create("T").AddComponent<Ticker>();
        }));
        var rec = new Recorder();
        host.AddModule(rec);
        host.SetSummary("level", "Tutorial 1");
        host.SetSummary("moves", "4");
        // Setting a key again replaces its value but keeps its place, so level still comes before
        // moves in the summary.
        host.SetSummary("level", "Tutorial1");

        Assert.Equal(0, host.Run());
        Assert.Equal(new[] { "started", "before", "tick", "after", "before", "tick", "after", "before", "tick", "after", "stopping" }, s_calls);
        Assert.NotNull(ticker);
        // Three fixed steps of 1/60 s make 0.05 s, however long the run really took.
        Assert.Equal(3f / 60f, host.Runtime.Clock.Time, 5);
        Assert.Equal("frames=3 level=Tutorial1 moves=4", host.BuildSummary());
        Assert.Null(GameHost.Current);
        Assert.True(File.Exists(Path.Combine(m_dir, LogSinks.FILE_NAME)));
    }

    [Fact]
    public void Request_quit_ends_after_that_frame_with_its_code()
    {
        s_calls.Clear();
        // No --frames here, so it is the module's request that ends the run.
        var host = new GameHost(Options());
        host.AddModule(new Recorder { QuitAfter = 5 });
        Assert.Equal(1, host.Run());
        Assert.Equal(5, host.FrameCount);
        Assert.Equal("stopping", s_calls[^1]);
    }

    [Fact]
    public void Scripted_input_reaches_components_and_focus_changes_are_passed_on()
    {
        Ticker? ticker = null;
        var host = new GameHost(Options("--frames", "6"), rt => rt.Scenes.Register("Startup", _ =>
            ticker = SceneObject.Create("T").AddComponent<Ticker>()));
        host.AddModule(new Driver());
        Assert.Equal(0, host.Run());
        // Space is held from the step scripted with After(1) and never let go, yet GetKeyDown
        // reports it in frame 2 alone. Six frames leave room for the focus change scripted with
        // After(4).
        Assert.Equal(new[] { "space@2" }, ticker!.Seen);
        Assert.False(ticker.Focus);
    }

    private sealed class Driver : IHostModule
    {
        private GameHost? m_host;
        public void OnHostStarted(GameHost host)
        {
            m_host = host;
            host.ScriptedInput!.After(1, s => s.Hold(Key.Space));
            host.ScriptedInput.After(4, s => s.HasFocus = false);
        }
        public void OnBeforeFrame() { }
        public void OnAfterFrame() { }
        public void OnHostStopping() => Assert.NotNull(m_host);
    }

    [Fact]
    public void Unknown_scene_is_one_error_and_exit_2()
    {
        // No scene is registered at all, so the name cannot be found.
        var host = new GameHost(Options("--scene", "Nowhere"));
        Assert.Equal(2, host.Run());
        Assert.Single(m_log, l => l.StartsWith("Error:") && l.Contains("Nowhere"));
    }

    [Fact]
    public void Named_scene_loads_instead_of_startup_and_becomes_active()
    {
        var loaded = new List<string>();
        var host = new GameHost(Options("--scene", "Demo", "--frames", "1"), rt =>
        {
            rt.Scenes.Register("Startup", _ => loaded.Add("Startup"));
            rt.Scenes.Register("Demo", _ => loaded.Add("Demo"));
        });
        Assert.Equal(0, host.Run());
        Assert.Equal(new[] { "Demo" }, loaded);
        Assert.Equal("Demo", host.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Preferences_set_during_the_run_are_saved_at_exit()
    {
        var host = new GameHost(Options("--frames", "2"), rt => rt.Scenes.Register("Startup", _ =>
            SceneObject.Create("P").AddComponent<PrefWriter>()));
        Assert.Equal(0, host.Run());
        Preferences.OpenFolder(m_dir);
        // Each tick reads the value and adds one, so two frames give 2. Opening the folder again
        // makes the check read what the run saved at exit.
        Assert.Equal(2, Preferences.GetInt("Ticks"));
    }

    private sealed class PrefWriter : Component
    {
        protected internal override void Tick() => Preferences.SetInt("Ticks", Preferences.GetInt("Ticks") + 1);
    }

    [Fact]
    public void A_fault_outside_the_components_is_logged_and_ends_the_run_with_code_1()
    {
        // A component's fault is its own (the runtime isolates it); one in the host's own frame work is not.
        s_calls.Clear();
        var host = new GameHost(Options("--frames", "10"));
        host.AddModule(new Recorder());
        // Added after the Recorder, whose last entry must still be "stopping": modules are told of
        // the end even when a fault caused it.
        host.AddModule(new FaultyModule());
        Assert.Equal(1, host.Run());
        Assert.Contains(m_log, l => l.StartsWith("Error:") && l.Contains("boom"));
        Assert.Equal("stopping", s_calls[^1]);
    }

    private sealed class FaultyModule : IHostModule
    {
        public void OnHostStarted(GameHost host) { }
        /// <summary>
        /// Throws at frame 3 of 10, so the run cannot have ended by reaching its frame count.
        /// </summary>
        public void OnBeforeFrame() { if (GameTime.FrameCount == 3) throw new InvalidOperationException("boom"); }
        public void OnAfterFrame() { }
        public void OnHostStopping() { }
    }

    [Fact]
    public void Stats_add_the_measurements()
    {
        var host = new GameHost(Options("--frames", "130", "--stats"));
        Assert.Equal(0, host.Run());
        // Only the names and their order are compared, because the measured values differ from run
        // to run.
        var keys = host.BuildSummary().Split(' ').Select(p => p.Split('=')[0]).ToArray();
        Assert.Equal(new[] { "frames", "update_ms_median", "update_ms_p99", "mix_ms_median", "mix_ms_p99", "alloc_bytes_per_frame", "alloc_frames" }, keys);
    }

    /// <summary>
    /// Splits the "name=value" pairs of the stats line into a dictionary, so tests can look up a
    /// figure by name.
    /// </summary>
    private static Dictionary<string, string> Figures(FrameStats stats)
    {
        var line = new System.Text.StringBuilder();
        stats.AppendTo(line, windowed: false);
        return line.ToString().Trim().Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
    }

    [Fact]
    public void The_mix_is_reported_apart_and_left_out_of_the_update_time()
    {
        // The mixing parts of a frame add up and are taken off its time: 1.0 - (0.1 + 0.3) = 0.6,
        // the next two also give 0.6, and the last gives 0.5 - 0 = 0.5. The median update is 0.6
        // and the median mix 0.4.
        var stats = new FrameStats(plannedFrames: 4);
        // Frames of 1 ms with 0.4 ms of mixing reported in two parts, and one frame that mixed nothing.
        foreach (var (update, mixes) in new[] { (1.0, new[] { 0.1, 0.3 }), (1.0, new[] { 0.4 }), (1.0, new[] { 0.25, 0.15 }), (0.5, Array.Empty<double>()) })
        {
            foreach (var m in mixes) stats.AddMixTime(m);
            stats.EndFrame(update);
        }
        var f = Figures(stats);
        Assert.Equal("0.600", f["update_ms_median"]);
        Assert.Equal("0.400", f["mix_ms_median"]);
        Assert.Equal("0.400", f["mix_ms_p99"]);
        // A mix reported longer than its frame (a stalled clock) never makes the update negative.
        var odd = new FrameStats(plannedFrames: 1);
        odd.AddMixTime(3.0);
        // The 3 ms of mixing are cut to the frame's 2 ms, which leaves 2 - 2 = 0 for the update.
        odd.EndFrame(2.0);
        Assert.Equal("0.000", Figures(odd)["update_ms_median"]);
        Assert.Equal("2.000", Figures(odd)["mix_ms_median"]);
    }

    [Fact]
    public void Allocation_is_averaged_over_the_frames_after_warm_up_and_the_frames_that_made_anything_are_counted()
    {
        var stats = new FrameStats(plannedFrames: 8); // warms up for 4
        // Made before the loop, so its own allocation falls outside the frames that are counted.
        // It also holds on to the arrays made inside.
        object?[] kept = new object?[8];
        for (int i = 0; i < 8; i++)
        {
            // Frames 6 and 8 (after warm-up) make an array; the others make nothing.
            if (i == 5 || i == 7) kept[i] = new byte[4000];
            stats.EndFrame(1.0);
        }
        GC.KeepAlive(kept);
        var f = Figures(stats);
        Assert.Equal("2", f["alloc_frames"]);
        // Two arrays of 4000 bytes over the four counted frames, 5 to 8, average 2000; the room up
        // to 2100 is for the array headers.
        Assert.InRange(double.Parse(f["alloc_bytes_per_frame"], System.Globalization.CultureInfo.InvariantCulture), 2000, 2100);
    }

    [Fact]
    public void Seed_makes_random_choices_repeat()
    {
        int[] Draw()
        {
            var a = new int[8];
            for (int i = 0; i < a.Length; i++) a[i] = GameRandom.Range(0, 1000);
            return a;
        }
        // The host seeds GameRandom from --seed, and Draw takes its numbers after the run. The
        // runs differ only in the seed, so equal seeds must leave the generator at the same point.
        new GameHost(Options("--frames", "1", "--seed", "7")).Run();
        var first = Draw();
        new GameHost(Options("--frames", "1", "--seed", "7")).Run();
        Assert.Equal(first, Draw());
        new GameHost(Options("--frames", "1", "--seed", "8")).Run();
        Assert.NotEqual(first, Draw());
    }

    [Fact]
    public void Random_ranges_stay_in_bounds_and_cover_them()
    {
        GameRandom.Seed(1);
        var seen = new bool[5];
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound is left out: Range(-2, 3) gives -2 to 2, which v + 2 maps to the
            // indices 0 to 4 of seen.
            int v = GameRandom.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen[v + 2] = true;
            float f = GameRandom.Value;
            Assert.True(f >= 0f && f < 1f);
        }
        Assert.All(seen, Assert.True);
        // An empty range gives back its lower bound and does not throw.
        Assert.Equal(4, GameRandom.Range(4, 4));
    }
}
