/*
 * Checks that the overlay turns rectangles and lines into four-vertex quads in its static queue.
 * Because the queue is static, the test clears it before drawing and again at the end.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class ScreenOverlayTests
{
    [Fact]
    public void Rects_and_lines_are_quads_in_pixels_until_cleared()
    {
        ScreenOverlay.Clear();
        ScreenOverlay.Rect(10, 20, 30, 40, Colour.White);
        ScreenOverlay.Line(new Vector2(0, 0), new Vector2(10, 0), 4f, Colour.White);
        ScreenOverlay.Line(new Vector2(5, 5), new Vector2(5, 5), 4f, Colour.White);   // zero length: nothing
        var q = ScreenOverlay.Queue;
        Assert.Equal(2, q.CommandCount);
        var v = q.Vertices;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            minX = MathF.Min(minX, v[i].Position.X); maxX = MathF.Max(maxX, v[i].Position.X);
            minY = MathF.Min(minY, v[i].Position.Y); maxY = MathF.Max(maxY, v[i].Position.Y);
        }
        // The last two arguments of Rect are sizes, not a second corner: x runs from 10 to 10 + 30
        // = 40 and y from 20 to 20 + 40 = 60.
        Assert.Equal((10f, 40f, 20f, 60f), (minX, maxX, minY, maxY));
        // The line is 4 thick about its axis.
        for (int i = 4; i < 8; i++) Assert.Equal(2f, MathF.Abs(v[i].Position.Y), 3);
        ScreenOverlay.Clear();
        Assert.Equal(0, ScreenOverlay.Queue.CommandCount);
    }
}
