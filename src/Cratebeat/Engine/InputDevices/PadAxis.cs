namespace Cratebeat.Engine.InputDevices;

/// <summary>Gamepad stick axes, each in [-1, 1]: x grows to the right and y upwards, as screen positions do.</summary>
public enum PadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    Count,
}
