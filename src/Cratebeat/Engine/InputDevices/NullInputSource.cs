/*
 * Reports an idle but focused device without a mouse, so InputState can poll from the start,
 * before Input.SetSource supplies another source.
 */
using System.Numerics;

namespace Cratebeat.Engine.InputDevices;

/// <summary>A source with nothing pressed, for runs before a device is attached.</summary>
public sealed class NullInputSource : IInputSource
{
    public void Poll() { }
    public bool IsKeyHeld(Key key) => false;
    public bool IsMouseButtonHeld(int button) => false;
    public Vector2 MousePosition => Vector2.Zero;
    public bool HasMouse => false;
    public int RawTouchCount => 0;
    /// <summary>
    /// With a count of 0 no index is valid; InputState asks only for indices below the count.
    /// </summary>
    public RawTouch GetRawTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public int TypedCharCount => 0;
    public char GetTypedChar(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public bool HasFocus => true;
}
