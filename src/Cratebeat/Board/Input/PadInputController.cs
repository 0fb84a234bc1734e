using Cratebeat.Engine.InputDevices;
using Direction = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Board;

/// <summary>
/// A gamepad as a finger: the d-pad and the left stick steer, with the same hold and repeat as keys (see
/// <see cref="ButtonDirectionInput"/>). The other play buttons are named here and read by the key helpers in
/// <see cref="KeyInputController"/>, so a pad works wherever a key does.
/// </summary>
public sealed class PadInputController : ButtonDirectionInput
{
    private static readonly PadButton[] s_buttons =
    {
        PadButton.DPadUp, PadButton.LeftStickUp, PadButton.DPadDown, PadButton.LeftStickDown,
        PadButton.DPadLeft, PadButton.LeftStickLeft, PadButton.DPadRight, PadButton.LeftStickRight,
    };
    private static readonly Direction[] s_directions =
        { Direction.Up, Direction.Up, Direction.Down, Direction.Down, Direction.Left, Direction.Left, Direction.Right, Direction.Right };

    /// <summary>Held, it rewinds as holding the undo control does.</summary>
    public const PadButton REWIND_BUTTON = PadButton.X;
    /// <summary>The tap that moves on from a completed level.</summary>
    public const PadButton CONTINUE_BUTTON = PadButton.A;
    public const PadButton RESTART_BUTTON = PadButton.Y;
    /// <summary>Leave the level, as Escape does.</summary>
    public static readonly PadButton[] LEAVE_BUTTONS = { PadButton.Start, PadButton.B };

    /// <summary>The pad button whose direction is current, or None.</summary>
    public PadButton HeldButton => HeldIndex >= 0 ? s_buttons[HeldIndex] : PadButton.None;

    protected override int ButtonCount => s_buttons.Length;
    protected override bool IsHeld(int index) => Input.GetPadButton(s_buttons[index]);
    protected override bool WentDown(int index) => Input.GetPadButtonDown(s_buttons[index]);
    protected override Direction DirectionOf(int index) => s_directions[index];

    public override bool RewindHeld => Input.GetPadButton(REWIND_BUTTON);

    public static bool IsContinuePressed() => Input.GetPadButtonDown(CONTINUE_BUTTON);
}
