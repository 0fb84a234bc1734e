using BenchmarkDotNet.Attributes;
using Cratebeat.Music.Synthesis;

namespace Cratebeat.Bench;

/// <summary>
/// How long the whole synthesized bank takes to render, on the start-up worker threads and on one thread.
/// The game starts the warm-up before the first frame and needs it done before the first note, well under a second.
/// </summary>
[MemoryDiagnoser]
public class SynthBenchmark
{
    [Params(1, 4)]
    public int Workers { get; set; }

    [Benchmark]
    public int WarmUpWholeBank()
    {
        var bank = new SynthBank(SynthVoicing.Studio);
        bank.WarmUp(Workers).GetAwaiter().GetResult();
        return bank.ClipNames.Count;
    }
}
