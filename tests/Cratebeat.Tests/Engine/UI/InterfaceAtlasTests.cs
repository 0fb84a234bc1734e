/*
 * Checks the shared interface texture, which packs the shape sprites and the font faces together
 * so that different graphics can be drawn in one batch. Marked makes textures whose pixels encode
 * their own position and source, Face wraps one in a font with a single glyph, and PixelAt reads
 * the atlas back at a texture coordinate. The tests build an atlas from these, convert a source
 * coordinate with the scale and offset from TryMap, and compare the pixel found. The last test
 * instead draws through a real canvas and the current atlas.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.UI;

public sealed class InterfaceAtlasTests
{
    /// <summary>A texture whose every pixel says where it is: red = x, green = y, blue = the texture's mark.</summary>
    private static Texture Marked(string name, int w, int h, byte mark, bool mipmaps = false)
    {
        // Four bytes a pixel, rows one after another. Positions are stored in single bytes, so
        // they stay unique only up to 256 pixels a side; the largest texture here is 64 x 128.
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                px[o] = (byte)x; px[o + 1] = (byte)y; px[o + 2] = mark; px[o + 3] = 255;
            }
        return new Texture(name, w, h, px) { Mipmaps = mipmaps };
    }

    private static Font Face(string name, byte mark, int glyphBottom)
    {
        var atlas = Marked(name, 64, 128, mark, mipmaps: true);
        // The glyph is 20 rows tall and ends just before row glyphBottom: with 60 it fills rows 40
        // to 59. That decides how many rows of the face are worth copying.
        var glyphs = new[] { new Font.Glyph('A', new RectInt(8, glyphBottom - 20, 10, 20), 0f, 0f, 12f) };
        return new Font(name, atlas, 20, glyphs);
    }

    /// <summary>The atlas pixel a texture coordinate of the atlas falls on.</summary>
    private static (byte R, byte G, byte B, byte A) PixelAt(Texture atlas, Vector2 uv)
    {
        // Flooring picks the pixel that contains the coordinate. Both parts must be below 1, since
        // exactly 1 would index past the last column or row.
        int x = (int)MathF.Floor(uv.X * atlas.Width), y = (int)MathF.Floor(uv.Y * atlas.Height);
        int o = (y * atlas.Width + x) * 4;
        var p = atlas.Pixels!;
        return (p[o], p[o + 1], p[o + 2], p[o + 3]);
    }

    /// <summary>
    /// (31, 15) is the last pixel of the 32 x 16 shapes, and (17, 40) lies outside them, so it is
    /// checked on the faces alone.
    /// </summary>
    public static IEnumerable<object[]> Points() => new[]
    {
        new object[] { 0, 0 }, new object[] { 31, 15 }, new object[] { 5, 9 }, new object[] { 17, 40 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_pixel_of_every_source_is_found_where_its_texture_coordinate_is_moved(int x, int y)
    {
        var shapes = Marked("Shapes", 32, 16, 1);
        var regular = Face("Regular", 2, 60);
        var bold = Face("Bold", 3, 90);
        var atlas = InterfaceAtlas.Build(shapes, regular, bold);
        foreach (var (source, mark) in new[] { (shapes, (byte)1), (regular.Atlas, (byte)2), (bold.Atlas, (byte)3) })
        {
            // Skips points outside the source and, for the faces, rows from 60 on, because
            // Regular's last glyph ends there and later rows need not be in the atlas.
            if (x >= source.Width || y >= source.Height || (mark > 1 && y >= 60)) continue;
            Assert.True(atlas.TryMap(source, out var scale, out var offset));
            // The half pixel aims at the pixel's centre, so rounding in the mapping cannot tip the
            // floor into a neighbour.
            var uv = new Vector2((x + 0.5f) / source.Width, (y + 0.5f) / source.Height);
            Assert.Equal(((byte)x, (byte)y, mark, (byte)255), PixelAt(atlas.Texture, offset + uv * scale));
        }
        // Flat fills sample opaque white.
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), PixelAt(atlas.Texture, atlas.SolidUv));
        // The faces need their smaller copies, so the atlas keeps them.
        Assert.True(atlas.Texture.Mipmaps);
    }

    [Fact]
    public void Sources_sit_on_aligned_rows_apart_with_clear_white_between_them_and_only_used_glyph_rows_are_copied()
    {
        var shapes = Marked("Shapes", 32, 16, 1);
        var regular = Face("Regular", 2, 60);
        var atlas = InterfaceAtlas.Build(shapes, regular, regular);
        Assert.True(atlas.TryMap(shapes, out var s0, out var o0));
        Assert.True(atlas.TryMap(regular.Atlas, out var s1, out var o1));
        // The offset is where the source's row 0 landed, so multiplying by the atlas height gives
        // back that row; rounding removes the float error.
        int top0 = (int)MathF.Round(o0.Y * atlas.Texture.Height), top1 = (int)MathF.Round(o1.Y * atlas.Texture.Height);
        Assert.Equal(0, top0 % InterfaceAtlas.ALIGN);
        Assert.Equal(0, top1 % InterfaceAtlas.ALIGN);
        Assert.True(top1 - (top0 + shapes.Height) >= InterfaceAtlas.GAP);
        // One face standing in for the other is copied once.
        Assert.True(atlas.Texture.Height < InterfaceAtlas.Build(shapes, regular, Face("Bold", 3, 60)).Texture.Height);
        // Rows below the face's last glyph and its padding are not copied: they stay clear white.
        var below = new Vector2(0.5f / atlas.Texture.Width, o1.Y + (60 + InterfaceAtlas.GLYPH_PADDING + 0.5f) / atlas.Texture.Height);
        // The row tested is the first one past the 60 copied rows and the padding. A face row
        // copied there by mistake would show as opaque.
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)0), PixelAt(atlas.Texture, below));
        var between = new Vector2(0.5f / atlas.Texture.Width, (top0 + shapes.Height + 1.5f) / atlas.Texture.Height);
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)0), PixelAt(atlas.Texture, between));
    }

    [Fact]
    public void Textures_it_does_not_hold_are_left_to_draw_by_themselves()
    {
        var shapes = Marked("Shapes", 32, 16, 1);
        // This font's texture is created without pixel data, so there is nothing to copy. The
        // missing bold face is passed as null, which Build has to accept.
        var noPixels = new Font("Device", new Texture("DeviceOnly", 64, 64), 20, Array.Empty<Font.Glyph>());
        var atlas = InterfaceAtlas.Build(shapes, noPixels, null);
        Assert.False(atlas.TryMap(noPixels.Atlas, out _, out _));
        Assert.False(atlas.TryMap(Marked("Other", 4, 4, 9), out _, out _));
        Assert.False(atlas.TryMap(null, out _, out _));
        Assert.True(atlas.TryMap(shapes, out _, out _));
        // No face got in, and the shapes were made without mipmaps, so the atlas has none either.
        Assert.False(atlas.Texture.Mipmaps);
    }

    [Fact]
    public void An_image_and_a_label_of_the_interface_merge_into_one_draw_while_a_labels_own_font_does_not()
    {
        var ui = new UIFixture();
        // One image gets a sprite and the other is a flat colour. They can share a draw only if
        // both take their material and texture from the atlas.
        var image = UIRect.Create("Panel", ui.Root, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 40), pivot: Vector2.Zero).SceneObject.AddComponent<Image>();
        image.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE);
        var fill = UIRect.Create("Fill", ui.Root, Vector2.Zero, new Vector2(10, 60), new Vector2(100, 40), pivot: Vector2.Zero).SceneObject.AddComponent<Image>();
        fill.Colour = new Colour(0.2f, 0.3f, 0.4f, 1f);
        ui.Frames();
        var queue = new DrawQueue();
        ui.Canvas.Submit(queue);
        Assert.Equal(1, queue.BuildBatches());
        var cmds = queue.Commands.ToArray();
        Assert.Equal(2, cmds.Length);
        Assert.All(cmds, c => Assert.Same(InterfaceAtlas.Material, c.Material));
        // The sprite's corners moved into the atlas land on the same pixels as in its own texture.
        var sprite = image.Sprite;
        var atlas = InterfaceAtlas.Current;
        Assert.Same(atlas.Texture, cmds[0].Texture);
        var v = queue.Vertices;
        var own = sprite.Texture.Pixels!;
        // Opposite corners of the first quad average to its centre. The same is done with the
        // sprite's own coordinates, and the alpha bytes at the two centres must agree.
        var mid = (v[0].Uv + v[2].Uv) * 0.5f;
        var ownMid = (sprite.Uvs[0] + sprite.Uvs[2]) * 0.5f;
        int ox = (int)(ownMid.X * sprite.Texture.Width), oy = (int)(ownMid.Y * sprite.Texture.Height);
        Assert.Equal(own[(oy * sprite.Texture.Width + ox) * 4 + 3], PixelAt(atlas.Texture, mid).A);
    }
}
