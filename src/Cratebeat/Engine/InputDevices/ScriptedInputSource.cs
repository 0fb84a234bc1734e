using System.Numerics;

namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// Input made by code: tests, headless runs and replayed moves. Setters change the state the next poll sees;
/// the helpers that span frames (<see cref="Press"/>, <see cref="Click"/>, <see cref="Drag"/>) queue changes for
/// later polls. Positions are pixels from the bottom-left, y up.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    /// <summary>What a queued step does: run an action, or hold or let go of a key or pad button (no closure needed).</summary>
    private enum Step : byte { Action, HoldKey, ReleaseKey, HoldPad, ReleasePad }

    private readonly struct Scheduled
    {
        public Scheduled(long atPoll, Action<ScriptedInputSource> action) { AtPoll = atPoll; Action = action; Kind = Step.Action; Code = 0; }
        public Scheduled(long atPoll, Step kind, int code) { AtPoll = atPoll; Action = null; Kind = kind; Code = code; }
        public long AtPoll { get; }
        public Action<ScriptedInputSource>? Action { get; }
        public Step Kind { get; }
        public int Code { get; }
    }

    private readonly bool[] m_keys = new bool[Keys.COUNT];
    private readonly bool[] m_buttons = new bool[InputState.MOUSE_BUTTONS];
    private readonly List<RawTouch> m_touches = new(InputState.MAX_TOUCHES);
    private readonly List<char> m_pendingTyped = new();
    private readonly List<char> m_typed = new();
    // Room for a few presses from the start, so the first move of a scripted run makes nothing.
    private readonly List<Scheduled> m_schedule = new(16);
    private readonly bool[] m_pad = new bool[Pads.BUTTON_COUNT];
    private readonly float[] m_axes = new float[Pads.AXIS_COUNT];
    private long m_polls;

    /// <param name="hasMouse">True acts like a desktop (touch 0 comes from the mouse); false like a touch screen.</param>
    public ScriptedInputSource(bool hasMouse = true) { HasMouse = hasMouse; }

    public bool HasMouse { get; set; }
    public bool HasFocus { get; set; } = true;
    public Vector2 MousePosition { get; set; }
    /// <summary>Wheel notches the next polls report; <see cref="Scroll"/> sets it for one poll.</summary>
    public float MouseWheel { get; set; }

    /// <summary>Turns the wheel by <paramref name="notches"/> on the next poll only.</summary>
    public void Scroll(float notches)
    {
        After(0, s => s.MouseWheel = notches);
        After(1, s => s.MouseWheel = 0f);
    }

    /// <summary>Nothing is queued for later polls.</summary>
    public bool IsIdle => m_schedule.Count == 0;
    public long PollCount => m_polls;

    public void Poll()
    {
        m_polls++;
        // Due actions run in the order they were queued, so a release queued after a press stays after it.
        int count = m_schedule.Count;
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            var s = m_schedule[i];
            if (s.AtPoll <= m_polls) Run(s);
            else m_schedule[write++] = s;
        }
        // Actions may queue more; those were appended and all wait for a later poll.
        for (int i = count; i < m_schedule.Count; i++) m_schedule[write++] = m_schedule[i];
        m_schedule.RemoveRange(write, m_schedule.Count - write);
        m_typed.Clear();
        m_typed.AddRange(m_pendingTyped);
        m_pendingTyped.Clear();
    }

    private void Run(in Scheduled s)
    {
        switch (s.Kind)
        {
            case Step.HoldKey: Hold((Key)s.Code); break;
            case Step.ReleaseKey: Release((Key)s.Code); break;
            case Step.HoldPad: HoldPadButton((PadButton)s.Code); break;
            case Step.ReleasePad: ReleasePadButton((PadButton)s.Code); break;
            default: s.Action!(this); break;
        }
    }

    /// <summary>Runs <paramref name="action"/> at the start of the poll <paramref name="pollsFromNow"/> after the next one (0 = the next poll).</summary>
    public void After(int pollsFromNow, Action<ScriptedInputSource> action)
    {
        if (pollsFromNow < 0) throw new ArgumentOutOfRangeException(nameof(pollsFromNow));
        m_schedule.Add(new Scheduled(m_polls + 1 + pollsFromNow, action));
    }

    /// <summary>Drops everything queued and releases every key, button and finger.</summary>
    public void Reset()
    {
        m_schedule.Clear();
        MouseWheel = 0f;
        Array.Clear(m_keys);
        Array.Clear(m_buttons);
        m_touches.Clear();
        m_pendingTyped.Clear();
        m_typed.Clear();
        Array.Clear(m_pad);
        Array.Clear(m_axes);
    }

    // --- Keys ------------------------------------------------------------------------------

    public void Hold(Key key) => m_keys[(int)key] = true;
    public void Release(Key key) => m_keys[(int)key] = false;

    /// <summary>Holds a key for <paramref name="frames"/> polls from the next one, then lets it go.</summary>
    public void Press(Key key, int frames = 1)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        // Queued as plain steps, not closures: a driver that presses a key every move must not allocate.
        m_schedule.Add(new Scheduled(m_polls + 1, Step.HoldKey, (int)key));
        m_schedule.Add(new Scheduled(m_polls + 1 + frames, Step.ReleaseKey, (int)key));
    }

    public bool IsKeyHeld(Key key) => key > Key.None && key < Key.Count && m_keys[(int)key];

    // --- Mouse -----------------------------------------------------------------------------

    public void HoldMouseButton(int button) => m_buttons[button] = true;
    public void ReleaseMouseButton(int button) => m_buttons[button] = false;
    public bool IsMouseButtonHeld(int button) => (uint)button < InputState.MOUSE_BUTTONS && m_buttons[button];

    /// <summary>Moves to a point and presses a button there for <paramref name="frames"/> polls.</summary>
    public void Click(Vector2 position, int button = 0, int frames = 1)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        After(0, s => { s.MousePosition = position; s.HoldMouseButton(button); });
        After(frames, s => s.ReleaseMouseButton(button));
    }

    // --- Gamepad ---------------------------------------------------------------------------

    /// <summary>A pad is plugged in. Holding a button or moving a stick plugs one in too.</summary>
    public bool IsPadConnected { get; set; }

    /// <summary>Holds a physical button; the stick directions come from <see cref="SetPadAxis"/>.</summary>
    public void HoldPadButton(PadButton button)
    {
        if (Pads.IsStickDirection(button)) throw new ArgumentException("stick directions come from the stick's axes", nameof(button));
        IsPadConnected = true;
        m_pad[(int)button] = true;
    }

    public void ReleasePadButton(PadButton button) => m_pad[(int)button] = false;

    /// <summary>Holds a pad button for <paramref name="frames"/> polls from the next one, then lets it go.</summary>
    public void PressPadButton(PadButton button, int frames = 1)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        m_schedule.Add(new Scheduled(m_polls + 1, Step.HoldPad, (int)button));
        m_schedule.Add(new Scheduled(m_polls + 1 + frames, Step.ReleasePad, (int)button));
    }

    public void SetPadAxis(PadAxis axis, float value)
    {
        IsPadConnected = true;
        m_axes[(int)axis] = value;
    }

    /// <summary>Puts the left stick at (x, y), y up; (0, 0) lets it go.</summary>
    public void TiltLeftStick(float x, float y)
    {
        SetPadAxis(PadAxis.LeftX, x);
        SetPadAxis(PadAxis.LeftY, y);
    }

    public bool IsPadButtonHeld(PadButton button) => button > PadButton.None && button < PadButton.Count && m_pad[(int)button];
    public float GetPadAxis(PadAxis axis) => (uint)axis < Pads.AXIS_COUNT ? m_axes[(int)axis] : 0f;

    // --- Touches ---------------------------------------------------------------------------

    public void TouchDown(int fingerId, Vector2 position)
    {
        int i = IndexOf(fingerId);
        if (i >= 0) m_touches[i] = new RawTouch(fingerId, position);
        else if (m_touches.Count < InputState.MAX_TOUCHES) m_touches.Add(new RawTouch(fingerId, position));
    }

    public void TouchMove(int fingerId, Vector2 position) => TouchDown(fingerId, position);

    public void TouchUp(int fingerId)
    {
        int i = IndexOf(fingerId);
        if (i >= 0) m_touches.RemoveAt(i);
    }

    /// <summary>The device takes the finger away: it reports cancelled for one poll, then is gone.</summary>
    public void TouchCancel(int fingerId)
    {
        int i = IndexOf(fingerId);
        if (i < 0) return;
        m_touches[i] = new RawTouch(fingerId, m_touches[i].Position, cancelled: true);
        After(1, s => s.TouchUp(fingerId));
    }

    private int IndexOf(int fingerId)
    {
        for (int i = 0; i < m_touches.Count; i++) if (m_touches[i].Id == fingerId) return i;
        return -1;
    }

    public int RawTouchCount => m_touches.Count;
    public RawTouch GetRawTouch(int index) => m_touches[index];

    /// <summary>
    /// A straight swipe: down at <paramref name="from"/> on the next poll, moving evenly to <paramref name="to"/>
    /// over <paramref name="frames"/> polls, lifted on the poll after. With a mouse it is a left-button drag.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames, int fingerId = 0)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        bool mouse = HasMouse;
        After(0, s => s.PointerAt(mouse, fingerId, from, down: true));
        for (int f = 1; f <= frames; f++)
        {
            var p = Vector2.Lerp(from, to, f / (float)frames);
            After(f, s => s.PointerAt(mouse, fingerId, p, down: true));
        }
        After(frames + 1, s => s.PointerUp(mouse, fingerId));
    }

    private void PointerAt(bool mouse, int fingerId, Vector2 p, bool down)
    {
        if (mouse) { MousePosition = p; if (down) HoldMouseButton(0); }
        else TouchDown(fingerId, p);
    }

    private void PointerUp(bool mouse, int fingerId)
    {
        if (mouse) ReleaseMouseButton(0);
        else TouchUp(fingerId);
    }

    // --- Text ------------------------------------------------------------------------------

    /// <summary>Characters that arrive on the next poll.</summary>
    public void Type(string text) => m_pendingTyped.AddRange(text);

    public int TypedCharCount => m_typed.Count;
    public char GetTypedChar(int index) => m_typed[index];
}
