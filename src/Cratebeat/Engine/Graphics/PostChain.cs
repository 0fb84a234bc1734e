namespace Cratebeat.Engine.Graphics;

/// <summary>
/// The full-screen passes a camera's picture goes through this frame, worked out from its
/// <see cref="PostEffects"/> before anything is drawn. The back end runs them in order; tests count them
/// without a device. Bloom and blur are each blurred once in each direction at reduced size, with a kernel as
/// wide as their rounds ask for, and the bloom's add-back, the vignette and the colour fringe share the last pass.
/// </summary>
public static class PostChain
{
    public enum Pass
    {
        /// <summary>The picture onto the screen unchanged: the whole chain when nothing is on.</summary>
        Copy,
        BlurDownsample,
        BlurHorizontal,
        BlurVertical,
        /// <summary>The blurred picture mixed over the sharp one at full size.</summary>
        BlurComposite,
        /// <summary>The new frame laid over the accumulated ones.</summary>
        MotionBlur,
        /// <summary>Bright parts kept, at the bloom's reduced size.</summary>
        BloomBright,
        BloomHorizontal,
        BloomVertical,
        /// <summary>Onto the screen: the picture, its glow added, darkened and fringed towards the corners.</summary>
        Composite,
    }

    /// <summary>Which stages the device can run; a stage whose shaders did not compile is left out.</summary>
    [Flags]
    public enum Support
    {
        None = 0,
        Blur = 1,
        Bloom = 2,
        Composite = 4,
        All = Blur | Bloom | Composite,
    }

    /// <summary>The longest chain: every stage on.</summary>
    public const int MAX_PASSES = 9;

    /// <summary>
    /// Variance, in steps squared, of one round of the game's nine-tap blur weights
    /// (0.2270, 0.1946, 0.1216, 0.0541, 0.0162 from the centre out).
    /// </summary>
    public const float ROUND_VARIANCE = 2.8540541f;

    /// <summary>
    /// The width (standard deviation, in texels of the reduced picture) of <paramref name="rounds"/> rounds of the
    /// nine-tap blur whose step grows by half of <paramref name="spread"/> each round. Blurs add their variances,
    /// so one Gaussian this wide looks the same as the rounds run one after another.
    /// </summary>
    public static float Sigma(int rounds, float spread)
    {
        double variance = 0;
        for (int i = 0; i < Math.Max(1, rounds); i++)
        {
            double step = spread * (1.0 + i * 0.5);
            variance += ROUND_VARIANCE * step * step;
        }
        return (float)Math.Sqrt(variance);
    }

    /// <summary>Bilinear taps on each side of the centre that a blur of width <paramref name="sigma"/> needs: out to three sigmas, two texels a tap.</summary>
    public static int TapPairs(float sigma) => Math.Clamp((int)MathF.Ceiling(sigma * 1.5f), 1, 64);

    /// <summary>Writes this frame's passes into <paramref name="into"/> (at least <see cref="MAX_PASSES"/> long) and returns how many.</summary>
    public static int Plan(PostEffects? post, Span<Pass> into, Support support = Support.All)
    {
        int n = 0;
        if (post == null)
        {
            into[n++] = Pass.Copy;
            return n;
        }
        bool composite = (support & Support.Composite) != 0;
        if (post.Blur.Enabled && (support & Support.Blur) != 0)
        {
            into[n++] = Pass.BlurDownsample;
            into[n++] = Pass.BlurHorizontal;
            into[n++] = Pass.BlurVertical;
            into[n++] = Pass.BlurComposite;
        }
        if (post.MotionBlur.Enabled) into[n++] = Pass.MotionBlur;
        bool bloom = post.Bloom.Enabled && composite && (support & Support.Bloom) != 0;
        if (bloom)
        {
            into[n++] = Pass.BloomBright;
            into[n++] = Pass.BloomHorizontal;
            into[n++] = Pass.BloomVertical;
        }
        into[n++] = bloom || (post.Vignette.Enabled && composite) ? Pass.Composite : Pass.Copy;
        return n;
    }
}
