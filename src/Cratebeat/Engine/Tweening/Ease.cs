/*
 * Turns elapsed time into eased progress with stateless arithmetic. Evaluate divides t by d,
 * settles both ends itself, and passes what lies strictly between to the curve chosen by EaseType;
 * Interpolate then scales that progress onto a from-to range. In-out curves reach 0.5 at u = 0.5,
 * so the two halves join without a jump. Curves called directly skip Evaluate's clamp: QuadOut(2)
 * gives 0, not 1.
 */
namespace Cratebeat.Engine.Tweening;

/// <summary>
/// Easing curves as plain functions. <see cref="Evaluate"/> maps time t of a duration d to progress, 0 at t = 0 and
/// 1 at t = d exactly (back and elastic overshoot in between). Time outside 0..d is clamped.
/// The one-argument functions take normalised time u in 0..1. All single precision.
/// </summary>
public static class Ease
{
    /// <summary>
    /// Sets how far the back curves overshoot: BackIn dips to about -0.1 near u = 0.42, and BackOut
    /// peaks at about 1.1.
    /// </summary>
    private const float BACK = 1.70158f;
    /// <summary>
    /// In-out halves each arc's height, so the larger factor (about 2.595) keeps the dip near -0.1:
    /// about -0.2 before halving.
    /// </summary>
    private const float BACK_IN_OUT = BACK * 1.525f;
    private const float HALF_PI = MathF.PI / 2f;
    private const float TWO_PI = MathF.PI * 2f;

    public static float Evaluate(EaseType type, float t, float d = 1f)
    {
        // A zero or negative duration counts as already finished, which also avoids dividing by
        // zero.
        float u = d > 0f ? t / d : 1f;
        if (!(u > 0f)) return 0f; // also catches NaN
        if (u >= 1f) return 1f;
        // A new EaseType needs an arm here, or it falls through to linear.
        return type switch
        {
            EaseType.Linear => u,
            EaseType.SineIn => SineIn(u),
            EaseType.SineOut => SineOut(u),
            EaseType.SineInOut => SineInOut(u),
            EaseType.QuadIn => QuadIn(u),
            EaseType.QuadOut => QuadOut(u),
            EaseType.QuadInOut => QuadInOut(u),
            EaseType.CubicIn => CubicIn(u),
            EaseType.CubicOut => CubicOut(u),
            EaseType.CubicInOut => CubicInOut(u),
            EaseType.QuartIn => QuartIn(u),
            EaseType.QuartOut => QuartOut(u),
            EaseType.QuartInOut => QuartInOut(u),
            EaseType.QuintIn => QuintIn(u),
            EaseType.QuintOut => QuintOut(u),
            EaseType.QuintInOut => QuintInOut(u),
            EaseType.ExpoIn => ExpoIn(u),
            EaseType.ExpoOut => ExpoOut(u),
            EaseType.ExpoInOut => ExpoInOut(u),
            EaseType.CircIn => CircIn(u),
            EaseType.CircOut => CircOut(u),
            EaseType.CircInOut => CircInOut(u),
            EaseType.ElasticIn => ElasticIn(u),
            EaseType.ElasticOut => ElasticOut(u),
            EaseType.ElasticInOut => ElasticInOut(u),
            EaseType.BackIn => BackIn(u),
            EaseType.BackOut => BackOut(u),
            EaseType.BackInOut => BackInOut(u),
            EaseType.BounceIn => BounceIn(u),
            EaseType.BounceOut => BounceOut(u),
            EaseType.BounceInOut => BounceInOut(u),
            _ => u,
        };
    }

    /// <summary>The eased value between <paramref name="from"/> and <paramref name="to"/> at time t of duration d.</summary>
    public static float Interpolate(EaseType type, float from, float to, float t, float d = 1f)
        => from + (to - from) * Evaluate(type, t, d);

    public static float SineIn(float u) => 1f - MathF.Cos(u * HALF_PI);
    public static float SineOut(float u) => MathF.Sin(u * HALF_PI);
    public static float SineInOut(float u) => -0.5f * (MathF.Cos(MathF.PI * u) - 1f);

    public static float QuadIn(float u) => u * u;
    public static float QuadOut(float u) => u * (2f - u);
    public static float QuadInOut(float u) => u < 0.5f ? 2f * u * u : -1f + (4f - 2f * u) * u;

    public static float CubicIn(float u) => u * u * u;
    public static float CubicOut(float u) { float v = u - 1f; return v * v * v + 1f; }
    /// <summary>
    /// The factor 4 brings both halves to 0.5 in the middle: 4 * 0.125 = 0.5 and 1 + 4 * -0.125 =
    /// 0.5.
    /// </summary>
    public static float CubicInOut(float u) => u < 0.5f ? 4f * u * u * u : 1f + 4f * Cube(u - 1f);

    public static float QuartIn(float u) => u * u * u * u;
    /// <summary>
    /// v runs from -1 to 0. An even power loses its sign, so it is subtracted here, while the cubic
    /// and quintic versions add theirs.
    /// </summary>
    public static float QuartOut(float u) { float v = u - 1f; return 1f - v * v * v * v; }
    public static float QuartInOut(float u) { if (u < 0.5f) return 8f * u * u * u * u; float v = u - 1f; return 1f - 8f * v * v * v * v; }

