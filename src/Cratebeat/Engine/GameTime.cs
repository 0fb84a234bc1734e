namespace Cratebeat.Engine;

/// <summary>Static shortcuts to the current runtime's clock, for game code.</summary>
public static class GameTime
{
    public static float DeltaTime => Runtime.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => Runtime.Current.Clock.UnscaledDeltaTime;
    public static float Time => Runtime.Current.Clock.Time;
    public static float RealTimeSinceStartup => Runtime.Current.Clock.RealTimeSinceStartup;
    public static long FrameCount => Runtime.Current.Clock.FrameCount;
}
