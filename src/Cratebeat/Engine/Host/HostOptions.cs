using System.Globalization;

namespace Cratebeat.Engine.Host;

/// <summary>The command line, checked. Parsing never throws: bad input gives one line saying what is wrong.</summary>
public sealed class HostOptions
{
    public const string USAGE =
        "usage: Cratebeat [--level NAME | --level-file PATH] [--scene NAME] [--headless] [--frames N] [--seed N] " +
        "[--play MOVES|solution] [--screenshot FILE.png] [--record-audio FILE.wav] [--data-dir DIR] [--stats] " +
        "[--width W] [--height H] [--keys ITEMS] [--edit PATH]";
    public const string PLAY_SOLUTION = "solution";
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const int MIN_SIZE = 64;
    public const int MAX_SIZE = 16384;
    public const int MAX_MOVES = 100_000;

    public string? Level { get; private set; }
    public string? LevelFile { get; private set; }
    /// <summary>A level file to open in the editor (--edit); a missing one starts a new level kept there.</summary>
    public string? EditFile { get; private set; }
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Quit after this many frames; null runs until the window closes or something quits.</summary>
    public int? Frames { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>Moves as letters U D L R, Z for one undo, H for a hint (upper case), or <see cref="PLAY_SOLUTION"/>.</summary>
    public string? Play { get; private set; }
    public bool PlaysSolution => Play == PLAY_SOLUTION;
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
    public Input.KeyScript? KeyScript { get; private set; }

    /// <summary>Options for a headless run with nothing else set (tests, tools).</summary>
    public static HostOptions HeadlessDefaults(int? frames = null) => new() { Headless = true, Frames = frames };

    /// <summary>Parses the arguments; on failure <paramref name="error"/> is one line ending with the usage.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        string? problem = options.ParseAll(args);
        error = problem == null ? "" : $"Cratebeat: {problem}. {USAGE}";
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
                "--level" => Value(args, ref i, opt, v => Name(v, opt, x => Level = x)),
                "--scene" => Value(args, ref i, opt, v => Name(v, opt, x => Scene = x)),
                "--level-file" => Value(args, ref i, opt, v => FilePath(v, opt, null, x => LevelFile = x)),
                "--edit" => Value(args, ref i, opt, v => FilePath(v, opt, null, x => EditFile = x)),
                "--screenshot" => Value(args, ref i, opt, v => FilePath(v, opt, ".png", x => Screenshot = x)),
                "--record-audio" => Value(args, ref i, opt, v => FilePath(v, opt, ".wav", x => RecordAudio = x)),
                "--data-dir" => Value(args, ref i, opt, v => FilePath(v, opt, null, x => DataDir = x)),
                "--frames" => Value(args, ref i, opt, v => Whole(v, opt, 1, int.MaxValue, x => Frames = x)),
                "--seed" => Value(args, ref i, opt, v => Whole(v, opt, 0, int.MaxValue, x => Seed = x)),
                "--width" => Value(args, ref i, opt, v => Whole(v, opt, MIN_SIZE, MAX_SIZE, x => { Width = x; SizeGiven = true; })),
                "--height" => Value(args, ref i, opt, v => Whole(v, opt, MIN_SIZE, MAX_SIZE, x => { Height = x; SizeGiven = true; })),
                "--play" => Value(args, ref i, opt, Moves),
                "--keys" => Value(args, ref i, opt, KeyItems),
                _ => $"unknown option '{Show(opt)}'",
            };
            if (problem != null) return problem;
        }
        if (Level != null && LevelFile != null) return "--level and --level-file cannot be used together";
        if (EditFile != null && (Level != null || LevelFile != null)) return "--edit cannot be used with --level or --level-file";
        // The stored solution lives beside its level: without one named there is nothing to play.
        if (PlaysSolution && Level == null && LevelFile == null) return $"--play {PLAY_SOLUTION} needs --level or --level-file";
        return null;
    }

    private static string? Flag(Action set) { set(); return null; }

    private static string? Value(IReadOnlyList<string> args, ref int i, string opt, Func<string, string?> take)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return $"{opt} needs a value";
        return take(args[++i]);
    }

    private static string? Name(string v, string opt, Action<string> set)
    {
        if (!Resources.IsSafeName(v)) return $"{opt} '{Show(v)}' is not a valid name (no '..', path separators or drive letters)";
        set(v);
        return null;
    }

    private static string? FilePath(string v, string opt, string? extension, Action<string> set)
    {
        if (v.Length == 0 || v.IndexOf('\0') >= 0) return $"{opt} needs a file or folder path";
        if (extension != null && !v.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            return $"{opt} '{Show(v)}' must end in {extension}";
        set(v);
        return null;
    }

    private static string? Whole(string v, string opt, int min, int max, Action<int> set)
    {
        // Plain digits only: no signs, spaces or thousands separators sneak through.
        bool digits = v.Length > 0 && v.Length <= 10;
        foreach (char c in v) digits &= c is >= '0' and <= '9';
        if (!digits || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            return $"{opt} needs a whole number from {min} to {max}, not '{Show(v)}'";
        set(n);
        return null;
    }

    private string? Moves(string v)
    {
        if (v == PLAY_SOLUTION) { Play = v; return null; }
        if (v.Length == 0 || v.Length > MAX_MOVES) return $"--play needs 1 to {MAX_MOVES} moves";
        foreach (char c in v)
            if (c is not ('U' or 'D' or 'L' or 'R' or 'Z' or 'H'))
                return $"--play takes only the letters U D L R Z H or the word '{PLAY_SOLUTION}', not '{Show(v)}'";
        Play = v;
        return null;
    }

    private string? KeyItems(string v)
    {
        if (!Input.KeyScript.TryParse(v, out var script, out string error)) return error;
        KeyScript = script;
        return null;
    }

    /// <summary>Echoes user text safely in one line.</summary>
    private static string Show(string s)
    {
        var chars = (s.Length > 60 ? s[..60] : s).ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars) + (s.Length > 60 ? "…" : "");
    }
}
