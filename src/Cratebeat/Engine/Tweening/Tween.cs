using System.Numerics;
using Cratebeat.Engine.Animation;

namespace Cratebeat.Engine.Tweening;

/// <summary>
/// Eased changes of a value over time: floats through a setter, colours and alphas of <see cref="IColoured"/>
/// parts, positions of transforms.
///
/// When they run: one driver per runtime advances every tween from <see cref="Runtime.BeforeFrame"/>, so tweens
/// move before any Tick sees the frame, in the order they were started. A tween started during frame N writes its
/// start value at once (when it has no delay) and its first step on frame N + 1. Scaled frame time unless
/// <see cref="TweenHandle.SetUnscaled"/>. A tween whose target was destroyed ends silently, without its completion
/// handler. Finished tweens go back to a pool and are reused, so hold a <see cref="TweenHandle"/>, never the tween.
/// </summary>
public static class Tween
{
    /// <summary>The easing used when none is given.</summary>
    public const EaseType DEFAULT_EASE = EaseType.QuartIn;

    private static TweenRunner? s_runner;

    /// <summary>Reuse finished tweens (on by default). Off, every tween is a new object.</summary>
    public static bool UsePooling { get; set; } = true;

    internal static TweenRunner Runner
    {
        get
        {
            var rt = Runtime.Current;
            if (s_runner == null || s_runner.Runtime != rt)
            {
                s_runner?.Detach();
                s_runner = new TweenRunner(rt);
            }
            return s_runner;
        }
    }

    /// <summary>Tweens running or waiting on their delay.</summary>
    public static int ActiveCount => Runner.ActiveCount;
    /// <summary>Finished tweens kept for reuse.</summary>
    public static int PooledCount => Runner.PooledCount;

    // --- Floats ------------------------------------------------------------------------------

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, written through <paramref name="setter"/>; started.</summary>
    public static TweenHandle Float(float from, float to, float duration, Action<float> setter, object? target = null)
        => CreateFloat(from, to, duration, setter, target).Start();

    /// <summary>As <see cref="Float"/> but not started: call <see cref="TweenHandle.Start"/> when wanted.</summary>
    public static TweenHandle CreateFloat(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        var t = Runner.Rent(TweenKind.Float, duration, target);
        t.m_fromF = from; t.m_toF = to; t.m_setter = setter;
        return t.Handle;
    }

    /// <summary>A float read from <paramref name="getter"/> when the tween begins, moved to <paramref name="to"/>; started.</summary>
    public static TweenHandle Value(Func<float> getter, Action<float> setter, float to, float duration, object? target = null)
    {
        var t = Runner.Rent(TweenKind.Float, duration, target);
        t.m_getter = getter; t.m_toF = to; t.m_setter = setter; t.m_fromCurrent = true;
        return t.Handle.Start();
    }

    /// <summary>A vector through a setter (anchored positions, sizes); started.</summary>
    public static TweenHandle Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> setter, object? target = null)
    {
        var t = Runner.Rent(TweenKind.Vector, duration, target);
        t.m_fromV = from; t.m_toV = to; t.m_vectorSetter = setter;
        return t.Handle.Start();
    }

    // --- Colours and alpha -------------------------------------------------------------------

    /// <summary>From the target's colour when the tween begins to <paramref name="to"/>; started.</summary>
    public static TweenHandle Colour(IColoured target, Colour to, float duration)
    {
        var t = Runner.Rent(TweenKind.Colour, duration, target);
        t.m_coloured = target; t.m_toC = to; t.m_fromCurrent = true;
        return t.Handle.Start();
    }

    public static TweenHandle Colour(IColoured target, Colour from, Colour to, float duration)
    {
        var t = Runner.Rent(TweenKind.Colour, duration, target);
        t.m_coloured = target; t.m_fromC = from; t.m_toC = to;
        return t.Handle.Start();
    }

    /// <summary>The target's alpha from its value when the tween begins to <paramref name="to"/>; the colour channels stay.</summary>
    public static TweenHandle Alpha(IColoured target, float to, float duration)
    {
        var t = Runner.Rent(TweenKind.Alpha, duration, target);
        t.m_coloured = target; t.m_toF = to; t.m_fromCurrent = true;
        return t.Handle.Start();
    }

    public static TweenHandle Alpha(IColoured target, float from, float to, float duration)
    {
        var t = Runner.Rent(TweenKind.Alpha, duration, target);
        t.m_coloured = target; t.m_fromF = from; t.m_toF = to;
        return t.Handle.Start();
    }

    // --- Positions ---------------------------------------------------------------------------

    /// <summary>World position from where it is when the tween begins to <paramref name="to"/>; started.</summary>
    public static TweenHandle Position(Transform target, Vector3 to, float duration)
        => Move(TweenKind.Position, target, default, to, duration, fromCurrent: true);

    public static TweenHandle Position(Transform target, Vector3 from, Vector3 to, float duration)
        => Move(TweenKind.Position, target, from, to, duration, fromCurrent: false);

    public static TweenHandle LocalPosition(Transform target, Vector3 to, float duration)
        => Move(TweenKind.LocalPosition, target, default, to, duration, fromCurrent: true);

    public static TweenHandle LocalPosition(Transform target, Vector3 from, Vector3 to, float duration)
        => Move(TweenKind.LocalPosition, target, from, to, duration, fromCurrent: false);

    private static TweenHandle Move(TweenKind kind, Transform target, Vector3 from, Vector3 to, float duration, bool fromCurrent)
    {
        var t = Runner.Rent(kind, duration, target);
        t.m_transform = target; t.m_fromV = from; t.m_toV = to; t.m_fromCurrent = fromCurrent;
        return t.Handle.Start();
    }

    // --- Queries and control -----------------------------------------------------------------

    /// <summary>
    /// Whether any tween runs on <paramref name="target"/>: the object given as target, the coloured part or transform
    /// tweened, or a scene object owning either.
    /// </summary>
    public static bool IsTweening(object target) => Runner.IsTweening(target);

    /// <summary>Stops every tween on <paramref name="target"/> (matched as in <see cref="IsTweening"/>); with <paramref name="complete"/> they jump to their end and run their handlers.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>Stops every tween without completing it.</summary>
    public static void KillAll() => Runner.KillAll();
}

