/*
 * Checks the easing curves at their ends, at their middle and over fine samples between. The calls
 * with four arguments take time, start value, change and duration, so a curve ends at start plus
 * change. End values are compared exactly, while points inside a curve get a tolerance or a range.
 */
using Cratebeat.Music;
using Xunit;

namespace Cratebeat.Tests.Music;

public class EasingTests
{
    /// <summary>
    /// The results are computed while the rows are built, and the label names the call in a
    /// failure. Starting from 3 with a change of -4 ends at -1; starting from 2 with a change of 6
    /// passes 5 at half time and ends at 8.
    /// </summary>
    public static TheoryData<string, float, float> EndValues() => new()
    {
        // The ends are exact: the shake returns to rest and the bars fill and empty exactly.
        { "InOutQuad(0)", Easing.InOutQuad(0f), 0f },
        { "InOutQuad(0.5)", Easing.InOutQuad(0.5f), 0.5f },
        { "InOutQuad(1)", Easing.InOutQuad(1f), 1f },
        { "BackEaseIn(0)", Easing.BackEaseIn(0f, 0f, 1f, 1f), 0f },
        { "BackEaseIn(1)", Easing.BackEaseIn(1f, 0f, 1f, 1f), 1f },
        { "BackEaseIn(2 of 2, from 3 by -4)", Easing.BackEaseIn(2f, 3f, -4f, 2f), -1f },
        { "BackEaseInOut(0)", Easing.BackEaseInOut(0f, 2f, 6f, 0.5f), 2f },
        { "BackEaseInOut(half)", Easing.BackEaseInOut(0.25f, 2f, 6f, 0.5f), 5f },
        { "BackEaseInOut(end)", Easing.BackEaseInOut(0.5f, 2f, 6f, 0.5f), 8f },
        { "ElasticEaseInOut(0)", Easing.ElasticEaseInOut(0f, 0f, 1f, 1f), 0f },
        { "ElasticEaseInOut(1)", Easing.ElasticEaseInOut(1f, 0f, 1f, 1f), 1f },
        { "ElasticEaseInOut(0, from 2 by 3 over 0.5)", Easing.ElasticEaseInOut(0f, 2f, 3f, 0.5f), 2f },
        { "ElasticEaseInOut(0.5, from 2 by 3 over 0.5)", Easing.ElasticEaseInOut(0.5f, 2f, 3f, 0.5f), 5f },
    };

    [Theory]
    [MemberData(nameof(EndValues))]
    public void The_formulas_hit_their_end_values_exactly(string what, float actual, float expected)
    {
        // Plain equality leaves no room for rounding, and the R format prints enough digits to
        // show the smallest miss.
        Assert.True(expected == actual, $"{what} = {actual:R}, expected exactly {expected:R}");
    }

    [Fact]
    public void Elastic_in_out_rings_either_side_of_its_ends_and_crosses_the_middle_at_half_time()
    {
        float min = float.MaxValue, max = float.MinValue;
        // Leaves out both ends, so the extremes come only from inside the curve.
        for (int i = 1; i < 1000; i++)
        {
            float v = Easing.ElasticEaseInOut(i / 1000f, 0f, 1f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 0f, "no ringing below the start");
        Assert.True(max > 1f, "no overshoot past the end");
        Assert.Equal(0.5f, Easing.ElasticEaseInOut(0.5f, 0f, 1f, 1f), 5);
    }

    /// <summary>
    /// The two results add up to 1: 2 * 0.25 * 0.25 = 0.125 and 1 - 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.125f)]
    [InlineData(0.75f, 0.875f)]
    public void In_out_quad_is_symmetric_about_its_middle(float t, float expected)
        => Assert.Equal(expected, Easing.InOutQuad(t), 6);

    [Fact]
    public void Back_ease_in_pulls_back_below_its_start_before_leaving()
    {
        Assert.True(Easing.BackEaseIn(0.3f, 0f, 1f, 1f) < 0f);
        // Its lowest point is the classic −0.1 of the change.
        float min = 0f;
        // The minimum begins at the curve's start value, so a curve that never dips would leave it
        // at 0 and fail the range.
        for (int i = 0; i <= 1000; i++) min = MathF.Min(min, Easing.BackEaseIn(i / 1000f, 0f, 1f, 1f));
        Assert.InRange(min, -0.105f, -0.095f);
    }
}
