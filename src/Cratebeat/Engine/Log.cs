namespace Cratebeat.Engine;

/// <summary>
/// The log, the one place every line goes through: ordinary, warning and error channels, each line formatted here
/// and handed to every sink (the host adds the console and the log file, which stamps each line with its channel).
/// The engine's own lines carry no level in their text: the channel is their level.
/// </summary>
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

    /// <summary>Times a repeating line is written in full before its repeats are only counted.</summary>
    public const int REPEAT_BURST = 3;
    private static readonly Dictionary<string, long> s_repeats = new(StringComparer.Ordinal);

    /// <summary>
    /// For a line that can come every frame (an exhausted pool, a missing animation state): the first
    /// <see cref="REPEAT_BURST"/> times it is written as usual, then only at its 10th, 100th, 1000th… time, with
    /// the count, so a fault that repeats cannot flood the log or slow the game. Lines are told apart by format.
    /// </summary>
    public static void Repeating(Channel channel, string format, params object?[] args)
    {
        long n;
        lock (s_lock)
        {
            s_repeats.TryGetValue(format, out n);
            s_repeats[format] = ++n;
        }
        if (n < REPEAT_BURST) Write(channel, Format(format, args));
        else if (n == REPEAT_BURST) Write(channel, Format(format, args) + " (from now on its repeats are counted, not all written)");
        else if (IsPowerOfTen(n)) Write(channel, Format(format, args) + $" (seen {n} times)");
    }

    /// <summary>Repeating lines start counting again: a new runtime (a new run, a new test) has seen none of them.</summary>
    public static void ResetRepeats()
    {
        lock (s_lock) s_repeats.Clear();
    }

    /// <summary>One repeating line starts counting again (its owner began afresh: a new file, a new device).</summary>
    public static void ResetRepeats(string format)
    {
        lock (s_lock) s_repeats.Remove(format);
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    public static void Info(string format, params object?[] args) => Write(Channel.Info, Format(format, args));
    public static void Warning(string format, params object?[] args) => Write(Channel.Warning, Format(format, args));
    public static void Error(string format, params object?[] args) => Write(Channel.Error, Format(format, args));

    private static string Format(string format, object?[] args)
    {
        if (args == null || args.Length == 0) return format;
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
