namespace Cratebeat.Music.Synthesis;

/// <summary>
/// Sine by table with linear interpolation. The error (about 3e-7) is far below a 16-bit step, and a
/// table read is several times cheaper than Math.Sin, which matters for a few million partial samples.
/// </summary>
internal static class SineTable
{
    private const int SIZE = 4096;
    private static readonly float[] s_table = Build();

    private static float[] Build()
    {
        var t = new float[SIZE + 1];
        for (int i = 0; i <= SIZE; i++) t[i] = (float)Math.Sin(2.0 * Math.PI * i / SIZE);
        return t;
    }

    /// <summary>sin(2π·phase) for a phase in cycles; any real value.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Cycles(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * SIZE;
        int i = (int)x;
        float fr = (float)(x - i);
        float a = s_table[i];
        return a + (s_table[i + 1] - a) * fr;
    }

    /// <summary>sin of a fixed-point phase, a whole cycle being 2^32: wraps for free, for oscillators in tight loops.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Fixed(uint phase)
    {
        uint i = phase >> 20;
        float fr = (phase & 0xFFFFF) * (1f / 1048576f);
        float a = s_table[i];
        return a + (s_table[i + 1] - a) * fr;
    }

    /// <summary>Cycles per sample as a fixed-point phase step.</summary>
    public static uint Step(double cyclesPerSample) => (uint)(long)Math.Round((cyclesPerSample - Math.Floor(cyclesPerSample)) * 4294967296.0);

    /// <summary>Raised-cosine rise from 0 at x = 0 to 1 at x = 1: the click-free ramp every attack and fade uses.</summary>
    public static float Ramp(double x) => 0.5f - 0.5f * Cycles(0.25 + 0.5 * x);
}
