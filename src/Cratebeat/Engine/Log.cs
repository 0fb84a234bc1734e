namespace Cratebeat.Engine;

/// <summary>The engine's log: ordinary, warning and error channels. Sinks are added by the host.</summary>
public static class Log
{
    public enum Channel { Info, Warning, Error }

    private static readonly object s_lock = new();
    private static readonly List<Action<Channel, string>> s_sinks = new();

    /// <summary>Adds a sink; every line goes to all sinks.</summary>
    public static void AddSink(Action<Channel, string> sink) { lock (s_lock) s_sinks.Add(sink); }
    public static void RemoveSink(Action<Channel, string> sink) { lock (s_lock) s_sinks.Remove(sink); }
    public static void ClearSinks() { lock (s_lock) s_sinks.Clear(); }

    public static void Write(Channel channel, string text)
    {
        Action<Channel, string>[] sinks;
        lock (s_lock) sinks = s_sinks.ToArray();
        if (sinks.Length == 0)
        {
            if (channel == Channel.Info) Console.Out.WriteLine(text); else Console.Error.WriteLine(text);
            return;
        }
        foreach (var s in sinks) s(channel, text);
    }

    public static void Info(string format, params object?[] args) => Write(Channel.Info, Format(format, args));
    public static void Warning(string format, params object?[] args) => Write(Channel.Warning, Format(format, args));
    public static void Error(string format, params object?[] args) => Write(Channel.Error, Format(format, args));

    private static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
