namespace Cratebeat.Engine.Audio;

/// <summary>
/// A block of sound in memory: mono or stereo float samples at 44100 Hz, interleaved for stereo.
/// Clips are made from sample data (the sequencer's silent clock, synthesised notes) or loaded from WAV files.
/// </summary>
public sealed class AudioClip
{
    public const int FREQUENCY = 44100;
    /// <summary>Longest clip we accept, per channel: ten minutes. Keeps a bad length from asking for gigabytes.</summary>
    public const int MAX_SAMPLES = FREQUENCY * 600;

    private readonly float[] m_data;

    private AudioClip(string name, int samples, int channels, float[] data)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        m_data = data;
    }

    public string Name { get; set; }
    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }
    /// <summary>Length in samples per channel.</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)FREQUENCY;
    public bool IsDestroyed { get; private set; }

    /// <summary>Interleaved samples; the mixer reads these directly.</summary>
    internal float[] Data => m_data;

    /// <summary>A silent clip of <paramref name="samples"/> samples per channel, ready for <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency = FREQUENCY)
    {
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (frequency != FREQUENCY) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "clips run at 44100 Hz");
        if (samples < 1 || samples > MAX_SAMPLES) throw new ArgumentOutOfRangeException(nameof(samples), samples, "clip length out of range");
        return new AudioClip(name, samples, channels, new float[samples * channels]);
    }

    /// <summary>A clip holding a copy of interleaved sample data.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels)
    {
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample data does not fill whole frames", nameof(interleaved));
        var clip = Create(name, interleaved.Length / channels, channels);
        interleaved.CopyTo(clip.m_data);
        return clip;
    }

    /// <summary>Takes ownership of an interleaved array without copying (loaders hand over what they decoded).</summary>
    internal static AudioClip Wrap(string name, float[] interleaved, int channels)
        => new(name, interleaved.Length / channels, channels, interleaved);

    /// <summary>Writes interleaved samples starting at sample <paramref name="offsetSamples"/>; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        if (offsetSamples < 0 || interleaved.Length % Channels != 0) return false;
        long start = (long)offsetSamples * Channels;
        if (start + interleaved.Length > m_data.Length) return false;
        interleaved.CopyTo(m_data.AsSpan((int)start));
        return true;
    }

    /// <summary>Reads interleaved samples starting at sample <paramref name="offsetSamples"/>; false when out of range.</summary>
    public bool GetData(Span<float> into, int offsetSamples)
    {
        if (offsetSamples < 0 || into.Length % Channels != 0) return false;
        long start = (long)offsetSamples * Channels;
        if (start + into.Length > m_data.Length) return false;
        m_data.AsSpan((int)start, into.Length).CopyTo(into);
        return true;
    }

    /// <summary>Marks the clip as gone: sources refuse to start it. Voices already playing it finish normally.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => Name;
}
