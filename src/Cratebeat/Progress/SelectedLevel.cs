using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;

namespace Cratebeat.Progress;

/// <summary>
/// The outline round the level played last (or the first level): it glides from button to button, fades in and
/// out, and hides itself rather than sit on a button with no level or a locked one.
/// </summary>
public sealed class SelectedLevel : Component
{
    public const float FADE_TIME = 0.3f;

    public Image? m_outline;
    /// <summary>A pop played when a level is chosen (scaled up and back).</summary>
    public UIRect? m_selectedFx;
    public SceneObject[] m_beatFx = Array.Empty<SceneObject>();
    public bool m_animateMovement = true;
    public EaseType m_easing = EaseType.BackInOut;
    public float m_animDuration = 0.3f;
    private Level? m_current;

    /// <summary>The button the outline is on, or null while hidden.</summary>
    public Level? Current => m_current != null && !m_current.IsDestroyed && SceneObject.ActiveSelf ? m_current : null;

    private UIRect? Rect => GetComponent<UIRect>();

    /// <summary>
    /// Moves to <paramref name="level"/>'s button and shows. A button without a level, or a locked one, hides the
    /// outline instead. <paramref name="force"/> changes nothing.
    /// </summary>
    public void Set(Level? level, bool force)
    {
        _ = force;
        bool show = level != null && !level.IsDestroyed && level.LevelResource != null;
        SceneObject.SetActive(show);
        if (!show) { m_current = null; return; }
        if (m_outline != null)
        {
            Tween.Kill(m_outline);
            Tween.Alpha(m_outline, 1f, FADE_TIME);
        }
        if (!level!.IsUnlocked)
        {
            SceneObject.SetActive(false);
            m_current = null;
            return;
        }
        var rect = Rect;
        var target = level.GetComponent<UIRect>();
        bool first = m_current == null;
        m_current = level;
        if (rect == null || target == null) return;
        var to = rect.Transform.Parent != null ? rect.Transform.Parent.InverseTransformPoint(target.WorldCentre) : target.WorldCentre;
        var at = new Vector2(to.X, to.Y);
        Tween.Kill(rect);
        if (m_animateMovement && !first && m_animDuration > 0f)
        {
            var from = rect.AnchoredPosition;
            Tween.Vector(new Vector3(from, 0f), new Vector3(at, 0f), m_animDuration, v => rect.AnchoredPosition = new Vector2(v.X, v.Y), rect).SetEase(m_easing);
        }
        else rect.AnchoredPosition = at;
    }

    /// <summary>Fades out (or goes at once); the beat bursts stop either way.</summary>
    public void Hide(bool fadeOut)
    {
        foreach (var b in m_beatFx) if (b != null) b.SetActive(false);
        if (fadeOut && m_outline != null && SceneObject.ActiveInHierarchy)
        {
            Tween.Kill(m_outline);
            Tween.Alpha(m_outline, 0f, FADE_TIME);
        }
        else
        {
            SceneObject.SetActive(false);
            m_current = null;
        }
    }

    /// <summary>The chosen burst: the outline swells and settles.</summary>
    public void PlaySelectedFx()
    {
        var fx = m_selectedFx ?? Rect;
        if (fx == null || !SceneObject.ActiveInHierarchy) return;
        var t = fx.Transform;
        Tween.Kill(t);
        Tween.Float(1.18f, 1f, 0.35f, s => t.LocalScale = new Vector3(s, s, 1f), t).SetEase(EaseType.BackOut);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_outline = map.RemapOrNull(m_outline);
        m_selectedFx = map.RemapOrNull(m_selectedFx);
        m_current = null;
    }
}
