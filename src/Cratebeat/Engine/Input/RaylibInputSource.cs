using System.Numerics;
using Raylib_cs;

namespace Cratebeat.Engine.Input;

/// <summary>
/// Keyboard, mouse and focus from the Raylib window. Desktop windows have no real touch screen (Raylib's touch
/// calls only echo the mouse there), so touches are left to <see cref="InputState"/> to make from the mouse.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly KeyboardKey[][] s_map = BuildMap();
    private static readonly Key[] s_fromRaylib = BuildReverseMap(s_map);
    private static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly bool[] m_keys = new bool[Keys.COUNT];
    private readonly bool[] m_buttons = new bool[InputState.MOUSE_BUTTONS];
    private readonly char[] m_typed = new char[InputState.MAX_TYPED_CHARS];
    private int m_typedCount;
    private Vector2 m_mouse;
    private bool m_focus = true;

    public void Poll()
    {
        m_focus = Raylib.IsWindowFocused();
        for (int k = 1; k < Keys.COUNT; k++)
        {
            bool held = false;
            foreach (var rk in s_map[k]) held |= Raylib.IsKeyDown(rk);
            m_keys[k] = held;
        }
        // A tap shorter than a frame goes down and up between two polls, so the key never reads as down; the
        // window still queues its press. Such a key counts as held for this poll, and is let go at the next.
        for (int rk = Raylib.GetKeyPressed(); rk != 0; rk = Raylib.GetKeyPressed())
        {
            var key = FromWindowKey(rk);
            if (key != Key.None) m_keys[(int)key] = true;
        }
        for (int b = 0; b < s_buttons.Length; b++) m_buttons[b] = Raylib.IsMouseButtonDown(s_buttons[b]);
        var p = Raylib.GetMousePosition();
        m_mouse = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);

        m_typedCount = 0;
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7f) continue;
            if (cp > 0xFFFF)
            {
                if (m_typedCount + 2 > m_typed.Length) continue;
                cp -= 0x10000;
                m_typed[m_typedCount++] = (char)(0xD800 + (cp >> 10));
                m_typed[m_typedCount++] = (char)(0xDC00 + (cp & 0x3FF));
            }
            else if (m_typedCount < m_typed.Length)
            {
                m_typed[m_typedCount++] = (char)cp;
            }
        }
    }

    public bool IsKeyHeld(Key key) => key > Key.None && key < Key.Count && m_keys[(int)key];
    public bool IsMouseButtonHeld(int button) => (uint)button < InputState.MOUSE_BUTTONS && m_buttons[button];
    public Vector2 MousePosition => m_mouse;
    public bool HasMouse => true;
    public int RawTouchCount => 0;
    public RawTouch GetRawTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public int TypedCharCount => m_typedCount;
    public char GetTypedChar(int index) => m_typed[index];
    public bool HasFocus => m_focus;

    /// <summary>The key a window key code stands for, or None for codes the game does not read.</summary>
    internal static Key FromWindowKey(int code) => (uint)code < (uint)s_fromRaylib.Length ? s_fromRaylib[code] : Key.None;

    /// <summary>Our key for each Raylib key code that stands for one.</summary>
    private static Key[] BuildReverseMap(KeyboardKey[][] map)
    {
        int size = 0;
        foreach (var keys in map) foreach (var rk in keys) size = Math.Max(size, (int)rk + 1);
        var reverse = new Key[size];
        for (int k = 1; k < map.Length; k++) foreach (var rk in map[k]) reverse[(int)rk] = (Key)k;
        return reverse;
    }

    private static KeyboardKey[][] BuildMap()
    {
        var map = new KeyboardKey[Keys.COUNT][];
        for (int i = 0; i < Keys.COUNT; i++) map[i] = Array.Empty<KeyboardKey>();
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = new[] { KeyboardKey.A + i };
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = new[] { KeyboardKey.Zero + i, KeyboardKey.Kp0 + i };
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = new[] { KeyboardKey.F1 + i };
        void Set(Key k, params KeyboardKey[] rk) => map[(int)k] = rk;
        Set(Key.Up, KeyboardKey.Up);
        Set(Key.Down, KeyboardKey.Down);
        Set(Key.Left, KeyboardKey.Left);
        Set(Key.Right, KeyboardKey.Right);
        Set(Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter);
        Set(Key.Escape, KeyboardKey.Escape);
        Set(Key.Space, KeyboardKey.Space);
        Set(Key.Tab, KeyboardKey.Tab);
        Set(Key.Backspace, KeyboardKey.Backspace);
        Set(Key.Delete, KeyboardKey.Delete);
        Set(Key.Insert, KeyboardKey.Insert);
        Set(Key.Home, KeyboardKey.Home);
        Set(Key.End, KeyboardKey.End);
        Set(Key.PageUp, KeyboardKey.PageUp);
        Set(Key.PageDown, KeyboardKey.PageDown);
        Set(Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift);
        Set(Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl);
        Set(Key.Alt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        Set(Key.Minus, KeyboardKey.Minus, KeyboardKey.KpSubtract);
        Set(Key.Equals, KeyboardKey.Equal);
        Set(Key.Comma, KeyboardKey.Comma);
        Set(Key.Period, KeyboardKey.Period, KeyboardKey.KpDecimal);
        Set(Key.Slash, KeyboardKey.Slash, KeyboardKey.KpDivide);
        Set(Key.Semicolon, KeyboardKey.Semicolon);
        Set(Key.Apostrophe, KeyboardKey.Apostrophe);
        Set(Key.LeftBracket, KeyboardKey.LeftBracket);
        Set(Key.RightBracket, KeyboardKey.RightBracket);
        Set(Key.Backslash, KeyboardKey.Backslash);
        Set(Key.Grave, KeyboardKey.Grave);
        return map;
    }
}
