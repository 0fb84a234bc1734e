using System.Collections;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Graphics;
using System.Numerics;

namespace Cratebeat.Music;

/// <summary>
/// Pulses an object in time with the music: after a delay it plays its effect and scrubs its animator's
/// "ScalePulse" over exactly one sixteenth at the current tempo, then leaves the object at its rest scale.
/// For scene animations and controls; nothing in the game's code calls it.
/// </summary>
public class Ping : Component
{
    public const string SCALE_PULSE_STATE = "ScalePulse";

    public bool m_playPingAnim = true;
    public ParticleSystem? m_pingFx;
    public Animator? m_animator;
    /// <summary>Particles the effect bursts out when it plays.</summary>
    public int m_emitCount = 1;

    private RoutineHandle? m_pulse;
    private List<ParticleSystem> m_systems = new();

    protected internal override void OnCloned(CloneMap map)
    {
        m_pingFx = map.RemapOrNull(m_pingFx);
        m_animator = map.RemapOrNull(m_animator);
        m_systems = new List<ParticleSystem>();
        m_pulse = null;
    }

    public bool IsPulsing => m_pulse is { IsRunning: true };

    protected internal override void OnCreated() => m_animator ??= GetComponentInChildren<Animator>(includeInactive: true);

    public virtual void DoPing(float delay) => StartRoutine(DoPingRoutine(delay));

    private IEnumerator DoPingRoutine(float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        PingFx();
        if (m_playPingAnim && m_animator != null)
        {
            StopPing();
            m_pulse = StartRoutine(Pulse());
        }
    }

    private IEnumerator Pulse()
    {
        var animator = m_animator!;
        animator.Enabled = true;
        float d = Sequencer.Instance?.SixteenthDuration ?? 60f / Sequencer.MENU_BPM * 0.25f;
        if (animator.HasState(0, SCALE_PULSE_STATE))
        {
            for (float t = 0f; t < d; t += Runtime.Clock.DeltaTime)
            {
                animator.Play(SCALE_PULSE_STATE, 0, t / d);
                yield return null;
            }
        }
        EndPulse();
    }

    private void EndPulse()
    {
        if (m_animator != null && !m_animator.IsDestroyed)
        {
            m_animator.Enabled = false;
            m_animator.Transform.LocalScale = Vector3.One;
        }
        m_pulse = null;
    }

    public void StopPing()
    {
        if (m_pulse == null) return;
        StopRoutine(m_pulse);
        m_pulse = null;
    }

    public void PingFx()
    {
        if (m_pingFx == null) return;
        m_pingFx.Play();
        m_pingFx.Emit(m_emitCount);
    }

    /// <summary>Every particle system under the ping effect starts in <paramref name="colour"/>.</summary>
    public void UpdateColour(Colour colour)
    {
        if (m_pingFx == null) return;
        m_systems.Clear();
        m_pingFx.SceneObject.GetComponentsInChildren(m_systems, includeInactive: true);
        for (int i = 0; i < m_systems.Count; i++) m_systems[i].StartColour = colour;
    }
}
