namespace Cratebeat.Engine;

/// <summary>
/// The one source of random choices for game code, so that <c>--seed</c> makes a run repeat exactly.
/// xoshiro128** seeded through SplitMix64: fast, small state, and the same sequence on every platform.
/// </summary>
public static class GameRandom
{
    private static uint s_a, s_b, s_c, s_d;

    static GameRandom() { Seed(Environment.TickCount); }

    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        ulong x = (ulong)(uint)seed;
        s_a = (uint)SplitMix(ref x); s_b = (uint)SplitMix(ref x);
        s_c = (uint)SplitMix(ref x); s_d = (uint)SplitMix(ref x);
        if ((s_a | s_b | s_c | s_d) == 0) s_a = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Next raw 32 bits.</summary>
    public static uint NextUInt()
    {
        uint result = BitRotate(s_b * 5, 7) * 9;
        uint t = s_b << 9;
        s_c ^= s_a; s_d ^= s_b; s_b ^= s_c; s_a ^= s_d;
        s_c ^= t;
        s_d = BitRotate(s_d, 11);
        return result;
    }

    private static uint BitRotate(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>An int in [0, maxExclusive); 0 when maxExclusive is 0 or less.</summary>
    public static int Next(int maxExclusive)
    {
        if (maxExclusive <= 1) return 0;
        // Multiply-shift maps 32 bits onto the range without the bias of a plain modulo.
        return (int)(((ulong)NextUInt() * (uint)maxExclusive) >> 32);
    }

    /// <summary>An int in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
        => maxExclusive <= min ? min : min + (int)(((ulong)NextUInt() * (ulong)((long)maxExclusive - min)) >> 32);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    public static bool Chance(float probability) => Value < probability;

    /// <summary>Shuffles in place (Fisher–Yates).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
