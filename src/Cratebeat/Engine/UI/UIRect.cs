using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// An interface rectangle placed inside its parent's rectangle by anchors, a pivot, an anchored position and a
/// size delta. It owns the x and y of the object's local position: moving the transform directly (tweens,
/// world-position moves) is picked up as a new anchored position on the next read or layout pass.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 m_anchorMin = new(0.5f);
    private Vector2 m_anchorMax = new(0.5f);
    private Vector2 m_pivot = new(0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);
    private Vector2 m_appliedLocal;
    private bool m_applied;
    private Vector2 m_lastSize;
    private bool m_sizeKnown;
    private bool m_rebuildRequested;
    private bool m_drivingLayout;

    /// <summary>Raised after a layout pass or edit changes this rectangle's size.</summary>
    public event Action<UIRect>? SizeChanged;

    public Vector2 AnchorMin { get => m_anchorMin; set { SyncFromTransform(); m_anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => m_anchorMax; set { SyncFromTransform(); m_anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => m_pivot; set { SyncFromTransform(); m_pivot = value; Apply(); } }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return m_anchoredPosition; }
        set { m_anchoredPosition = value; m_applied = false; Apply(); }
    }

    /// <summary>Size minus the size the anchors span in the parent.</summary>
    public Vector2 SizeDelta { get => m_sizeDelta; set { SyncFromTransform(); m_sizeDelta = value; Apply(); } }

    /// <summary>Sets every placement value at once; the next layout pass places the rectangle.</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        m_anchorMin = anchorMin; m_anchorMax = anchorMax; m_pivot = pivot;
        m_anchoredPosition = anchoredPosition; m_sizeDelta = sizeDelta;
        m_applied = false;
    }

    /// <summary>Places this rectangle and its children now, without waiting for the layout pass.</summary>
    public void ApplyNow() => Apply();

    /// <summary>Sets both anchors to the same point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { SyncFromTransform(); m_anchorMin = min; m_anchorMax = max; Apply(); }

    /// <summary>Stretches over the whole parent with the given inset on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        m_anchorMin = Vector2.Zero; m_anchorMax = Vector2.One;
        m_sizeDelta = new Vector2(-2f * inset);
        m_anchoredPosition = Vector2.Zero;
        m_applied = false;
        Apply();
    }

    public UIRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UIRect>();

    private LayoutRect ParentArea => ParentRect?.Rect ?? default;

    /// <summary>This rectangle in its own local space; (0, 0) is the pivot.</summary>
    public LayoutRect Rect
    {
        get
        {
            var size = SizeIn(ParentArea);
            return new LayoutRect(-m_pivot * size, size);
        }
    }

    public Vector2 Size => Rect.Size;
    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Sets the size on one axis (0 = x, 1 = y) whatever the anchors span.</summary>
    public void SetSize(int axis, float size)
    {
        var spanned = (m_anchorMax - m_anchorMin) * ParentArea.Size;
        var d = m_sizeDelta;
        if (axis == 0) d.X = size - spanned.X; else d.Y = size - spanned.Y;
        SizeDelta = d;
    }

    public void SetSize(Vector2 size) { SetSize(0, size.X); SetSize(1, size.Y); }

    private Vector2 SizeIn(LayoutRect parent) => (m_anchorMax - m_anchorMin) * parent.Size + m_sizeDelta;

    private Vector2 AnchorReference(LayoutRect parent)
    {
        var aMin = parent.Min + parent.Size * m_anchorMin;
        var aMax = parent.Min + parent.Size * m_anchorMax;
        return aMin + (aMax - aMin) * m_pivot;
    }

    /// <summary>The rectangle's centre in world space.</summary>
    public Vector3 WorldCentre
    {
        get { var c = Rect.Centre; return Transform.TransformPoint(new Vector3(c, 0f)); }
    }

    /// <summary>Lower-left, upper-left, upper-right, lower-right corners in world space.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>True when a world point lies inside the rectangle (tested in its own plane).</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Asks for the layout drivers on this object to run in the next layout pass.</summary>
    public void MarkLayoutForRebuild() => m_rebuildRequested = true;

    /// <summary>Takes a direct move of the transform as a new anchored position.</summary>
    private void SyncFromTransform()
    {
        if (!m_applied) return;
        var lp = Transform.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (local == m_appliedLocal) return;
        m_anchoredPosition += local - m_appliedLocal;
        m_appliedLocal = local;
    }

    private void Apply()
    {
        // A driver resizing its own rectangle mid-pass: the pass that runs it places the result.
        if (!IsAttached || m_drivingLayout) return;
        ApplyWithin(ParentArea, cascade: true);
    }

    /// <summary>Places this rectangle in the given parent area and lays out its children. One layout pass step.</summary>
    internal void ApplyWithin(LayoutRect parent, bool cascade)
    {
        SyncFromTransform();
        var size = SizeIn(parent);
        bool sizeChanged = !m_sizeKnown || size != m_lastSize;
        if (sizeChanged || m_rebuildRequested)
        {
            m_rebuildRequested = false;
            RunDrivers();
            size = SizeIn(parent);
            sizeChanged = !m_sizeKnown || size != m_lastSize;
        }
        var pos = AnchorReference(parent) + m_anchoredPosition;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(pos, lp.Z);
        m_appliedLocal = pos;
        m_applied = true;
        if (sizeChanged)
        {
            m_lastSize = size;
            m_sizeKnown = true;
            NotifySizeChanged();
        }
        if (!cascade) return;
        var own = new LayoutRect(-m_pivot * size, size);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject.GetComponent<UIRect>();
            child?.ApplyWithin(own, cascade: true);
        }
    }

    private void RunDrivers()
    {
        var so = SceneObject;
        m_drivingLayout = true;
        try
        {
            for (int i = 0; i < so.ComponentCount; i++)
                if (so.GetComponentAt(i) is ILayoutDriver d && so.GetComponentAt(i).IsActiveAndEnabled) d.UpdateLayout(this);
        }
        finally { m_drivingLayout = false; }
    }

    private void NotifySizeChanged()
    {
        SizeChanged?.Invoke(this);
        var so = SceneObject;
        for (int i = 0; i < so.ComponentCount; i++)
            if (so.GetComponentAt(i) is IRectSizeChanged h && so.GetComponentAt(i).IsActiveAndEnabled) h.OnRectSizeChanged(this);
    }

    // --- Building helpers ----------------------------------------------------------------------

    /// <summary>Makes an object with a rectangle under <paramref name="parent"/> (a transform or null).</summary>
    public static UIRect Create(string name, Transform? parent = null)
    {
        var o = SceneObject.Create(name, parent);
        return o.AddComponent<UIRect>();
    }

    /// <summary>Makes a rectangle of a fixed size anchored at one point of its parent.</summary>
    public static UIRect Create(string name, Transform? parent, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        var r = Create(name, parent);
        r.m_anchorMin = anchor; r.m_anchorMax = anchor;
        r.m_pivot = pivot ?? new Vector2(0.5f);
        r.m_sizeDelta = size;
        r.m_anchoredPosition = anchoredPosition;
        r.m_applied = false;
        r.Apply();
        return r;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        SizeChanged = null;
        m_sizeKnown = false;
    }
}
