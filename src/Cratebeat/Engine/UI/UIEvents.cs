using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>What the event system hands to a receiver. A receiver may mark it used so callers can tell.</summary>
public class UIEvent
{
    public UIEvent(EventSystem? eventSystem) { EventSystem = eventSystem; }
    public EventSystem? EventSystem { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    /// <summary>True for events raised by a pointer (mouse or touch) rather than keys or code.</summary>
    public virtual bool FromPointer => false;
}

/// <summary>One pointer (the mouse, or a finger) and what it is over, pressing and dragging.</summary>
public sealed class PointerEvent : UIEvent
{
    public PointerEvent(EventSystem? eventSystem) : base(eventSystem) { }
    public override bool FromPointer => true;

    public int PointerId { get; internal set; }
    /// <summary>Screen position in pixels, y up.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Where the pointer is in the world, on the plane of the canvas it hit.</summary>
    public Vector3 WorldPosition { get; internal set; }
    public bool IsTouch { get; internal set; }
    public SceneObject? Hovered { get; internal set; }
    /// <summary>The object that received the press (down), or null.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The object that took the drag, or null.</summary>
    public SceneObject? DragTarget { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The canvas whose graphic is under the pointer; screen/world conversions go through it.</summary>
    public Canvas? Canvas { get; internal set; }
}

/// <summary>A selection move from arrow keys or Tab.</summary>
public sealed class MoveEvent : UIEvent
{
    public MoveEvent(EventSystem? eventSystem) : base(eventSystem) { }
    public MoveDirection Direction { get; internal set; }
    public Vector2 Vector => Direction switch
    {
        MoveDirection.Left => new(-1, 0),
        MoveDirection.Right => new(1, 0),
        MoveDirection.Up => new(0, 1),
        MoveDirection.Down => new(0, -1),
        _ => Vector2.Zero,
    };
}

public enum MoveDirection { None, Left, Up, Right, Down }

// Receivers. The event system finds, from the object hit upwards, the first object with a live component
// implementing the interface, and calls every such component on it.

/// <summary>The pointer came over, or left, this object or one of its children.</summary>
public interface IPointerHover
{
    void OnPointerEnter(PointerEvent e);
    void OnPointerExit(PointerEvent e);
}

/// <summary>A press went down on this object, and later came up (wherever the pointer is then).</summary>
public interface IPointerPress
{
    void OnPointerDown(PointerEvent e);
    void OnPointerUp(PointerEvent e);
}

/// <summary>A press went down and up on the same object without becoming a drag.</summary>
public interface IPointerTap
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Pointer drags. <c>OnInitializePotentialDrag</c> comes at the press, before the pointer has moved.</summary>
public interface IDragReceiver
{
    void OnInitializePotentialDrag(PointerEvent e);
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>Enter, or a submit sent from code, confirmed the selected object.</summary>
public interface ISubmitReceiver
{
    void OnSubmit(UIEvent e);
}

/// <summary>Escape was pressed while this object, or a control inside it, was selected (the nearest receiver hears it).</summary>
public interface ICancelReceiver
{
    void OnCancel(UIEvent e);
}

/// <summary>The object became, or stopped being, the current selection. <see cref="UIEvent.FromPointer"/> tells how.</summary>
public interface ISelectionReceiver
{
    void OnSelect(UIEvent e);
    void OnDeselect(UIEvent e);
}

/// <summary>An arrow key or Tab asked the selected object to pass the selection on.</summary>
public interface IMoveReceiver
{
    void OnMove(MoveEvent e);
}

/// <summary>Finding and calling receivers.</summary>
public static class UIDispatch
{
    /// <summary>The first object from <paramref name="from"/> upwards with a live receiver of kind T, or null.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            if (HasLive<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool HasLive<T>(SceneObject o) where T : class
    {
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (c is T && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Calls <paramref name="call"/> on every live receiver of kind T on <paramref name="target"/>. False when none.</summary>
    public static bool Send<T, TEvent>(SceneObject? target, TEvent e, Action<T, TEvent> call) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            if (c is T t && c.IsActiveAndEnabled) { call(t, e); any = true; }
        }
        return any;
    }

    /// <summary>Sends to the first receiver found from <paramref name="from"/> upwards; returns who took it.</summary>
    public static SceneObject? SendUpwards<T, TEvent>(SceneObject? from, TEvent e, Action<T, TEvent> call) where T : class
    {
        var target = FindReceiver<T>(from);
        if (target != null) Send(target, e, call);
        return target;
    }
}
