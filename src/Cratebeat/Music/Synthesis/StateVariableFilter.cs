namespace Cratebeat.Music.Synthesis;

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
