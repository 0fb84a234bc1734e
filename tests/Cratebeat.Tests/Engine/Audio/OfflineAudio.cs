/*
 * Runs the engine without a sound device and records what its mixer produces, so that tests can
 * examine single samples. The constructor turns recording on before the first step, which keeps
 * list indexes equal to clock samples. Tests make sources and simple clips here, call Step to
 * advance, and then read Left and Right.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;

namespace Cratebeat.Tests.Engine.Audio;

/// <summary>A fresh runtime on the offline output that keeps every frame the mixer produces.</summary>
internal sealed class OfflineAudio
{
    public const float FRAME = 1f / 60f;
    public readonly Runtime Runtime = new();
    public readonly AudioSystem Audio;
    /// <summary>Left channel of everything mixed so far, indexed by clock sample.</summary>
    public readonly List<float> Left = new();
    public readonly List<float> Right = new();
    private readonly float[] m_drain = new float[16384];

    public OfflineAudio()
    {
        // Current is read after the field initialiser has built Runtime, so that order must be
        // kept.
        Audio = AudioSystem.Current;
        Audio.Mixer.Tapping = true;
    }

    public void Step(int frames = 1, float dt = FRAME)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(dt, 0);
            int n;
            // One read may not empty the recorder: a 0.25 s step makes 11025 stereo frames, while
            // the buffer holds 8192.
            while ((n = Audio.Mixer.ReadRecorded(m_drain)) > 0)
                for (int k = 0; k < n; k += 2) { Left.Add(m_drain[k]); Right.Add(m_drain[k + 1]); }
        }
    }

    public AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var source = SceneObject.Create("Source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    public static AudioClip Constant(string name, int samples, float value)
    {
        var data = new float[samples];
        Array.Fill(data, value);
        return AudioClip.FromSamples(name, data, 1);
    }

    public static AudioClip Ramp(string name, int samples)
    {
        var data = new float[samples];
        // Starting at 1/samples rather than 0 keeps every sample distinguishable from silence.
        for (int i = 0; i < samples; i++) data[i] = (i + 1) / (float)samples;
        return AudioClip.FromSamples(name, data, 1);
    }

    /// <summary>
    /// Looks at the left channel only, compares exactly with zero, and gives -1 when nothing sounds
    /// from that index on.
    /// </summary>
    public int FirstNonZero(int from = 0)
    {
        for (int i = from; i < Left.Count; i++) if (Left[i] != 0f) return i;
        return -1;
    }
}
