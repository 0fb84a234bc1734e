using System.Numerics;

namespace Cratebeat.Engine.UI;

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
