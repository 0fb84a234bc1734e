using BenchmarkDotNet.Attributes;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;

namespace Cratebeat.Bench;

/// <summary>
/// One device buffer (512 frames, 11.6 ms of sound) with a full pool of 128 voices at mixed pitches, both
/// directions, mono and stereo. The mix must stay well under the buffer's real-time length.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmark
{
    private SoftwareMixer m_mixer = null!;
    private readonly float[] m_buffer = new float[SoftwareMixer.BLOCK_FRAMES * 2];

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new Runtime();
        var audio = AudioSystem.Current;
        var mono = AudioClip.Create("mono", 44100 * 2, 1);
        var stereo = AudioClip.Create("stereo", 44100 * 2, 2);
        var data = new float[stereo.Samples * 2];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.01f) * 0.01f;
        stereo.SetData(data, 0);
        mono.SetData(data.AsSpan(0, mono.Samples), 0);
        for (int i = 0; i < 128; i++)
        {
            var source = SceneObject.Create("Voice" + i).AddComponent<AudioSource>();
            source.Clip = i % 4 == 0 ? stereo : mono;
            source.Loop = true;
            source.Pitch = i % 2 == 0 ? 1f + i / 200f : -(0.7f + i / 300f);
            source.Play();
        }
        runtime.Step(1f / 60f, 0);
        m_mixer = audio.Mixer;
    }

    [Benchmark]
    public void Mix128VoicesInto512Frames() => m_mixer.Render(m_buffer);
}
