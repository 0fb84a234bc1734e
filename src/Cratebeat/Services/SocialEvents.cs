namespace Cratebeat.Services;

/// <summary>
/// Where a social network's app-event service would plug in. The game ships without one: initialising reports
/// success at once, and activation and events do nothing. No connection is ever made.
/// </summary>
public static class SocialEvents
{
    public static bool IsInitialised { get; private set; }

    /// <summary>Calls <paramref name="done"/> at once with true.</summary>
    public static void Initialise(Action<bool> done)
    {
        IsInitialised = true;
        done(true);
    }

    public static void ActivateApp() { }

    /// <summary>An event as the game's log wrote it: its name and its whole JSON line.</summary>
    public static void LogAppEvent(string eventName, ReadOnlySpan<byte> jsonLine)
    {
        _ = eventName;
        _ = jsonLine;
    }
}
