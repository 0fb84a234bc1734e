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
