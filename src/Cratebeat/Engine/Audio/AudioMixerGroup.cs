/*
 * Holds a gain from 0 to 1 and mirrors it to a bus in the current audio system. The bus is claimed
 * lazily: setting Volume, starting a transition or routing a source calls EnsureId, which sends
 * the held volume ahead of the caller's own command. Until then, reads return the held value.
 */
namespace Cratebeat.Engine.Audio;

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
            // Subtracting orders the sequence numbers even across integer wrap-around; until the
            // last set is consumed, the requested value stands in for the mixer's older one.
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
        // Claim before storing the target: a newly claimed bus is sent the old volume, which gives
        // the blend its starting point.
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
        // Remembered even when allocation fails, so later calls return the negative id without
        // trying this system again.
        m_system = system;
        m_id = system.AllocateGroup();
        if (m_id >= 0)
            m_lastSetSeq = system.Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.SetGroupVolume, Group = m_id, Volume = m_requested });
        return m_id;
    }

    /// <summary>
    /// NaN fails both comparisons and becomes 0.
    /// </summary>
    private static float Clamp(float v) => v > 1f ? 1f : v >= 0f ? v : 0f;

    public override string ToString() => Mixer.Name + "/" + Name;
}
