using System.Numerics;

namespace Cratebeat.Engine.Input;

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

/// <summary>A finger on the screen as the device reports it; phases are derived from frame to frame.</summary>
public readonly struct RawTouch
{
    public RawTouch(int id, Vector2 position, bool cancelled = false)
    {
        Id = id;
        Position = position;
        Cancelled = cancelled;
    }

    public int Id { get; }
    public Vector2 Position { get; }
    /// <summary>The device gave the touch up without a lift (a call came in, the window lost it).</summary>
    public bool Cancelled { get; }
}

/// <summary>A source with nothing pressed, for runs before a device is attached.</summary>
public sealed class NullInputSource : IInputSource
{
    public void Poll() { }
    public bool IsKeyHeld(Key key) => false;
    public bool IsMouseButtonHeld(int button) => false;
    public Vector2 MousePosition => Vector2.Zero;
    public bool HasMouse => false;
    public int RawTouchCount => 0;
    public RawTouch GetRawTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public int TypedCharCount => 0;
    public char GetTypedChar(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public bool HasFocus => true;
}
