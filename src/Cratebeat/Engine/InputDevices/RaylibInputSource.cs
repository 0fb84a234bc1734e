using System.Numerics;
using Raylib_cs;

namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// Keyboard, mouse, gamepads and focus from the Raylib window. Desktop windows have no real touch screen (Raylib's touch
/// calls only echo the mouse there), so touches are left to <see cref="InputState"/> to make from the mouse.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly KeyboardKey[][] s_map = BuildMap();
    private static readonly Key[] s_fromRaylib = BuildReverseMap(s_map);
    private static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private static readonly GamepadButton[] s_padMap = BuildPadMap();
    /// <summary>Pads the window reads; a single-player game treats all of them as one.</summary>
    private const int MAX_PADS = 4;

    private readonly bool[] m_keys = new bool[Keys.COUNT];
    private readonly bool[] m_buttons = new bool[InputState.MOUSE_BUTTONS];
    private readonly char[] m_typed = new char[InputState.MAX_TYPED_CHARS];
    private int m_typedCount;
    private Vector2 m_mouse;
    private float m_wheel;
    private bool m_focus = true;
    private readonly bool[] m_pad = new bool[Pads.BUTTON_COUNT];
    private readonly float[] m_axes = new float[Pads.AXIS_COUNT];
    private bool m_padConnected;

    /// <summary>Made once the window is open, when quick clicks can be caught as the window delivers them.</summary>
    public RaylibInputSource() => WindowMousePresses.Install();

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
        // A click between two polls is held for this poll and let go at the next, as a quick key tap is.
        for (int b = 0; b < s_buttons.Length; b++) m_buttons[b] = Raylib.IsMouseButtonDown(s_buttons[b]) | WindowMousePresses.TakePress(b);
        m_wheel = Raylib.GetMouseWheelMove();
        var p = Raylib.GetMousePosition();
        m_mouse = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);

        PollPads();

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
    public float MouseWheel => m_wheel;
    public bool HasMouse => true;
    public int RawTouchCount => 0;
    public RawTouch GetRawTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public int TypedCharCount => m_typedCount;
    public char GetTypedChar(int index) => m_typed[index];
    public bool HasFocus => m_focus;
    public bool IsPadConnected => m_padConnected;
    public bool IsPadButtonHeld(PadButton button) => button > PadButton.None && button < PadButton.Count && m_pad[(int)button];
    public float GetPadAxis(PadAxis axis) => (uint)axis < Pads.AXIS_COUNT ? m_axes[(int)axis] : 0f;

    /// <summary>
    /// Every connected pad at once: a button is held when it is held on any of them, and each stick is the one
    /// pushed furthest. The window samples pads once a frame, so there is no press queue to read here.
    /// </summary>
    private void PollPads()
    {
        Array.Clear(m_pad);
        Array.Clear(m_axes);
        m_padConnected = false;
        float left = 0f, right = 0f;
        for (int pad = 0; pad < MAX_PADS; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            m_padConnected = true;
            for (int b = 1; b < Pads.BUTTON_COUNT; b++)
            {
                var rb = s_padMap[b];
                if (rb != GamepadButton.Unknown && Raylib.IsGamepadButtonDown(pad, rb)) m_pad[b] = true;
            }
            ReadStick(pad, GamepadAxis.LeftX, GamepadAxis.LeftY, PadAxis.LeftX, PadAxis.LeftY, ref left);
            ReadStick(pad, GamepadAxis.RightX, GamepadAxis.RightY, PadAxis.RightX, PadAxis.RightY, ref right);
        }
    }

    private void ReadStick(int pad, GamepadAxis rx, GamepadAxis ry, PadAxis x, PadAxis y, ref float furthest)
    {
        float vx = Raylib.GetGamepadAxisMovement(pad, rx);
        float vy = -Raylib.GetGamepadAxisMovement(pad, ry); // the device counts down as positive; ours is y up
        float reach = vx * vx + vy * vy;
        if (reach <= furthest) return;
        furthest = reach;
        m_axes[(int)x] = vx;
        m_axes[(int)y] = vy;
    }

    private static GamepadButton[] BuildPadMap()
    {
        var map = new GamepadButton[Pads.BUTTON_COUNT];
        void Set(PadButton b, GamepadButton rb) => map[(int)b] = rb;
        Set(PadButton.DPadUp, GamepadButton.LeftFaceUp);
        Set(PadButton.DPadDown, GamepadButton.LeftFaceDown);
        Set(PadButton.DPadLeft, GamepadButton.LeftFaceLeft);
        Set(PadButton.DPadRight, GamepadButton.LeftFaceRight);
        Set(PadButton.A, GamepadButton.RightFaceDown);
        Set(PadButton.B, GamepadButton.RightFaceRight);
        Set(PadButton.X, GamepadButton.RightFaceLeft);
        Set(PadButton.Y, GamepadButton.RightFaceUp);
        Set(PadButton.LeftShoulder, GamepadButton.LeftTrigger1);
        Set(PadButton.RightShoulder, GamepadButton.RightTrigger1);
        Set(PadButton.LeftTrigger, GamepadButton.LeftTrigger2);
        Set(PadButton.RightTrigger, GamepadButton.RightTrigger2);
        Set(PadButton.Back, GamepadButton.MiddleLeft);
        Set(PadButton.Start, GamepadButton.MiddleRight);
        Set(PadButton.LeftStickPress, GamepadButton.LeftThumb);
        Set(PadButton.RightStickPress, GamepadButton.RightThumb);
        return map;
    }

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
