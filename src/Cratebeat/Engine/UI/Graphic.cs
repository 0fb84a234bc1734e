using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// Anything an interface canvas draws: a colour, whether it takes pointer hits, and a separate tint that
/// controls cross-fade (state transitions, fades) without touching the colour the game set.
/// </summary>
public abstract class Graphic : Component, IColoured
{
    private Colour m_colour = Colour.White;
    private Colour m_tint = Colour.White;
    private Colour m_fadeFrom, m_fadeTo;
    private float m_fadeDuration, m_fadeElapsed;
    private bool m_fading, m_fadeUnscaled;
    private UIRect? m_rect;

    public Colour Colour { get => m_colour; set => m_colour = value; }

    /// <summary>Takes pointer hits (and so blocks whatever is behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The cross-fade tint, multiplied into the drawn colour.</summary>
    public Colour Tint => m_tint;
    public bool IsFading => m_fading;

    public UIRect Rect
    {
        get
        {
            if (m_rect == null || m_rect.IsDestroyed) m_rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
            return m_rect;
        }
    }

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Colour, tint and the alpha of the canvas groups above, as it will be drawn.</summary>
    public Colour DrawColour
    {
        get
        {
            var c = m_colour * m_tint;
            c.A *= CanvasGroup.AlphaAt(Transform);
            return c;
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> (its alpha too when <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColour(Colour target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = m_fading ? m_fadeTo.A : m_tint.A;
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var target = m_fading ? m_fadeTo : m_tint;
        target.A = alpha;
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Sets the tint at once, ending any fade.</summary>
    public void SetTint(Colour tint) { m_tint = tint; m_fading = false; }

    private void StartFade(Colour target, float duration, bool unscaled)
    {
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            m_tint = target; m_fading = false;
            return;
        }
        m_fadeFrom = m_tint; m_fadeTo = target;
        m_fadeDuration = duration; m_fadeElapsed = 0f;
        m_fadeUnscaled = unscaled; m_fading = true;
    }

    protected internal override void Tick()
    {
        if (!m_fading) return;
        var clock = Runtime.Clock;
        m_fadeElapsed += m_fadeUnscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
        float t = Math.Clamp(m_fadeElapsed / m_fadeDuration, 0f, 1f);
        m_tint = Colour.Lerp(m_fadeFrom, m_fadeTo, t);
        if (t >= 1f) m_fading = false;
    }

    /// <summary>Whether a pointer at this world point hits the graphic. Images may refine it.</summary>
    public virtual bool HitTest(Vector3 world) => Rect.ContainsWorldPoint(world);

    /// <summary>Adds this graphic's quads and text to the frame's draw list.</summary>
    internal abstract void Draw(UIDrawContext context);

    protected internal override void OnCloned(CloneMap map) { m_rect = null; }
}
