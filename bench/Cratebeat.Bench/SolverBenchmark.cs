using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Cratebeat.Board.Solving;
using Cratebeat.Level;

namespace Cratebeat.Bench;

/// <summary>
/// Proving each shipped level move-optimally, one solve on one thread as the tool's check and the editor's
/// check run it; every level must stay under 2 s. <c>--filter '*SolverBenchmark*'</c>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneShotConfig))]
public class SolverBenchmark
{
    /// <summary>A handful of solves a level: a solve is long enough to time alone, and there are many levels.</summary>
    sealed class OneShotConfig : ManualConfig
    {
        public OneShotConfig() =>
            AddJob(Job.Default.WithWarmupCount(1).WithIterationCount(5).WithInvocationCount(1).WithUnrollFactor(1)
                .WithToolchain(InProcessEmitToolchain.Instance));
    }

    LevelData m_level = null!;

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "";

    public static IEnumerable<string> Levels() =>
        Directory.GetFiles(LevelsDir(), "*" + LevelFile.EXTENSION).Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal);

    static string LevelsDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var levels = Path.Combine(dir.FullName, "src", "Cratebeat", "Content", "Levels");
            if (Directory.Exists(levels)) return levels;
        }
        return Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
    }

    [GlobalSetup]
    public void Setup()
    {
        var path = Path.Combine(LevelsDir(), Level + LevelFile.EXTENSION);
        m_level = LevelFile.Read(File.ReadAllBytes(path), Level, path) ?? throw new InvalidOperationException($"{path} does not load");
    }

    [Benchmark]
    public int Solve()
    {
        var result = LevelSolver.Solve(m_level);
        if (!result.Solved) throw new InvalidOperationException($"{Level}: {result.Status}");
        return result.Moves.Count;
    }
}
