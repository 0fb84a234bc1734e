/*
 * Checks where the game window is placed, both on a first start and from remembered preferences.
 * Preferences are static, so the constructor and Dispose reopen them with null around each test;
 * xUnit makes a new instance for each one, and no remembered window carries over.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Xunit;

namespace Cratebeat.Tests.UI;

public sealed class WindowPlacementTests : IDisposable
{
    public WindowPlacementTests() => Preferences.Open(null);
    public void Dispose() => Preferences.Open(null);

    /// <summary>
    /// The first two rows come out at 85% of the monitor's height and 9:16 in shape: 1080 gives
    /// 918, and 918 × 9 / 16 gives 516. At 400 wide the width decides instead, and 400 × 16 / 9
    /// gives 711.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(1280, 720, 344, 612)]
    [InlineData(400, 1200, 400, 711)]   // a narrow monitor: as wide as it, still phone-shaped
    [InlineData(0, 0, 540, 960)]        // no monitor size: the game's own size
    public void A_first_window_is_phone_shaped_and_fits_the_monitor(int mw, int mh, int w, int h)
    {
        var p = WindowPlacement.FirstFor(mw, mh);
        Assert.Equal((w, h), (p.Width, p.Height));
        if (mw > 0) Assert.True(p.Width <= mw && p.Height <= mh);
        Assert.False(p.FullScreen);
    }

    [Fact]
    public void The_window_comes_back_where_it_was_left_and_pulled_onto_a_smaller_monitor()
    {
        Assert.Null(WindowPlacement.Remembered(1920, 1080));
        WindowPlacement.Remember(800, 1000, 900, 60, fullScreen: false);
        var p = WindowPlacement.Remembered(1920, 1080)!.Value;
        Assert.Equal((800, 1000, 900, 60, false), (p.Width, p.Height, p.X, p.Y, p.FullScreen));
        var small = WindowPlacement.Remembered(1280, 720)!.Value;
        // The width 800 fits, the height 1000 is cut to 720, x moves from 900 to 1280 - 800 = 480,
        // and y has no room left but 0.
        Assert.Equal((800, 720, 480, 0), (small.Width, small.Height, small.X, small.Y));
        // Full screen keeps the windowed size for when it is left.
        WindowPlacement.Remember(1920, 1080, 0, 0, fullScreen: true);
        var full = WindowPlacement.Remembered(1920, 1080)!.Value;
        Assert.True(full.FullScreen);
        Assert.Equal(800, full.Width);
    }

    [Fact]
    public void A_hand_edited_size_out_of_range_is_not_used()
    {
        Preferences.SetInt(WindowPlacement.WIDTH_KEY, 5);
        Preferences.SetInt(WindowPlacement.HEIGHT_KEY, 99999999);
        Assert.Null(WindowPlacement.Remembered(1920, 1080));
    }
}
