using Cratebeat.Engine.Graphics;
using Xunit;
using P = Cratebeat.Engine.Graphics.PostChain.Pass;

namespace Cratebeat.Tests.Engine.Graphics;

public sealed class PostChainTests
{
    private static P[] Plan(PostEffects? post, PostChain.Support support = PostChain.Support.All)
    {
        var passes = new P[PostChain.MAX_PASSES];
        int n = PostChain.Plan(post, passes, support);
        return passes[..n];
    }

    private static PostEffects Effects(bool blur = false, bool motion = false, bool bloom = false, bool vignette = false)
    {
        var post = new PostEffects();
        post.Blur.Enabled = blur;
        post.MotionBlur.Enabled = motion;
        post.Bloom.Enabled = bloom;
        post.Vignette.Enabled = vignette;
        return post;
    }

    public static IEnumerable<object[]> Chains() => new[]
    {
        // Nothing on, or no effects at all: one copy.
        new object[] { Effects(), PostChain.Support.All, new[] { P.Copy } },
        new object[] { null!, PostChain.Support.All, new[] { P.Copy } },
        // A level at the top effects level: motion blur, bloom at reduced size, one pass onto the screen.
        new object[] { Effects(motion: true, bloom: true, vignette: true), PostChain.Support.All,
            new[] { P.MotionBlur, P.BloomBright, P.BloomHorizontal, P.BloomVertical, P.Composite } },
        new object[] { Effects(motion: true, vignette: true), PostChain.Support.All, new[] { P.MotionBlur, P.Composite } },
        new object[] { Effects(vignette: true), PostChain.Support.All, new[] { P.Composite } },
        new object[] { Effects(bloom: true), PostChain.Support.All, new[] { P.BloomBright, P.BloomHorizontal, P.BloomVertical, P.Composite } },
        new object[] { Effects(blur: true, motion: true, bloom: true, vignette: true), PostChain.Support.All,
            new[] { P.BlurDownsample, P.BlurHorizontal, P.BlurVertical, P.BlurComposite, P.MotionBlur, P.BloomBright, P.BloomHorizontal, P.BloomVertical, P.Composite } },
        // Stages whose shaders did not compile drop out; the picture still reaches the screen.
        new object[] { Effects(blur: true, motion: true, bloom: true, vignette: true), PostChain.Support.None, new[] { P.MotionBlur, P.Copy } },
        new object[] { Effects(bloom: true, vignette: true), PostChain.Support.Composite, new[] { P.Composite } },
        new object[] { Effects(bloom: true), PostChain.Support.Bloom, new[] { P.Copy } },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_passes_follow_the_stages_that_are_on(PostEffects? post, PostChain.Support support, P[] expected)
    {
        var plan = Plan(post, support);
        Assert.Equal(expected, plan);
        // Whatever is on, the last pass is the one that reaches the screen.
        Assert.Contains(plan[^1], new[] { P.Copy, P.Composite });
    }

    [Fact]
    public void One_wide_blur_is_as_wide_as_the_rounds_it_replaces()
    {
        // One round with step 1 is the nine-tap kernel itself.
        Assert.Equal(MathF.Sqrt(PostChain.ROUND_VARIANCE), PostChain.Sigma(1, 1f), 4);
        // The default bloom: four rounds at steps 1.5, 2.25, 3 and 3.75 texels add their variances.
        float expected = MathF.Sqrt(PostChain.ROUND_VARIANCE * (1.5f * 1.5f + 2.25f * 2.25f + 3f * 3f + 3.75f * 3.75f));
        Assert.Equal(expected, PostChain.Sigma(4, 1.5f), 3);
        // More rounds or a larger spread always widen it; no rounds still blurs once.
        Assert.True(PostChain.Sigma(5, 1.5f) > PostChain.Sigma(4, 1.5f));
        Assert.True(PostChain.Sigma(4, 2f) > PostChain.Sigma(4, 1.5f));
        Assert.Equal(PostChain.Sigma(1, 1f), PostChain.Sigma(0, 1f));
    }

    [Theory]
    [InlineData(1.69f, 3)]
    [InlineData(9.31f, 14)]
    [InlineData(0.1f, 1)]
    [InlineData(500f, 64)]
    public void A_blur_takes_taps_out_to_three_widths_two_texels_each_and_never_runs_away(float sigma, int pairs)
        => Assert.Equal(pairs, PostChain.TapPairs(sigma));
}
