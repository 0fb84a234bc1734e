using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class ScreenOverlayPictureTests
{
    [Fact]
    public void Pictures_keep_their_top_row_up_and_sprites_their_atlas_part()
    {
        ScreenOverlay.Clear();
        var tex = new Texture("pic", 4, 2, new byte[32]);
        ScreenOverlay.Image(tex, 10, 10, 40, 20, Colour.White);
        var sprite = new Sprite("part", tex, new RectInt(2, 0, 2, 1), 1f, new Vector2(0.5f, 0.5f));
        ScreenOverlay.Sprite(sprite, 0, 0, 8, 8, Colour.White);
        var q = ScreenOverlay.Queue;
        Assert.Equal(2, q.CommandCount);
        var v = q.Vertices;
        // Image: the top edge (largest y) samples v = 0, the texture's first row.
        for (int i = 0; i < 4; i++) Assert.Equal(v[i].Position.Y > 15f ? 0f : 1f, v[i].Uv.Y, 4);
        // Sprite: only the right half of the top row, top edge at v 0 and bottom edge at v 0.5.
        for (int i = 4; i < 8; i++)
        {
            Assert.Equal(v[i].Position.X > 4f ? 1f : 0.5f, v[i].Uv.X, 4);
            Assert.Equal(v[i].Position.Y > 4f ? 0f : 0.5f, v[i].Uv.Y, 4);
        }
        Assert.Equal(1, q.BuildBatches());        // one texture and material: both pictures go in one call
        ScreenOverlay.Clear();
    }
}
