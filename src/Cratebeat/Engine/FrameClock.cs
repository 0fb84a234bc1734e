namespace Cratebeat.Engine;

/// <summary>Frame timing, advanced by the runtime once per frame.</summary>
public sealed class FrameClock
{
    public const int TARGET_FPS = 60;

    /// <summary>Scaled seconds since the last frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public float Time { get; private set; }
    public double TimeAsDouble { get; private set; }
    public float RealTimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float dt, double realTime)
    {
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        TimeAsDouble += DeltaTime;
        Time = (float)TimeAsDouble;
        RealTimeSinceStartup = (float)realTime;
        FrameCount++;
    }
}

/// <summary>Static shortcuts to the current runtime's clock, for game code.</summary>
public static class GameTime
{
    public static float DeltaTime => Runtime.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => Runtime.Current.Clock.UnscaledDeltaTime;
    public static float Time => Runtime.Current.Clock.Time;
    public static float RealTimeSinceStartup => Runtime.Current.Clock.RealTimeSinceStartup;
    public static long FrameCount => Runtime.Current.Clock.FrameCount;
}
