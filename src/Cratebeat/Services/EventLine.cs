namespace Cratebeat.Services;

/// <summary>
/// One event being logged: each field goes straight into the event log's line, so the data needs no dictionary
/// and no boxed numbers. Made by <see cref="AnalyticsManager.BeginEvent"/>, ended by <see cref="Write"/>; the
/// default value (no log) does nothing.
/// </summary>
public readonly struct EventLine
{
    private readonly AnalyticsManager? m_log;

    internal EventLine(AnalyticsManager log) => m_log = log;

    public EventLine With(string key, string? value) { m_log?.WriteField(key, value); return this; }
    public EventLine With(string key, int value) { m_log?.WriteField(key, value); return this; }
    public EventLine With(string key, long value) { m_log?.WriteField(key, value); return this; }
    public EventLine With(string key, bool value) { m_log?.WriteField(key, value); return this; }
    public EventLine With(string key, float value) { m_log?.WriteField(key, value, single: true); return this; }
    public EventLine With(string key, double value) { m_log?.WriteField(key, value, single: false); return this; }

    /// <summary>Ends the event and writes its line.</summary>
    public void Write() => m_log?.EndEvent();
}
