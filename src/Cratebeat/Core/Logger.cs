using Cratebeat.Engine;

namespace Cratebeat.Core;

/// <summary>
/// The game's levelled log lines. There is one log, the engine's <see cref="Log"/> (its channels, sinks, formatting
/// and repeat counting); this only puts the level in front of the text and picks the channel: "[INFO] " and
/// "[WARNING] " lines go to the ordinary channel, "[ERROR] " lines to the error channel. Placeholders are "{0}",
/// "{1}", … Debug output is compiled in but writes nothing. Lines whose fixed text has no level go to the engine's
/// log directly.
/// </summary>
public static class Logger
{
    public const string INFO_PREFIX = "[INFO] ";
    public const string WARNING_PREFIX = "[WARNING] ";
    public const string ERROR_PREFIX = "[ERROR] ";

    public static void Debug(string message) { _ = message; }
    public static void Debug(string format, params object?[] args) { _ = format; _ = args; }

    // The prefixes hold no braces, so they pass through the formatting untouched.
    public static void Info(string format, params object?[] args) => Log.Info(INFO_PREFIX + format, args);

    // The game's rule: a warning is a note for us, not a fault, so it goes to the ordinary channel beside the info
    // lines (the console's standard output), where Log.Warning would put it among the faults.
    public static void Warning(string format, params object?[] args) => Log.Info(WARNING_PREFIX + format, args);

    public static void Error(string format, params object?[] args) => Log.Error(ERROR_PREFIX + format, args);
}
