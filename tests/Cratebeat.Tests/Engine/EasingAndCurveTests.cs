/*
 * Checks the easing functions and the keyed animation curves against exact end values, known
 * points in between and symmetry. Ease.Evaluate takes a time and an optional duration, and
 * progress depends only on their ratio. AnimationCurve is tested through its factory methods,
 * which differ in how they join the keys.
 */
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Tweening;
using Xunit;

namespace Cratebeat.Tests.Engine;

public class EasingAndCurveTests
{
    public static TheoryData<EaseType> AllEases()
    {
        var data = new TheoryData<EaseType>();
        // Reads the enum itself, so an ease added later is held to the end-point rules without
        // editing this list.
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one_for_any_duration(EaseType ease)
    {
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
        Assert.Equal(0f, Ease.Evaluate(ease, 0f, 2.5f));
        Assert.Equal(1f, Ease.Evaluate(ease, 2.5f, 2.5f));
        // Outside the duration the ends hold.
        Assert.Equal(0f, Ease.Evaluate(ease, -1f));
        Assert.Equal(1f, Ease.Evaluate(ease, 3f));
        // Close to the ends the curve is close to them too (no jump at the last moment).
        Assert.InRange(Ease.Evaluate(ease, 0.999f), 0.95f, 1.05f);
        // The 0.05 allowance is needed by the steepest curves: CircOut has already reached about
        // 0.045 at 0.001.
        Assert.InRange(Ease.Evaluate(ease, 0.001f), -0.05f, 0.05f);
    }

    /// <summary>
    /// In-curves and out-curves are sampled at their middle. Most in-out curves are sampled at a
    /// quarter, where they equal half the in-curve's middle value, as 0.125 is half of QuadIn's
    /// 0.25. BackInOut breaks that pattern because it overshoots further than BackIn.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.25f, 0.25f)]
    [InlineData(EaseType.SineIn, 0.5f, 0.29289322f)]
    [InlineData(EaseType.SineOut, 0.5f, 0.70710678f)]
    [InlineData(EaseType.SineInOut, 0.25f, 0.14644661f)]
    [InlineData(EaseType.QuadIn, 0.5f, 0.25f)]
    [InlineData(EaseType.QuadOut, 0.5f, 0.75f)]
    [InlineData(EaseType.QuadInOut, 0.25f, 0.125f)]
    [InlineData(EaseType.CubicIn, 0.5f, 0.125f)]
    [InlineData(EaseType.CubicOut, 0.5f, 0.875f)]
    [InlineData(EaseType.CubicInOut, 0.25f, 0.0625f)]
    [InlineData(EaseType.QuartIn, 0.5f, 0.0625f)]
    [InlineData(EaseType.QuartOut, 0.5f, 0.9375f)]
    [InlineData(EaseType.QuartInOut, 0.25f, 0.03125f)]
    [InlineData(EaseType.QuintIn, 0.5f, 0.03125f)]
    [InlineData(EaseType.QuintOut, 0.5f, 0.96875f)]
    [InlineData(EaseType.QuintInOut, 0.25f, 0.015625f)]
    [InlineData(EaseType.ExpoIn, 0.5f, 0.03125f)]
    [InlineData(EaseType.ExpoOut, 0.5f, 0.96875f)]
    [InlineData(EaseType.ExpoInOut, 0.25f, 0.015625f)]
    [InlineData(EaseType.ExpoInOut, 0.75f, 0.984375f)]
    [InlineData(EaseType.CircIn, 0.5f, 0.13397460f)]
    [InlineData(EaseType.CircOut, 0.5f, 0.86602540f)]
    [InlineData(EaseType.CircInOut, 0.25f, 0.0669873f)]
    [InlineData(EaseType.ElasticIn, 0.5f, -0.015625f)]
    [InlineData(EaseType.ElasticOut, 0.5f, 1.015625f)]
    [InlineData(EaseType.BackIn, 0.5f, -0.0876975f)]
    [InlineData(EaseType.BackOut, 0.5f, 1.0876975f)]
    [InlineData(EaseType.BackInOut, 0.25f, -0.0996818f)]
    [InlineData(EaseType.BounceOut, 0.5f, 0.765625f)]
    [InlineData(EaseType.BounceIn, 0.5f, 0.234375f)]
    [InlineData(EaseType.BounceInOut, 0.25f, 0.1171875f)]
    public void Eases_take_their_known_values_in_between(EaseType ease, float t, float expected)
    {
        Assert.Equal(expected, Ease.Evaluate(ease, t), 4);
        // The same point of a longer duration gives the same progress.
        Assert.Equal(expected, Ease.Evaluate(ease, t * 4f, 4f), 4);
    }

    /// <summary>
    /// Linear is left out because it has no in, out and in-out forms.
    /// </summary>
    public static TheoryData<EaseType, EaseType> InOutPairs() => new()
    {
        { EaseType.SineIn, EaseType.SineOut }, { EaseType.QuadIn, EaseType.QuadOut }, { EaseType.CubicIn, EaseType.CubicOut },
        { EaseType.QuartIn, EaseType.QuartOut }, { EaseType.QuintIn, EaseType.QuintOut }, { EaseType.ExpoIn, EaseType.ExpoOut },
        { EaseType.CircIn, EaseType.CircOut }, { EaseType.ElasticIn, EaseType.ElasticOut }, { EaseType.BackIn, EaseType.BackOut },
        { EaseType.BounceIn, EaseType.BounceOut },
    };

    [Theory]
    [MemberData(nameof(InOutPairs))]
    public void Each_out_curve_mirrors_its_in_curve_and_in_out_is_point_symmetric(EaseType easeIn, EaseType easeOut)
    {
        // This arithmetic relies on the enum's order; moving or inserting a member within a family
        // would make it pick the wrong curve.
        var inOut = easeIn + 2; // In, Out, InOut are declared together
        for (float u = 0.05f; u < 1f; u += 0.1f)
        {
            // An out-curve is its in-curve turned by half a circle. For Quad at 0.25, 1 - 0.75
            // squared is 0.4375, which QuadOut must return.
            Assert.Equal(1f - Ease.Evaluate(easeIn, 1f - u), Ease.Evaluate(easeOut, u), 4);
            // Points equally far from the middle must add up to 1, which also fixes the in-out
            // curve at 0.5 halfway.
            Assert.Equal(1f, Ease.Evaluate(inOut, u) + Ease.Evaluate(inOut, 1f - u), 4);
        }
    }

    [Fact]
    public void Curves_clamp_at_their_ends_and_interpolate_between_keys()
    {
        // Arguments are start time, start value, end time and end value, so time 2 is halfway and
        // gives 5.
        var line = AnimationCurve.Linear(1f, 0f, 3f, 10f);
        Assert.Equal(0f, line.Evaluate(-5f));
        Assert.Equal(0f, line.Evaluate(1f));
        Assert.Equal(5f, line.Evaluate(2f), 4);
        Assert.Equal(10f, line.Evaluate(3f));
        Assert.Equal(10f, line.Evaluate(99f));

        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        // With flat ends the curve is 3t² - 2t³, which at 0.25 is 0.1875 - 0.03125.
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);

        var steps = AnimationCurve.Steps((0f, 1f), (0.5f, 2f), (1f, 3f));
        Assert.Equal(1f, steps.Evaluate(0.49f));
        // A key's value takes effect exactly at its own time and holds until just before the next
        // key.
        Assert.Equal(2f, steps.Evaluate(0.5f));
        Assert.Equal(2f, steps.Evaluate(0.99f));
        Assert.Equal(3f, steps.Evaluate(1f));

        var lines = AnimationCurve.Lines((0f, 0f), (1f, 1f), (2f, 0f));
        Assert.Equal(0.5f, lines.Evaluate(0.5f), 5);
        Assert.Equal(0.5f, lines.Evaluate(1.5f), 5);

        Assert.Equal(3f, AnimationCurve.Constant(3f).Evaluate(100f));
        // A curve without keys evaluates to 0 instead of failing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Fact]
    public void Smooth_curves_pass_through_their_keys_without_overshooting_a_peak()
    {
        // The middle key is a peak. Any slope carried through it would lift the curve above 1.3 on
        // one side, and the sweep below would catch that; its margin of 1e-5 only covers float
        // rounding.
        var pulse = AnimationCurve.Smooth((0f, 1f), (0.1f, 1.3f), (0.25f, 1f));
        Assert.Equal(1f, pulse.Evaluate(0f));
        Assert.Equal(1.3f, pulse.Evaluate(0.1f), 5);
        Assert.Equal(1f, pulse.Evaluate(0.25f));
        for (float t = 0f; t <= 0.25f; t += 0.005f) Assert.InRange(pulse.Evaluate(t), 1f - 1e-5f, 1.3f + 1e-5f);

        // Keys given out of order are sorted; a rising middle key gets a sloped tangent.
        var rise = AnimationCurve.Smooth((1f, 2f), (0f, 0f), (0.5f, 1f));
        Assert.Equal(1f, rise.Evaluate(0.5f), 5);
        // Values on either side of the middle key must lie on their own side of 1, so the curve
        // really rises through the key.
        Assert.True(rise.Evaluate(0.6f) > 1f && rise.Evaluate(0.4f) < 1f);
    }
}
