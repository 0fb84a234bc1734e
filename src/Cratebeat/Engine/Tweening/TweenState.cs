/*
 * Holds the data of one tween and applies it to a float setter, a vector setter, a coloured object
 * or a transform, as m_kind selects. Begin marks the tween begun and may capture the start value;
 * Write then eases a progress value and stores the blend between start and end. It does not
 * advance m_elapsed itself. TargetGone and Touches tell a caller whether the tween's objects are
 * destroyed or match a given object.
 */
using System.Numerics;
using Cratebeat.Engine.Animation;

namespace Cratebeat.Engine.Tweening;

/// <summary>One pooled tween. Only <see cref="TweenRunner"/> and <see cref="TweenHandle"/> touch it.</summary>
internal sealed class TweenState
{
    /// <summary>
    /// Clear leaves this number alone, and Handle pairs it with the instance.
    /// </summary>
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

    /// <summary>
    /// Drops references so an idle instance keeps no targets or callbacks alive. m_kind keeps its
    /// old value, so set it again before Begin or Write.
    /// </summary>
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
            // Without a getter, the m_fromF already stored remains the start.
            case TweenKind.Float: if (m_getter != null) m_fromF = m_getter(); break;
            case TweenKind.Colour: m_fromC = m_coloured!.Colour; break;
            case TweenKind.Alpha: m_fromF = m_coloured!.Colour.A; break;
            case TweenKind.Position: m_fromV = m_transform!.Position; break;
            case TweenKind.LocalPosition: m_fromV = m_transform!.LocalPosition; break;
        }
    }

    public void Write(float u)
    {
        // A curve takes precedence over m_ease. The result is not clamped here, so from 10 to 20
        // with e = 1.1 gives 21.
        float e = m_curve != null ? m_curve.Evaluate(u) : Ease.Evaluate(m_ease, u);
        switch (m_kind)
        {
            case TweenKind.Float: m_setter?.Invoke(m_fromF + (m_toF - m_fromF) * e); break;
            case TweenKind.Vector: m_vectorSetter?.Invoke(Vector3.Lerp(m_fromV, m_toV, e)); break;
            case TweenKind.Colour: m_coloured!.Colour = Engine.Colour.LerpUnclamped(m_fromC, m_toC, e); break;
            // Rereads the colour on each write, so changes made elsewhere to its other channels
            // survive; only alpha is replaced.
            case TweenKind.Alpha: m_coloured!.Colour = m_coloured.Colour.WithAlpha(m_fromF + (m_toF - m_fromF) * e); break;
            case TweenKind.Position: m_transform!.Position = Vector3.Lerp(m_fromV, m_toV, e); break;
            case TweenKind.LocalPosition: m_transform!.LocalPosition = Vector3.Lerp(m_fromV, m_toV, e); break;
        }
    }

    /// <summary>True when something this tween writes to has been destroyed.</summary>
    public bool TargetGone()
        => IsGone(m_target) || IsGone(m_coloured) || (m_transform != null && m_transform.SceneObject.IsDestroyed);

    /// <summary>
    /// Null and plain objects count as not gone, so a tween without a target is not reported as
    /// gone because of it.
    /// </summary>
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
        // Ownership means sitting directly on this scene object; components on its children do not
        // match.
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
