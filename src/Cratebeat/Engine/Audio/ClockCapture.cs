namespace Cratebeat.Engine.Audio;

/// <summary>
/// A stretch of the mix cut on the mixer's own clock, to the frame, into a 16-bit stereo WAV file. It starts at
/// a clock frame given ahead of time; its end is given later (also ahead of time). The file is written to a
/// temporary name beside its own and renamed only once whole, so an abandoned or failed capture leaves nothing.
/// </summary>
public sealed class ClockCapture
{
    public enum State { Capturing, Done, Failed, Abandoned }

    private readonly SoftwareMixer m_mixer;
    private readonly string m_tempPath;
    private FileStream? m_stream;
    private WavFile.Writer? m_wav;
    private readonly float[] m_buffer = new float[8192];
    private long m_end = long.MaxValue;

    internal ClockCapture(SoftwareMixer mixer, string path, long startClock)
    {
        m_mixer = mixer;
        Path = path;
        StartClock = startClock;
        m_tempPath = path + ".part";
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_stream = new FileStream(m_tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        m_wav = new WavFile.Writer(m_stream, 2);
        mixer.BeginCapture(startClock);
    }

    public string Path { get; }
    public long StartClock { get; }
    /// <summary>The clock frame the capture ends at (exclusive); long.MaxValue until it is known.</summary>
    public long EndClock => m_end;
    public State Status { get; private set; } = State.Capturing;
    public bool IsFinished => Status != State.Capturing;
    /// <summary>Why it failed, when it did.</summary>
    public string? Fault { get; private set; }
    public long FramesWritten => m_wav?.FramesWritten ?? m_framesAtClose;
    private long m_framesAtClose;

    /// <summary>Sets where the capture ends: clock frame <paramref name="endClock"/>, not included.</summary>
    public void EndAt(long endClock)
    {
        if (IsFinished) return;
        m_end = Math.Max(endClock, StartClock);
        m_mixer.EndCapture(m_end);
    }

    /// <summary>Drops the capture and its file.</summary>
    public void Abandon()
    {
        if (IsFinished) return;
        m_mixer.CancelCapture();
        Close();
        TryDelete(m_tempPath);
        Status = State.Abandoned;
    }

    /// <summary>Takes what the mixer has copied; finishes the file once the end has been reached. Main thread only.</summary>
    internal void Drain()
    {
        if (IsFinished) return;
        try
        {
            int n;
            while ((n = m_mixer.ReadCaptured(m_buffer)) > 0) m_wav!.Append(m_buffer.AsSpan(0, n));
            long first = m_mixer.CaptureFirstClock;
            if (first >= 0 && first != StartClock) { Fail($"its start came {first - StartClock} frames late"); return; }
            if (m_mixer.DroppedCaptureSamples > 0) { Fail("the game fell behind the sound and frames were lost"); return; }
            if (m_end == long.MaxValue || m_mixer.CaptureCopiedTo < m_end) return;
            while ((n = m_mixer.ReadCaptured(m_buffer)) > 0) m_wav!.Append(m_buffer.AsSpan(0, n));
            m_mixer.CancelCapture();
            Close();
            File.Move(m_tempPath, Path, overwrite: true);
            Status = State.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e.Message);
        }
    }

    private void Fail(string why)
    {
        m_mixer.CancelCapture();
        try { Close(); } catch (IOException) { }
        TryDelete(m_tempPath);
        Fault = why;
        Status = State.Failed;
    }

    private void Close()
    {
        var wav = m_wav;
        var stream = m_stream;
        m_wav = null;
        m_stream = null;
        if (wav != null) m_framesAtClose = wav.FramesWritten;
        try { wav?.Dispose(); }
        finally { stream?.Dispose(); }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
