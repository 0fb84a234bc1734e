using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.UI;

public class TextDrawingTests
{
    // A tiny font: every letter is a 10 x 20 box, 12 apart, baked at 20; the atlas is 100 x 20.
    private static Font BoxFont()
    {
        var glyphs = new List<Font.Glyph>();
        for (char c = 'A'; c <= 'E'; c++)
            glyphs.Add(new Font.Glyph(c, new RectInt((c - 'A') * 20, 0, 10, 20), 1f, 0f, 12f));
        glyphs.Add(new Font.Glyph(' ', new RectInt(0, 0, 1, 1), 0f, 0f, 12f));
        return new Font("Box", new Texture("BoxAtlas", 100, 20), 20, glyphs);
    }

    private static (UIFixture ui, Text text, DrawQueue queue) Label(string value, Font font, bool masked = false)
    {
        var ui = new UIFixture();
        var parent = ui.Root;
        if (masked)
        {
            var clip = UIFixture.Rect("Clip", ui.Root, new Vector2(100, 0), new Vector2(30, 600));
            clip.SceneObject.AddComponent<RectMask>();
            parent = clip.Transform;
        }
        var rect = UIRect.Create("Label", parent, Vector2.Zero, masked ? new Vector2(0, 100) : new Vector2(100, 100), new Vector2(300, 40), pivot: Vector2.Zero);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 20;
        text.Align = Text.Alignment.MiddleLeft;
        text.Colour = new Colour(1f, 0.5f, 0f, 1f);
        text.Value = value;
        ui.Frames();
        var queue = new DrawQueue();
        ui.Canvas.Submit(queue);
        return (ui, text, queue);
    }

    [Fact]
    public void A_label_draws_one_quad_per_visible_glyph_from_its_atlas_along_one_baseline()
    {
        var font = BoxFont();
        var (_, _, queue) = Label("AB C", font);
        var cmd = Assert.Single(queue.Commands.ToArray());
        Assert.Same(font.Atlas, cmd.Texture);
        Assert.Equal(12, cmd.VertexCount);           // the space draws nothing but still advances
        var v = queue.Vertices;
        float[] lefts = { v[0].Position.X, v[4].Position.X, v[8].Position.X };
        Assert.Equal(new[] { 101f, 113f, 137f }, lefts);
        for (int g = 0; g < 3; g++)
        {
            Assert.Equal(v[0].Position.Y, v[g * 4].Position.Y);      // same bottom line
            Assert.Equal(20f, v[g * 4 + 1].Position.Y - v[g * 4].Position.Y, 3);
            Assert.InRange(v[g * 4].Position.Y, 100f, 140f - 20f);    // the glyph box sits inside the label
        }
        Assert.All(v.ToArray(), x => Assert.Equal(new Colour32(255, 128, 0, 255), x.Colour));
        // B is the second cell of the atlas: u from 0.2 to 0.3, the top edge at v = 0.
        Assert.Equal(0.2f, v[5].Uv.X, 5);
        Assert.Equal(0f, v[5].Uv.Y, 5);
        Assert.Equal(0.3f, v[7].Uv.X, 5);
        Assert.Equal(1f, v[7].Uv.Y, 5);
    }

    [Fact]
    public void A_mask_cuts_glyphs_at_its_edge_and_drops_the_ones_beyond_it()
    {
        var (_, _, queue) = Label("ABCDE", BoxFont(), masked: true);
        // The mask spans x 100..130: A (101..111) whole, B (113..123) whole, C (125..135) cut at 130.
        var v = queue.Vertices;
        Assert.Equal(12, v.Length);
        Assert.All(v.ToArray(), x => Assert.InRange(x.Position.X, 100f, 130f));
        Assert.Equal(130f, v[10].Position.X, 3);
        // Half of C's width is left, so half its texture width: u from 0.4 to 0.45.
        Assert.Equal(0.4f, v[8].Uv.X, 4);
        Assert.Equal(0.45f, v[10].Uv.X, 4);
    }

    private static List<string> DrawnLines(UIFixture ui)
    {
        ui.Frames();
        var list = new UIDrawContext();
        ui.Canvas.BuildDrawList(list);
        var lines = new List<string>();
        for (int i = 0; i < list.Count; i++) if (list[i].IsText) lines.Add(list[i].Text.ToString());
        return lines;
    }

    [Fact]
    public void A_label_written_from_characters_shows_and_reads_back_exactly_what_it_was_last_given()
    {
        var (ui, text, _) = Label("", BoxFont());
        text.Wrap = false;
        // Longer than the buffer it starts with, shorter, the same length broken elsewhere, a string, characters
        // again: the reused buffer never shows what it held before and the lines are laid out afresh each time.
        var steps = new (string Value, bool FromChars, string[] Lines)[]
        {
            ("ABCDE", true, new[] { "ABCDE" }),
            ("ABCDEABCDEABCDEABCDE", true, new[] { "ABCDEABCDEABCDEABCDE" }),
            ("AB", true, new[] { "AB" }),
            ("AB\nCD", true, new[] { "AB", "CD" }),
            ("ABC\nD", true, new[] { "ABC", "D" }),
            ("CD", false, new[] { "CD" }),
            ("E", true, new[] { "E" }),
        };
        int version = text.Version;
        foreach (var (value, fromChars, lines) in steps)
        {
            if (fromChars) text.SetValue(value.AsSpan()); else text.Value = value;
            Assert.NotEqual(version, text.Version);
            version = text.Version;
            Assert.Equal(value, text.Value);
            Assert.Equal(value, text.Chars.ToString());
            Assert.Equal(lines, DrawnLines(ui));
        }
        text.SetValue("E");
        text.Value = "E";
        Assert.Equal(version, text.Version); // the same text again is no change

        // Room made ahead of the first write keeps what the label shows.
        text.SetValue("CD");
        text.ReserveChars(100);
        Assert.Equal("CD", text.Value);
        Assert.Equal(new[] { "CD" }, DrawnLines(ui));
    }

    [Fact]
    public void A_copy_of_a_label_written_from_characters_keeps_its_own_text()
    {
        var (ui, text, _) = Label("", BoxFont());
        text.SetValue("AB");
        var copy = SceneObject.Instantiate(text.SceneObject, ui.Root).GetComponent<Text>()!;
        text.SetValue("CD");
        copy.SetValue("E");
        Assert.Equal("CD", text.Value);
        Assert.Equal("E", copy.Value);
    }

    [Fact]
    public void Without_any_font_a_label_draws_nothing_instead_of_failing()
    {
        var loader = Font.Loader;
        Font.Loader = null;
        UIFonts.Forget();
        try
        {
            var (_, _, queue) = Label("ABC", null!);
            Assert.Equal(0, queue.CommandCount);
        }
        finally { Font.Loader = loader; UIFonts.Forget(); }
    }
}
