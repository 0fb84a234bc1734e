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
