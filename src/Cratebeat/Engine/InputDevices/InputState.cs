using System.Numerics;

namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// This frame's input, derived from a raw source by comparing it with the previous frame: keys and buttons
/// pressed or released this frame, and touch phases. On desktop, touch 0 is made from the left mouse button so
/// that swipes work with a mouse; on touch devices the first touch also drives mouse button 0. Gamepads are
/// read the same way, and the left stick also as four direction buttons.
/// Fixed buffers: polling allocates nothing.
/// </summary>
public sealed class InputState
{
    public const int MAX_TOUCHES = 10;
    public const int MOUSE_BUTTONS = 3;
    public const int MAX_TYPED_CHARS = 64;
    /// <summary>Finger id of the touch made from the mouse.</summary>
    public const int MOUSE_FINGER_ID = 0;

    private readonly bool[] m_keys = new bool[Keys.COUNT];
    private readonly bool[] m_previousKeys = new bool[Keys.COUNT];
    private readonly bool[] m_buttons = new bool[MOUSE_BUTTONS];
    private readonly bool[] m_previousButtons = new bool[MOUSE_BUTTONS];
    private Touch[] m_touches = new Touch[MAX_TOUCHES];
    private Touch[] m_nextTouches = new Touch[MAX_TOUCHES];
    private readonly RawTouch[] m_raw = new RawTouch[MAX_TOUCHES];
    private readonly bool[] m_rawUsed = new bool[MAX_TOUCHES];
    private readonly char[] m_typed = new char[MAX_TYPED_CHARS];
    private readonly bool[] m_pad = new bool[Pads.BUTTON_COUNT];
    private readonly bool[] m_previousPad = new bool[Pads.BUTTON_COUNT];
    private readonly float[] m_axes = new float[Pads.AXIS_COUNT];
    private PadButton m_stick = PadButton.None;
    private bool m_padConnected;
    private int m_touchCount;
    private int m_rawCount;
    private int m_typedCount;
    private Vector2 m_mousePosition;
    private float m_wheel;
    private bool m_hasFocus = true;

    public IInputSource Source { get; private set; }

    public InputState(IInputSource source) { Source = source; }

    /// <summary>Swaps the device; everything held on the old one counts as released on the next poll.</summary>
    public void SetSource(IInputSource source) => Source = source;

    public long PollCount { get; private set; }
    public bool HasFocus => m_hasFocus;
    /// <summary>True on the frame the window gained or lost focus.</summary>
    public bool FocusChanged { get; private set; }

