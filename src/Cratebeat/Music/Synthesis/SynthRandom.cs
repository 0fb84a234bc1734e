namespace Cratebeat.Music.Synthesis;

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
