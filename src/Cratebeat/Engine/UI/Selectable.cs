using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// Base of every control the player can point at, select and move between: it tracks hover, press and
/// selection, tints its target graphic by state, and finds its neighbours for key navigation.
/// </summary>
public abstract class Selectable : Component, IPointerHover, IPointerPress, ISelectionReceiver, IMoveReceiver
{
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    /// <summary>Tints for each state, a multiplier on all of them, and how long a change takes.</summary>
    public struct ColourBlock
    {
        public Colour Normal, Highlighted, Pressed, Selected, Disabled;
        public float ColourMultiplier;
        public float FadeDuration;

        public static ColourBlock Default => new()
        {
            Normal = Colour.White,
            Highlighted = new Colour(0.96f, 0.96f, 0.96f),
            Pressed = new Colour(0.78f, 0.78f, 0.78f),
            Selected = new Colour(0.96f, 0.96f, 0.96f),
            Disabled = new Colour(0.78f, 0.78f, 0.78f, 0.5f),
            ColourMultiplier = 1f,
            FadeDuration = 0.1f,
        };

        public Colour For(SelectionState s) => s switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Selected => Selected,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
    }

    public enum NavigationMode { None, Automatic, Explicit }

    /// <summary>How arrow keys leave this control: not at all, to the nearest control that way, or to named ones.</summary>
    public struct Navigation
    {
        public NavigationMode Mode;
        public Selectable? Up, Down, Left, Right;
        public static Navigation Automatic => new() { Mode = NavigationMode.Automatic };
    }

    private static readonly List<Selectable> s_all = new();

    private bool m_interactable = true;
    private bool m_pointerInside, m_pointerDown, m_hasSelection;
    private SelectionState m_lastState;
    private bool m_stateShown;
    private bool m_flashing;

    private ColourBlock m_colours = ColourBlock.Default;

    /// <summary>
    /// The tints by state. Replacing the block retints the control at once for the state it shows (an animator may
    /// change the normal colour every frame) without telling the state hook, since the state itself did not change.
    /// </summary>
    public ColourBlock Colours
    {
        get => m_colours;
        set
        {
            m_colours = value;
            if (m_stateShown && !m_flashing && IsAttached && IsActiveAndEnabled && UseColourTint) Tint(m_lastState, instant: true);
        }
    }
    /// <summary>The graphic the colour block tints; the first graphic on the object when none is set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Navigation Nav { get; set; } = Navigation.Automatic;
    /// <summary>Tint the target graphic by state (off when a game component animates the control itself).</summary>
    public bool UseColourTint { get; set; } = true;

    public bool Interactable
    {
        get => m_interactable;
        set { if (m_interactable == value) return; m_interactable = value; RefreshState(false); }
    }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => m_interactable && CanvasGroup.AllowsInteraction(Transform);

