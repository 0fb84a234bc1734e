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

    public static void LogAppEvent(string eventName, IReadOnlyDictionary<string, object?>? eventData)
    {
        _ = eventName;
        _ = eventData;
    }
}
