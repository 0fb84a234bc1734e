using Cratebeat.Engine.InputDevices;
using Device = Cratebeat.Engine.InputDevices.Input;

namespace Cratebeat.UI;

/// <summary>The menus' back control: Escape on the keyboard, B on a gamepad.</summary>
public static class MenuInput
{
    public static bool BackPressed() => Device.GetButtonDown(Device.CANCEL) || Device.GetPadButtonDown(PadButton.B);
    public static bool BackReleased() => Device.GetButtonUp(Device.CANCEL) || Device.GetPadButtonUp(PadButton.B);
}