    public static float QuintIn(float u) => u * u * u * u * u;
    public static float QuintOut(float u) { float v = u - 1f; return 1f + v * v * v * v * v; }
    public static float QuintInOut(float u) { if (u < 0.5f) return 16f * u * u * u * u * u; float v = u - 1f; return 1f + 16f * v * v * v * v * v; }

    /// <summary>
    /// The power alone would give 2^-10, about 0.001, at u = 0, hence the explicit zero; ExpoOut
    /// pins its end for the same reason.
    /// </summary>
    public static float ExpoIn(float u) => u <= 0f ? 0f : MathF.Pow(2f, 10f * (u - 1f));
    public static float ExpoOut(float u) => u >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * u);

    /// <summary>½·2^(10(2u−1)) below one half, 1 − ½·2^(−10(2u−1)) from one half on; exactly 0 and 1 at the ends.</summary>
    public static float ExpoInOut(float u)
    {
        if (u <= 0f) return 0f;
        if (u >= 1f) return 1f;
        float w = 10f * (2f * u - 1f);
        return u < 0.5f ? 0.5f * MathF.Pow(2f, w) : 1f - 0.5f * MathF.Pow(2f, -w);
    }

    /// <summary>
    /// Max keeps the square root from returning NaN when u lies beyond 1.
    /// </summary>
    public static float CircIn(float u) => 1f - MathF.Sqrt(MathF.Max(0f, 1f - u * u));
    public static float CircOut(float u) { float v = u - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - v * v)); }
    public static float CircInOut(float u)
    {
        float v = 2f * u;
        if (v < 1f) return -0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - v * v)) - 1f);
        // Moves the second half to -1..0, so it traces the rising quarter circle that ends at v =
        // 0.
        v -= 2f;
        return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - v * v)) + 1f);
    }

    // Elastic: period 0.3 (in-out 0.45), amplitude 1, so it starts and ends exactly on its ends.
    public static float ElasticIn(float u)
    {
        // Unpinned, the decaying wave would still be about -0.0005 at u = 0; ElasticOut would
        // likewise end near 1.0005.
        if (u <= 0f) return 0f;
        if (u >= 1f) return 1f;
        const float p = 0.3f;
        // A quarter-period shift puts the sine at -1 when v = 0, so the negated product arrives at
        // 1.
        const float s = p / 4f;
        float v = u - 1f;
        return -(MathF.Pow(2f, 10f * v) * MathF.Sin((v - s) * TWO_PI / p));
    }

    public static float ElasticOut(float u)
    {
        if (u <= 0f) return 0f;
        if (u >= 1f) return 1f;
        const float p = 0.3f;
        const float s = p / 4f;
        return MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TWO_PI / p) + 1f;
    }

    public static float ElasticInOut(float u)
    {
        if (u <= 0f) return 0f;
        if (u >= 1f) return 1f;
        const float p = 0.45f;
        const float s = p / 4f;
        float v = 2f * u - 1f;
        float wave = MathF.Sin((v - s) * TWO_PI / p);
        // At v = 0 the wave is -1, so both branches give 0.5 there.
        return v < 0f ? -0.5f * MathF.Pow(2f, 10f * v) * wave : 0.5f * MathF.Pow(2f, -10f * v) * wave + 1f;
    }

    public static float BackIn(float u) => u * u * ((BACK + 1f) * u - BACK);
    public static float BackOut(float u) { float v = u - 1f; return v * v * ((BACK + 1f) * v + BACK) + 1f; }
    public static float BackInOut(float u)
    {
        float v = 2f * u;
        if (v < 1f) return 0.5f * (v * v * ((BACK_IN_OUT + 1f) * v - BACK_IN_OUT));
        v -= 2f;
        return 0.5f * (v * v * ((BACK_IN_OUT + 1f) * v + BACK_IN_OUT) + 2f);
    }

    public static float BounceOut(float u)
    {
        // n is d squared, so the first parabola reaches 1 at u = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (u < 1f / d) return n * u * u;
        // Shifts u to the middle of this hop. Its half width is 0.5 / d, so the parabola adds 0.25
        // at the edges and 0.75 + 0.25 touches 1; later hops dip by 0.0625 and 0.015625.
        if (u < 2f / d) { u -= 1.5f / d; return n * u * u + 0.75f; }
        if (u < 2.5f / d) { u -= 2.25f / d; return n * u * u + 0.9375f; }
        u -= 2.625f / d;
        return n * u * u + 0.984375f;
    }

    /// <summary>
    /// BounceOut run backwards and flipped, so the small hops come first.
    /// </summary>
    public static float BounceIn(float u) => 1f - BounceOut(1f - u);
    public static float BounceInOut(float u) => u < 0.5f ? 0.5f * BounceIn(2f * u) : 0.5f * BounceOut(2f * u - 1f) + 0.5f;

    private static float Cube(float v) => v * v * v;
}
