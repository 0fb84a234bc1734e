using System.Numerics;

namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// What game code asks about input this frame. The host polls once per frame before anything ticks;
/// tests and headless runs swap in a <see cref="ScriptedInputSource"/>.
/// </summary>
public static class Input
{
    public const string CANCEL = "Cancel";
    public const string SUBMIT = "Submit";

    private static readonly InputState s_state = new(new NullInputSource());
    private static readonly HashSet<string> s_warnedButtons = new(StringComparer.Ordinal);

    public static InputState State => s_state;
    public static IInputSource Source => s_state.Source;

    /// <summary>Uses a new device from the next poll on, starting from nothing held.</summary>
    public static void SetSource(IInputSource source)
    {
        s_state.SetSource(source);
        s_state.Clear();
    }

    /// <summary>Reads the device for a new frame.</summary>
    public static void Poll() => s_state.Poll();

    public static bool GetKey(Key key) => s_state.GetKey(key);
    public static bool GetKeyDown(Key key) => s_state.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => s_state.GetKeyUp(key);

    public static int TouchCount => s_state.TouchCount;
    public static Touch GetTouch(int index) => s_state.GetTouch(index);

    /// <summary>Pointer position in pixels from the bottom-left of the window.</summary>
    public static Vector2 MousePosition => s_state.MousePosition;
    /// <summary>Wheel notches turned this frame; positive scrolls up.</summary>
    public static float MouseWheel => s_state.MouseWheel;
    public static bool GetMouseButton(int button) => s_state.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => s_state.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => s_state.GetMouseButtonUp(button);

    /// <summary>Gamepads: every connected pad counts as one. The left stick also reads as four buttons.</summary>
    public static bool IsPadConnected => s_state.IsPadConnected;
    public static bool GetPadButton(PadButton button) => s_state.GetPadButton(button);
    public static bool GetPadButtonDown(PadButton button) => s_state.GetPadButtonDown(button);
    public static bool GetPadButtonUp(PadButton button) => s_state.GetPadButtonUp(button);
    public static float GetPadAxis(PadAxis axis) => s_state.GetPadAxis(axis);

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static ReadOnlySpan<char> TypedCharacters => s_state.TypedCharacters;
    public static bool HasFocus => s_state.HasFocus;

    /// <summary>Virtual buttons: "Cancel" is Escape (back), "Submit" is Enter or Space.</summary>
    public static bool GetButton(string name) => Button(name, 0);
    public static bool GetButtonDown(string name) => Button(name, 1);
    public static bool GetButtonUp(string name) => Button(name, 2);

    private static bool Button(string name, int which)
    {
        switch (name)
        {
            case CANCEL: return Check(Key.Escape, which);
            case SUBMIT: return Check(Key.Enter, which) || Check(Key.Space, which);
            default:
                if (s_warnedButtons.Add(name)) Log.Warning("Input button '{0}' does not exist", name);
                return false;
        }
    }

    private static bool Check(Key key, int which) => which switch
    {
        0 => s_state.GetKey(key),
        1 => s_state.GetKeyDown(key),
        _ => s_state.GetKeyUp(key),
    };
}
