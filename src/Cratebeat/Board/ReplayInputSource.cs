using System.Numerics;
using Cratebeat.Engine.InputDevices;

namespace Cratebeat.Board;

/// <summary>
/// The window's own input with replayed key presses laid over it, so --play can be watched in a window while
/// the keyboard and mouse still work. Everything but keys comes from the device.
/// </summary>
internal sealed class ReplayInputSource : IInputSource
{
    private readonly IInputSource m_device;
    private readonly ScriptedInputSource m_replay;

    public ReplayInputSource(IInputSource device, ScriptedInputSource replay)
    {
        m_device = device;
        m_replay = replay;
    }

    public void Poll()
    {
        m_device.Poll();
        m_replay.Poll();
    }

    public bool IsKeyHeld(Key key) => m_device.IsKeyHeld(key) || m_replay.IsKeyHeld(key);
    public bool IsMouseButtonHeld(int button) => m_device.IsMouseButtonHeld(button);
    public Vector2 MousePosition => m_device.MousePosition;
    public float MouseWheel => m_device.MouseWheel;
    public bool HasMouse => m_device.HasMouse;
    public int RawTouchCount => m_device.RawTouchCount;
    public RawTouch GetRawTouch(int index) => m_device.GetRawTouch(index);
    public int TypedCharCount => m_device.TypedCharCount;
    public char GetTypedChar(int index) => m_device.GetTypedChar(index);
    public bool HasFocus => m_device.HasFocus;
    public bool IsPadConnected => m_device.IsPadConnected;
    public bool IsPadButtonHeld(PadButton button) => m_device.IsPadButtonHeld(button);
    public float GetPadAxis(PadAxis axis) => m_device.GetPadAxis(axis);
}
