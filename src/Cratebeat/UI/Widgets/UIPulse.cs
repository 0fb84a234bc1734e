using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// Makes an image throb with the music: on every <see cref="m_beat"/>-th column of the sequencer's look-ahead it
/// tints towards <see cref="m_pulseColour"/> and back, timed to start <see cref="m_delay"/> seconds before the
/// note. The interface canvas has no per-image shader, so the pulse is a blend of the image's own colour.
/// The pulse is stepped in <see cref="LateTick"/>, where a routine would resume, so a beat starts nothing new.
/// </summary>
public sealed class UIPulse : Component
{
    public int m_beat = 4;
    public float m_delay = 0.05f;
    public float m_duration = 0.2f;
    public Colour m_pulseColour = Colour.White;
    /// <summary>Pulse strength over the pulse's normalised time; a rise and fall by default.</summary>
    public AnimationCurve m_curve = AnimationCurve.Smooth((0f, 0f), (0.25f, 1f), (1f, 0f));

    private Graphic? m_image;
    private Colour m_base;
    private bool m_hasBase;
    private Music.Sequencer? m_sequencer;

    private enum Phase { Idle, Waiting, Pulsing }
    private Phase m_phase;
    private double m_resumeAt;
    private long m_phaseFrame;
    private float m_time;

    /// <summary>How strongly the pulse shows this frame (0 at rest); tests and the look read it.</summary>
    public float Strength { get; private set; }

    protected internal override void OnCreated()
    {
        m_image = GetComponent<Graphic>();
        Core.Boot.AddSystemInitialisedCallback(Subscribe);
    }

    private void Subscribe()
    {
        if (IsDestroyed || m_sequencer != null) return;
        m_sequencer = Music.Sequencer.Instance;
        if (m_sequencer != null) m_sequencer.SequencerSteppedDelay += OnSteppedDelay;
    }

    protected internal override void OnDestroyed()
    {
        if (m_sequencer != null && !m_sequencer.IsDestroyed) m_sequencer.SequencerSteppedDelay -= OnSteppedDelay;
        m_sequencer = null;
    }

    protected internal override void OnDisabled()
    {
        m_phase = Phase.Idle;
        Settle();
    }

    /// <summary>The look-ahead: column <paramref name="nextx"/> sounds in <paramref name="delay"/> seconds.</summary>
    public void OnSteppedDelay(int nextx, float delay)
    {
        if (m_beat <= 0 || nextx % m_beat != 0 || !IsActiveAndEnabled) return;
        m_phase = Phase.Idle;
        Settle();
        float wait = Math.Clamp(delay - m_delay, 0f, 1f);
        m_phaseFrame = Runtime.Clock.FrameCount;
        if (wait > 0f)
        {
            m_phase = Phase.Waiting;
            m_resumeAt = Runtime.Clock.TimeAsDouble + wait;
        }
        else Begin();
    }

    protected internal override void LateTick()
    {
        if (m_phase == Phase.Idle) return;
        if (!IsActiveAndEnabled) { m_phase = Phase.Idle; return; }
        var clock = Runtime.Clock;
        // Nothing moves on in the frame a phase began: its first step was taken then.
        if (clock.FrameCount == m_phaseFrame) return;
        if (m_phase == Phase.Waiting)
        {
            if (clock.TimeAsDouble < m_resumeAt - 1e-9) return;
            m_phaseFrame = clock.FrameCount;
            Begin();
            return;
        }
        m_time += clock.DeltaTime;
        if (m_time < m_duration)
        {
            Show(m_curve.Evaluate(m_duration > 0f ? m_time / m_duration : 1f));
            return;
        }
        Show(m_curve.Evaluate(1f));
        Settle();
        m_phase = Phase.Idle;
    }

    /// <summary>The pulse's first step: the image's colour is taken as the one to return to.</summary>
    private void Begin()
    {
        if (m_image == null) { m_phase = Phase.Idle; return; }
        m_base = m_image.Colour;
        m_hasBase = true;
        m_time = 0f;
        m_phase = Phase.Pulsing;
        if (m_time < m_duration) Show(m_curve.Evaluate(0f));
        else
        {
            Show(m_curve.Evaluate(1f));
            Settle();
            m_phase = Phase.Idle;
        }
    }

    private void Show(float u)
    {
        Strength = Math.Clamp(u * m_pulseColour.A, 0f, 1f);
        if (m_image == null) return;
        // Only the colour pulses: a fade running on the image's alpha goes on undisturbed.
        float alpha = m_image.Colour.A;
        var c = Colour.Lerp(m_base, m_pulseColour, Strength);
        m_image.Colour = c.WithAlpha(alpha);
    }

    /// <summary>Back to the colour the image had before the pulse.</summary>
    private void Settle()
    {
        if (m_hasBase && m_image != null && !m_image.IsDestroyed) m_image.Colour = m_base.WithAlpha(m_image.Colour.A);
        m_hasBase = false;
        Strength = 0f;
    }
}