internal enum TweenKind { Float, Vector, Colour, Alpha, Position, LocalPosition }

/// <summary>One pooled tween. Only <see cref="TweenRunner"/> and <see cref="TweenHandle"/> touch it.</summary>
internal sealed class TweenState
{
    public int m_serial;
    public TweenKind m_kind;
    public bool m_started, m_active, m_begun, m_fromCurrent, m_unscaled;
    public float m_duration, m_delay, m_elapsed;
    public EaseType m_ease;
    public AnimationCurve? m_curve;
    public object? m_target;
    public float m_fromF, m_toF;
    public Vector3 m_fromV, m_toV;
    public Colour m_fromC, m_toC;
    public Action<float>? m_setter;
    public Func<float>? m_getter;
    public Action<Vector3>? m_vectorSetter;
    public IColoured? m_coloured;
    public Transform? m_transform;
    public Action? m_onComplete;

    public TweenHandle Handle => new(this, m_serial);

    public void Clear()
    {
        m_started = m_active = m_begun = m_fromCurrent = m_unscaled = false;
        m_duration = m_delay = m_elapsed = 0f;
        m_ease = Tween.DEFAULT_EASE;
        m_curve = null; m_target = null;
        m_fromF = m_toF = 0f; m_fromV = m_toV = default; m_fromC = m_toC = default;
        m_setter = null; m_getter = null; m_vectorSetter = null; m_coloured = null; m_transform = null; m_onComplete = null;
    }

    /// <summary>Reads the current value for tweens that start from wherever their target is.</summary>
    public void Begin()
    {
        m_begun = true;
        if (!m_fromCurrent) return;
        switch (m_kind)
        {
            case TweenKind.Float: if (m_getter != null) m_fromF = m_getter(); break;
            case TweenKind.Colour: m_fromC = m_coloured!.Colour; break;
            case TweenKind.Alpha: m_fromF = m_coloured!.Colour.A; break;
            case TweenKind.Position: m_fromV = m_transform!.Position; break;
            case TweenKind.LocalPosition: m_fromV = m_transform!.LocalPosition; break;
        }
    }

    public void Write(float u)
    {
        float e = m_curve != null ? m_curve.Evaluate(u) : Ease.Evaluate(m_ease, u);
        switch (m_kind)
        {
            case TweenKind.Float: m_setter?.Invoke(m_fromF + (m_toF - m_fromF) * e); break;
            case TweenKind.Vector: m_vectorSetter?.Invoke(Vector3.Lerp(m_fromV, m_toV, e)); break;
            case TweenKind.Colour: m_coloured!.Colour = Engine.Colour.LerpUnclamped(m_fromC, m_toC, e); break;
            case TweenKind.Alpha: m_coloured!.Colour = m_coloured.Colour.WithAlpha(m_fromF + (m_toF - m_fromF) * e); break;
            case TweenKind.Position: m_transform!.Position = Vector3.Lerp(m_fromV, m_toV, e); break;
            case TweenKind.LocalPosition: m_transform!.LocalPosition = Vector3.Lerp(m_fromV, m_toV, e); break;
        }
    }

    /// <summary>True when something this tween writes to has been destroyed.</summary>
    public bool TargetGone()
        => IsGone(m_target) || IsGone(m_coloured) || (m_transform != null && m_transform.SceneObject.IsDestroyed);

    private static bool IsGone(object? o) => o switch
    {
        Component c => c.IsDestroyed,
        SceneObject s => s.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        _ => false,
    };

