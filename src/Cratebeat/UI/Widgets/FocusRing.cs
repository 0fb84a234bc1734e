using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// A rounded frame that sits over the selected control of its canvas, a little larger than it, and breathes so
/// the eye finds it: the focus ring keys and a gamepad move. It glides from one control to the next, keeps inside
/// a scrolled list's window, and hides while nothing of its canvas is selected or the pointer is what chose it.
/// </summary>
public sealed class FocusRing : Component
{
    public float m_padding = 6f;
    /// <summary>Seconds the ring takes to glide to a new control (0: jumps).</summary>
    public float m_glideTime = 0.08f;
    public float m_breathSpeed = 4f;

    private Canvas? m_canvas;
    private Image? m_image;
    private UIRect? m_rect;
    private float m_time;
    private SceneObject? m_target;
    private Vector2 m_centre, m_size;
    private bool m_placed;
    private Colour m_colour = Colour.White;

    /// <summary>The control the ring is on, or null while it is hidden.</summary>
    public SceneObject? Target => m_target;
    public bool IsShowing => m_image != null && m_image.Enabled && m_target != null;

    public void Init(Canvas canvas, Image image)
    {
        m_canvas = canvas;
        m_image = image;
        m_rect = image.Rect;
        m_colour = image.Colour;
        image.RaycastTarget = false;
    }

    protected internal override void LateTick()
    {
        if (m_canvas == null || m_image == null || m_rect == null) return;
        float dt = Runtime.Clock.UnscaledDeltaTime;
        m_time += dt;
        var selected = EventSystem.Current?.CurrentSelected;
        bool mine = selected != null && selected.ActiveInHierarchy && selected.Transform.IsChildOf(m_canvas.Transform);
        var target = mine ? selected!.GetComponent<UIRect>() : null;
        if (target == null || !AnyInteractable(selected!))
        {
            m_image.Enabled = false;
            m_target = null;
            m_placed = false;
            return;
        }
        if (!Measure(target, out var centre, out var size)) { m_image.Enabled = false; return; }
        if (!m_placed || m_glideTime <= 0f)
        {
            m_centre = centre; m_size = size; m_placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-dt / m_glideTime * 3f);
            m_centre = Vector2.Lerp(m_centre, centre, k);
            m_size = Vector2.Lerp(m_size, size, k);
        }
        m_target = selected;
        m_image.Enabled = true;
        m_rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), m_centre, m_size);
        m_rect.ApplyNow();
        float breath = 0.8f + 0.2f * MathF.Cos(m_time * m_breathSpeed);
        m_image.Colour = m_colour.WithAlpha(m_colour.A * breath);
    }

    /// <summary>Some control on the object can be used (a pack's button beside the toggle that only holds its focus).</summary>
    private static bool AnyInteractable(SceneObject o)
    {
        bool any = false, interactable = false;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is not Selectable s) continue;
            any = true;
            interactable |= s.IsInteractable();
        }
        return !any || interactable;
    }

    /// <summary>The target's box in the canvas's units, kept inside any scrolled list's window.</summary>
    private bool Measure(UIRect target, out Vector2 centre, out Vector2 size)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        target.GetWorldCorners(c);
        var ct = m_canvas!.Transform;
        var a = ct.InverseTransformPoint(c[0]);
        var b = ct.InverseTransformPoint(c[2]);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var mask = target.GetComponentInParent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            var area = mask.WorldArea;
            var m0 = ct.InverseTransformPoint(new Vector3(area.XMin, area.YMin, 0f));
            var m1 = ct.InverseTransformPoint(new Vector3(area.XMax, area.YMax, 0f));
            min = Vector2.Max(min, new Vector2(m0.X, m0.Y) - new Vector2(m_padding));
            max = Vector2.Min(max, new Vector2(m1.X, m1.Y) + new Vector2(m_padding));
        }
        centre = (min + max) * 0.5f;
        size = Vector2.Max(max - min, Vector2.Zero) + new Vector2(2f * m_padding);
        return size.X > 2f * m_padding && size.Y > 2f * m_padding;
    }
}