    public Vector2 MousePosition => m_mousePosition;
    /// <summary>Wheel notches turned this frame; positive scrolls up.</summary>
    public float MouseWheel => m_wheel;
    public int TouchCount => m_touchCount;
    public int TypedCharCount => m_typedCount;
    public ReadOnlySpan<char> TypedCharacters => new(m_typed, 0, m_typedCount);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)m_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return m_touches[index];
    }

    public bool GetKey(Key key) => Valid(key) && m_keys[(int)key];
    public bool GetKeyDown(Key key) => Valid(key) && m_keys[(int)key] && !m_previousKeys[(int)key];
    public bool GetKeyUp(Key key) => Valid(key) && !m_keys[(int)key] && m_previousKeys[(int)key];

    public bool GetMouseButton(int b) => ValidButton(b) && m_buttons[b];
    public bool GetMouseButtonDown(int b) => ValidButton(b) && m_buttons[b] && !m_previousButtons[b];
    public bool GetMouseButtonUp(int b) => ValidButton(b) && !m_buttons[b] && m_previousButtons[b];

    public bool IsPadConnected => m_padConnected;
    public bool GetPadButton(PadButton b) => ValidPad(b) && m_pad[(int)b];
    public bool GetPadButtonDown(PadButton b) => ValidPad(b) && m_pad[(int)b] && !m_previousPad[(int)b];
    public bool GetPadButtonUp(PadButton b) => ValidPad(b) && !m_pad[(int)b] && m_previousPad[(int)b];
    public float GetPadAxis(PadAxis axis) => (uint)axis < Pads.AXIS_COUNT ? m_axes[(int)axis] : 0f;

    private static bool Valid(Key key) => key > Key.None && key < Key.Count;
    private static bool ValidPad(PadButton b) => b > PadButton.None && b < PadButton.Count;
    private static bool ValidButton(int b) => (uint)b < MOUSE_BUTTONS;

    /// <summary>Reads the source and derives this frame's state. Call once per frame, before anything reads input.</summary>
    public void Poll()
    {
        Source.Poll();
        PollCount++;

        bool focus = Source.HasFocus;
        FocusChanged = focus != m_hasFocus;
        m_hasFocus = focus;

        Array.Copy(m_keys, m_previousKeys, m_keys.Length);
        for (int k = 1; k < Keys.COUNT; k++) m_keys[k] = focus && Source.IsKeyHeld((Key)k);

        Array.Copy(m_buttons, m_previousButtons, m_buttons.Length);
        for (int b = 0; b < MOUSE_BUTTONS; b++) m_buttons[b] = focus && Source.IsMouseButtonHeld(b);
        if (Source.HasMouse) m_mousePosition = Source.MousePosition;
        m_wheel = focus ? Source.MouseWheel : 0f;

        ReadPads(focus);

        m_typedCount = 0;
        if (focus)
        {
            int n = Math.Min(Source.TypedCharCount, MAX_TYPED_CHARS);
            for (int i = 0; i < n; i++) m_typed[m_typedCount++] = Source.GetTypedChar(i);
        }

        GatherRawTouches(focus);
        DeriveTouches(focus);

        // On a touch screen the first finger is also the primary pointer, so widgets work by touch.
        if (!Source.HasMouse && m_touchCount > 0)
        {
            var t = m_touches[0];
            m_mousePosition = t.Position;
            m_buttons[0] = t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        }
        else if (!Source.HasMouse)
        {
            m_buttons[0] = false;
        }
    }

    /// <summary>Pad buttons and sticks; a window without focus reads as a pad left alone, as keys do.</summary>
    private void ReadPads(bool focus)
    {
        Array.Copy(m_pad, m_previousPad, m_pad.Length);
        m_padConnected = Source.IsPadConnected;
        bool live = focus && m_padConnected;
        for (int a = 0; a < Pads.AXIS_COUNT; a++)
        {
            float v = live ? Source.GetPadAxis((PadAxis)a) : 0f;
            m_axes[a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        for (int b = 1; b < Pads.BUTTON_COUNT; b++)
            m_pad[b] = live && !Pads.IsStickDirection((PadButton)b) && Source.IsPadButtonHeld((PadButton)b);
        m_stick = Pads.StickDirection(m_stick, m_axes[(int)PadAxis.LeftX], m_axes[(int)PadAxis.LeftY]);
        if (m_stick != PadButton.None) m_pad[(int)m_stick] = true;
    }

    private void GatherRawTouches(bool focus)
    {
        m_rawCount = 0;
        if (!focus) return;
        int n = Source.RawTouchCount;
        if (n > 0)
        {
            for (int i = 0; i < n && m_rawCount < MAX_TOUCHES; i++) m_raw[m_rawCount++] = Source.GetRawTouch(i);
        }
        else if (Source.HasMouse && m_buttons[0])
        {
            m_raw[m_rawCount++] = new RawTouch(MOUSE_FINGER_ID, m_mousePosition);
        }
    }

    private void DeriveTouches(bool focus)
    {
        Array.Clear(m_rawUsed, 0, m_rawCount);
        int next = 0;
        // Fingers already down keep their place in the list, so touch 0 stays the same finger.
        for (int i = 0; i < m_touchCount; i++)
        {
            var p = m_touches[i];
            if (p.Phase is TouchPhase.Ended or TouchPhase.Cancelled) continue;
            int r = FindRaw(p.FingerId);
            if (r < 0)
            {
                // Losing focus is not a lift: the finger may still be down elsewhere.
                m_nextTouches[next++] = new Touch(p.FingerId, p.Position, Vector2.Zero, focus ? TouchPhase.Ended : TouchPhase.Cancelled);
                continue;
            }
            m_rawUsed[r] = true;
            var raw = m_raw[r];
            var delta = raw.Position - p.Position;
            var phase = raw.Cancelled ? TouchPhase.Cancelled : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            m_nextTouches[next++] = new Touch(p.FingerId, raw.Position, delta, phase);
        }
        for (int r = 0; r < m_rawCount && next < MAX_TOUCHES; r++)
        {
            if (m_rawUsed[r] || m_raw[r].Cancelled) continue;
            m_nextTouches[next++] = new Touch(m_raw[r].Id, m_raw[r].Position, Vector2.Zero, TouchPhase.Began);
        }
        (m_touches, m_nextTouches) = (m_nextTouches, m_touches);
        m_touchCount = next;
    }

    private int FindRaw(int id)
    {
        for (int r = 0; r < m_rawCount; r++) if (!m_rawUsed[r] && m_raw[r].Id == id) return r;
        return -1;
    }

    /// <summary>Forgets everything held, as if no frame had been read.</summary>
    public void Clear()
    {
        Array.Clear(m_keys); Array.Clear(m_previousKeys);
        Array.Clear(m_buttons); Array.Clear(m_previousButtons);
        m_touchCount = 0; m_rawCount = 0; m_typedCount = 0;
        m_mousePosition = Vector2.Zero;
        m_wheel = 0f;
        Array.Clear(m_pad); Array.Clear(m_previousPad); Array.Clear(m_axes);
        m_stick = PadButton.None;
        m_padConnected = false;
        m_hasFocus = true;
        FocusChanged = false;
    }
}
