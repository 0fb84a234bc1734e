using System.Numerics;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// The root of an interface tree. Its rectangle is the area the tree lays out in; with a world camera and
/// <see cref="FitToCamera"/> it follows the camera and spans the view, <see cref="ScaleFactor"/> world units
/// per interface unit. Children draw in hierarchy order; canvases draw by <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Renderer
{
    private static readonly List<Canvas> s_all = new();
    private static readonly List<Canvas> s_sorted = new();
    private UIRect? m_rect;

    private readonly UIDrawContext m_draw = new();

    /// <summary>Camera the canvas is seen through; null means screen pixels are world units.</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>When set (with a camera), the canvas is centred on the camera and sized to its view each pass.</summary>
    public bool FitToCamera { get; set; } = true;
    /// <summary>World units per interface unit. Derived from the view when <see cref="ReferenceHeight"/> is set.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>Interface units the view's height spans (0: use <see cref="ScaleFactor"/> as it is).</summary>
    public float ReferenceHeight { get; set; }
    /// <summary>World z the canvas plane sits at when it follows a camera.</summary>
    public float PlaneZ { get; set; }

    public UIRect Rect
    {
        get
        {
            if (m_rect == null || m_rect.IsDestroyed) m_rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
            return m_rect;
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;
    public float WorldScaleX => Transform.LossyScale.X;

    /// <summary>A canvas below another canvas is part of that canvas's tree.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is { } c && !c.IsDestroyed) return false;
            return true;
        }
    }

    protected internal override void OnEnabled() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisabled() => s_all.Remove(this);
    protected internal override void OnDestroyed() => s_all.Remove(this);
    protected internal override void OnCloned(CloneMap map) { m_rect = null; }

    /// <summary>Live root canvases of the current runtime, lowest sorting order first (creation order on ties).</summary>
    public static IReadOnlyList<Canvas> Sorted
    {
        get
        {
            s_sorted.Clear();
            var rt = Runtime.HasCurrent ? Runtime.Current : null;
            for (int i = s_all.Count - 1; i >= 0; i--)
                if (s_all[i].IsDestroyed || s_all[i].Runtime != rt) s_all.RemoveAt(i);
            foreach (var c in s_all)
                if (c.IsActiveAndEnabled && c.Runtime == rt && c.SceneObject.Scene.IsLoaded && c.IsRoot) s_sorted.Add(c);
            // Insertion sort keeps equal orders stable without allocating a comparer.
            for (int i = 1; i < s_sorted.Count; i++)
            {
                var c = s_sorted[i];
                int j = i - 1;
                while (j >= 0 && s_sorted[j].SortingOrder > c.SortingOrder) { s_sorted[j + 1] = s_sorted[j]; j--; }
                s_sorted[j + 1] = c;
            }
            return s_sorted;
        }
    }

    /// <summary>Runs the layout pass of every canvas now.</summary>
    public static void ForceUpdateCanvases()
    {
        var list = Sorted;
        for (int i = 0; i < list.Count; i++) list[i].UpdateLayout();
    }

    /// <summary>Follows the camera (when fitting) and places every rectangle in the tree.</summary>
    public void UpdateLayout()
    {
        var rect = Rect;
        if (WorldCamera != null && FitToCamera)
        {
            var view = WorldCamera.WorldBounds.Size;
            if (ReferenceHeight > 0f && view.Y > 0f) ScaleFactor = view.Y / ReferenceHeight;
            float s = ScaleFactor <= 0f ? 1f : ScaleFactor;
            Transform.LocalScale = new Vector3(s, s, 1f);
            var cam = WorldCamera.Transform.Position;
            var lp = Transform.LocalPosition;
            if (Transform.Parent == null) Transform.LocalPosition = new Vector3(lp.X, lp.Y, PlaneZ);
            // A root canvas has no parent area, so its anchored position is simply where it sits: on the camera.
            var at = Transform.Parent == null ? new Vector2(cam.X, cam.Y) : rect.AnchoredPosition;
            rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, view / s);
        }
        var parent = rect.ParentRect;
        rect.ApplyWithin(parent?.Rect ?? default, cascade: true);
    }

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var w = WorldCamera != null && !WorldCamera.IsDestroyed ? WorldCamera.ScreenToWorldPoint(new Vector3(screen, 0f)) : new Vector3(screen, 0f);
        w.Z = Transform.Position.Z;
        return w;
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        if (WorldCamera == null || WorldCamera.IsDestroyed) return new Vector2(world.X, world.Y);
        var s = WorldCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Lays out, then puts every graphic of the tree on the queue in hierarchy order.</summary>
    public override void Submit(DrawQueue queue)
    {
        if (!IsRoot) return;
        UpdateLayout();
        m_draw.Clear();
        BuildDrawList(m_draw);
        UIQueueWriter.Write(m_draw, queue, SortingOrder, SceneObject.Layer);
    }

    /// <summary>Converts a screen point to a point in <paramref name="rect"/>'s local space (pivot at 0, 0).</summary>
    public bool ScreenToLocalPoint(UIRect rect, Vector2 screen, out Vector2 local)
    {
        var w = ScreenToWorld(screen);
        var l = rect.Transform.InverseTransformPoint(w);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Appends this canvas's graphics to the draw list in hierarchy order.</summary>
    public void BuildDrawList(UIDrawContext context) => DrawNode(Transform, context);

    private static void DrawNode(Transform t, UIDrawContext context)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return;
        for (int i = 0; i < so.ComponentCount; i++)
            if (so.GetComponentAt(i) is Graphic g && g.Enabled && !g.IsDestroyed) g.Draw(context);
        var mask = RectMask.LiveOn(so);
        if (mask != null) context.PushClip(mask.WorldArea);
        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i), context);
        if (mask != null) context.PopClip();
    }

    /// <summary>The topmost object whose graphic takes a hit at this screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen, out Vector3 world)
    {
        world = ScreenToWorld(screen);
        return HitNode(Transform, world, blocked: false);
    }

    private static SceneObject? HitNode(Transform t, Vector3 world, bool blocked)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return null;
        var group = CanvasGroup.LiveGroup(t);
        if (group != null)
        {
            if (group.IgnoreParentGroups) blocked = false;
            if (!group.BlocksRaycasts) blocked = true;
        }
        var mask = RectMask.LiveOn(so);
        if (mask != null && !mask.WorldArea.Contains(new Vector2(world.X, world.Y))) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i), world, blocked);
            if (hit != null) return hit;
        }
        if (blocked) return null;
        for (int i = 0; i < so.ComponentCount; i++)
            if (so.GetComponentAt(i) is Graphic g && g.Enabled && !g.IsDestroyed && g.RaycastTarget && g.HitTest(world)) return so;
        return null;
    }

    /// <summary>Raycasts every canvas, topmost sorting order first.</summary>
    public static SceneObject? RaycastAll(Vector2 screen, out Canvas? canvas, out Vector3 world)
    {
        var list = Sorted;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var hit = list[i].Raycast(screen, out world);
            if (hit != null) { canvas = list[i]; return hit; }
        }
        canvas = null; world = default;
        return null;
    }
}
