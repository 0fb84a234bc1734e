using Cratebeat.Engine.Input;
using Direction = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Board;

/// <summary>
/// The desktop keys as a finger: a direction key going down is a swipe, holding it holds the swipe, letting it go
/// lifts the finger. Arrows and WASD both steer. The latest key pressed wins; after a Reset the held key must be
/// pressed again, just as a finger must be lifted.
/// </summary>
public sealed class KeyInputController : IInputController
{
    private static readonly Key[] s_keys = { Key.Up, Key.W, Key.Down, Key.S, Key.Left, Key.A, Key.Right, Key.D };
    private static readonly Direction[] s_directions =
        { Direction.Up, Direction.Up, Direction.Down, Direction.Down, Direction.Left, Direction.Left, Direction.Right, Direction.Right };

    /// <summary>Keys that rewind while held, as holding the undo control does.</summary>
    public static readonly Key[] REWIND_KEYS = { Key.Z, Key.U, Key.Backspace };
    /// <summary>Keys that stand for the tap that moves on from a completed level.</summary>
    public static readonly Key[] CONTINUE_KEYS = { Key.Enter, Key.Space };
    public const Key RESTART_KEY = Key.R;
    public const Key LEAVE_KEY = Key.Escape;

    private Direction m_lastSwipe = Direction.None;
    private Key m_heldKey = Key.None;

    public Direction LastSwipe { get => m_lastSwipe; set => m_lastSwipe = value; }

    /// <summary>The key whose direction is current, or None.</summary>
    public Key HeldKey => m_heldKey;

    public void Reset()
    {
        m_lastSwipe = Direction.None;
        m_heldKey = Key.None;
    }

    public void ManualUpdate()
    {
        ManualUpdateCurrentlyDown();
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (!Input.GetKeyDown(s_keys[i])) continue;
            m_heldKey = s_keys[i];
            m_lastSwipe = s_directions[i];
        }
    }

    /// <summary>Letting go of the key that steers lifts the finger.</summary>
    public void ManualUpdateCurrentlyDown()
    {
        if (m_heldKey != Key.None && !Input.GetKey(m_heldKey))
        {
            m_heldKey = Key.None;
            m_lastSwipe = Direction.None;
        }
    }

    public bool RewindHeld => IsRewindHeld();

    /// <summary>True while any rewind key is held.</summary>
    public static bool IsRewindHeld()
    {
        for (int i = 0; i < REWIND_KEYS.Length; i++) if (Input.GetKey(REWIND_KEYS[i])) return true;
        return false;
    }

    public static bool IsRestartPressed() => Input.GetKeyDown(RESTART_KEY);
    public static bool IsLeavePressed() => Input.GetKeyDown(LEAVE_KEY);

    /// <summary>The continue key pressed this frame, or None.</summary>
    public static Key ContinuePressed()
    {
        for (int i = 0; i < CONTINUE_KEYS.Length; i++) if (Input.GetKeyDown(CONTINUE_KEYS[i])) return CONTINUE_KEYS[i];
        return Key.None;
    }
}
