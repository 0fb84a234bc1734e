namespace Cratebeat.Engine.Audio;

/// <summary>
/// A mixer: named groups whose volumes scale the sources routed through them, and snapshots (a set of group
/// volumes) the mix can blend to over time. Volumes are linear gains, 1 = unchanged. Transitions run on the
/// audio clock, so they take the same number of samples whatever the frame rate.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> m_groups = new();
    private readonly List<AudioMixerSnapshot> m_snapshots = new();

    public AudioMixer(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => m_groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => m_snapshots;

    public AudioMixerGroup AddGroup(string name, float volume = 1f)
    {
        var group = new AudioMixerGroup(this, name, volume);
        m_groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in m_groups) if (g.Name == name) return g;
        return null;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        var snapshot = new AudioMixerSnapshot(this, name);
        m_snapshots.Add(snapshot);
        return snapshot;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in m_snapshots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Blends every group the snapshot sets from its current volume to the snapshot's over <paramref name="seconds"/>.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (!ReferenceEquals(snapshot.Mixer, this)) throw new ArgumentException("snapshot belongs to another mixer", nameof(snapshot));
        foreach (var group in m_groups)
            if (snapshot.TryGetVolume(group, out float v)) group.TransitionTo(v, seconds);
    }

    /// <summary>
    /// Blends to the weighted mix of several snapshots: each group goes to the weighted mean of the volumes the
    /// snapshots give it (snapshots that leave a group alone do not count for it).
    /// </summary>
    public void TransitionToSnapshots(IReadOnlyList<AudioMixerSnapshot> snapshots, IReadOnlyList<float> weights, float seconds)
    {
        if (snapshots.Count != weights.Count) throw new ArgumentException("one weight per snapshot", nameof(weights));
        foreach (var group in m_groups)
        {
            double sum = 0, total = 0;
            for (int i = 0; i < snapshots.Count; i++)
            {
                float w = weights[i];
                if (!(w > 0) || !snapshots[i].TryGetVolume(group, out float v)) continue;
                sum += v * w;
                total += w;
            }
            if (total > 0) group.TransitionTo((float)(sum / total), seconds);
        }
    }

    public override string ToString() => Name;
}
