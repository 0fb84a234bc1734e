using System.Diagnostics;

namespace Cratebeat.Engine.Audio;

/// <summary>
/// Output used when no sound device opens: mixes on the main thread as fast as wall time passes, so the music
/// clock, voice ends and recordings behave as with a device, only nobody hears it.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <summary>After a long stall we catch up at most this far; the clock skips the rest rather than mix for ages.</summary>
    private const long MAX_CATCH_UP_FRAMES = AudioSystem.SAMPLE_RATE;

    private readonly Stopwatch m_watch = new();
    private AudioSystem? m_system;
    private long m_due;

    public string Name => "null";
    public bool MixesOnMainThread => true;

    public void Start(AudioSystem system)
    {
        m_system = system;
        m_watch.Restart();
    }

    public void Advance(float deltaTime)
    {
        if (m_system == null) return;
        long target = (long)(m_watch.Elapsed.TotalSeconds * AudioSystem.SAMPLE_RATE);
        long frames = target - m_due;
        if (frames <= 0) return;
        m_due = target;
        m_system.RenderNow(Math.Min(frames, MAX_CATCH_UP_FRAMES));
    }

    public void Dispose()
    {
        m_system = null;
        m_watch.Stop();
    }
}
