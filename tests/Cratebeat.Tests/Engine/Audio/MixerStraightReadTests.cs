using CsCheck;
using Cratebeat.Engine.Audio;
using Xunit;

namespace Cratebeat.Tests.Engine.Audio;

/// <summary>
/// Mono clips at their own pitch are mixed by a straight, vector-at-a-time read; stereo clips always go through the
/// sample-reading loop. A mono clip and a stereo clip with the same samples on both sides must sound the same.
/// </summary>
public sealed class MixerStraightReadTests
{
    /// <summary>One voice: its clip's length, start delay in frames, pan, whether it loops, and volume moves.</summary>
    private static readonly Gen<(int Length, int Delay, float Pan, bool Loop, float Volume, float Fade)> s_voice =
        Gen.Select(Gen.Int[1, 3000], Gen.Int[0, 5], Gen.Float[-1f, 1f], Gen.Bool, Gen.Float[0.1f, 1f], Gen.Float[-0.1f, 0.1f]);

    private static (float[] Left, float[] Right) Mix((int Length, int Delay, float Pan, bool Loop, float Volume, float Fade)[] voices, bool stereo, int seed)
    {
        var a = new OfflineAudio();
        var rng = new Random(seed);
        var sources = new List<(AudioSource Source, float Fade)>();
        foreach (var v in voices)
        {
            var data = new float[v.Length];
            for (int i = 0; i < data.Length; i++) data[i] = (float)(rng.NextDouble() - 0.5);
            var clip = stereo ? AudioClip.FromSamples("noise", data.SelectMany(x => new[] { x, x }).ToArray(), 2) : AudioClip.FromSamples("noise", data, 1);
            var s = a.Source(clip, v.Loop);
            s.PanStereo = v.Pan;
            s.Volume = v.Volume;
            s.PlayDelayed(v.Delay / 60f);
            sources.Add((s, v.Fade));
        }
        for (int f = 0; f < 12; f++)
        {
            // Volumes moving every frame make the mixer ramp each voice's gain across its blocks.
            foreach (var (s, fade) in sources) s.Volume = Math.Clamp(s.Volume + fade, 0f, 1f);
            a.Step();
        }
        return (a.Left.ToArray(), a.Right.ToArray());
    }

    [Fact]
    public void Straight_reads_of_mono_clips_sound_as_the_sample_reading_loop_does()
    {
        Gen.Select(s_voice.Array[1, 12], Gen.Int).Sample((voices, seed) =>
        {
            var straight = Mix(voices, stereo: false, seed);
            var between = Mix(voices, stereo: true, seed);
            Assert.Equal(between.Left.Length, straight.Left.Length);
            for (int i = 0; i < straight.Left.Length; i++)
            {
                Assert.True(Math.Abs(straight.Left[i] - between.Left[i]) < 1e-4f, $"left differs at {i}: {straight.Left[i]} against {between.Left[i]}");
                Assert.True(Math.Abs(straight.Right[i] - between.Right[i]) < 1e-4f, $"right differs at {i}: {straight.Right[i]} against {between.Right[i]}");
            }
        }, iter: 60, threads: 1);
    }
}
