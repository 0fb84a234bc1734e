using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// Lets the player drag a content rectangle around inside a viewport. After a drag the content keeps sliding
/// with <see cref="Inertia"/>, and with elastic movement it may be pulled past its edges with growing
/// resistance and springs back once let go. The viewport is this object's rectangle unless one is set.
/// </summary>
public sealed class ScrollView : Component, IDragReceiver
{
    public enum Movement { Unrestricted, Elastic, Clamped }

    private UIRect? m_viewport;
    private Vector2 m_velocity;
    private bool m_dragging;
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private Vector2 m_lastPosition;
    private bool m_hasLast;
    private SceneObject? m_lastSelected;

    public UIRect? Content { get; set; }
    public UIRect Viewport { get => m_viewport ?? SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>(); set => m_viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public Movement MovementType { get; set; } = Movement.Elastic;
    /// <summary>Seconds the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the sliding speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIAction<Vector2> ValueChanged { get; private set; } = new();

    /// <summary>
    /// When a control inside the content takes the selection by keys or code, the content moves so the control
    /// shows whole. A selection made by pressing on a row leaves the list where it is, so a drag can begin there.
    /// </summary>
    public bool FollowSelection { get; set; } = true;
    /// <summary>Room kept between a followed control and the viewport's edge.</summary>
    public float FollowMargin { get; set; } = 8f;

    public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }
    public bool IsDragging => m_dragging;

    /// <summary>The clipping mask on the viewport, or null.</summary>
    public RectMask? Mask => Viewport.SceneObject.GetComponent<RectMask>();

    /// <summary>Clip the content to the viewport. Switching it off lets the content show beyond the edges.</summary>
    public bool MaskEnabled
    {
        get => Mask is { Enabled: true };
        set
        {
            var m = Mask;
            if (m == null) { if (!value) return; m = Viewport.SceneObject.AddComponent<RectMask>(); }
            m.Enabled = value;
        }
    }

    public void StopMovement() => m_velocity = Vector2.Zero;

    protected internal override void OnCloned(CloneMap map)
    {
        Content = map.RemapOrNull(Content);
        m_viewport = map.RemapOrNull(m_viewport);
        ValueChanged = new UIAction<Vector2>();
        m_dragging = false; m_hasLast = false;
    }

    // --- Bounds ----------------------------------------------------------------------------------------

    private LayoutRect ViewBounds => Viewport.Rect;

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    private LayoutRect ContentBounds()
    {
        if (Content == null) return default;
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var vt = Viewport.Transform;
        var a = vt.InverseTransformPoint(c[0]);
        var b = vt.InverseTransformPoint(c[2]);
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new LayoutRect(x0, y0, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move to sit within its limits.</summary>
    private Vector2 OffsetToLimits(Vector2 delta)
    {
        var view = ViewBounds;
        var content = ContentBounds();
        float ox = 0f, oy = 0f;
        if (Horizontal) ox = AxisOffset(content.XMin + delta.X, content.Width, view.XMin, view.Width, Content!.Pivot.X);
        if (Vertical) oy = AxisOffset(content.YMin + delta.Y, content.Height, view.YMin, view.Height, Content!.Pivot.Y);
        return new Vector2(ox, oy);
    }

    private static float AxisOffset(float contentMin, float contentSize, float viewMin, float viewSize, float pivot)
    {
        float excess = viewSize - contentSize;
        float lo, hi;
        if (excess > 0f) lo = hi = viewMin + excess * pivot; // smaller than the view: it rests where its pivot puts it
        else { lo = viewMin + excess; hi = viewMin; }
        return Math.Clamp(contentMin, lo, hi) - contentMin;
    }

    // --- Normalised position ------------------------------------------------------------------------------

    /// <summary>(0, 0) shows the content's lower-left end, (1, 1) its upper-right. Values outside 0..1 are kept.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0f;
        var view = ViewBounds;
        var content = ContentBounds();
        float vMin = axis == 0 ? view.XMin : view.YMin, cMin = axis == 0 ? content.XMin : content.YMin;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (MathF.Abs(hidden) < 1e-4f) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var view = ViewBounds;
        var content = ContentBounds();
        float vMin = axis == 0 ? view.XMin : view.YMin, cMin = axis == 0 ? content.XMin : content.YMin;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float delta = vMin - value * hidden - cMin;
        if (MathF.Abs(delta) < 1e-6f) return;
        MoveContent(axis == 0 ? new Vector2(delta, 0f) : new Vector2(0f, delta));
        m_lastPosition = ContentBounds().Min;
        ValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Moves the content by a step measured in viewport units.</summary>
    private void MoveContent(Vector2 viewDelta)
    {
        var ct = Content!;
        var vt = Viewport.Transform;
        var parent = ct.Transform.Parent ?? vt;
        var w0 = vt.TransformPoint(Vector3.Zero);
        var w1 = vt.TransformPoint(new Vector3(viewDelta, 0f));
        var p0 = parent.InverseTransformPoint(w0);
        var p1 = parent.InverseTransformPoint(w1);
        ct.AnchoredPosition += new Vector2(p1.X - p0.X, p1.Y - p0.Y);
    }

    // --- Dragging -----------------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEvent e) => m_velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        m_dragging = true;
        m_pointerStart = PointerInView(e.PressPosition, e);
        m_contentStart = ContentBounds().Min;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!m_dragging || Content == null) return;
        var now = PointerInView(e.Position, e);
        var target = m_contentStart + (now - m_pointerStart);
        var current = ContentBounds().Min;
        var step = target - current;
        if (!Horizontal) step.X = 0f;
        if (!Vertical) step.Y = 0f;
        if (MovementType == Movement.Elastic)
        {
            // Past an edge, the content follows the finger less and less.
            var over = OffsetToLimits(step);
            var view = ViewBounds;
            step = ApplyResistance(step, over, view);
        }
        else if (MovementType == Movement.Clamped)
        {
            step += OffsetToLimits(step);
        }
        if (step != Vector2.Zero) MoveContent(step);
    }

