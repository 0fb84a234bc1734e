using BenchmarkDotNet.Attributes;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Music;

namespace Cratebeat.Bench;

/// <summary>
/// One second of play at 120 BPM on the offline output: the sequencer's clock and look-ahead, the sound player
/// starting eight notes (two of them fading) on every column, and the mix. The allocation column should read
/// nothing: the clock, the pool and the mixer never allocate while the music runs.
/// </summary>
[MemoryDiagnoser]
public class MusicBenchmark
{
    private const int ROWS = 8;
    private Runtime m_runtime = null!;
    private AudioClip m_note = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = new Runtime();
        _ = AudioSystem.Current;
        SceneObject.Create("EventManager").AddComponent<EventManager>();
        var sequencer = SceneObject.Create("Sequencer").AddComponent<Sequencer>();
        var player = SceneObject.Create("SoundPlayer").AddComponent<SoundPlayer>();
        var data = new float[44100 / 4];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.05f) * 0.02f * (1f - i / (float)data.Length);
        m_note = AudioClip.FromSamples("note", data, 1);
        sequencer.SequencerSteppedDelay += (x, delay) =>
        {
            for (int row = 0; row < ROWS; row++)
                player.Play(m_note, delay, 1f, row < 2 ? 0.2f : 0f, 1f + row * 0.1f);
        };
        m_runtime.Step(1f / 60f, 0);
        sequencer.Bpm = 120f;
        sequencer.Reset();
        for (int i = 0; i < 120; i++) m_runtime.Step(1f / 60f, 0); // pool, lists and voices warmed
    }

    [Benchmark]
    public void OneSecondOfMusic()
    {
        for (int i = 0; i < 60; i++) m_runtime.Step(1f / 60f, 0);
    }
}
