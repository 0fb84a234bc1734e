using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>The keys the interface reads.</summary>
internal enum UIKey { Up, Down, Left, Right, Tab, Shift, Enter, Escape, Backspace, Delete, Home, End, Count }

/// <summary>What the event system and text fields read each frame: one pointer, a few keys and typed text.</summary>
internal interface IUIInput
{
    Vector2 PointerPosition { get; }
    bool PointerHeld { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }
    /// <summary>The pointer is a finger: it hovers only while down.</summary>
    bool IsTouch { get; }
    bool KeyDown(UIKey key);
    bool KeyHeld(UIKey key);
    ReadOnlySpan<char> Typed { get; }
}

/// <summary>No device: nothing held, nothing typed.</summary>
internal sealed class NoUIInput : IUIInput
{
    public static readonly NoUIInput Instance = new();
    public Vector2 PointerPosition => Vector2.Zero;
    public bool PointerHeld => false;
    public bool PointerPressed => false;
    public bool PointerReleased => false;
    public bool IsTouch => false;
    public bool KeyDown(UIKey key) => false;
    public bool KeyHeld(UIKey key) => false;
    public ReadOnlySpan<char> Typed => ReadOnlySpan<char>.Empty;
}
