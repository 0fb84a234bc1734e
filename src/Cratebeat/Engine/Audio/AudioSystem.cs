namespace Cratebeat.Engine.Audio;

/// <summary>
/// The main thread's side of audio: owns the mixer and its output, hands out voices to sources, queues commands,
/// and once per frame (before any component ticks) lets the output advance and reads the mixer's snapshot,
/// the "now" every delayed start of the frame is measured from. See the notes at the top of SoftwareMixer.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int SAMPLE_RATE = AudioClip.FREQUENCY;
    private const int RENDER_CHUNK_FRAMES = 4096;

    private static AudioSystem? s_current;

    private readonly Runtime m_runtime;
    private readonly SoftwareMixer m_mixer = new();
    private readonly SoftwareMixer.Snapshot m_snapshot = new();
    private readonly AudioSource?[] m_sources = new AudioSource?[SoftwareMixer.MAX_SOURCES];
    private readonly int[] m_freeVoices = new int[SoftwareMixer.MAX_SOURCES];
    private int m_freeVoiceCount;
    private int m_nextGroup;
    private int m_seq;
    private readonly float[] m_renderBuffer = new float[RENDER_CHUNK_FRAMES * 2];
    private AudioRecorder? m_recorder;
    private ClockCapture? m_capture;
    private string? m_recordingPath;
    private bool m_warnedVoices;
    private bool m_warnedQueue;
    private bool m_disposed;
    private long m_mixTicks;

    private AudioSystem(Runtime runtime, IAudioOutput output)
    {
        m_runtime = runtime;
        Output = output;
        for (int i = 0; i < m_freeVoices.Length; i++) m_freeVoices[i] = m_freeVoices.Length - 1 - i;
        m_freeVoiceCount = m_freeVoices.Length;
        m_mixer.ReadSnapshot(m_snapshot);
        output.Start(this);
        runtime.BeforeFrame += BeginFrame;
    }

    /// <summary>
    /// The audio system of the current runtime. When nothing installed one (tests, tools) an offline system is
    /// made on first use, so headless runs get a clock that follows frame time.
    /// </summary>
    public static AudioSystem Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (s_current == null || s_current.m_runtime != runtime || s_current.m_disposed)
                Install(runtime, new OfflineAudioOutput());
            return s_current!;
        }
    }

    /// <summary>Makes a fresh audio system for a runtime with the given output, closing the previous one.</summary>
    public static AudioSystem Install(Runtime runtime, IAudioOutput output)
    {
        s_current?.Dispose();
        s_current = new AudioSystem(runtime, output);
        return s_current;
    }

    public IAudioOutput Output { get; }
    internal SoftwareMixer Mixer => m_mixer;
    public Runtime Runtime => m_runtime;

    /// <summary>The clock in samples at this frame's snapshot: the "now" delayed starts are measured from.</summary>
    public long ClockSamples => m_snapshot.Clock;
    /// <summary>The clock in seconds, for <see cref="AudioSource.PlayScheduled"/>.</summary>
    public double DspTime => m_snapshot.Clock / (double)SAMPLE_RATE;
    internal int ConsumedSeq => m_snapshot.ConsumedSeq;
    internal float GroupVolume(int group) => m_snapshot.GroupVolumes[group];
    public bool IsRecording => m_recorder != null;
    /// <summary>Why the recording broke off (the disk filled up, say), or null while it is fine.</summary>
    public string? RecordingFault { get; private set; }
    public bool IsDisposed => m_disposed;

    /// <summary>The clock sample <paramref name="seconds"/> after this frame's "now".</summary>
    public long SampleAfter(double seconds) => m_snapshot.Clock + (long)Math.Round(seconds * SAMPLE_RATE);

    /// <summary>Runs once per frame before components tick: lets the output advance, then takes the snapshot.</summary>
    private void BeginFrame()
    {
        if (m_disposed) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Output.Advance(m_runtime.Clock.UnscaledDeltaTime);
        m_mixTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        RefreshSnapshot();
        DrainRecorder();
        DrainCapture();
    }

    /// <summary>
    /// Starts cutting the mix into a WAV file from clock frame <paramref name="startClock"/> (which must still be
    /// ahead: measure it with <see cref="SampleAfter"/>); its end is set on the capture. One capture at a time:
    /// null, with the reason, while another runs or when the file cannot be made.
    /// </summary>
    public ClockCapture? BeginCapture(string wavPath, long startClock, out string problem)
    {
        problem = "";
        if (m_capture is { IsFinished: false }) { problem = "a capture is already running"; return null; }
        try
        {
            m_capture = new ClockCapture(m_mixer, wavPath, startClock);
            return m_capture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    private void DrainCapture()
    {
        var capture = m_capture;
        if (capture == null) return;
        capture.Drain();
        if (capture.IsFinished) m_capture = null;
    }

    /// <summary>Hands the mixer's output to the recording; a write that fails ends the recording, not the game.</summary>
    private void DrainRecorder()
    {
        if (m_recorder == null) return;
        try { m_recorder.Drain(m_mixer); }
        catch (IOException e) { FailRecording(e.Message); }
    }

    private void FailRecording(string why)
    {
        RecordingFault = why;
        m_mixer.Tapping = false;
        var recorder = m_recorder;
        m_recorder = null;
        try { recorder?.Dispose(); }
        catch (IOException) { }
        Log.Error("Audio recording to '{0}' failed: {1}; recording stopped", m_recordingPath, why);
    }

    /// <summary>Reads the mixer's latest snapshot and brings every source up to date with it.</summary>
    internal void RefreshSnapshot()
    {
        m_mixer.ReadSnapshot(m_snapshot);
        int n = m_snapshot.VoiceCount;
        for (int i = 0; i < n; i++)
            m_sources[i]?.ApplySnapshot(m_snapshot.States[i], m_snapshot.Positions[i], m_snapshot.ConsumedSeq);
    }

    /// <summary>Milliseconds the main thread has spent letting the output mix since the last call (for --stats).</summary>
    public double TakeMixMilliseconds()
    {
        double ms = m_mixTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        m_mixTicks = 0;
        return ms;
    }

    /// <summary>Mixes <paramref name="frames"/> frames on the calling thread (offline and null outputs).</summary>
    internal void RenderNow(long frames)
    {
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, RENDER_CHUNK_FRAMES);
            m_mixer.Render(m_renderBuffer.AsSpan(0, n * 2));
            DrainRecorder();
            DrainCapture();
            frames -= n;
        }
    }

    internal int AllocateVoice(AudioSource source)
    {
        if (m_freeVoiceCount == 0)
        {
            if (!m_warnedVoices) Log.Warning("All {0} audio voices are taken; further sources stay silent", SoftwareMixer.MAX_SOURCES);
            m_warnedVoices = true;
            return -1;
        }
        int voice = m_freeVoices[--m_freeVoiceCount];
        m_sources[voice] = source;
        return voice;
    }

    internal void ReleaseVoice(int voice)
    {
        if ((uint)voice >= m_sources.Length || m_sources[voice] == null) return;
        m_sources[voice] = null;
        m_freeVoices[m_freeVoiceCount++] = voice;
    }

    internal int AllocateGroup()
    {
        if (m_nextGroup >= SoftwareMixer.MAX_GROUPS)
        {
            Log.Warning("More than {0} mixer groups; the extra group plays direct", SoftwareMixer.MAX_GROUPS);
            return SoftwareMixer.DIRECT;
        }
        return m_nextGroup++;
    }

    /// <summary>Queues a command for the audio side; returns its sequence number.</summary>
    internal int Send(SoftwareMixer.Command command)
    {
        command.Seq = ++m_seq;
        if (m_mixer.TryEnqueue(command)) return m_seq;
        if (Output.MixesOnMainThread)
        {
            // We are the audio side too: apply what is queued at the current clock and make room.
            m_mixer.ApplyCommands();
            m_mixer.TryEnqueue(command);
            return m_seq;
        }
        // A device callback drains the queue every few milliseconds; wait a little for room, never for long.
        var spin = new SpinWait();
        long deadline = Environment.TickCount64 + 50;
        while (!m_mixer.TryEnqueue(command))
        {
            if (Environment.TickCount64 > deadline)
            {
                if (!m_warnedQueue) Log.Warning("Audio command queue is full; a sound command was dropped");
                m_warnedQueue = true;
                break;
            }
            spin.SpinOnce();
        }
        return m_seq;
    }

    /// <summary>
    /// Starts writing everything the mixer outputs to a 16-bit stereo WAV file, and each voice start to
    /// <paramref name="wavPath"/>.voices.csv beside it.
    /// </summary>
    public void StartRecording(string wavPath)
    {
        StopRecording();
        m_recorder = new AudioRecorder(wavPath, wavPath + ".voices.csv");
        m_recordingPath = wavPath;
        RecordingFault = null;
        m_mixer.Tapping = true;
    }

    /// <summary>
    /// <see cref="StartRecording"/> for a path from outside (the command line): a file that cannot be made gives
    /// the reason instead of an exception, and nothing is recorded.
    /// </summary>
    public bool TryStartRecording(string wavPath, out string problem)
    {
        problem = "";
        try
        {
            StartRecording(wavPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Finishes the recording files (their headers are patched here). Safe to call when not recording.</summary>
    public void StopRecording()
    {
        if (m_recorder == null) return;
        m_mixer.Tapping = false;
        DrainRecorder();
        if (m_recorder == null) return;
        long dropped = m_mixer.DroppedRecordSamples;
        if (dropped > 0) Log.Warning("Audio recording missed {0} samples: the frame loop fell behind the device", dropped);
        var recorder = m_recorder;
        m_recorder = null;
        try { recorder.Dispose(); }
        catch (IOException e)
        {
            RecordingFault = e.Message;
            Log.Error("Audio recording to '{0}' could not be finished: {1}", m_recordingPath, e.Message);
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_runtime.BeforeFrame -= BeginFrame;
        Output.Dispose();
        StopRecording();
        m_capture?.Abandon();
        m_capture = null;
        if (s_current == this) s_current = null;
    }
}
