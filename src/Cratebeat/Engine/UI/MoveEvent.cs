/*
 * Carries a direction to the control handling the move; Selectable.OnMove picks a neighbour from
 * it and marks the event used once it finds one.
 */
using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>A selection move from arrow keys or Tab.</summary>
public sealed class MoveEvent : UIEvent
{
    public MoveEvent(EventSystem? eventSystem) : base(eventSystem) { }
    public MoveDirection Direction { get; internal set; }
    /// <summary>
    /// Derived from Direction on each read; any value but these four gives zero.
    /// </summary>
    public Vector2 Vector => Direction switch
    {
        MoveDirection.Left => new(-1, 0),
        MoveDirection.Right => new(1, 0),
        MoveDirection.Up => new(0, 1),
        MoveDirection.Down => new(0, -1),
        _ => Vector2.Zero,
    };
}
