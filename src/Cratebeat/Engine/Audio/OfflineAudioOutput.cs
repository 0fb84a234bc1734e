namespace Cratebeat.Engine.Audio;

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
