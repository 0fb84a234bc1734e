using Cratebeat.Engine.Host;
using static Cratebeat.Engine.Host.OptionValues;

namespace Cratebeat.Core;

/// <summary>
/// The game's own command-line options, read beside the host's: the level to start in (--level NAME from the
/// shipped levels, --level-file PATH from anywhere), the moves to play (--play) and a level file to edit (--edit).
/// </summary>
public sealed class GameOptions : IOptionSet
{
    public const string PLAY_SOLUTION = "solution";
    public const int MAX_MOVES = 100_000;

    private static readonly GameOptions s_none = new();

    public string? Level { get; private set; }
    public string? LevelFile { get; private set; }
    /// <summary>A level file to open in the editor (--edit); a missing one starts a new level kept there.</summary>
    public string? EditFile { get; private set; }
    /// <summary>Moves as letters U D L R, Z for one undo, H for a hint (upper case), or <see cref="PLAY_SOLUTION"/>.</summary>
    public string? Play { get; private set; }
    public bool PlaysSolution => Play == PLAY_SOLUTION;
    /// <summary>True when the line names a level to start in, by name or by file.</summary>
    public bool NamesLevel => Level != null || LevelFile != null;

    public string Usage => "[--level NAME | --level-file PATH] [--play MOVES|solution] [--edit PATH]";

    /// <summary>The whole usage line, the game's options and the host's.</summary>
    public static string FullUsage => HostOptions.Usage(new GameOptions());

    /// <summary>Parses a command line with the game's options and the host's.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
        => HostOptions.TryParse(args, new GameOptions(), out options, out error);

    /// <summary>The game's options of a run; none set when the run was started without them (tests, tools).</summary>
    public static GameOptions Of(HostOptions? options) => options?.Extra as GameOptions ?? s_none;

    public bool Knows(string option, out bool takesValue)
    {
        takesValue = true;
        return option is "--level" or "--level-file" or "--edit" or "--play";
    }

    public string? Take(string option, string? value) => option switch
    {
        "--level" => Name(value!, option, x => Level = x),
        "--level-file" => FilePath(value!, option, null, x => LevelFile = x),
        "--edit" => FilePath(value!, option, null, x => EditFile = x),
        "--play" => Moves(value!),
        _ => $"unknown option '{Show(option)}'",
    };

    public string? Check(HostOptions host)
    {
        if (Level != null && LevelFile != null) return "--level and --level-file cannot be used together";
        if (EditFile != null && NamesLevel) return "--edit cannot be used with --level or --level-file";
        // The stored solution lives beside its level: without one named there is nothing to play.
        if (PlaysSolution && !NamesLevel) return $"--play {PLAY_SOLUTION} needs --level or --level-file";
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
}
