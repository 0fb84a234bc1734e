using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.InputDevices;

namespace Cratebeat.Engine.Host;

/// <summary>
/// Runs the game in a window or headless. Headless frames each advance exactly 1/60 s as fast as the CPU allows,
/// and everything else runs exactly as in the window, so a headless run replays what a player would see.
/// </summary>
public sealed class GameHost
{
    public const string TITLE = "Cratebeat";
    public const string STARTUP_SCENE = "Startup";
    public const float HEADLESS_DELTA = 1f / FrameClock.TARGET_FPS;
    /// <summary>A stalled window (dragged, debugger) must not make the game jump by seconds.</summary>
    public const float MAX_WINDOW_DELTA = 0.1f;
    public const int EXIT_OK = 0, EXIT_FAILED = 1, EXIT_USAGE = 2;

    private static GameHost? s_current;

    private readonly List<IHostModule> m_modules = new();
    private readonly List<KeyValuePair<string, string>> m_summary = new();
    private readonly Action<Runtime>? m_registerContent;
    private readonly List<Action<Log.Channel, string>> m_sinks = new();
    private LogSinks.FileSink? m_fileSink;
    private FrameStats? m_stats;
    private int? m_quitCode;
    private bool m_runFailed;
    private bool m_started;
    private bool m_drawingTaken;
    private long m_frames;
    private readonly List<PosixSignalRegistration> m_signals = new();
    /// <summary>The stop signal received (set on the signal's own thread, read by the frame loop), or 0.</summary>
    private volatile int m_stopSignal;

    /// <param name="registerContent">Registers the game's scenes, templates and loaders (the engine knows no game types).</param>
    public GameHost(HostOptions options, Action<Runtime>? registerContent = null)
    {
        Options = options;
        m_registerContent = registerContent;
        Runtime = new Runtime();
        s_current = this;
    }

    /// <summary>The host of the running game, or null outside one (tests, tools).</summary>
    public static GameHost? Current => s_current;

    /// <summary>No host is current any more (tests make hosts they never run; one must not outlive its test).</summary>
    internal static void ForgetCurrent() => s_current = null;

    public HostOptions Options { get; }
    public Runtime Runtime { get; }
    public bool IsWindowed => !Options.Headless;
    public long FrameCount => m_frames;
    /// <summary>The input of a headless run, for replaying moves; null in a window.</summary>
    public ScriptedInputSource? ScriptedInput { get; private set; }
    /// <summary>Where preferences and the log are kept this run.</summary>
    public string? DataFolderPath { get; private set; }

    public void AddModule(IHostModule module)
    {
        if (m_started) throw new InvalidOperationException("Modules are added before Run.");
        m_modules.Add(module);
    }

    /// <summary>Ends the run after the current frame. The first request's code is the exit code.</summary>
    public void RequestQuit(int exitCode) => m_quitCode ??= exitCode;
    /// <summary>The exit code asked for so far, or null while nothing has asked the run to end.</summary>
    public int? QuitCode => m_quitCode;

    /// <summary>
    /// Something the command line asked for did not happen (a recording broke off): however the run ends, it
    /// exits with <see cref="EXIT_FAILED"/> rather than 0. It does not stop the run.
    /// </summary>
    public void FailRun() => m_runFailed = true;
    public bool RunFailed => m_runFailed;

    /// <summary>Adds or replaces a key=value pair of the exit summary line; pairs keep the order they were first set in.</summary>
    public void SetSummary(string key, string value)
    {
        for (int i = 0; i < m_summary.Count; i++)
        {
            if (m_summary[i].Key != key) continue;
            m_summary[i] = new(key, value);
            return;
        }
        m_summary.Add(new(key, value));
    }

    /// <summary>The renderer reports its draw calls for --stats.</summary>
    public void AddDrawCalls(int n) => m_stats?.AddDrawCalls(n);

    /// <summary>The audio module reports the frame's main-thread mixing time for --stats, which shows it apart from the update.</summary>
    public void AddMixTime(double ms) => m_stats?.AddMixTime(ms);

    /// <summary>The renderer presents frames itself; without it the host presents an empty one.</summary>
    public void TakeOverDrawing() => m_drawingTaken = true;

    /// <summary>
    /// Asks the run to stop as a stop signal does: the loop ends after the frame it is in, progress is saved and
    /// the exit code is 0. Safe from any thread.
    /// </summary>
    public void RequestStop(PosixSignal signal) => m_stopSignal = (int)signal;

