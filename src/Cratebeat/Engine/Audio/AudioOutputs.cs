using System.Diagnostics;

namespace Cratebeat.Engine.Audio;

/// <summary>Where mixed sound goes, and who drives the mixer.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }
    /// <summary>True when the main thread does the mixing (in <see cref="Advance"/>), false for a device thread.</summary>
    bool MixesOnMainThread { get; }
    void Start(AudioSystem system);
    /// <summary>Called once per frame before the snapshot is taken.</summary>
    void Advance(float deltaTime);
}

/// <summary>
/// Headless output: each frame mixes exactly deltaTime × 44100 frames (the fraction carried to the next frame), so
/// a run with a fixed frame time is sample-for-sample the same every time.
/// </summary>
public sealed class OfflineAudioOutput : IAudioOutput
{
    private AudioSystem? m_system;
    private double m_carry;

    public string Name => "offline";
    public bool MixesOnMainThread => true;
    public void Start(AudioSystem system) => m_system = system;

    public void Advance(float deltaTime)
    {
        if (m_system == null || !(deltaTime > 0)) return;
        m_carry += deltaTime * (double)AudioSystem.SAMPLE_RATE;
        long frames = (long)m_carry;
        m_carry -= frames;
        m_system.RenderNow(frames);
    }

    public void Dispose() => m_system = null;
}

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
