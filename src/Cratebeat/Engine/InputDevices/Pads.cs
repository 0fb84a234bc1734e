namespace Cratebeat.Engine.InputDevices;

/// <summary>How the left stick becomes one of four directions.</summary>
public static class Pads
{
    public const int BUTTON_COUNT = (int)PadButton.Count;
    public const int AXIS_COUNT = (int)PadAxis.Count;

    /// <summary>A stick direction is taken once its axis is pushed this far and is the stronger of the two.</summary>
    public const float STICK_PRESS = 0.5f;
    /// <summary>A taken direction holds until its axis falls back below this, so a stick resting near the press point does not chatter.</summary>
    public const float STICK_RELEASE = 0.35f;
    /// <summary>Another direction takes over from a held one only when it leads by this much (no flicker along a diagonal).</summary>
    public const float STICK_SWITCH_MARGIN = 0.15f;

    /// <summary>True for the four buttons made from the left stick, which no device reports itself.</summary>
    public static bool IsStickDirection(PadButton button) => button is >= PadButton.LeftStickUp and <= PadButton.LeftStickRight;

    /// <summary>
    /// The stick direction held after this frame, given the one held before and the stick's position: one direction
    /// at a time, with hysteresis against dropping out and against switching along a diagonal.
    /// </summary>
    public static PadButton StickDirection(PadButton held, float x, float y)
    {
        if (held != PadButton.None && Along(held, x, y) < STICK_RELEASE) held = PadButton.None;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        PadButton strongest = ax >= ay
            ? (x > 0f ? PadButton.LeftStickRight : PadButton.LeftStickLeft)
            : (y > 0f ? PadButton.LeftStickUp : PadButton.LeftStickDown);
        float amount = MathF.Max(ax, ay);
        if (strongest == held || amount < STICK_PRESS) return held;
        if (held == PadButton.None || amount > Along(held, x, y) + STICK_SWITCH_MARGIN) return strongest;
        return held;
    }

    /// <summary>How far the stick points along a stick direction (negative when it points away).</summary>
    private static float Along(PadButton direction, float x, float y) => direction switch
    {
        PadButton.LeftStickRight => x,
        PadButton.LeftStickLeft => -x,
        PadButton.LeftStickUp => y,
        PadButton.LeftStickDown => -y,
        _ => 0f,
    };
}
