/*
 * Plays one push in the real game and reads the crate's quad straight from the batch mesh before
 * and after it, so the check covers what is drawn and not just the crate's own state.
 */
using Cratebeat.Board;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Board;

public sealed class CrateDrawingTests
{
    [Fact]
    public void A_pushed_crate_hands_its_quad_back_to_the_batch_at_its_new_cell_in_its_new_colour()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$.-"));
        var crate = g.Grid.GetObjectOfType<CrateLevelObject>(1, 0)!;
        Assert.True(crate.IsBatched);
        // Averages the quad's corners. Each handle owns four vertices in a row: handle 3 has 12 to
        // 15.
        System.Numerics.Vector3 QuadCentre()
        {
            var p = crate.Batch!.Mesh.Positions;
            var c = System.Numerics.Vector3.Zero;
            for (int k = 0; k < 4; k++) c += p[crate.BatchHandle * 4 + k];
            return c / 4f;
        }
        g.Step(30); // let any pulse settle
        var before = QuadCentre();
        g.Tap('R');
        g.Step(30);
        // Cells are one unit apart, and the push takes the crate from x = 1 to 2.
        Assert.Equal(1f, QuadCentre().X - before.X, 3);
        Assert.Equal(0f, QuadCentre().Y - before.Y, 3);
        // On the target the crate takes its row's colour, in the batch too.
        var row = global::Cratebeat.Render.ColourSet.Current.GetColour(0);
        var quad = crate.Batch!.GetQuadColour(crate.BatchHandle);
        Assert.Equal(row.R, quad.R, 3);
        Assert.Equal(row.G, quad.G, 3);
        Assert.Equal(row.B, quad.B, 3);
    }
}
