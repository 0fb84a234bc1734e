using System.Numerics;

namespace Cratebeat.Engine.Tweening;

/// <summary>
/// Eased changes of a value over time: floats through a setter, colours and alphas of <see cref="IColoured"/>
/// parts, positions of transforms.
///
/// When they run: one driver per runtime advances every tween right after the <see cref="Runtime.BeforeFrame"/>
/// hooks, so tweens move before any Tick sees the frame, in the order they were started. A tween started during frame N writes its
/// start value at once (when it has no delay) and its first step on frame N + 1. Scaled frame time unless
/// <see cref="TweenHandle.SetUnscaled"/>. A tween whose target was destroyed ends silently, without its completion
/// handler. Finished tweens go back to a pool and are reused, so hold a <see cref="TweenHandle"/>, never the tween.
/// </summary>
public static class Tween
{
    /// <summary>The easing used when none is given.</summary>
    public const EaseType DEFAULT_EASE = EaseType.QuartIn;

    /// <summary>Reuse finished tweens (on by default). Off, every tween is a new object.</summary>
    public static bool UsePooling { get; set; } = true;

    internal static TweenRunner Runner => Runtime.Current.Tweens;

    /// <summary>Tweens running or waiting on their delay.</summary>
    public static int ActiveCount => Runner.ActiveCount;
    /// <summary>Finished tweens kept for reuse.</summary>
    public static int PooledCount => Runner.PooledCount;

    /// <summary>
    /// Readies <paramref name="count"/> tweens before they are wanted (a level does it as it loads): up to that
    /// many running at once, starting one allocates nothing.
    /// </summary>
    public static void Reserve(int count) => Runner.Reserve(count);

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
