using Cratebeat.Render;
using Xunit;

namespace Cratebeat.Tests.Render;

public class CameraScalerTests
{
    [Theory]
    // Portrait phone without padding: sixteen columns fill the width.
    [InlineData(0.5625f, false, 16f, 14.222f)]
    // Between the two entries the lower one wins.
    [InlineData(0.6f, true, 17f, 14.167f)]
    // At or above the wider entry its padding is used.
    [InlineData(0.7f, true, 18f, 12.857f)]
    // Narrower than every entry: no padding.
    [InlineData(0.45f, true, 16f, 17.778f)]
    // A landscape desktop window: the rows limit, so the whole board and its margin stay in view.
    [InlineData(16f / 9f, true, 18f, 10.5f)]
    public void Fit_chooses_the_padding_by_aspect_and_keeps_the_board_in_view(float aspect, bool withPaddings, float width, float size)
    {
        var paddings = withPaddings
            ? new[] { new CameraScaler.Padding(0.5f, 1f), new CameraScaler.Padding(0.7f, 2f) }
            : Array.Empty<CameraScaler.Padding>();
        var fit = CameraScaler.Fit(paddings, aspect);
        Assert.Equal(width, fit.Width, 3);
        Assert.Equal(size, fit.Size, 3);
        float visibleRows = fit.Size * 2f;
        Assert.True(visibleRows >= 16f + 2 * CameraScaler.MIN_VERTICAL_MARGIN - 0.001f);
    }

    [Fact]
    public void Equal_aspects_keep_the_earlier_entry()
    {
        var first = new CameraScaler.Padding(0.5f, 1f);
        var fit = CameraScaler.Fit(new[] { first, new CameraScaler.Padding(0.5f, 3f) }, 0.55f);
        Assert.Same(first, fit.Chosen);
        Assert.Equal("m_aspect=0.5, m_padding=1", first.ToString());
    }
}