    public bool IsPointerInside => m_pointerInside;
    public bool IsPointerDown => m_pointerDown;
    public bool HasSelection => m_hasSelection;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_pointerDown && m_pointerInside) return SelectionState.Pressed;
            if (m_hasSelection) return SelectionState.Selected;
            if (m_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Live controls of the current runtime, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> All
    {
        get
        {
            var rt = Runtime.HasCurrent ? Runtime.Current : null;
            for (int i = s_all.Count - 1; i >= 0; i--)
                if (s_all[i].IsDestroyed || s_all[i].Runtime != rt) s_all.RemoveAt(i);
            return s_all;
        }
    }

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnabled()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        var es = EventSystem.Current;
        m_hasSelection = es != null && es.CurrentSelected == SceneObject;
        RefreshState(true);
    }

    protected internal override void OnDisabled()
    {
        s_all.Remove(this);
        m_pointerInside = m_pointerDown = false;
        m_hasSelection = false;
        m_stateShown = false;
        m_flashing = false;
        ApplyState(SelectionState.Normal, true);
    }

    protected internal override void OnDestroyed() => s_all.Remove(this);

    protected internal override void OnCloned(CloneMap map)
    {
        TargetGraphic = map.RemapOrNull(TargetGraphic);
        var n = Nav;
        n.Up = map.RemapOrNull(n.Up); n.Down = map.RemapOrNull(n.Down);
        n.Left = map.RemapOrNull(n.Left); n.Right = map.RemapOrNull(n.Right);
        Nav = n;
        m_pointerInside = m_pointerDown = m_hasSelection = false;
        m_stateShown = false;
    }

    protected internal override void Tick()
    {
        // Canvas groups above can switch interaction off at any time; pick that up here.
        RefreshState(false);
    }

    /// <summary>Shows the current state if it changed (or always, when <paramref name="instant"/>).</summary>
    protected void RefreshState(bool instant)
    {
        if (!IsAttached || !IsActiveAndEnabled || m_flashing) return;
        var s = CurrentState;
        if (m_stateShown && s == m_lastState && !instant) return;
        ApplyState(s, instant);
    }

    private void ApplyState(SelectionState s, bool instant)
    {
        m_lastState = s;
        m_stateShown = true;
        OnStateChanged(s, instant);
    }

    /// <summary>
    /// Called whenever the shown state changes, and at once (<paramref name="instant"/>) when the control is
    /// enabled. The base tints the target graphic from the colour block.
    /// </summary>
    protected virtual void OnStateChanged(SelectionState state, bool instant)
    {
        if (UseColourTint) Tint(state, instant);
    }

    private void Tint(SelectionState state, bool instant)
    {
        if (TargetGraphic == null) return;
        var block = m_colours;
        var c = block.For(state) * block.ColourMultiplier;
        TargetGraphic.CrossFadeColour(c, instant ? 0f : block.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    /// <summary>Makes this control the current selection.</summary>
    public void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting) return;
        es.SetSelected(SceneObject);
    }

    // --- Navigation -------------------------------------------------------------------------------

    public virtual Selectable? FindSelectableOnLeft() => Nav.Mode == NavigationMode.Explicit ? Nav.Left : Nav.Mode == NavigationMode.Automatic ? FindSelectable(new Vector2(-1, 0)) : null;
    public virtual Selectable? FindSelectableOnRight() => Nav.Mode == NavigationMode.Explicit ? Nav.Right : Nav.Mode == NavigationMode.Automatic ? FindSelectable(new Vector2(1, 0)) : null;
    public virtual Selectable? FindSelectableOnUp() => Nav.Mode == NavigationMode.Explicit ? Nav.Up : Nav.Mode == NavigationMode.Automatic ? FindSelectable(new Vector2(0, 1)) : null;
    public virtual Selectable? FindSelectableOnDown() => Nav.Mode == NavigationMode.Explicit ? Nav.Down : Nav.Mode == NavigationMode.Automatic ? FindSelectable(new Vector2(0, -1)) : null;

    /// <summary>True when another control can take the selection from keys.</summary>
    public bool CanBeNavigatedTo() => IsActiveAndEnabled && IsInteractable() && Nav.Mode != NavigationMode.None;

    /// <summary>World centre used to measure distances between controls.</summary>
    public Vector3 NavigationCentre => GetComponent<UIRect>()?.WorldCentre ?? Transform.Position;

    /// <summary>
    /// The nearest other control lying in direction <paramref name="dir"/>. Controls inside the same clipped list
    /// as this one come first (so the arrows walk a scrolled list, which then follows the selection), then those
    /// that share this one's row (for left and right) or column (for up and down); among equals, sideways offset
    /// costs twice as much as distance ahead. A control hidden by a list this one is not in is passed over.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var from = NavigationCentre;
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        var (myLo, myHi) = ExtentAlong(side);
        var myMask = NearestMask(Transform);
        Selectable? best = null;
        int bestRank = -1;
        float bestScore = float.MaxValue;
        var all = All;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == this || !s.CanBeNavigatedTo()) continue;
            var c = s.NavigationCentre;
            var d = new Vector2(c.X - from.X, c.Y - from.Y);
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1e-4f) continue;
            var mask = NearestMask(s.Transform);
            bool sameList = mask != null && mask == myMask;
            if (!sameList && !ShowsThroughMasks(s.Transform, c)) continue;
            float across = Vector2.Dot(d, side);
            float score = ahead * ahead + 4f * across * across;
            var (lo, hi) = s.ExtentAlong(side);
            bool inLine = MathF.Min(hi, myHi) - MathF.Max(lo, myLo) > IN_LINE_OVERLAP;
            int rank = (sameList ? 2 : 0) + (inLine ? 1 : 0);
            if (rank < bestRank || (rank == bestRank && score >= bestScore)) continue;
            best = s; bestScore = score; bestRank = rank;
        }
        return best;
    }

    /// <summary>
    /// Whether keys may move the selection from <paramref name="from"/> (null: from nothing) to this control:
    /// not when a list it sits in has scrolled it out of sight, unless <paramref name="from"/> is in that list too.
    /// </summary>
    internal bool ReachableFrom(Selectable? from)
    {
        var mask = NearestMask(Transform);
        if (mask == null) return true;
        if (from != null && NearestMask(from.Transform) == mask) return true;
        return ShowsThroughMasks(Transform, NavigationCentre);
    }

    /// <summary>True when both controls sit in the same clipped list.</summary>
    internal bool SharesListWith(Selectable other)
    {
        var mask = NearestMask(Transform);
        return mask != null && mask == NearestMask(other.Transform);
    }

    private static RectMask? NearestMask(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (RectMask.LiveOn(p.SceneObject) is { } m) return m;
        return null;
    }

    /// <summary>False when a mask above the control clips its centre away (a list row scrolled out of view).</summary>
    private static bool ShowsThroughMasks(Transform t, Vector3 centre)
    {
        for (var p = t; p != null; p = p.Parent)
            if (RectMask.LiveOn(p.SceneObject) is { } m && !m.WorldArea.Contains(new Vector2(centre.X, centre.Y))) return false;
        return true;
    }

    // Rectangles that merely touch edge to edge are not in line.
    private const float IN_LINE_OVERLAP = 1e-3f;

    /// <summary>The span this control covers along a world axis (its rectangle, or its centre point).</summary>
    private (float Lo, float Hi) ExtentAlong(Vector2 axis)
    {
        var rect = GetComponent<UIRect>();
        if (rect == null)
        {
            var p = Transform.Position;
            float v = Vector2.Dot(new Vector2(p.X, p.Y), axis);
            return (v, v);
        }
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float v = Vector2.Dot(new Vector2(c[k].X, c[k].Y), axis);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        return (lo, hi);
    }

    public virtual void OnMove(MoveEvent e)
    {
        var next = e.Direction switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next != null && next.CanBeNavigatedTo())
        {
            e.EventSystem?.SetSelected(next.SceneObject, e);
            e.Use();
        }
    }

    // --- Pointer and selection ----------------------------------------------------------------------

    public virtual void OnPointerEnter(PointerEvent e) { m_pointerInside = true; RefreshState(false); }
    public virtual void OnPointerExit(PointerEvent e) { m_pointerInside = false; RefreshState(false); }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (IsInteractable())
        {
            m_pointerDown = true;
            if (Nav.Mode != NavigationMode.None) e.EventSystem?.SetSelected(SceneObject, e);
        }
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEvent e) { m_pointerDown = false; RefreshState(false); }

    public virtual void OnSelect(UIEvent e) { m_hasSelection = true; RefreshState(false); }
    public virtual void OnDeselect(UIEvent e) { m_hasSelection = false; RefreshState(false); }

    /// <summary>Shows the pressed state briefly, for presses that come from keys or code.</summary>
    protected System.Collections.IEnumerator FlashPressed()
    {
        ApplyState(SelectionState.Pressed, false);
        m_flashing = true;
        float t = 0f, d = Colours.FadeDuration;
        try
        {
            while (t < d) { t += Runtime.Clock.UnscaledDeltaTime; yield return null; }
        }
        finally { m_flashing = false; }
        m_stateShown = false;
        RefreshState(false);
    }
}
