using Cratebeat.Engine.InputDevices;
using Xunit;

namespace Cratebeat.Tests.Engine;

/// <summary>
/// Taps shorter than a frame reach the game through the window's press queue, which speaks in window key codes;
/// each must come back as the key the game reads, held by itself or through any of its aliases.
/// </summary>
public class WindowKeyCodeTests
{
    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Right, Key.Right)]
    [InlineData(Raylib_cs.KeyboardKey.Up, Key.Up)]
    [InlineData(Raylib_cs.KeyboardKey.A, Key.A)]
    [InlineData(Raylib_cs.KeyboardKey.Z, Key.Z)]
    [InlineData(Raylib_cs.KeyboardKey.Zero, Key.Digit0)]
    [InlineData(Raylib_cs.KeyboardKey.Kp9, Key.Digit9)]
    [InlineData(Raylib_cs.KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(Raylib_cs.KeyboardKey.RightShift, Key.Shift)]
    [InlineData(Raylib_cs.KeyboardKey.F12, Key.F12)]
    [InlineData(Raylib_cs.KeyboardKey.Escape, Key.Escape)]
    [InlineData(Raylib_cs.KeyboardKey.CapsLock, Key.None)]
    [InlineData(Raylib_cs.KeyboardKey.Null, Key.None)]
    public void A_window_key_code_maps_to_the_key_it_stands_for(Raylib_cs.KeyboardKey code, Key key)
    {
        Assert.Equal(key, RaylibInputSource.FromWindowKey((int)code));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(100_000)]
    public void A_code_outside_the_table_is_no_key(int code)
    {
        Assert.Equal(Key.None, RaylibInputSource.FromWindowKey(code));
    }
}