    private static Vector2 ApplyResistance(Vector2 step, Vector2 over, LayoutRect view)
    {
        // 'over' pulls the content back inside; the part past the edge is -over, which we shrink.
        if (over.X != 0f) step.X += over.X + Resist(-over.X, view.Width);
        if (over.Y != 0f) step.Y += over.Y + Resist(-over.Y, view.Height);
        return step;
    }

    /// <summary>How far the content shows past an edge when pulled <paramref name="beyond"/> units: at most half the view.</summary>
    private static float Resist(float beyond, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        float half = viewSize * 0.5f;
        return beyond / (1f + MathF.Abs(beyond) / half);
    }

    public void OnEndDrag(PointerEvent e) => m_dragging = false;

    private Vector2 PointerInView(Vector2 screen, PointerEvent e)
    {
        var canvas = e.Canvas ?? GetComponentInParent<Canvas>();
        var world = canvas?.ScreenToWorld(screen) ?? new Vector3(screen, 0f);
        var l = Viewport.Transform.InverseTransformPoint(world);
        return new Vector2(l.X, l.Y);
    }

    // --- Following the selection ------------------------------------------------------------------------

    /// <summary>Moves the content the least distance that shows <paramref name="target"/> whole (with the margin).</summary>
    public void ScrollIntoView(UIRect target)
    {
        if (Content == null || target.IsDestroyed) return;
        Span<Vector3> c = stackalloc Vector3[4];
        target.GetWorldCorners(c);
        var vt = Viewport.Transform;
        var a = vt.InverseTransformPoint(c[0]);
        var b = vt.InverseTransformPoint(c[2]);
        var view = ViewBounds;
        float m = FollowMargin;
        var shift = new Vector2(
            Horizontal ? AxisShift(MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), view.XMin + m, view.XMax - m) : 0f,
            Vertical ? AxisShift(MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y), view.YMin + m, view.YMax - m) : 0f);
        if (shift == Vector2.Zero) return;
        StopMovement();
        MoveContent(shift);
    }

    private static float AxisShift(float lo, float hi, float viewLo, float viewHi)
    {
        // Taller than the view: line its top (or left) up with the view's.
        if (hi - lo > viewHi - viewLo) return viewHi - hi;
        if (hi > viewHi) return viewHi - hi;
        if (lo < viewLo) return viewLo - lo;
        return 0f;
    }

    private void FollowSelected()
    {
        var es = EventSystem.Current;
        var selected = es?.CurrentSelected;
        if (selected == m_lastSelected) return;
        m_lastSelected = selected;
        if (selected == null || Content == null || m_dragging) return;
        if (es!.Pointer.PressTarget != null || es.Pointer.DragTarget != null) return;
        if (!selected.Transform.IsChildOf(Content.Transform) || selected == Content.SceneObject) return;
        var rect = selected.GetComponent<UIRect>();
        if (rect != null) ScrollIntoView(rect);
    }

    // --- Per frame ----------------------------------------------------------------------------------------

    protected internal override void LateTick()
    {
        if (Content == null) return;
        if (FollowSelection) FollowSelected();
        float dt = Runtime.Clock.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var pos = ContentBounds().Min;
        if (!m_dragging)
        {
            var offset = MovementType == Movement.Unrestricted ? Vector2.Zero : OffsetToLimits(Vector2.Zero);
            var step = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? m_velocity.X : m_velocity.Y;
                float s;
                if (MovementType == Movement.Elastic && off != 0f)
                {
                    s = SpringStep(off, ref v, Elasticity, dt);
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    s = v * dt;
                }
                else { v = 0f; s = 0f; }
                if (axis == 0) { m_velocity.X = v; step.X = s; } else { m_velocity.Y = v; step.Y = s; }
            }
            if (!Horizontal) { step.X = 0f; m_velocity.X = 0f; }
            if (!Vertical) { step.Y = 0f; m_velocity.Y = 0f; }
            if (MovementType == Movement.Clamped) step += OffsetToLimits(step);
            if (step != Vector2.Zero) MoveContent(step);
        }
        var now = ContentBounds().Min;
        if (m_dragging && Inertia)
        {
            var measured = m_hasLast ? (now - m_lastPosition) / dt : Vector2.Zero;
            m_velocity = Vector2.Lerp(m_velocity, measured, Math.Clamp(dt * 10f, 0f, 1f));
        }
        if (m_hasLast && now != m_lastPosition) ValueChanged.Invoke(NormalizedPosition);
        m_lastPosition = now;
        m_hasLast = true;
    }

    /// <summary>
    /// One frame of a critically damped spring closing a gap of <paramref name="gap"/> in about
    /// <paramref name="time"/> seconds; returns how far to move and updates the speed.
    /// </summary>
    private static float SpringStep(float gap, ref float speed, float time, float dt)
    {
        float omega = 2f / MathF.Max(1e-4f, time);
        float x = -gap; // position relative to where it should rest
        float a = omega * dt;
        float decay = MathF.Exp(-a);
        float temp = (speed + omega * x) * dt;
        float newX = (x + temp) * decay;
        speed = (speed - omega * temp) * decay;
        if (MathF.Abs(newX) < 1e-3f) { newX = 0f; speed = 0f; }
        return newX - x;
    }
}
