using Cratebeat.Engine.Animation;

namespace Cratebeat.Engine.Tweening;

/// <summary>
/// A reference to one run of a pooled tween. Once that run has ended the handle goes stale: its setters do nothing
/// and <see cref="IsActive"/> is false, even after the tween object is reused for another run.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenState? m_tween;
    private readonly int m_serial;

    internal TweenHandle(TweenState tween, int serial) { m_tween = tween; m_serial = serial; }

    private TweenState? Live => m_tween != null && m_tween.m_serial == m_serial ? m_tween : null;
    internal TweenState? State => Live;

    /// <summary>Made and not yet finished or killed (started or still waiting to be).</summary>
    public bool IsValid => Live != null;
    /// <summary>Started and not yet finished or killed.</summary>
    public bool IsActive => Live is { m_active: true };

    /// <summary>Waits before moving; only before the tween's first step.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } t && t.m_elapsed == 0f)
        {
            t.m_delay = MathF.Max(0f, seconds);
            if (t.m_fromCurrent && t.m_delay > 0f) t.m_begun = false; // read the start when the delay is over
        }
        return this;
    }
    public TweenHandle SetEase(EaseType ease) { if (Live is { } t) { t.m_ease = ease; t.m_curve = null; } return this; }
    /// <summary>Shapes the tween with a curve over normalised time 0..1 instead of an easing.</summary>
    public TweenHandle SetCurve(AnimationCurve curve)
    {
        if (Live is { } t)
        {
            t.m_curve = curve;
            if (t.m_active && t.m_begun && t.m_elapsed == 0f) t.Write(0f); // the shown start follows the curve's own start
        }
        return this;
    }
    public TweenHandle OnComplete(Action handler) { if (Live is { } t) t.m_onComplete = handler; return this; }
    public TweenHandle SetUnscaled(bool unscaled = true) { if (Live is { } t) t.m_unscaled = unscaled; return this; }
    /// <summary>The object <see cref="Tween.Kill"/> and <see cref="Tween.IsTweening"/> know this tween by.</summary>
    public TweenHandle SetTarget(object? target) { if (Live is { } t) t.m_target = target; return this; }

    /// <summary>Starts a tween made unstarted; does nothing to one already running.</summary>
    public TweenHandle Start()
    {
        if (Live is { } t && !t.m_started) Tween.Runner.Start(t);
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and runs its handler.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } t) Tween.Runner.Finish(t, complete);
    }
}
