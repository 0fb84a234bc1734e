/*
 * Pins how Vector2I maps board cells to world positions and back: world y is the negated cell y,
 * and FromWorld rounds x and y and ignores z. The last test covers directions, text and
 * arithmetic.
 */
using System.Numerics;
using Cratebeat.Level;
using Xunit;

namespace Cratebeat.Tests.Level;

public class Vector2ITests
{
    /// <summary>
    /// The row is the negated wy, and rounding halves to even is symmetric about zero, so wy -3.5
    /// gives row 4 and wy 2.5 gives row -2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, -3.5f, 2, 4)]    // halves go to the even neighbour, both ways
    [InlineData(3.5f, 0.49f, 4, 0)]
    [InlineData(0.5f, -0.5f, 0, 0)]
    [InlineData(1.5f, -1.5f, 2, 2)]
    [InlineData(-0.5f, 2.5f, 0, -2)]
    [InlineData(4.49f, -7.51f, 4, 8)]
    public void FromWorld_rounds_to_nearest_with_halves_to_even(float wx, float wy, int x, int y)
        => Assert.Equal(new Vector2I(x, y), Vector2I.FromWorld(new Vector3(wx, wy, 9f)));

    [Fact]
    public void Every_board_cell_survives_the_trip_to_the_world_and_back()
    {
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                var cell = new Vector2I(x, y);
                var world = cell.ToWorld(-3.5f);
                Assert.Equal(new Vector3(x, -y, -3.5f), world);
                Assert.Equal(cell, Vector2I.FromWorld(world));
                Assert.Equal(cell, Vector2I.FromIndex(cell.Index));
            }
    }

    [Fact]
    public void Directions_text_and_arithmetic()
    {
        Assert.Equal(Vector2I.zero, Vector2I.up + Vector2I.down);
        Assert.Equal("(-1, 0)", Vector2I.left.ToString());
        Assert.Equal("(3, -1)", new Vector2I(3, -1).ToString());
        Assert.Equal(new Vector2I(6, -3), new Vector2I(2, -1) * 3);
        Assert.Equal(new Vector2I(1, 2), new Vector2I(4, 4) - new Vector2I(3, 2));
        // 1 × 3 + 2 × 4 = 11, and the 3-4-5 triangle below has a whole length, so exact float
        // comparison holds.
        Assert.Equal(11f, new Vector2I(1, 2).Dot(new Vector2I(3, 4)));
        Assert.Equal(5f, new Vector2I(3, -4).Length);
        Assert.Equal(new Vector2(0, -1), Vector2I.up.ToVector2()); // directions are not flipped
    }
}
