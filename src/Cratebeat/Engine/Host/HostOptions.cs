using static Cratebeat.Engine.Host.OptionValues;

namespace Cratebeat.Engine.Host;

/// <summary>
/// The command line, checked. Parsing never throws: bad input gives one line saying what is wrong. The host reads
/// its own options here; a game's are read by the <see cref="IOptionSet"/> it passes in.
/// </summary>
public sealed class HostOptions
{
    /// <summary>The host's part of the usage line.</summary>
    public const string HOST_USAGE =
        "[--scene NAME] [--headless] [--frames N] [--seed N] [--screenshot FILE.png] [--record-audio FILE.wav] " +
        "[--data-dir DIR] [--stats] [--width W] [--height H] [--keys ITEMS]";
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const int MIN_SIZE = 64;
    public const int MAX_SIZE = 16384;

    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Quit after this many frames; null runs until the window closes or something quits.</summary>
    public int? Frames { get; private set; }
    public int? Seed { get; private set; }
    public string? Screenshot { get; private set; }
    public string? RecordAudio { get; private set; }
    public string? DataDir { get; private set; }
    public bool Stats { get; private set; }
    /// <summary>True when --width or --height was given: the window opens at that size, not the remembered one.</summary>
    public bool SizeGiven { get; private set; }
    public int Width { get; private set; } = DEFAULT_WIDTH;
    public int Height { get; private set; } = DEFAULT_HEIGHT;
    public bool Help { get; private set; }
    /// <summary>Key presses and waits to play through the keyboard (--keys), or null.</summary>
    public InputDevices.KeyScript? KeyScript { get; private set; }
    /// <summary>The game's own options, read from the same line, or null when it passed none.</summary>
    public IOptionSet? Extra { get; private set; }

    /// <summary>The whole usage line: the game's options, then the host's.</summary>
    public static string Usage(IOptionSet? extra)
        => "usage: Cratebeat " + (extra == null || extra.Usage.Length == 0 ? "" : extra.Usage + " ") + HOST_USAGE;

    /// <summary>Options for a headless run with nothing else set (tests, tools).</summary>
    public static HostOptions HeadlessDefaults(int? frames = null) => new() { Headless = true, Frames = frames };

    /// <summary>Parses the arguments; on failure <paramref name="error"/> is one line ending with the usage.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
        => TryParse(args, null, out options, out error);

    /// <summary>Parses the arguments, the ones the host does not know by <paramref name="extra"/>.</summary>
    public static bool TryParse(IReadOnlyList<string> args, IOptionSet? extra, out HostOptions options, out string error)
    {
        options = new HostOptions { Extra = extra };
        string? problem = options.ParseAll(args);
        error = problem == null ? "" : $"Cratebeat: {problem}. {Usage(extra)}";
        return problem == null;
    }

    private string? ParseAll(IReadOnlyList<string> args)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string opt = args[i];
            if (!opt.StartsWith("--", StringComparison.Ordinal) && opt != "-h")
                return $"unexpected argument '{Show(opt)}'";
            if (!seen.Add(opt)) return $"{Show(opt)} given twice";

            string? problem = opt switch
            {
                "--headless" => Flag(() => Headless = true),
                "--stats" => Flag(() => Stats = true),
                "--help" or "-h" => Flag(() => Help = true),
                "--scene" => Value(args, ref i, opt, v => Name(v, opt, x => Scene = x)),
                "--screenshot" => Value(args, ref i, opt, v => FilePath(v, opt, ".png", x => Screenshot = x)),
                "--record-audio" => Value(args, ref i, opt, v => FilePath(v, opt, ".wav", x => RecordAudio = x)),
                "--data-dir" => Value(args, ref i, opt, v => FilePath(v, opt, null, x => DataDir = x)),
                "--frames" => Value(args, ref i, opt, v => Whole(v, opt, 1, int.MaxValue, x => Frames = x)),
                "--seed" => Value(args, ref i, opt, v => Whole(v, opt, 0, int.MaxValue, x => Seed = x)),
                "--width" => Value(args, ref i, opt, v => Whole(v, opt, MIN_SIZE, MAX_SIZE, x => { Width = x; SizeGiven = true; })),
                "--height" => Value(args, ref i, opt, v => Whole(v, opt, MIN_SIZE, MAX_SIZE, x => { Height = x; SizeGiven = true; })),
                "--keys" => Value(args, ref i, opt, KeyItems),
                _ => Other(args, ref i, opt),
            };
            if (problem != null) return problem;
        }
        return Extra?.Check(this);
    }

    /// <summary>An option the host does not know: the game's, or unknown.</summary>
    private string? Other(IReadOnlyList<string> args, ref int i, string opt)
    {
        if (Extra == null || !Extra.Knows(opt, out bool takesValue)) return $"unknown option '{Show(opt)}'";
        var extra = Extra;
        return takesValue ? Value(args, ref i, opt, v => extra.Take(opt, v)) : extra.Take(opt, null);
    }

    private static string? Flag(Action set) { set(); return null; }

    private static string? Value(IReadOnlyList<string> args, ref int i, string opt, Func<string, string?> take)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return $"{opt} needs a value";
        return take(args[++i]);
    }

    private string? KeyItems(string v)
    {
        if (!InputDevices.KeyScript.TryParse(v, out var script, out string error)) return error;
        KeyScript = script;
        return null;
    }
}
