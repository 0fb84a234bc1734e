using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Music;

/// <summary>
/// Emits one particle on every <see cref="m_beat"/>-th step, <see cref="m_delay"/> seconds ahead of that step's
/// notes, so scenery pulses with the music. Waits at most a second; a look-ahead shorter than the lead emits at once.
/// </summary>
public sealed class ParticleBeatSync : Component
{
    public ParticleSystem? m_fx;
    public int m_beat = 4;
    public float m_delay = 0.05f;

    private Sequencer? m_sequencer;

    // Emissions waiting for their moment, as clock times; a beat's wait is under a second, so a few are plenty.
    private const int MAX_PENDING = 4;
    private double[] m_pendingAt = new double[MAX_PENDING];
    private int m_pendingCount;

    protected internal override void OnCloned(CloneMap map)
    {
        m_fx = map.RemapOrNull(m_fx);
        m_sequencer = null;
        m_pendingAt = new double[MAX_PENDING];
        m_pendingCount = 0;
    }

    protected internal override void OnCreated()
    {
        m_sequencer = Sequencer.Instance;
        if (m_sequencer != null) m_sequencer.SequencerSteppedDelay += OnSequencerSteppedDelay;
    }

    protected internal override void OnDestroyed()
    {
        if (m_sequencer != null && !m_sequencer.IsDestroyed) m_sequencer.SequencerSteppedDelay -= OnSequencerSteppedDelay;
        m_sequencer = null;
    }

    // A wait does not outlive its host being switched off, as a routine's would not.
    protected internal override void OnDisabled() => m_pendingCount = 0;

    /// <summary>Seconds from a look-ahead of <paramref name="delay"/> to the emission.</summary>
    public static float EmitWait(float delay, float lead) => Math.Clamp(delay - lead, 0f, 1f);

    internal void OnSequencerSteppedDelay(int nextx, float delay)
    {
        if (m_beat <= 0 || nextx % m_beat != 0) return;
        if (m_fx == null || !m_fx.SceneObject.ActiveInHierarchy || !IsActiveAndEnabled) return;
        float wait = EmitWait(delay, m_delay);
        if (wait <= 0f) m_fx.Emit(1);
        else if (m_pendingCount < MAX_PENDING) m_pendingAt[m_pendingCount++] = Runtime.Clock.TimeAsDouble + wait;
        else m_fx.Emit(1);
    }

    // Counted down here rather than in a routine per beat, so the beat glow makes nothing while it plays.
    protected internal override void Tick()
    {
        if (m_pendingCount == 0) return;
        double now = Runtime.Clock.TimeAsDouble;
        for (int i = m_pendingCount - 1; i >= 0; i--)
        {
            if (now < m_pendingAt[i] - 1e-9) continue;
            m_pendingAt[i] = m_pendingAt[--m_pendingCount];
            if (m_fx != null && !m_fx.IsDestroyed) m_fx.Emit(1);
        }
    }
}
