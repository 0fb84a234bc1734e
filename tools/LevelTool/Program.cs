namespace LevelTool;

/// <summary>
/// LevelTool compile [FILE…] [--out DIR]   level sources (notation or a classic board) → level assets, pars and solutions
/// LevelTool solve FILE…                     solve level assets or sources; writes NAME.solution beside the asset
/// LevelTool check [DIR]                     prove every shipped level: valid, solvable, pars as stated
/// LevelTool decompile FILE                  a level asset (or classic board) written out as notation
/// LevelTool listen FILE [--out WAV]         two sweeps of the solved board, rendered to a WAV file
/// LevelTool generate FILE [--out DIR]       boards with long shortest solutions for a template's fixed targets
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        var rest = args.Skip(1).ToList();
        string? outDir = TakeOption(rest, "--out");
        Commands.GenerateStates = long.TryParse(TakeOption(rest, "--states"), out long states) ? states : Commands.GenerateStates;
        if (states > 0) Commands.HardestStates = states;
        Hardest.PushWeight = int.TryParse(TakeOption(rest, "--push-weight"), out int weight) ? weight : Hardest.PushWeight;
        Hardest.MoveCap = int.TryParse(TakeOption(rest, "--move-cap"), out int cap) ? cap : Hardest.MoveCap;
        Commands.HardestClimb = int.TryParse(TakeOption(rest, "--climb"), out int climb) ? climb : 0;
        Commands.GenerateKeep = int.TryParse(TakeOption(rest, "--keep"), out int keep) ? keep : Commands.GenerateKeep;
        Commands.GenerateThreads = int.TryParse(TakeOption(rest, "--threads"), out int threads) ? threads : Commands.GenerateThreads;
        Commands.GenerateSeed = int.TryParse(TakeOption(rest, "--seed"), out int seed) ? seed : Commands.GenerateSeed;
        var root = RepositoryRoot();
        var content = Path.Combine(root, "src", "Cratebeat", "Content");
        try
        {
            return args[0] switch
            {
                "compile" => Commands.Compile(rest.Count > 0 ? rest : Commands.ShippedSources(Path.Combine(root, Commands.SOURCE_FOLDER)), outDir ?? Path.Combine(content, "Levels"), Console.Out),
                "solve" when rest.Count > 0 => Commands.SolveFiles(rest, outDir ?? Path.Combine(content, "Levels"), Console.Out),
                "decompile" when rest.Count == 1 => Commands.Decompile(rest[0], Console.Out),
                "listen" when rest.Count == 1 => Commands.ListenTo(rest[0], outDir ?? Path.ChangeExtension(Path.GetFileName(rest[0]), ".wav"), Console.Out),
                "generate" when rest.Count == 1 => Commands.Generate(rest[0], outDir ?? ".", Console.Out),
                "replay" when rest.Count is 1 or 2 => Commands.ReplayFile(rest[0], rest.Count == 2 ? rest[1] : null, Console.Out),
                "hardest" when rest.Count == 1 => Commands.FindHardest(rest[0], outDir ?? ".", Console.Out),
                "check" => Commands.Check(rest.Count > 0 ? rest[0] : Path.Combine(content, "Levels"), Console.Out),
                _ => Usage(),
            };
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: LevelTool compile [FILE…] [--out DIR] | solve FILE… [--out DIR] | check [DIR] | decompile FILE | listen FILE [--out WAV] | generate FILE [--out DIR] [--states N] [--keep K] [--threads T] [--seed S]");
        return 2;
    }

    static string? TakeOption(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0 || i + 1 >= args.Count) return null;
        var value = args[i + 1];
        args.RemoveRange(i, 2);
        return value;
    }

    /// <summary>The repository, found from the working folder upward (the folder holding Cratebeat.sln).</summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cratebeat.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
