using Cratebeat.Engine.InputDevices;
using Direction = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Board;

/// <summary>
/// The desktop keys as a finger: arrows and WASD steer (see <see cref="ButtonDirectionInput"/>). The static
/// helpers answer for the other play keys, and for the gamepad buttons that stand for the same things, so every
/// caller that asks about a key hears the pad too.
/// </summary>
public sealed class KeyInputController : ButtonDirectionInput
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

    /// <summary>The key whose direction is current, or None.</summary>
    public Key HeldKey => HeldIndex >= 0 ? s_keys[HeldIndex] : Key.None;

    protected override int ButtonCount => s_keys.Length;
    protected override bool IsHeld(int index) => Input.GetKey(s_keys[index]);
    protected override bool WentDown(int index) => Input.GetKeyDown(s_keys[index]);
    protected override Direction DirectionOf(int index) => s_directions[index];

    public override bool RewindHeld => IsRewindHeld();

    /// <summary>True while any rewind key, or the pad's rewind button, is held.</summary>
    public static bool IsRewindHeld()
    {
        for (int i = 0; i < REWIND_KEYS.Length; i++) if (Input.GetKey(REWIND_KEYS[i])) return true;
        return Input.GetPadButton(PadInputController.REWIND_BUTTON);
    }

    public static bool IsRestartPressed() => Input.GetKeyDown(RESTART_KEY) || Input.GetPadButtonDown(PadInputController.RESTART_BUTTON);

    public static bool IsLeavePressed()
    {
        if (Input.GetKeyDown(LEAVE_KEY)) return true;
        for (int i = 0; i < PadInputController.LEAVE_BUTTONS.Length; i++)
            if (Input.GetPadButtonDown(PadInputController.LEAVE_BUTTONS[i])) return true;
        return false;
    }

    /// <summary>The continue key pressed this frame, or None (the pad's continue button is asked on its own).</summary>
    public static Key ContinuePressed()
    {
        for (int i = 0; i < CONTINUE_KEYS.Length; i++) if (Input.GetKeyDown(CONTINUE_KEYS[i])) return CONTINUE_KEYS[i];
        return Key.None;
    }
}
