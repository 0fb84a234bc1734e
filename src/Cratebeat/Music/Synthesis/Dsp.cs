namespace Cratebeat.Music.Synthesis;

/// <summary>Sample rate of every clip the synthesizer makes; the mixer runs at the same rate.</summary>
public static class SynthFormat
{
    public const int SAMPLE_RATE = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SAMPLE_RATE);
}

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

/// <summary>Seeded xorshift noise: the same seed gives the same noise on every machine and run.</summary>
internal struct SynthRandom
{
    private ulong m_state;

    public SynthRandom(ulong seed) { m_state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; if (m_state == 0) m_state = 1; }

    public static SynthRandom FromName(string name)
    {
        // FNV-1a: stable across runtimes, unlike string.GetHashCode.
        ulong h = 14695981039346656037UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        return new SynthRandom(h);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ulong NextULong()
    {
        m_state ^= m_state << 13;
        m_state ^= m_state >> 7;
        m_state ^= m_state << 17;
        return m_state;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Bipolar() => (int)(NextULong() >> 32) * (1f / 2147483648f);

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (NextULong() >> 11) * (1.0 / (1UL << 53));
}

/// <summary>
/// Trapezoidal state-variable filter: stable under fast cutoff sweeps, which drum and swish sounds need.
/// One instance gives low, band and high outputs of the same input.
/// </summary>
internal struct StateVariableFilter
{
    private double m_ic1, m_ic2, m_a1, m_a2, m_a3, m_k;

    public StateVariableFilter(double cutoffHz, double q) { m_ic1 = m_ic2 = 0; m_a1 = m_a2 = m_a3 = m_k = 0; Set(cutoffHz, q); }

    public void Set(double cutoffHz, double q)
    {
        double fc = Math.Clamp(cutoffHz, 10.0, SynthFormat.SAMPLE_RATE * 0.49);
        double g = Math.Tan(Math.PI * fc / SynthFormat.SAMPLE_RATE);
        m_k = 1.0 / Math.Max(q, 0.05);
        m_a1 = 1.0 / (1.0 + g * (g + m_k));
        m_a2 = g * m_a1;
        m_a3 = g * m_a2;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Process(double v0, out double low, out double band, out double high)
    {
        double v3 = v0 - m_ic2;
        double v1 = m_a1 * m_ic1 + m_a2 * v3;
        double v2 = m_ic2 + m_a2 * m_ic1 + m_a3 * v3;
        m_ic1 = 2 * v1 - m_ic1;
        m_ic2 = 2 * v2 - m_ic2;
        low = v2; band = v1; high = v0 - m_k * v1 - v2;
    }

    public float Low(float x) { Process(x, out double l, out _, out _); return (float)l; }
    public float Band(float x) { Process(x, out _, out double b, out _); return (float)b; }
    public float High(float x) { Process(x, out _, out _, out double h); return (float)h; }
}

/// <summary>Which output of a noise filter a sound uses.</summary>
internal enum FilterMode { Low, Band, High }

/// <summary>Finishing touches every clip goes through so none of them clicks.</summary>
internal static class ClipFinish
{
    /// <summary>
    /// Raised-cosine fades at both ends, the ends set exactly to zero, and the peak scaled to <paramref name="peak"/>.
    /// </summary>
    public static float[] Apply(float[] buf, float peak, double fadeInSeconds = 0.0015, double fadeOutSeconds = 0.02)
    {
        RemoveDc(buf);
        int n = buf.Length;
        if (n == 0) return buf;
        int fin = Math.Clamp(SynthFormat.Samples(fadeInSeconds), 1, n / 2);
        int fout = Math.Clamp(SynthFormat.Samples(fadeOutSeconds), 1, n / 2);
        for (int i = 0; i < fin; i++) buf[i] *= SineTable.Ramp((double)i / fin);
        for (int i = 0; i < fout; i++) buf[n - 1 - i] *= SineTable.Ramp((double)i / fout);
        buf[0] = 0f;
        buf[n - 1] = 0f;
        float max = 0f;
        for (int i = 0; i < n; i++) max = Math.Max(max, Math.Abs(buf[i]));
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < n; i++) buf[i] *= g;
        }
        return buf;
    }

    /// <summary>
    /// Takes out a constant offset (a pitch-swept drum can leave one), so the faded ends settle at true silence.
    /// A one-pole high-pass at 12 Hz leaves the audible band untouched.
    /// </summary>
    private static void RemoveDc(float[] buf)
    {
        double r = 1.0 - 2.0 * Math.PI * 12.0 / SynthFormat.SAMPLE_RATE;
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            double y = x - prevIn + r * prevOut;
            prevIn = x; prevOut = y;
            buf[i] = (float)y;
        }
    }
}
