using System.Numerics;

namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// Raw device state, read once per frame by <see cref="InputState"/>. Positions are in window pixels with the
/// origin at the bottom-left and y up, the way game code measures the screen.
/// </summary>
public interface IInputSource
{
    /// <summary>Takes this frame's snapshot; the getters below answer from it until the next call.</summary>
    void Poll();

    bool IsKeyHeld(Key key);
    bool IsMouseButtonHeld(int button);
    Vector2 MousePosition { get; }
    /// <summary>True on desktop: touch 0 is made from the left mouse button.</summary>
    bool HasMouse { get; }

    int RawTouchCount { get; }
    RawTouch GetRawTouch(int index);

    int TypedCharCount { get; }
    char GetTypedChar(int index);

    bool HasFocus { get; }

    /// <summary>Mouse wheel turned since the last poll, in notches; positive away from the player (scroll up).</summary>
    float MouseWheel => 0f;

    /// <summary>At least one gamepad is connected. Sources without pads keep the defaults: none, nothing held.</summary>
    bool IsPadConnected => false;

    /// <summary>A physical gamepad button held on any connected pad; the stick directions are derived, never asked.</summary>
    bool IsPadButtonHeld(PadButton button) => false;

    /// <summary>A stick axis in [-1, 1], y up, from whichever connected pad has that stick pushed furthest.</summary>
    float GetPadAxis(PadAxis axis) => 0f;
}
