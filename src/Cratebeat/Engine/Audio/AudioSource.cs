namespace Cratebeat.Engine.Audio;

/// <summary>
/// Plays a clip on one mixer voice: volume, pitch of either sign (negative plays backwards), looping, a play
/// position to read and set, delayed and scheduled starts measured on the audio clock, pause, and one-shots
/// layered on top. Every read reflects this frame's audio snapshot, adjusted by what was asked since.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioSystem? m_system;
    private int m_voice = -1;
    private int m_lastSeq;
    private AudioClip? m_clip;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private float m_pan;
    private bool m_loop;
    private AudioMixerGroup? m_group;
    private SoftwareMixer.VoiceState m_state;
    private SoftwareMixer.VoiceState m_pausedFrom;
    private double m_position;
    private bool m_synced;

    /// <summary>The clip to play. Changing it stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value)) return;
            // Stop also rewinds the voice on the audio side, so the next snapshot agrees with the new clip.
            if (HasVoice || m_state != SoftwareMixer.VoiceState.Stopped) Stop();
            m_clip = value;
            m_position = 0;
        }
    }

    /// <summary>0 to 1; reaches a playing voice within one mix block, ramped.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            float v = value > 1f ? 1f : value >= 0f ? value : 0f;
            if (v == m_volume) return;
            m_volume = v;
            if (HasVoice) Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.SetVolume, Volume = v });
        }
    }

    /// <summary>
    /// Playback rate; negative plays backwards. Reaches a playing or scheduled voice at once; for a voice started
    /// with <see cref="PlaySynced"/> the change counts from this frame's audio "now", so its position stays on time.
    /// </summary>
    public float Pitch
    {
        get => m_pitch;
        set
        {
            if (!float.IsFinite(value) || value == m_pitch) return;
            m_pitch = value;
            // A synced voice changes speed at this frame's "now", wherever the device has got to by then.
            if (HasVoice)
                Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.SetPitch, Pitch = value, Time = m_synced ? m_system!.ClockSamples : -1 });
        }
    }

    /// <summary>
    /// Stereo balance, −1 (left) to 1 (right), 0 the middle; the far speaker is turned down. Set it before playing:
    /// a change reaches a sounding voice at once, not ramped.
    /// </summary>
    public float PanStereo
    {
        get => m_pan;
        set
        {
            float p = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
            if (p == m_pan) return;
            m_pan = p;
            if (HasVoice) Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.SetPan, Pan = p });
        }
    }

    /// <summary>Looping voices wrap at either end; others stop at the end (forwards) or the start (backwards).</summary>
    public bool Loop
    {
        get => m_loop;
        set
        {
            if (value == m_loop) return;
            m_loop = value;
            if (HasVoice) Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.SetLoop, Loop = value });
        }
    }

    /// <summary>The mixer group this source plays through; null plays direct, untouched by snapshots.</summary>
    public AudioMixerGroup? OutputGroup
    {
        get => m_group;
        set
        {
            if (ReferenceEquals(value, m_group)) return;
            m_group = value;
            if (HasVoice) Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.SetGroup, Group = GroupId() });
        }
    }

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => (float)(m_position / AudioClip.FREQUENCY);
        set => SetPosition(value * (double)AudioClip.FREQUENCY);
    }

    /// <summary>Play position in samples.</summary>
    public int TimeSamples
    {
        get => (int)m_position;
        set => SetPosition(value);
    }

    /// <summary>True while the voice plays or waits for a delayed start; false when stopped, finished or paused.</summary>
    public bool IsPlaying => m_state == SoftwareMixer.VoiceState.Playing || m_state == SoftwareMixer.VoiceState.Scheduled;
    public bool IsPaused => m_state == SoftwareMixer.VoiceState.Paused;
    /// <summary>True while a delayed start has not yet come (as of this frame's snapshot, or asked for since).</summary>
    public bool IsScheduled => m_state == SoftwareMixer.VoiceState.Scheduled;

    private bool HasVoice => m_voice >= 0 && m_system != null && !m_system.IsDisposed;

    /// <summary>Starts the clip now from the current position.</summary>
    public void Play() => StartAt(-1);

    /// <summary>Starts the clip <paramref name="delay"/> seconds after this frame's audio "now", to the sample.</summary>
    public void PlayDelayed(float delay)
    {
        if (!(delay > 0)) { Play(); return; }
        var system = EnsureSystem();
        StartAt(system.SampleAfter(delay));
    }

    /// <summary>Starts the clip when the audio clock reaches <paramref name="dspTime"/> seconds (see <see cref="AudioSystem.DspTime"/>).</summary>
    public void PlayScheduled(double dspTime)
    {
        if (!double.IsFinite(dspTime)) return;
        StartAt(Math.Max(0, (long)Math.Round(dspTime * AudioSystem.SAMPLE_RATE)));
    }

    /// <summary>
    /// Starts the clip at this frame's audio "now" and keeps it locked to the clock: when the device has already
    /// mixed past that instant by the time the start arrives, the voice begins as far into the clip as it is late.
    /// The music clock uses it, so its position read in a later frame measures from exactly this frame's "now".
    /// </summary>
    public void PlaySynced() => StartAt(EnsureSystem().ClockSamples, synced: true);

    /// <summary>Stops the voice and its one-shots (each fades out over a few milliseconds) and rewinds to the start.</summary>
    public void Stop()
    {
        if (HasVoice) Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.Stop });
        m_state = SoftwareMixer.VoiceState.Stopped;
        m_position = 0;
    }

    /// <summary>Holds the voice (and its one-shots) where it is; a pending delayed start keeps its remaining wait.</summary>
    public void Pause()
    {
        if (!HasVoice) return;
        Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.Pause });
        if (IsPlaying) { m_pausedFrom = m_state; m_state = SoftwareMixer.VoiceState.Paused; }
    }

    public void UnPause()
    {
        if (!HasVoice) return;
        Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.UnPause });
        if (m_state == SoftwareMixer.VoiceState.Paused) m_state = m_pausedFrom;
    }

    /// <summary>Plays a clip once on top of whatever this source plays; many may overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.IsDestroyed || !IsActiveAndEnabled) return;
        if (!EnsureVoice()) return;
        Send(new SoftwareMixer.Command
        {
            Type = SoftwareMixer.CommandType.OneShot, Clip = clip, Scale = Math.Max(0f, volumeScale),
            Volume = m_volume, Pitch = m_pitch, Pan = m_pan, Group = GroupId(),
        });
    }

    private void StartAt(long clockSample, bool synced = false)
    {
        m_synced = synced;
        if (m_clip == null || m_clip.IsDestroyed || !IsActiveAndEnabled) return;
        if (!EnsureVoice()) return;
        if (m_position >= m_clip.Samples) m_position = m_clip.Samples - 1;
        Send(new SoftwareMixer.Command
        {
            Type = SoftwareMixer.CommandType.Play, Clip = m_clip, Time = clockSample, Position = m_position,
            Volume = m_volume, Pitch = m_pitch, Pan = m_pan, Loop = m_loop, Group = GroupId(), Synced = synced,
        });
        m_state = clockSample < 0 ? SoftwareMixer.VoiceState.Playing : SoftwareMixer.VoiceState.Scheduled;
    }

    private void SetPosition(double samples)
    {
        if (m_clip == null || double.IsNaN(samples)) return;
        m_position = samples <= 0 ? 0 : samples >= m_clip.Samples ? m_clip.Samples - 1 : samples;
        if (HasVoice) Send(new SoftwareMixer.Command { Type = SoftwareMixer.CommandType.SetPosition, Position = m_position });
    }

    private int GroupId() => m_group?.EnsureId(EnsureSystem()) ?? SoftwareMixer.DIRECT;

    private AudioSystem EnsureSystem()
    {
        var current = AudioSystem.Current;
        if (!ReferenceEquals(m_system, current))
        {
            // A new audio system (a fresh runtime): the old voice belongs to the old mixer.
            m_system = current;
            m_voice = -1;
        }
        return current;
    }

    private bool EnsureVoice()
    {
        var system = EnsureSystem();
        if (m_voice < 0) m_voice = system.AllocateVoice(this);
        return m_voice >= 0;
    }

    private void Send(SoftwareMixer.Command command)
    {
        command.Voice = m_voice;
        m_lastSeq = m_system!.Send(command);
    }

    /// <summary>Takes the audio side's state once it has caught up with everything this source asked for.</summary>
    internal void ApplySnapshot(SoftwareMixer.VoiceState state, double position, int consumedSeq)
    {
        if (consumedSeq - m_lastSeq < 0) return;
        if (state == SoftwareMixer.VoiceState.Paused && m_state != SoftwareMixer.VoiceState.Paused) m_pausedFrom = m_state;
        m_state = state;
        m_position = position;
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        if (m_voice >= 0 && m_system != null) m_system.ReleaseVoice(m_voice);
        m_voice = -1;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // The copy gets its own voice when it first plays.
        m_system = null;
        m_voice = -1;
        m_lastSeq = 0;
        m_state = SoftwareMixer.VoiceState.Stopped;
        m_position = 0;
    }
}
