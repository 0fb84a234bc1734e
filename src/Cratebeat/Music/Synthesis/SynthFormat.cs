namespace Cratebeat.Music.Synthesis;

/// <summary>Sample rate of every clip the synthesizer makes; the mixer runs at the same rate.</summary>
public static class SynthFormat
{
    public const int SAMPLE_RATE = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SAMPLE_RATE);
}
