namespace Cratebeat.Music;

/// <summary>
/// The game's own easing formulas, in the classic (time, start, change, duration) form: the progress bar's fill,
/// the progress display's exit, and the camera shake's elastic spring. All single precision; the ends are exact.
/// Everything else eased uses the standard curves of <see cref="Engine.Tweening.Ease"/>.
/// </summary>
public static class Easing
{
    private const float BACK = 1.70158f;
    private const float BACK_IN_OUT = BACK * 1.525f; // 2.5949094

    /// <summary>Quadratic in-out over t in [0, 1]: 2t² up to the middle, 4t − 2t² − 1 after it.</summary>
    public static float InOutQuad(float t) => t < 0.5f ? 2f * t * t : 4f * t - 2f * t * t - 1f;

    /// <summary>Pulls back a little before leaving: c × u² × (2.70158 u − 1.70158) + b with u = t ÷ d (overshoot 1.70158).</summary>
    public static float BackEaseIn(float t, float b, float c, float d)
    {
        float u = t / d;
        // (s + 1)u − s written as u + s(u − 1), so the end (u = 1) is exact in single precision.
        return c * u * u * (u + BACK * (u - 1f)) + b;
    }

    /// <summary>Back in-out: overshoots at both ends by the in-out overshoot (1.70158 × 1.525).</summary>
    public static float BackEaseInOut(float t, float b, float c, float d)
    {
        float u = t / (d / 2f);
        // Same rearrangement as above: the middle and the end come out exact.
        if (u < 1f) return c / 2f * (u * u * (u + BACK_IN_OUT * (u - 1f))) + b;
        float w = u - 2f;
        return c / 2f * (w * w * (w + BACK_IN_OUT * (w + 1f)) + 2f) + b;
    }

    /// <summary>
    /// Elastic in-out: rings out of b, crosses the middle at d ÷ 2 and rings into b + c. Exactly b at t = 0 and
    /// exactly b + c at t = d (both tested without tolerance).
    /// </summary>
    public static float ElasticEaseInOut(float t, float b, float c, float d)
    {
        if (t == 0f) return b;
        float u = t / (d / 2f);
        if (u == 2f) return b + c;
        float q = d * (0.3f * 1.5f);
        float s = q / 4f;
        float e = u - 1f;
        float angle = (e * d - s) * (2f * MathF.PI) / q;
        if (u < 1f) return b - 0.5f * (c * MathF.Pow(2f, 10f * e) * MathF.Sin(angle));
        return b + c + 0.5f * (c * MathF.Pow(2f, -10f * e) * MathF.Sin(angle));
    }
}
