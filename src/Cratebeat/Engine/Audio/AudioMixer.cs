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

/// <summary>A named bus of a mixer. Its volume multiplies every source routed to it.</summary>
public sealed class AudioMixerGroup
{
    private AudioSystem? m_system;
    private int m_id = SoftwareMixer.DIRECT;
    private float m_requested;
    private int m_lastSetSeq;

    internal AudioMixerGroup(AudioMixer mixer, string name, float volume)
    {
        Mixer = mixer;
        Name = name;
        m_requested = Clamp(volume);
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>The group's volume as of this frame's audio snapshot (mid-transition values included).</summary>
    public float Volume
    {
        get
        {
            var system = m_system;
            if (system == null || system.IsDisposed || m_id < 0 || system.ConsumedSeq - m_lastSetSeq < 0) return m_requested;
            return system.GroupVolume(m_id);
        }
        set
        {
            m_requested = Clamp(value);
            var system = AudioSystem.Current;
            int id = EnsureId(system);
            if (id < 0) return;
            m_lastSetSeq = system.Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.SetGroupVolume, Group = id, Volume = m_requested });
        }
    }

    internal void TransitionTo(float volume, float seconds)
    {
        var system = AudioSystem.Current;
        int id = EnsureId(system);
        m_requested = Clamp(volume);
        if (id < 0) return;
        long samples = seconds > 0 ? (long)Math.Round(seconds * (double)AudioSystem.SAMPLE_RATE) : 0;
        system.Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.TransitionGroup, Group = id, Volume = m_requested, Time = samples });
    }

    /// <summary>The group's bus in the given audio system, claimed (with the current volume) on first use.</summary>
    internal int EnsureId(AudioSystem system)
    {
        if (ReferenceEquals(system, m_system)) return m_id;
        m_system = system;
        m_id = system.AllocateGroup();
        if (m_id >= 0)
            m_lastSetSeq = system.Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.SetGroupVolume, Group = m_id, Volume = m_requested });
        return m_id;
    }

    private static float Clamp(float v) => v > 1f ? 1f : v >= 0f ? v : 0f;

    public override string ToString() => Mixer.Name + "/" + Name;
}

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
