using System.Numerics;
using Cratebeat.Engine.InputDevices;
using Device = Cratebeat.Engine.InputDevices.Input;

namespace Cratebeat.Engine.UI;

/// <summary>
/// Turns the pointer and keys into interface events once a frame: hover, press, release, click and drag go to
/// what the pointer is over (the topmost graphic that takes hits, respecting canvas groups and masks); arrows
/// and Tab move the selection, Enter submits it and Escape cancels it. It also owns the current selection.
/// </summary>
public sealed class EventSystem : Component
{
    private static EventSystem? s_current;

    // The calls each event makes, made once with the type: a lambda written at the call would be made on its first
    // use, which can be the first hover or press in the middle of play.
    private static readonly Action<ISelectionReceiver, UIEvent> s_deselect = static (r, e) => r.OnDeselect(e);
    private static readonly Action<ISelectionReceiver, UIEvent> s_select = static (r, e) => r.OnSelect(e);
    private static readonly Action<ISubmitReceiver, UIEvent> s_submit = static (r, e) => r.OnSubmit(e);
    private static readonly Action<ICancelReceiver, UIEvent> s_cancel = static (r, e) => r.OnCancel(e);
    private static readonly Action<IMoveReceiver, MoveEvent> s_move = static (r, e) => r.OnMove(e);
    private static readonly Action<IPointerTap, PointerEvent> s_click = static (r, e) => r.OnPointerClick(e);
    private static readonly Action<IPointerPress, PointerEvent> s_down = static (r, e) => r.OnPointerDown(e);
    private static readonly Action<IPointerPress, PointerEvent> s_up = static (r, e) => r.OnPointerUp(e);
    private static readonly Action<IPointerHover, PointerEvent> s_enter = static (r, e) => r.OnPointerEnter(e);
    private static readonly Action<IPointerHover, PointerEvent> s_exit = static (r, e) => r.OnPointerExit(e);
    private static readonly Action<IDragReceiver, PointerEvent> s_potentialDrag = static (r, e) => r.OnInitializePotentialDrag(e);
    private static readonly Action<IDragReceiver, PointerEvent> s_beginDrag = static (r, e) => r.OnBeginDrag(e);
    private static readonly Action<IDragReceiver, PointerEvent> s_drag = static (r, e) => r.OnDrag(e);
    private static readonly Action<IDragReceiver, PointerEvent> s_endDrag = static (r, e) => r.OnEndDrag(e);

    private SceneObject? m_selected;
    private bool m_selecting;
    private bool m_inputEnabled = true;
    private PointerEvent m_pointer = null!;
    private UIEvent m_codeEvent = null!;
    private MoveEvent m_moveEvent = null!;
    private SceneObject? m_clickTarget;
    // Room for a deep hierarchy from the start, so the first hover mid-play makes nothing.
    private const int HOVER_CHAIN_RESERVED = 32;
    private List<SceneObject> m_hoverChain = new(HOVER_CHAIN_RESERVED);
    private List<SceneObject> m_newChain = new(HOVER_CHAIN_RESERVED);
    private MoveDirection m_heldMove;
    private float m_navClock, m_nextRepeat;
    private bool m_hasPointerPosition;

