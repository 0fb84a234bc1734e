namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// Gamepad buttons, named by their place on the common layout: A is the bottom face button, B the right one, X the
/// left one, Y the top one, whatever the pad prints on them. Every connected pad counts as the same pad. The last
/// four are the left stick read as a d-pad (see <see cref="Pads"/>), so code that steers can treat both alike.
/// </summary>
public enum PadButton
{
    None = 0,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    A, B, X, Y,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStickPress, RightStickPress,
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
    Count,
}
