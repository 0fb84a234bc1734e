using Cratebeat.Level;

namespace Cratebeat.Board;

public sealed partial class PlayerController
{
    /// <summary>A swipe or key direction. The numbers are stored nowhere but keep the order input code relies on.</summary>
    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
        None = 4,
    }

    /// <summary>The grid step of a direction (rows grow downward, so Up is (0, -1)); None gives no step.</summary>
    public static Vector2I GetStep(Direction direction) => direction switch
    {
        Direction.Up => Vector2I.up,
        Direction.Down => Vector2I.down,
        Direction.Left => Vector2I.left,
        Direction.Right => Vector2I.right,
        _ => Vector2I.zero,
    };
}
