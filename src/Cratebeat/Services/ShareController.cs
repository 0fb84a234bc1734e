using System.Globalization;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Music;

namespace Cratebeat.Services;

/// <summary>
/// Captures the level's music for sharing: the two loops that follow the next loop start, cut on the mixer's own
/// clock to the frame, into a WAV file under "Loops" in the data folder. Asked for by the HUD's share control or
/// <see cref="KEY"/>; a second request while one runs or waits does nothing; leaving or restarting the level
/// abandons it and leaves no file behind.
/// </summary>
public sealed class ShareController : Component
{
    public const string FOLDER = "Loops";
    public const Key KEY = Key.C;
    /// <summary>Loop starts the capture spans.</summary>
    public const int LOOPS = 2;

    /// <summary>The controls hidden while a capture is asked for (the continue and share controls), if any.</summary>
    public SceneObject? m_continue;
    public SceneObject? m_share;
    public bool m_recording;
    public bool m_recordingPending;
    /// <summary>Loop starts seen while recording.</summary>
    public int m_counter;
    /// <summary>Where captures go when the run has no data folder of its own (tests); null uses the run's.</summary>
    public string? m_folder;

    private static ShareController? s_instance;
    private Sequencer? m_subscribedTo;
    private ClockCapture? m_capture;
    private bool m_registered;

    public static ShareController? Instance => s_instance != null && !s_instance.IsDestroyed ? s_instance : null;
    /// <summary>The capture being cut, until it is finished (done, failed or abandoned).</summary>
    public ClockCapture? Capture => m_capture;
    /// <summary>The file of the last capture finished whole, or null.</summary>
    public string? LastCapturePath { get; private set; }
    public bool IsBusy => m_recording || m_recordingPending || m_capture != null;

    protected internal override void OnCreated()
    {
        s_instance = this; // one HUD per run; a new run (or test) brings its own
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    private void OnSystemInitialised()
    {
        var bus = EventManager.Instance;
        if (IsDestroyed || m_registered || bus == null) return;
        bus.RegisterEventCallback(EventManager.Event.GameReset, OnLevelLeft);
        bus.RegisterEventCallback(EventManager.Event.ReturnToMainMenu, OnLevelLeft);
        bus.RegisterEventCallback(EventManager.Event.LoadLevel, OnLevelLeft);
        m_registered = true;
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        Abandon("the game is closing");
        if (m_registered && EventManager.Instance is { } bus)
        {
            bus.DeregisterEventCallback(EventManager.Event.GameReset, OnLevelLeft);
            bus.DeregisterEventCallback(EventManager.Event.ReturnToMainMenu, OnLevelLeft);
            bus.DeregisterEventCallback(EventManager.Event.LoadLevel, OnLevelLeft);
        }
        m_registered = false;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Asks for a capture of the next two loops. Ignored while one runs or waits to start, or outside a level.</summary>
    public void ShareLoop()
    {
        if (m_recording || m_recordingPending || m_capture != null) return;
        var level = LevelController.Instance;
        var sequencer = Sequencer.Instance;
        if (level?.LevelData == null || sequencer == null || level.ReturningToMainMenu) return;
        // Said at once, with the button left where it is: hiding it until the next loop start only to fail then
        // would take the button away for nothing.
        if (CaptureRoot == null)
        {
            Logger.Error("Cannot capture the loop: there is no data folder this run");
            return;
        }
        m_counter = 0;
        m_recordingPending = true;
        m_share?.SetActive(false);
        m_continue?.SetActive(false);
        sequencer.SequencerSteppedDelay += OnSequencerSteppedDelay;
        m_subscribedTo = sequencer;
        Logger.Info("Capturing the next {0} loops of '{1}'", LOOPS, level.LevelData.AssetName);
    }

    private void OnSequencerSteppedDelay(int nextx, float delay)
    {
        if (nextx != 0) return;
        var audio = AudioSystem.Current;
        // The loop starts `delay` seconds after this frame's clock: that frame, exactly, is where the cut goes.
        long at = audio.SampleAfter(delay);
        if (m_recordingPending)
        {
            m_recordingPending = false;
            string? path = NewPath();
            if (path == null) { FailedToStart(); return; }
            m_capture = audio.BeginCapture(path, at, out string problem);
            if (m_capture == null)
            {
                Logger.Error("Cannot capture the loop to '{0}': {1}", path, problem);
                FailedToStart();
                return;
            }
            m_recording = true;
            return;
        }
        if (!m_recording) return;
        if (++m_counter < LOOPS) return;
        m_capture?.EndAt(at);
        m_recording = false;
        Unsubscribe();
    }

    /// <summary>A capture that never started gives the button back, so the player may try again.</summary>
    private void FailedToStart()
    {
        Unsubscribe();
        m_share?.SetActive(true);
    }

    private string? CaptureRoot => m_folder ?? GameHost.Current?.DataFolderPath;

    private void Unsubscribe()
    {
        if (m_subscribedTo != null) m_subscribedTo.SequencerSteppedDelay -= OnSequencerSteppedDelay;
        m_subscribedTo = null;
    }

    /// <summary>A fresh file name under the data folder's "Loops": the level's name and the time, made safe.</summary>
    private string? NewPath()
    {
        string? root = CaptureRoot;
        if (root == null)
        {
            Logger.Error("Cannot capture the loop: there is no data folder this run");
            return null;
        }
        string level = LevelController.Instance?.LevelData?.AssetName ?? "Level";
        var safe = new System.Text.StringBuilder(level.Length);
        foreach (char c in level) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        if (safe.Length == 0 || safe.Length > 64) safe.Length = Math.Clamp(safe.Length, 0, 64);
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string folder = Path.Combine(root, FOLDER);
        string path = Path.Combine(folder, $"{safe}-{stamp}.wav");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{safe}-{stamp}-{n}.wav");
        return path;
    }

    private void OnLevelLeft(object? userdata)
    {
        _ = userdata;
        Abandon("the level was left");
        // A new attempt or level offers the control again; a capture only hides it for its own level.
        m_share?.SetActive(true);
    }

    private void Abandon(string why)
    {
        bool busy = IsBusy;
        Unsubscribe();
        m_recording = false;
        m_recordingPending = false;
        m_capture?.Abandon();
        m_capture = null;
        if (busy) Logger.Info("Loop capture abandoned: {0}", why);
    }

    protected internal override void Tick()
    {
        var level = LevelController.Instance;
        if (IsBusy && (level == null || level.ReturningToMainMenu)) Abandon("the level was left");
        if (Input.GetKeyDown(KEY) && level is { LevelData: not null, ReturningToMainMenu: false } && (level.HasGameStarted || level.GameIsOver))
            ShareLoop();
        if (m_capture is not { IsFinished: true } done) return;
        m_capture = null;
        if (done.Status == ClockCapture.State.Done)
        {
            LastCapturePath = done.Path;
            Logger.Info("Loop captured to '{0}' ({1} frames)", done.Path, done.FramesWritten);
        }
        else if (done.Status == ClockCapture.State.Failed)
            Logger.Error("Loop capture to '{0}' failed: {1}", done.Path, done.Fault);
    }
}