    /// <summary>Whether this tween acts on <paramref name="target"/> or on something owned by that scene object.</summary>
    public bool Touches(object target)
    {
        if (ReferenceEquals(m_target, target) || ReferenceEquals(m_coloured, target) || ReferenceEquals(m_transform, target)) return true;
        if (target is SceneObject so)
            return OwnedBy(m_target, so) || OwnedBy(m_coloured, so) || (m_transform != null && m_transform.SceneObject == so);
        return false;
    }

    private static bool OwnedBy(object? o, SceneObject so) => o switch
    {
        Component c => !c.IsDestroyed && c.SceneObject == so,
        Transform t => t.SceneObject == so,
        _ => false,
    };
}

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

/// <summary>Advances the tweens of one runtime once per frame and keeps the pool.</summary>
internal sealed class TweenRunner
{
    private readonly List<TweenState> m_active = new();
    private readonly Stack<TweenState> m_pool = new();
    private readonly Action m_step;
    private int m_nextSerial = 1;
    private bool m_dirty;
    private bool m_stepping;

    public TweenRunner(Runtime runtime)
    {
        Runtime = runtime;
        m_step = Step;
        runtime.BeforeFrame += m_step;
    }

    public Runtime Runtime { get; }
    public int ActiveCount { get { int n = 0; foreach (var t in m_active) if (t.m_active) n++; return n; } }
    public int PooledCount => m_pool.Count;

    public void Detach() => Runtime.BeforeFrame -= m_step;

    public TweenState Rent(TweenKind kind, float duration, object? target)
    {
        var t = Tween.UsePooling && m_pool.Count > 0 ? m_pool.Pop() : new TweenState();
        t.Clear();
        t.m_serial = m_nextSerial++;
        t.m_kind = kind;
        t.m_duration = MathF.Max(0f, duration);
        t.m_target = target;
        return t;
    }

    public void Start(TweenState t)
    {
        t.m_started = true;
        t.m_active = true;
        m_active.Add(t);
        if (t.TargetGone()) return;
        // A given start value shows on the very frame the tween was asked for, even while it waits on a delay;
        // a start read from the target is read when the tween begins to move.
        if (!t.m_fromCurrent) { t.m_begun = true; t.Write(0f); }
        else if (t.m_delay <= 0f) t.Begin();
    }

    private void Step()
    {
        m_stepping = true;
        try { StepAll(); }
        finally { m_stepping = false; }
        if (m_dirty) Compact();
    }

    private void StepAll()
    {
        var clock = Runtime.Clock;
        int count = m_active.Count; // tweens started by handlers below wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var t = m_active[i];
            if (!t.m_active) continue;
            if (t.TargetGone()) { Finish(t, complete: false); continue; }
            float dt = t.m_unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
            if (t.m_delay > 0f)
            {
                t.m_delay -= dt;
                if (t.m_delay > 0f) continue;
                dt = -t.m_delay; // the part of this frame after the delay ended
                t.m_delay = 0f;
            }
            if (!t.m_begun) t.Begin();
            t.m_elapsed += dt;
            if (t.m_elapsed >= t.m_duration) { Finish(t, complete: true); continue; }
            t.Write(t.m_elapsed / t.m_duration);
        }
    }

    /// <summary>Ends a run: with <paramref name="complete"/> writes the end value and calls the handler.</summary>
    public void Finish(TweenState t, bool complete)
    {
        if (!t.m_started)
        {
            // Never started: just retire it.
            Release(t);
            return;
        }
        if (!t.m_active) return;
        t.m_active = false;
        m_dirty = true;
        Action? handler = null;
        if (complete && !t.TargetGone())
        {
            if (!t.m_begun) t.Begin();
            t.Write(1f);
            handler = t.m_onComplete;
        }
        // The handle goes stale before the handler runs, so a handler may start new tweens freely.
        t.m_serial = 0;
        handler?.Invoke();
    }

    private void Release(TweenState t)
    {
        t.m_serial = 0;
        t.Clear();
        if (Tween.UsePooling) m_pool.Push(t);
    }

    private void Compact()
    {
        if (m_stepping) return; // the frame's pass is still walking the list
        m_dirty = false;
        for (int i = m_active.Count - 1; i >= 0; i--)
        {
            var t = m_active[i];
            if (t.m_active) continue;
            m_active.RemoveAt(i);
            Release(t);
        }
    }

    public bool IsTweening(object target)
    {
        foreach (var t in m_active) if (t.m_active && t.Touches(target)) return true;
        return false;
    }

    public int Kill(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < m_active.Count; i++)
        {
            var t = m_active[i];
            if (!t.m_active || !t.Touches(target)) continue;
            Finish(t, complete);
            n++;
        }
        if (m_dirty) Compact();
        return n;
    }

    public void KillAll()
    {
        foreach (var t in m_active) if (t.m_active) { t.m_active = false; t.m_serial = 0; }
        m_dirty = true;
        Compact();
    }
}
