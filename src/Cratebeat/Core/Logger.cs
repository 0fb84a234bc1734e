using System.Globalization;
using Cratebeat.Engine;

namespace Cratebeat.Core;

/// <summary>
/// The game's log front end: "[INFO] " and "[WARNING] " lines go to the ordinary log, "[ERROR] " lines to the
/// error log. Placeholders are "{0}", "{1}", … Debug output is compiled in but writes nothing.
/// </summary>
public static class Logger
{
    public static void Debug(string message) { _ = message; }
    public static void Debug(string format, params object?[] args) { _ = format; _ = args; }

    public static void Info(string format, params object?[] args) => Log.Write(Log.Channel.Info, "[INFO] " + Format(format, args));

    // Warnings go to the ordinary log on purpose: they are notes for us, not faults.
    public static void Warning(string format, params object?[] args) => Log.Write(Log.Channel.Info, "[WARNING] " + Format(format, args));

    public static void Error(string format, params object?[] args) => Log.Write(Log.Channel.Error, "[ERROR] " + Format(format, args));

    internal static string Format(string format, object?[] args)
    {
        if (args == null || args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