    /// <summary>Whether a stop signal has arrived (its handler runs on a thread of its own).</summary>
    internal bool StopRequested => m_stopSignal != 0;

    public int Run()
    {
        if (m_started) throw new InvalidOperationException("A host runs once.");
        m_started = true;
        bool windowOpen = false;
        try
        {
            StartLogging();
            CatchStopSignals();
            Preferences.Open(null);
            if (DataFolderPath != null) Preferences.OpenFolder(DataFolderPath);
            GameRandom.Seed(Options.Seed ?? Environment.TickCount);
            Platform.ResetFullScreen();
            m_stats = Options.Stats ? new FrameStats(Options.Frames) : null;

            m_registerContent?.Invoke(Runtime);
            string? scene = Options.Scene ?? (Runtime.Scenes.IsRegistered(STARTUP_SCENE) ? STARTUP_SCENE : null);
            if (Options.Scene != null && !Runtime.Scenes.IsRegistered(Options.Scene))
            {
                Log.Error("Scene '{0}' does not exist", Options.Scene);
                return EXIT_USAGE;
            }

            if (IsWindowed)
            {
                if (!RaylibWindow.Open(Options.Width, Options.Height, TITLE))
                {
                    Log.Error("Could not open a {0}x{1} window; try --headless", Options.Width, Options.Height);
                    return EXIT_FAILED;
                }
                windowOpen = true;
                // Start-up names the device it draws with; headless keeps the null device.
                if (RaylibWindow.GraphicsDevice() is { } device)
                    (Platform.GraphicsDeviceName, Platform.GraphicsDeviceVendorId) = device;
                PlaceWindow();
                Screen.SetSize(RaylibWindow.Width, RaylibWindow.Height);
                Input.SetSource(new RaylibInputSource());
            }
            else
            {
                Screen.SetSize(Options.Width, Options.Height);
                ScriptedInput = new ScriptedInputSource();
                Input.SetSource(ScriptedInput);
            }

            foreach (var m in m_modules) m.OnHostStarted(this);
            if (scene != null) Runtime.Scenes.SetActiveScene(Runtime.Scenes.LoadNow(scene));

            int code = Loop();
            Stop(windowOpen);
            windowOpen = false;
            PrintSummary();
            // A module may still decide the outcome while stopping (a scripted run that fell short of its goal).
            int result = m_quitCode ?? code;
            return m_runFailed && result == EXIT_OK ? EXIT_FAILED : result;
        }
        catch (Exception ex)
        {
            // One fault ends the run cleanly: logged in full, modules stopped, preferences kept.
            Log.Error("The game stopped after a fault in frame {0}: {1}", m_frames, ex);
            try { Stop(windowOpen); } catch (Exception stopEx) { Log.Error("Shutting down also failed: {0}", stopEx); }
            return EXIT_FAILED;
        }
        finally
        {
            ReleaseStopSignals();
            Input.SetSource(new NullInputSource());
            StopLogging();
            if (s_current == this) s_current = null;
        }
    }

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP (a shutdown, Ctrl+C, a closed terminal) end the run as closing the window does:
    /// after the current frame, with progress saved and exit code 0. The handler runs on its own thread and only
    /// sets a flag. A second signal while the first is still being handled falls through to the default (the
    /// process ends at once), so a stuck game can always be stopped.
    /// </summary>
    private void CatchStopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                m_signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (m_stopSignal != 0) return;
                    context.Cancel = true;
                    m_stopSignal = (int)context.Signal;
                }));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                Log.Warning("Cannot catch {0} here ({1}); it will end the game without saving", signal, ex.Message);
            }
        }
    }

    private void ReleaseStopSignals()
    {
        foreach (var r in m_signals) r.Dispose();
        m_signals.Clear();
    }

    private static string SignalName(int signal) => (PosixSignal)signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        var other => other.ToString(),
    };

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (IsWindowed && RaylibWindow.ShouldClose) break;
            if (m_stopSignal != 0)
            {
                Log.Info("Stopping on {0}; saving", SignalName(m_stopSignal));
                RequestQuit(EXIT_OK);
                break;
            }

            Input.Poll();
            if (Input.State.FocusChanged) OnFocusChanged(Input.HasFocus);
            if (IsWindowed) Screen.SetSize(Math.Max(1, RaylibWindow.Width), Math.Max(1, RaylibWindow.Height));

            for (int i = 0; i < m_modules.Count; i++) m_modules[i].OnBeforeFrame();

            float dt = IsWindowed ? Math.Clamp(RaylibWindow.FrameTime, 0f, MAX_WINDOW_DELTA) : HEADLESS_DELTA;
            double real = IsWindowed ? clock.Elapsed.TotalSeconds : (m_frames + 1) * (double)HEADLESS_DELTA;
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Step(dt, real);
            double updateMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

            for (int i = 0; i < m_modules.Count; i++) m_modules[i].OnAfterFrame();
            if (IsWindowed && !m_drawingTaken) RaylibWindow.PresentEmptyFrame();

            m_frames++;
            m_stats?.EndFrame(updateMs);
            if (m_quitCode.HasValue) break;
            if (Options.Frames is int limit && m_frames >= limit) break;
        }
        return m_quitCode ?? EXIT_OK;
    }

    /// <summary>
    /// The window opens where the player left it, or phone-shaped to fit the monitor the first time; a size given
    /// on the command line wins and is not remembered.
    /// </summary>
    private void PlaceWindow()
    {
        Platform.FullScreenSetter = RaylibWindow.SetFullScreen;
        if (Options.SizeGiven) return;
        var (mw, mh) = RaylibWindow.MonitorSize();
        var place = WindowPlacement.Remembered(mw, mh) ?? WindowPlacement.FirstFor(mw, mh);
        if (place.Width > 0) RaylibWindow.Place(place);
        if (place.FullScreen) Platform.SetFullScreen(true);
    }

    private void RememberWindow()
    {
        if (Options.SizeGiven) return;
        var (x, y) = RaylibWindow.Position;
        WindowPlacement.Remember(RaylibWindow.Width, RaylibWindow.Height, x, y, Platform.IsFullScreen);
    }

    private void OnFocusChanged(bool focused)
    {
        Runtime.NotifyApplicationFocus(focused);
        // The player may close the game from outside while it is in the background.
        if (!focused) Preferences.Save();
    }

    private void Stop(bool windowOpen)
    {
        // Components keep what they hold (a level's progress) before anything below them stops.
        try { Runtime.NotifyApplicationQuit(); }
        catch (Exception ex) { Log.Error("Keeping progress at the end of the run failed: {0}", ex); }
        for (int i = m_modules.Count - 1; i >= 0; i--)
        {
            try { m_modules[i].OnHostStopping(); }
            catch (Exception ex) { Log.Error("A module failed while stopping: {0}", ex); }
        }
        if (windowOpen)
        {
            try { RememberWindow(); } catch (Exception ex) { Log.Error("Could not note the window's place: {0}", ex.Message); }
        }
        Preferences.Save();
        if (windowOpen) RaylibWindow.Close();
        Platform.ResetFullScreen();
    }

    /// <summary>The one line a run ends with: frames, then what the game added, then the measurements.</summary>
    internal string BuildSummary()
    {
        var line = new StringBuilder();
        line.Append("frames=").Append(m_frames);
        foreach (var (key, value) in m_summary) line.Append(' ').Append(Clean(key)).Append('=').Append(Clean(value));
        m_stats?.AppendTo(line, IsWindowed);
        return line.ToString();
    }

    private void PrintSummary()
    {
        string line = BuildSummary();
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        m_fileSink?.Write(Log.Channel.Info, line);
    }

    /// <summary>Keeps the summary one line of space-separated pairs whatever the game put in it.</summary>
    private static string Clean(string s)
    {
        if (string.IsNullOrEmpty(s)) return "-";
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsWhiteSpace(chars[i]) || char.IsControl(chars[i])) chars[i] = '_';
        return new string(chars);
    }

    private void StartLogging()
    {
        LogSinks.InstallCrashHook();
        Log.AddSink(LogSinks.ConsoleSink);
        m_sinks.Add(LogSinks.ConsoleSink);
        try
        {
            DataFolderPath = Path.GetFullPath(Options.DataDir ?? DataFolder.DefaultPath());
            Directory.CreateDirectory(DataFolderPath);
            DataFolder.Current = DataFolderPath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Cannot use data folder '{0}' ({1}); preferences will not be kept this run", Options.DataDir ?? DataFolder.DefaultPath(), ex.Message);
            DataFolderPath = null;
            return;
        }
        m_fileSink = LogSinks.AddFile(DataFolderPath);
        if (m_fileSink != null) m_sinks.Add(m_fileSink.Write);
    }

    private void StopLogging()
    {
        foreach (var s in m_sinks) Log.RemoveSink(s);
        m_sinks.Clear();
        // Closing the file flushes it; on a full disk that fails, and the run has already ended well.
        m_fileSink?.Dispose();
        m_fileSink = null;
    }
}
