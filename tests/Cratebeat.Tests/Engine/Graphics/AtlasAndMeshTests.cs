/*
 * Checks the data that drawing is built from, entirely in memory: packed atlas rectangles, the
 * default atlas's pixels, sprite corners, mesh buffers and material copies. Each test makes its
 * own objects, apart from the one that reads SpriteAtlas.Default. Expected values follow from
 * conventions that the tests pin down: sprite corners start at the bottom left, texture rows count
 * downward, and a quad takes four vertices and six indices.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class AtlasAndMeshTests
{
    [Theory]
    [InlineData(4, 64)]
    [InlineData(0, 256)]
    [InlineData(2, 100)]
    public void Packed_rectangles_stay_apart_by_the_padding_and_inside_the_texture(int padding, int maxWidth)
    {
        var sizes = new List<(int, int)> { (30, 10), (10, 30), (16, 16), (40, 8), (8, 8), (20, 25), (33, 3), (5, 40) };
        var r = AtlasPacker.Pack(sizes, padding, maxWidth);
        // The packer may go wider than maxWidth, but to no more than twice as much: 128 for a
        // limit of 64.
        Assert.True(r.Width <= Math.Max(maxWidth, 1) * 2);
        for (int i = 0; i < r.Rects.Length; i++)
        {
            var a = r.Rects[i];
            // Rectangles come back in the order of the sizes given, whatever order they were
            // placed in.
            Assert.Equal(sizes[i], (a.Width, a.Height));
            Assert.True(a.X >= padding && a.Y >= padding && a.Right + padding <= r.Width && a.Bottom + padding <= r.Height, $"{a} outside");
            // Grown to the left and upward only: with padding 4, an x range of 4 to 34 becomes 0
            // to 34. Each pair is tested both ways round, so the gap on the other two sides is
            // covered as well.
            var grown = new RectInt(a.X - padding, a.Y - padding, a.Width + padding, a.Height + padding);
            for (int j = 0; j < r.Rects.Length; j++)
                if (j != i) Assert.False(grown.Overlaps(r.Rects[j]), $"{a} and {r.Rects[j]} closer than {padding}");
        }
    }

    [Fact]
    public void Default_atlas_sprites_are_soft_edged_and_leave_their_border_clear()
    {
        var atlas = SpriteAtlas.Default;
        var px = atlas.Texture.Pixels!;
        int w = atlas.Texture.Width;
        // Pixels are four bytes each, row after row, with alpha as the fourth.
        byte Alpha(int x, int y) => px[(y * w + x) * 4 + 3];
        foreach (var (name, sprite) in atlas.Sprites)
        {
            var r = sprite.Rect;
            if (name != SpriteAtlas.WHITE)
            {
                // The ring of padding round each shape is empty, so neighbours never bleed in.
                for (int x = r.X - 1; x <= r.Right; x++) { Assert.Equal(0, Alpha(x, r.Y - 1)); Assert.Equal(0, Alpha(x, r.Bottom)); }
                // Right and Bottom lie one past the last texel, so they are the far sides of the
                // ring.
                for (int y = r.Y - 1; y <= r.Bottom; y++) { Assert.Equal(0, Alpha(r.X - 1, y)); Assert.Equal(0, Alpha(r.Right, y)); }
            }
            int partial = 0, solid = 0;
            for (int y = r.Y; y < r.Bottom; y++)
            for (int x = r.X; x < r.Right; x++)
            {
                byte a = Alpha(x, y);
                if (a == 255) solid++; else if (a > 0) partial++;
            }
            // White must be solid throughout, and the glow may have no solid texel at all but
            // needs over a third of its area partly clear; other shapes need both kinds.
            if (name == SpriteAtlas.WHITE) Assert.Equal(r.Width * r.Height, solid);
            else if (name == SpriteAtlas.GLOW_DOT) Assert.True(partial > r.Width * r.Height / 3, "glow fades smoothly");
            else
            {
                Assert.True(solid > 0, name + " has a body");
                Assert.True(partial > 0, name + " has anti-aliased edges");
            }
        }
        // White stays solid one texel past its rectangle, so smooth sampling at its rim is still white.
        var white = atlas.Get(SpriteAtlas.WHITE).Rect;
        Assert.Equal(255, Alpha(white.X - 1, white.Y - 1));
    }

    [Fact]
    public void Sprite_corners_follow_pivot_and_pixels_per_unit()
    {
        var tex = new Texture("T", 128, 64, new byte[128 * 64 * 4]);
        // 64 by 32 texels at 32 per unit make 2 by 1 units. The pivot at the middle of the bottom
        // edge puts x from -1 to 1 and y from 0 to 1.
        var s = new Sprite("s", tex, new RectInt(64, 0, 64, 32), 32f, new Vector2(0.5f, 0f));
        Assert.Equal(new Vector2(-1f, 0f), s.Vertices[0]);
        Assert.Equal(new Vector2(1f, 1f), s.Vertices[2]);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Uvs[0]);   // bottom-left texel: x 64 of 128, row 32 of 64
        // The top right corner is x 128 of 128 and row 0 of 64, so v gets smaller towards the top
        // of the sprite.
        Assert.Equal(new Vector2(1f, 0f), s.Uvs[2]);
        // 100 + 64 = 164 runs past the texture's width of 128.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("bad", tex, new RectInt(100, 0, 64, 32), 32f, Vector2.Zero));
    }

    [Fact]
    public void Mesh_rewrites_in_place_and_grows_only_when_it_must()
    {
        var mesh = new Mesh("m", 8, 12);
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        for (int frame = 0; frame < 3; frame++)
        {
            // Switches between two quads and one within the room for 8 vertices and 12 indices, so
            // the arrays must stay the same ones; code that holds on to them depends on that.
            mesh.SetCounts(frame % 2 == 0 ? 8 : 4, frame % 2 == 0 ? 12 : 6);
            mesh.SetQuad(0, new(frame, 0, 0), new(frame, 1, 0), new(frame + 1, 1, 0), new(frame + 1, 0, 0), Vector2.Zero, Vector2.One, Colour.White);
            Assert.Same(positions, mesh.Positions);
            Assert.Same(indices, mesh.Indices);
        }
        Assert.Equal(new Vector3(2, 0, 0), mesh.Positions[0]);
        // 12 vertices no longer fit in 8, so new arrays are made and the old references go stale.
        mesh.SetCounts(12, 18);
        Assert.NotSame(positions, mesh.Positions);
        Assert.Equal(new Vector3(2, 0, 0), mesh.Positions[0]);   // growing keeps what was there
        // Five indices don't make whole triangles.
        Assert.Throws<ArgumentException>(() => mesh.SetCounts(4, 5));

        // Room made up front (a particle pool's full burst) is used as the counts rise, with nothing drawn yet.
        var reserved = new Mesh("r");
        reserved.Reserve(400, 600);
        Assert.Equal(0, reserved.VertexCount);
        var room = reserved.Positions;
        for (int n = 4; n <= 400; n += 4)
        {
            // Ends at 400 vertices and 400 / 4 * 6 = 600 indices, exactly what was reserved.
            reserved.SetCounts(n, n / 4 * 6);
            Assert.Same(room, reserved.Positions);
        }
        // Quad 99 starts at vertex 99 * 4 = 396, the last of the hundred, so a buffer cut down by
        // the smaller Reserve would lose it.
        reserved.SetQuad(99, new(1, 0, 0), new(1, 1, 0), new(2, 1, 0), new(2, 0, 0), Vector2.Zero, Vector2.One, Colour.White);
        reserved.Reserve(8, 12);                                    // asking for less keeps what is there
        Assert.Equal(new Vector3(1, 0, 0), reserved.Positions[396]);
    }

    [Fact]
    public void Material_clone_is_independent_and_named_as_a_copy()
    {
        var m = new Material("UIPulse") { Colour = new Colour(1, 0, 0, 1) };
        m.SetFloat("_Threshold", 0.25f);
        // Both the float and the colour are changed on the clone afterwards; shared storage would
        // show up in m.
        var c = m.Clone();
        c.SetFloat("_Threshold", 0.75f);
        c.Colour = Colour.White;
        Assert.Equal("UIPulse(Clone)", c.Name);
        Assert.Equal(0.25f, m.GetFloat("_Threshold"));
        Assert.Equal(0.75f, c.GetFloat("_Threshold"));
        Assert.Equal(new Colour(1, 0, 0, 1), m.Colour);
    }
}
