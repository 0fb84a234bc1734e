using System.Globalization;

namespace LevelTool;

/// <summary>The three commands, writing their report lines to a given writer so tests can read them.</summary>
public static class Commands
{
    /// <summary>Where the shipped levels' sources live, from the repository root.</summary>
    public const string SOURCE_FOLDER = "tools/LevelTool/Levels";
    /// <summary>
    /// Used both to find sources and to name the boards WriteBoards puts out, so boards written
    /// into the source folder are picked up by ShippedSources.
    /// </summary>
    public const string SOURCE_EXTENSION = ".lvl";

    /// <summary>
    /// Sorted by ordinal, so that the order of reports does not hang on the file system or the
    /// culture. A missing folder gives an empty list, which Compile reports as nothing to compile.
    /// </summary>
    public static List<string> ShippedSources(string dir)
    {
        if (!Directory.Exists(dir)) return new();
        return Directory.GetFiles(dir, "*" + SOURCE_EXTENSION).Concat(Directory.GetFiles(dir, "*.txt")).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Reads a level from a notation or classic board source file, or a level asset (.json).</summary>
    public static LevelSource Load(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var text = File.ReadAllText(path);
        // Only the asset form is known by its extension. Other files are told apart by their text,
        // so .lvl and .txt may each hold notation or a classic board.
        if (Path.GetExtension(path).Equals(".json", StringComparison.OrdinalIgnoreCase)) return LevelAsset.Read(text, name);
        var level = Notation.IsNotation(text) ? Notation.Parse(text, name) : ClassicBoardImport.Parse(text, name);
        // The name becomes part of output paths, where a separator or a dot would change which
        // file is written.
        if (!IsSafeName(level.Name)) throw new NotationException($"level name \"{level.Name}\" may only use letters, digits, '-' and '_'");
        return level;
    }

    /// <summary>
    /// From 1 to 64 characters, ASCII only: "room_2-b" passes, while "", "room.2" and "é" do not.
    /// </summary>
    static bool IsSafeName(string name) => name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Turns each source into a .json asset and a .solution file. A source that fails is reported
    /// and skipped, leaving any earlier output of that name as it was, and the rest are still
    /// compiled; one failure is enough to return 1.
    /// </summary>
    public static int Compile(IReadOnlyList<string> files, string outDir, TextWriter output)
    {
        if (files.Count == 0) { output.WriteLine("no level sources to compile"); return 1; }
        Directory.CreateDirectory(outDir);
        int failures = 0;
        var solver = new Solver();
        foreach (var file in files)
        {
            try
            {
                var level = Load(file);
                var faults = level.Validate();
                if (faults.Count > 0) { failures++; output.WriteLine($"{file}: {string.Join("; ", faults)}"); continue; }
                var result = solver.Solve(level);
                if (!result.Solved)
                {
                    failures++;
                    // The two wordings differ in meaning: "gave up after" is a search stopped at
                    // its limit, which proves nothing, while "no solution in" is a search that
                    // ended without one.
                    output.WriteLine($"{file}: {(result.HitLimit ? "gave up after" : "no solution in")} {result.States} states");
                    continue;
                }
                int moves = result.Moves.Count;
                // Pars set in the source are kept and only missing ones filled in. The loop par is
                // derived from the optimal moves, not from a looser move par.
                level.ParMoves ??= moves;
                level.ParLoops ??= Pars.LoopPar(moves);
                // With an optimal of 40, a par of 45 is accepted and one of 38 refused, since
                // nobody could meet it.
                if (level.ParMoves < moves) { failures++; output.WriteLine($"{file}: move par {level.ParMoves} is below the optimal {moves}"); continue; }
                // Written only after every check has passed. Both files share one base name,
                // because Check finds the solution by changing the asset's extension.
                File.WriteAllText(Path.Combine(outDir, level.Name + ".json"), LevelAsset.Write(level));
                File.WriteAllText(Path.Combine(outDir, level.Name + ".solution"), result.MoveText + "\n");
                output.WriteLine(Line(level.Name, level, level.ParMoves.Value, level.ParLoops.Value, result));
            }
            catch (LevelFormatException e) { failures++; output.WriteLine($"{file}: {e.Message}"); }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads whatever Load reads, so a classic board is turned into notation as well as an asset.
    /// The level is not validated.
    /// </summary>
    public static int Decompile(string file, TextWriter output)
    {
        try
        {
            output.Write(Notation.Write(Load(file)));
            return 0;
        }
        catch (LevelFormatException e) { output.WriteLine($"{file}: {e.Message}"); return 1; }
    }

    public static long GenerateStates = 2_000_000;
    public static int GenerateKeep = 5;
    /// <summary>
    /// Shared with FindHardest, as GenerateKeep is, so a change here affects both commands.
    /// </summary>
    public static int GenerateThreads = 4;
    /// <summary>
    /// FindHardest uses the seed only for climbing, when HardestClimb is above zero.
    /// </summary>
    public static int GenerateSeed = 1;
    /// <summary>A board the solver cannot prove within this many boards would be too slow to ship anyway.</summary>
    const long GENERATE_SOLVE_LIMIT = 1_500_000;

    /// <summary>Writes the longest boards found for a template as NAME-gen1.lvl… with their figures in a comment.</summary>
    public static int Generate(string file, string outDir, TextWriter output)
    {
        try
        {
            // On null the faults have already been written by LoadValid, so there is nothing more
            // to report.
            if (LoadValid(file, output) is not { } template) return 1;
            var found = new Generator(template).Run(GenerateStates, GenerateKeep, GENERATE_SOLVE_LIMIT, GenerateThreads, GenerateSeed);
            if (found.Count == 0) { output.WriteLine($"{file}: no solvable board found"); return 1; }
            WriteBoards(found, outDir, $"{template.Name}-gen", $"generated from {template.Name}", c => c.Level, Generator.Describe, output);
            return 0;
        }
        catch (LevelFormatException e) { output.WriteLine($"{file}: {e.Message}"); return 1; }
    }

    /// <summary>A template read and checked, or null once its faults are written.</summary>
    static LevelSource? LoadValid(string file, TextWriter output)
    {
        // A format error is not caught here but left to the caller, which is why both callers make
        // this call inside their try.
        var template = Load(file);
        var faults = template.Validate();
        if (faults.Count == 0) return template;
        output.WriteLine($"{file}: {string.Join("; ", faults)}");
        return null;
    }

    /// <summary>Writes each found board as PREFIX1.lvl… with its figures in a heading comment, and lists them.</summary>
    static void WriteBoards<T>(IReadOnlyList<T> found, string outDir, string prefix, string heading,
        Func<T, LevelSource> level, Func<T, string> describe, TextWriter output)
    {
        // Files are numbered from 1 in the order found. Existing files with the same number are
        // overwritten, but those with higher numbers from a longer earlier run stay.
        Directory.CreateDirectory(outDir);
        for (int i = 0; i < found.Count; i++)
        {
            var path = Path.Combine(outDir, $"{prefix}{i + 1}{SOURCE_EXTENSION}");
            File.WriteAllText(path, $"; {heading}: {describe(found[i])}\n" + Notation.Write(level(found[i])));
            output.WriteLine($"{path}: {describe(found[i])}");
        }
    }

    /// <summary>Boards <c>hardest</c> lists at most before it gives up on a room as too large.</summary>
    public static long HardestStates = 8_000_000;
    /// <summary>
    /// Zero, the default, leaves the room as given; a larger value makes FindHardest call
    /// Hardest.Climb first and go on with the room it returns.
    /// </summary>
    public static int HardestClimb;

    /// <summary>Writes the hardest starts of a room as NAME-hard1.lvl… with their figures in a comment.</summary>
    public static int FindHardest(string file, string outDir, TextWriter output)
    {
        try
        {
            if (LoadValid(file, output) is not { } template) return 1;
            if (HardestClimb > 0)
            {
                var (room, best) = Hardest.Climb(template, HardestClimb, GenerateSeed, HardestStates, GenerateThreads, output);
                template = room;
                // The suffix carries into the file names, giving NAME-climbed-hard1.lvl, so these
                // boards do not overwrite those of the room as given.
                template.Name += "-climbed";
            }
            var hardest = new Hardest(template);
            var found = hardest.Run(GenerateKeep, HardestStates, GenerateThreads);
            // A template that cannot be finished is only reported: other starts of the same room
            // may still be solvable and are written below.
            output.WriteLine($"{template.Name} as it stands: {(hardest.TemplateMoves > 0 ? $"{hardest.TemplateMoves} moves" : "cannot be finished")}");
            if (found.Count == 0) { output.WriteLine($"{file}: no board of this room can be finished"); return 1; }
            WriteBoards(found, outDir, $"{template.Name}-hard", $"hardest start of {template.Name}", f => f.Level, Hardest.Describe, output);
            return 0;
        }
        catch (LevelFormatException e) { output.WriteLine($"{file}: {e.Message}"); return 1; }
    }

    /// <summary>Plays a solution (the given moves, or the solver's) and draws the board after every push.</summary>
    public static int ReplayFile(string file, string? moves, TextWriter output)
    {
        try
        {
            var level = Load(file);
            List<Direction> path;
            // The argument may be a file or the moves themselves; if a file of that name exists,
            // its content is used.
            if (moves != null) path = Directions.ParseSolution(File.Exists(moves) ? File.ReadAllText(moves) : moves);
            else
            {
                var result = new Solver().Solve(level);
                if (!result.Solved) { output.WriteLine($"{file}: {result.Status}"); return 1; }
                path = result.Moves.ToList();
            }
            Replay.Write(level, path, output);
            return 0;
        }
        catch (LevelFormatException e) { output.WriteLine($"{file}: {e.Message}"); return 1; }
    }

    /// <summary>
    /// Used for both the rendering and the report line, so the two agree.
    /// </summary>
    public const int LISTEN_SWEEPS = 2;

    public static int ListenTo(string file, string wav, TextWriter output)
    {
        try
        {
            var level = Load(file);
            var samples = Listen.Render(level, LISTEN_SWEEPS);
            Cratebeat.Engine.Audio.WavFile.Write(wav, samples, 1);
            // The invariant culture keeps a tempo such as 92.5 written with a point on every
            // machine.
            output.WriteLine($"{level.Name}: {LISTEN_SWEEPS} sweeps at {level.Bpm.ToString(CultureInfo.InvariantCulture)} BPM written to {wav}");
            return 0;
        }
        catch (LevelFormatException e) { output.WriteLine($"{file}: {e.Message}"); return 1; }
    }

    /// <summary>
    /// Solves sources or assets and writes only the .solution files. Pars are neither filled in nor
    /// compared, so a level whose par is off still succeeds here.
    /// </summary>
    public static int SolveFiles(IReadOnlyList<string> files, string outDir, TextWriter output)
    {
        int failures = 0;
        var solver = new Solver();
        foreach (var file in files)
        {
            try
            {
                var level = Load(file);
                var faults = level.Validate();
                if (faults.Count > 0) { failures++; output.WriteLine($"{file}: {string.Join("; ", faults)}"); continue; }
                var result = solver.Solve(level);
                if (!result.Solved) { failures++; output.WriteLine($"{file}: unsolved after {result.States} states ({Ms(result)} ms)"); continue; }
                // The solution sits beside the level asset: beside the file itself when it is one.
                bool isAsset = Path.GetExtension(file).Equals(".json", StringComparison.OrdinalIgnoreCase);
                // The full path is taken first because a bare file name has an empty directory
                // part, which CreateDirectory would refuse.
                var dir = isAsset ? Path.GetDirectoryName(Path.GetFullPath(file))! : outDir;
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, level.Name + ".solution"), result.MoveText + "\n");
                output.WriteLine($"{level.Name}: {result.Moves.Count} moves, {result.States} states, {Ms(result)} ms: {result.MoveText}");
            }
            catch (LevelFormatException e) { failures++; output.WriteLine($"{file}: {e.Message}"); }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Checks the compiled assets without writing any file: the rules of Validate, links to other
    /// levels, pars against a fresh solve, and the stored solution. All problems of a level are
    /// gathered before its row is printed, so they can be listed beneath it.
    /// </summary>
    public static int Check(string levelsDir, TextWriter output)
    {
        if (!Directory.Exists(levelsDir)) { output.WriteLine($"{levelsDir}: no such folder"); return 1; }
        var files = Directory.GetFiles(levelsDir, "*.json").Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0) { output.WriteLine($"{levelsDir}: no levels"); return 1; }
        int failures = 0;
        var solver = new Solver();
        // Gathered before the loop so that a level may link to one checked later. The comparison
        // is ordinal, so a link must match the file name's case.
        var names = new HashSet<string>(files.Select(f => Path.GetFileNameWithoutExtension(f)), StringComparer.Ordinal);
        string? slowest = null;
        double slowestMs = 0, totalMs = 0;
        output.WriteLine($"{"level",-16} {"optimal",7} {"pushes",6} {"par",4} {"loops",5} {"states",9} {"ms",7}");
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var problems = new List<string>();
            Solver.Result? result = null;
            LevelSource? level = null;
            try
            {
                level = LevelAsset.Read(File.ReadAllText(file), name);
                problems.AddRange(level.Validate());
                // A chain or unlock list naming a level that is not shipped would strand the player.
                foreach (var link in level.NextUnlockLevels.Prepend(level.NextLevel))
                    if (link != null && !names.Contains(link)) problems.Add($"names \"{link}\", which is not a shipped level");
                // Only a level without faults so far is solved. Even a bad link skips the solve,
                // and the row then shows dashes for its figures.
                if (problems.Count == 0)
                {
                    result = solver.Solve(level);
                    if (!result.Solved) problems.Add("unsolvable");
                    else
                    {
                        int optimal = result.Moves.Count;
                        // Stricter than Compile, which accepts a par above the optimal: here the
                        // two must be equal, and a missing par is reported too.
                        if (level.ParMoves != optimal) problems.Add($"move par {level.ParMoves} is not the optimal {optimal}");
                        if (level.ParLoops != Pars.LoopPar(optimal)) problems.Add($"loop par {level.ParLoops} should be {Pars.LoopPar(optimal)}");
                        if (!Pars.LoopParAchievable(level.ParLoops ?? 0, optimal, level.Bpm)) problems.Add("loop par cannot be met");
                        problems.AddRange(CheckStoredSolution(level, Path.ChangeExtension(file, ".solution")));
                    }
                }
            }
            catch (LevelFormatException e) { problems.Add(e.Message); }
            if (result != null)
            {
                totalMs += result.Time.TotalMilliseconds;
                // With >= the first solve counts even at 0 ms, so a slowest level is named
                // whenever anything was solved; on a tie the later one wins.
                if (result.Time.TotalMilliseconds >= slowestMs) { slowestMs = result.Time.TotalMilliseconds; slowest = name; }
            }
            if (level != null && result is { Solved: true })
                output.WriteLine(Line(name, level, level.ParMoves ?? 0, level.ParLoops ?? 0, result));
            else
                output.WriteLine($"{name,-16} {"-",7} {"-",6} {level?.ParMoves ?? 0,4} {level?.ParLoops ?? 0,5}");
            foreach (var p in problems) output.WriteLine($"  {name}: {p}");
            // Counts levels, not problems, to match the "of N levels" in the summary.
            if (problems.Count > 0) failures++;
        }
        if (slowest != null) output.WriteLine($"slowest: {slowest} in {slowestMs.ToString("0", CultureInfo.InvariantCulture)} ms; all solves {totalMs.ToString("0", CultureInfo.InvariantCulture)} ms");
        output.WriteLine(failures == 0 ? $"{files.Count} levels checked, all good" : $"{failures} of {files.Count} levels have problems");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The shipped solution must finish the level within its move par.</summary>
    static IEnumerable<string> CheckStoredSolution(LevelSource level, string path)
    {
        if (!File.Exists(path)) { yield return "has no .solution file"; yield break; }
        List<Direction> moves;
        // C# does not allow a yield inside a catch, or inside a try that has one, so the message
        // is carried out in this variable and yielded below.
        string? fault = null;
        try { moves = Directions.ParseSolution(File.ReadAllText(path)); }
        catch (LevelFormatException e) { moves = new(); fault = e.Message; }
        if (fault != null) { yield return $"solution: {fault}"; yield break; }
        var model = new BoardModel(level);
        int counted = 0;
        foreach (var m in moves)
        {
            var outcome = model.Move(m);
            // Refused moves do not count towards par. Play stops at the first move that completes
            // the level, so with a par of 40 the 41st counted move is over, and anything after
            // completion is ignored.
            if (outcome != MoveOutcome.Refused) counted++;
            if (outcome == MoveOutcome.Completed)
            {
                if (counted > (level.ParMoves ?? 0)) yield return $"stored solution takes {counted} moves, over par";
                yield break;
            }
        }
        // Reached only when the moves run out first, which includes an empty solution.
        yield return "stored solution does not complete the level";
    }

    static string Ms(Solver.Result r) => r.Time.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>One level's figures: optimal moves, the pushes (crate or pivot moves) among them, pars, boards stored, solve time.</summary>
    static string Line(string name, LevelSource level, int parMoves, int parLoops, Solver.Result r) =>
        $"{name,-16} {r.Moves.Count,7} {r.Pushes(level),6} {parMoves,4} {parLoops,5} {r.States,9} {Ms(r),7}";
}
