using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class TextTests
{
    /// <summary>A font of 10-pixel lines: 'A' is 6 wide advancing 8, 'B' 4 wide advancing 5, '?' and space advance 4.</summary>
    private static Font Fixture()
    {
        var atlas = new Texture("glyphs", 32, 16, new byte[32 * 16 * 4]);
        return new Font("fixture", atlas, 10, new[]
        {
            new Font.Glyph('A', new RectInt(0, 0, 6, 10), 1, 0, 8),
            new Font.Glyph('B', new RectInt(8, 0, 4, 8), 0, 2, 5),
            new Font.Glyph('?', new RectInt(16, 0, 3, 10), 0, 0, 4),
            new Font.Glyph(' ', new RectInt(24, 0, 1, 1), 0, 0, 4),
        });
    }

    [Theory]
    // text, line height, widest line width
    [InlineData("A", 10f, 8f)]
    [InlineData("AB", 10f, 13f)]
    [InlineData("AB", 20f, 26f)]            // metrics scale with the drawn size
    [InlineData("B\nAAB", 10f, 21f)]        // the widest line counts, not the sum
    [InlineData("A Z", 10f, 16f)]           // an unknown letter takes the fallback's advance
    [InlineData("", 10f, 0f)]
    public void Measured_width_is_the_widest_line(string text, float size, float expected)
    {
        Assert.Equal(expected, Fixture().MeasureWidth(text, size), 3);
    }

    private static (float MinX, float MaxX, int Quads) Layout(Font font, string text, TextAlignment alignment, DrawQueue? into = null)
    {
        var q = into ?? new DrawQueue();
        TextLayout.Add(q, font, text, 10f, alignment, Colour.White, Matrix4x4.Identity, 0);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in q.Vertices) { min = MathF.Min(min, v.Position.X); max = MathF.Max(max, v.Position.X); }
        return (min, max, q.VertexCount / 4);
    }

    [Theory]
    // "AB" is 13 wide; its ink runs from 1 (A's offset) to 12 (B's pen 8 plus its 4 pixels) before the shift.
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Centre, -6.5f)]
    [InlineData(TextAlignment.Right, -13f)]
    public void Alignment_places_the_line_around_its_anchor(TextAlignment alignment, float shift)
    {
        var (min, max, quads) = Layout(Fixture(), "AB", alignment);
        Assert.Equal(2, quads);
        Assert.Equal(1f + shift, min, 3);
        Assert.Equal(12f + shift, max, 3);
    }

    [Fact]
    public void Lines_stack_downward_around_the_middle_and_each_is_aligned_on_its_own()
    {
        var q = new DrawQueue();
        // Two lines of 10: the block spans y 10..-10 about the origin. Spaces draw no quad.
        TextLayout.Add(q, Fixture(), "A A\nB", 10f, TextAlignment.Right, new Colour(1f, 0f, 0f, 0.5f), Matrix4x4.Identity, 3);
        Assert.Equal(1, q.CommandCount);
        Assert.Equal(3 * 4, q.VertexCount);
        var v = q.Vertices;
        // First line's A: top at the block's top (y 10), 10 high.
        Assert.Equal(10f, MathF.Max(v[0].Position.Y, v[1].Position.Y), 3);
        Assert.Equal(0f, MathF.Min(v[0].Position.Y, v[1].Position.Y), 3);
        // Second line's B is offset 2 down from the second line's top (y 0) and 8 high.
        float bTop = MathF.Max(v[8].Position.Y, v[9].Position.Y), bBottom = MathF.Min(v[8].Position.Y, v[9].Position.Y);
        Assert.Equal(-2f, bTop, 3);
        Assert.Equal(-10f, bBottom, 3);
        // Right-aligned: the short line ends where B's advance ends, at the anchor.
        float bRight = MathF.Max(v[8].Position.X, v[10].Position.X);
        Assert.Equal(-1f, bRight, 3);   // B is 4 wide inside an advance of 5
        Assert.Equal(Colour32.From(new Colour(1f, 0f, 0f, 0.5f)), v[0].Colour);
    }

    [Fact]
    public void The_object_transform_places_and_scales_the_block()
    {
        var q = new DrawQueue();
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(100f, 50f, 4f);
        TextLayout.Add(q, Fixture(), "A", 10f, TextAlignment.Left, Colour.White, world, 0);
        float minX = float.MaxValue, maxY = float.MinValue;
        foreach (var v in q.Vertices) { minX = MathF.Min(minX, v.Position.X); maxY = MathF.Max(maxY, v.Position.Y); Assert.Equal(4f, v.Position.Z, 3); }
        Assert.Equal(102f, minX, 3);
        Assert.Equal(60f, maxY, 3);
        Assert.Equal(4f, q.Commands[0].Depth, 3);
    }

    [Theory]
    [InlineData("", 10f)]
    [InlineData("A", 0f)]
    [InlineData("   ", 10f)]
    public void Empty_text_or_size_adds_no_quads(string text, float size)
    {
        var q = new DrawQueue();
        TextLayout.Add(q, Fixture(), text, size, TextAlignment.Centre, Colour.White, Matrix4x4.Identity, 0);
        Assert.Equal(0, q.VertexCount);
    }

    [Fact]
    public void The_shipped_font_bakes_without_a_window()
    {
        Font.Loader ??= Cratebeat.Engine.Graphics.RaylibBackend.RaylibFontBaker.Bake;
        var font = Font.Load(Font.DEFAULT_PATH, 32);
        Assert.NotNull(font);
        Assert.True(font!.HasGlyph('A') && font.HasGlyph('\u2605') && font.HasGlyph('\u00B7'));
        Assert.True(font.GetGlyph('W').Advance > font.GetGlyph('i').Advance);
        Assert.True(font.MeasureWidth("Cratebeat", 32f) > 100f);
        // The atlas keeps coverage in alpha over white, so vertex colours tint it exactly.
        var px = font.Atlas.Pixels!;
        bool anyInk = false;
        for (int i = 0; i < px.Length; i += 4)
        {
            Assert.Equal(255, px[i]);
            anyInk |= px[i + 3] > 200;
        }
        Assert.True(anyInk);
    }

    [Theory]
    [InlineData("../secrets.ttf")]
    [InlineData("Fonts/Missing.ttf")]
    [InlineData("Fonts/DejaVu-LICENSE.txt")]
    public void A_bad_font_path_logs_one_line_and_gives_null(string path)
    {
        Font.Loader ??= Cratebeat.Engine.Graphics.RaylibBackend.RaylibFontBaker.Bake;
        var lines = new List<string>();
        Action<Log.Channel, string> sink = (c, t) => { if (c == Log.Channel.Error) lines.Add(t); };
        Log.AddSink(sink);
        try { Assert.Null(Font.Load(path, 16)); }
        finally { Log.RemoveSink(sink); }
        Assert.Single(lines);
        Assert.DoesNotContain('\n', lines[0]);
    }
}
