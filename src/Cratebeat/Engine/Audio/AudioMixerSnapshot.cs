/*
 * Keeps at most one volume per group, and only for groups of its own mixer. SetVolume fills the
 * list, and the mixer looks up its groups through TryGetVolume when blending, leaving those
 * without an entry as they are.
 */
namespace Cratebeat.Engine.Audio;

/// <summary>A stored set of group volumes to blend the mixer to.</summary>
public sealed class AudioMixerSnapshot
{
    private readonly List<(AudioMixerGroup Group, float Volume)> m_volumes = new();

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float volume)
    {
        if (!ReferenceEquals(group.Mixer, Mixer)) throw new ArgumentException("group belongs to another mixer", nameof(group));
        for (int i = 0; i < m_volumes.Count; i++)
            if (ReferenceEquals(m_volumes[i].Group, group)) { m_volumes[i] = (group, volume); return this; }
        // Stored unclamped; clamping comes after any weighting, so 2 and 0 at equal weights blend
        // to 1.
        m_volumes.Add((group, volume));
        return this;
    }

    public bool TryGetVolume(AudioMixerGroup group, out float volume)
    {
        foreach (var (g, v) in m_volumes)
            if (ReferenceEquals(g, group)) { volume = v; return true; }
        volume = 0;
        return false;
    }

    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    public override string ToString() => Name;
}