    /// <summary>The live event system of the current runtime, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            if (s_current != null && (s_current.IsDestroyed || !Runtime.HasCurrent || s_current.Runtime != Runtime.Current)) s_current = null;
            return s_current;
        }
    }

    /// <summary>Pixels a press must travel before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Held arrows repeat after this delay, then every <see cref="RepeatInterval"/> seconds.</summary>
    public float RepeatDelay { get; set; } = 0.4f;
    public float RepeatInterval { get; set; } = 0.12f;
    /// <summary>
    /// Off: keys and the gamepad neither move nor submit the selection (the pointer still works). The menus switch
    /// it off while no screen is up, so keys meant for the board never wander onto a control.
    /// </summary>
    public bool KeyNavigation { get; set; } = true;
    /// <summary>Selected when a key asks to move and nothing is selected.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>Off: the pointer and keys are ignored (menus switch this while they animate).</summary>
    public bool InputEnabled
    {
        get => m_inputEnabled;
        set
        {
            if (m_inputEnabled == value) return;
            m_inputEnabled = value;
            if (!value && IsAttached) ReleasePointer();
        }
    }

    public SceneObject? CurrentSelected
    {
        get
        {
            if (m_selected != null && m_selected.IsDestroyed) m_selected = null;
            return m_selected;
        }
    }

    /// <summary>True while selection events are being sent; a second change then is ignored.</summary>
    public bool AlreadySelecting => m_selecting;
    /// <summary>What the pointer is over (the hit object), or null.</summary>
    public SceneObject? Hovered => m_pointer?.Hovered;
    public PointerEvent Pointer => m_pointer;

    protected internal override void OnCreated()
    {
        m_pointer = new PointerEvent(this);
        m_codeEvent = new UIEvent(this);
        m_moveEvent = new MoveEvent(this);
    }

    protected internal override void OnEnabled()
    {
        if (Current == null) s_current = this;
    }

    protected internal override void OnDisabled()
    {
        ReleasePointer();
        if (s_current == this) s_current = null;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_hoverChain = new(HOVER_CHAIN_RESERVED); m_newChain = new(HOVER_CHAIN_RESERVED);
        m_selected = null; m_clickTarget = null;
    }

    // --- Selection ---------------------------------------------------------------------------------

    /// <summary>Makes <paramref name="target"/> the selection (null clears it), telling the old and the new one.</summary>
    public void SetSelected(SceneObject? target, UIEvent? cause = null)
    {
        if (m_selecting) return;
        if (target != null && target.IsDestroyed) target = null;
        if (target == CurrentSelected) return;
        m_selecting = true;
        try
        {
            var e = cause ?? Fresh(m_codeEvent);
            var old = m_selected;
            m_selected = target;
            UIDispatch.Send<ISelectionReceiver, UIEvent>(old, e, s_deselect);
            UIDispatch.Send<ISelectionReceiver, UIEvent>(target, e, s_select);
        }
        finally { m_selecting = false; }
    }

    public void ClearSelection() => SetSelected(null);

    /// <summary>Sends a submit to <paramref name="target"/> as if Enter confirmed it. False when nothing took it.</summary>
    public bool SendSubmit(SceneObject? target)
        => UIDispatch.Send<ISubmitReceiver, UIEvent>(target, Fresh(m_codeEvent), s_submit);

    /// <summary>Sends a pointer click to <paramref name="target"/> as if it had been tapped.</summary>
    public bool SendClick(SceneObject? target)
    {
        var e = new PointerEvent(this) { Position = m_pointer.Position };
        return UIDispatch.Send<IPointerTap, PointerEvent>(target, e, s_click);
    }

    private static UIEvent Fresh(UIEvent e) { e.Reset(); return e; }

    // --- Per frame -----------------------------------------------------------------------------------

    protected internal override void Tick()
    {
        if (!m_inputEnabled) return;
        Canvas.ForceUpdateCanvases();
        ProcessPointer();
        if (KeyNavigation) ProcessKeys();
    }

    private void ProcessPointer()
    {
        var p = m_pointer;
        p.Reset();
        // The input layer already turns the first finger into the primary button on touch screens.
        var pos = Device.MousePosition;
        bool touch = !Device.Source.HasMouse;
        bool pressed = Device.GetMouseButtonDown(0), held = Device.GetMouseButton(0), released = Device.GetMouseButtonUp(0);
        p.Delta = m_hasPointerPosition ? pos - p.Position : Vector2.Zero;
        p.Position = pos;
        m_hasPointerPosition = true;
        p.IsTouch = touch;

        // A finger only points while it is down; a mouse always does.
        bool pointing = !touch || pressed || held || released;
        SceneObject? hit = null;
        if (pointing)
        {
            hit = Canvas.RaycastAll(pos, out var canvas, out var world);
            p.Canvas = canvas;
            p.WorldPosition = world;
        }

        if (pressed)
        {
            UpdateHover(hit);
            Press(hit);
        }
        else if (held)
        {
            UpdateHover(hit);
            UpdateDrag();
        }
        if (released)
        {
            if (p.PressTarget != null || p.DragTarget != null || m_clickTarget != null) Release(hit);
            UpdateHover(touch ? null : hit);
        }
        else if (!pressed && !held)
        {
            UpdateHover(touch ? null : hit);
        }
    }

    private void Press(SceneObject? hit)
    {
        var p = m_pointer;
        p.PressPosition = p.Position;
        p.Dragging = false;
        // Pressing elsewhere than the selection lets it go; a control that wants the selection takes it on down.
        var selectable = UIDispatch.FindReceiver<ISelectionReceiver>(hit);
        if (selectable != CurrentSelected) SetSelected(null, p);
        var tap = UIDispatch.FindReceiver<IPointerTap>(hit);
        var down = UIDispatch.SendUpwards<IPointerPress, PointerEvent>(hit, p, s_down);
        p.PressTarget = down ?? tap;
        m_clickTarget = tap;
        p.DragTarget = UIDispatch.SendUpwards<IDragReceiver, PointerEvent>(hit, p, s_potentialDrag);
    }

    private void UpdateDrag()
    {
        var p = m_pointer;
        if (p.DragTarget == null) return;
        if (!p.Dragging && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            p.Dragging = true;
            UIDispatch.Send<IDragReceiver, PointerEvent>(p.DragTarget, p, s_beginDrag);
            // Once something else drags, the press under the pointer is no longer a tap.
            if (p.PressTarget != null && p.PressTarget != p.DragTarget)
            {
                UIDispatch.Send<IPointerPress, PointerEvent>(p.PressTarget, p, s_up);
                p.PressTarget = null;
            }
            m_clickTarget = null;
        }
        if (p.Dragging && p.Delta != Vector2.Zero)
            UIDispatch.Send<IDragReceiver, PointerEvent>(p.DragTarget, p, s_drag);
    }

    private void Release(SceneObject? hit)
    {
        var p = m_pointer;
        if (p.PressTarget != null) UIDispatch.Send<IPointerPress, PointerEvent>(p.PressTarget, p, s_up);
        var tapHere = UIDispatch.FindReceiver<IPointerTap>(hit);
        if (m_clickTarget != null && tapHere == m_clickTarget && !p.Dragging)
            UIDispatch.Send<IPointerTap, PointerEvent>(m_clickTarget, p, s_click);
        if (p.Dragging && p.DragTarget != null)
            UIDispatch.Send<IDragReceiver, PointerEvent>(p.DragTarget, p, s_endDrag);
        p.PressTarget = null;
        p.DragTarget = null;
        p.Dragging = false;
        m_clickTarget = null;
    }

    /// <summary>Ends any press or drag and leaves everything hovered, as when input is switched off.</summary>
    private void ReleasePointer()
    {
        var p = m_pointer;
        if (p == null) return;
        if (p.PressTarget != null || p.DragTarget != null) Release(null);
        UpdateHover(null);
    }

    /// <summary>Sends exits to what the pointer left and enters to what it came over, skipping shared ancestors.</summary>
    private void UpdateHover(SceneObject? target)
    {
        var p = m_pointer;
        if (target == p.Hovered && (target != null || m_hoverChain.Count == 0)) return;
        m_newChain.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent) m_newChain.Add(t.SceneObject);
        p.Hovered = target;
        for (int i = 0; i < m_hoverChain.Count; i++)
        {
            var o = m_hoverChain[i];
            if (!m_newChain.Contains(o)) UIDispatch.Send<IPointerHover, PointerEvent>(o, p, s_exit);
        }
        for (int i = m_newChain.Count - 1; i >= 0; i--)
        {
            var o = m_newChain[i];
            if (!m_hoverChain.Contains(o)) UIDispatch.Send<IPointerHover, PointerEvent>(o, p, s_enter);
        }
        (m_hoverChain, m_newChain) = (m_newChain, m_hoverChain);
    }

    // --- Keys --------------------------------------------------------------------------------------------

    private void ProcessKeys()
    {
        m_navClock += Runtime.Clock.UnscaledDeltaTime;
        var selected = CurrentSelected;
        var field = selected?.GetComponent<InputField>();
        bool editing = field != null && field.IsFocused;
        if (editing)
        {
            // The field takes its keys first; Enter or Escape ends the edit and is not also a submit.
            bool ending = Device.GetKeyDown(Key.Enter) || Device.GetKeyDown(Key.Escape);
            field!.HandleKeys();
            if (ending) return;
        }

        if (Device.GetKeyDown(Key.Tab))
        {
            TabFrom(selected, Device.GetKey(Key.Shift));
            return;
        }
        // Submit (Enter or Space) and Cancel (Escape) are the input layer's virtual buttons, so every
        // screen that reads them agrees on the keys.
        // Alt+Enter belongs to the window (full screen), not to the selected control.
        bool submit = (Device.GetButtonDown(Device.SUBMIT) && !Device.GetKey(Key.Alt)) || Device.GetPadButtonDown(PadButton.A);
        if (!editing && submit && selected != null)
        {
            UIDispatch.Send<ISubmitReceiver, UIEvent>(selected, Fresh(m_codeEvent), s_submit);
            return;
        }
        bool cancel = Device.GetButtonDown(Device.CANCEL) || Device.GetPadButtonDown(PadButton.B);
        if (!editing && cancel && selected != null)
            // A panel or popup can answer Cancel for every control inside it, so it goes upwards from the selection.
            UIDispatch.SendUpwards<ICancelReceiver, UIEvent>(selected, Fresh(m_codeEvent), s_cancel);

        var dir = HeldDirection(editing);
        if (dir == MoveDirection.None) { m_heldMove = MoveDirection.None; return; }
        bool fresh = dir != m_heldMove || Device.GetKeyDown(KeyFor(dir)) || PadDown(dir);
        if (fresh)
        {
            m_heldMove = dir;
            m_nextRepeat = m_navClock + RepeatDelay;
        }
        else if (m_navClock >= m_nextRepeat)
        {
            m_nextRepeat += RepeatInterval;
        }
        else return;
        SendMove(dir);
    }

    private static MoveDirection HeldDirection(bool editing)
    {
        if (Device.GetKey(Key.Up) || Pad(PadButton.DPadUp, PadButton.LeftStickUp)) return MoveDirection.Up;
        if (Device.GetKey(Key.Down) || Pad(PadButton.DPadDown, PadButton.LeftStickDown)) return MoveDirection.Down;
        // Left and right move the caret while a text field is being edited.
        if (editing) return MoveDirection.None;
        if (Device.GetKey(Key.Left) || Pad(PadButton.DPadLeft, PadButton.LeftStickLeft)) return MoveDirection.Left;
        if (Device.GetKey(Key.Right) || Pad(PadButton.DPadRight, PadButton.LeftStickRight)) return MoveDirection.Right;
        return MoveDirection.None;
    }

    // The d-pad and the left stick steer the selection as the arrows do.
    private static bool Pad(PadButton dpad, PadButton stick) => Device.GetPadButton(dpad) || Device.GetPadButton(stick);

    private static bool PadDown(MoveDirection d) => d switch
    {
        MoveDirection.Up => Device.GetPadButtonDown(PadButton.DPadUp) || Device.GetPadButtonDown(PadButton.LeftStickUp),
        MoveDirection.Down => Device.GetPadButtonDown(PadButton.DPadDown) || Device.GetPadButtonDown(PadButton.LeftStickDown),
        MoveDirection.Left => Device.GetPadButtonDown(PadButton.DPadLeft) || Device.GetPadButtonDown(PadButton.LeftStickLeft),
        MoveDirection.Right => Device.GetPadButtonDown(PadButton.DPadRight) || Device.GetPadButtonDown(PadButton.LeftStickRight),
        _ => false,
    };

    private static Key KeyFor(MoveDirection d) => d switch
    {
        MoveDirection.Up => Key.Up,
        MoveDirection.Down => Key.Down,
        MoveDirection.Left => Key.Left,
        _ => Key.Right,
    };

    /// <summary>Sends a move to the selection; with nothing selected, selects the first control instead.</summary>
    public void SendMove(MoveDirection dir)
    {
        var selected = CurrentSelected;
        if (selected == null || !selected.ActiveInHierarchy)
        {
            var first = FirstSelected is { IsDestroyed: false } f && f.ActiveInHierarchy ? f : FirstInReadingOrder()?.SceneObject;
            if (first != null) SetSelected(first, m_moveEvent);
            return;
        }
        var e = m_moveEvent;
        e.Reset();
        e.Direction = dir;
        UIDispatch.Send<IMoveReceiver, MoveEvent>(selected, e, s_move);
    }

    // Reading order: top to bottom, then left to right; rows within a small tolerance count as one row.
    private const float ROW_TOLERANCE = 1e-3f;

    private static int CompareReading(Vector3 a, Vector3 b)
    {
        if (MathF.Abs(a.Y - b.Y) > ROW_TOLERANCE * MathF.Max(1f, MathF.Abs(a.Y))) return a.Y > b.Y ? -1 : 1;
        return a.X.CompareTo(b.X);
    }

    private static Selectable? FirstInReadingOrder()
    {
        Selectable? best = null;
        var all = Selectable.All;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.CanBeNavigatedTo() || !s.ReachableFrom(null)) continue;
            if (best == null || CompareReading(s.NavigationCentre, best.NavigationCentre) < 0) best = s;
        }
        return best;
    }

    /// <summary>
    /// Tab: the next control in reading order (Shift: the previous), wrapping at the ends. Inside a clipped list
    /// the list's own rows come first, hidden ones too; rows scrolled out of sight are not reached from outside.
    /// </summary>
    private void TabFrom(SceneObject? selected, bool backwards)
    {
        var current = selected?.GetComponent<Selectable>();
        if (current == null) { SendMove(MoveDirection.Down); return; }
        var target = NextInReadingOrder(current, backwards, sameListOnly: true, out _)
            ?? NextInReadingOrder(current, backwards, sameListOnly: false, out var wrap) ?? wrap;
        if (target == null) return;
        m_moveEvent.Reset();
        m_moveEvent.Direction = backwards ? MoveDirection.Up : MoveDirection.Down;
        SetSelected(target.SceneObject, m_moveEvent);
    }

    private static Selectable? NextInReadingOrder(Selectable current, bool backwards, bool sameListOnly, out Selectable? wrap)
    {
        var from = current.NavigationCentre;
        Selectable? next = null;
        wrap = null;
        var all = Selectable.All;
        int sign = backwards ? -1 : 1;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == current || !s.CanBeNavigatedTo() || !s.ReachableFrom(current)) continue;
            if (sameListOnly && !s.SharesListWith(current)) continue;
            var c = s.NavigationCentre;
            if (CompareReading(c, from) * sign > 0)
            {
                if (next == null || CompareReading(c, next.NavigationCentre) * sign < 0) next = s;
            }
            if (wrap == null || CompareReading(c, wrap.NavigationCentre) * sign < 0) wrap = s;
        }
        return next;
    }
}
