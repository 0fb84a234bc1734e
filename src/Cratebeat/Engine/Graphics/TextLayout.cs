using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>Lays text out as glyph quads on the draw queue.</summary>
public static class TextLayout
{
    /// <summary>
    /// Adds <paramref name="text"/> as one draw. <paramref name="origin"/> is placed at the block's horizontal
    /// anchor (left edge, centre or right edge by alignment) and its vertical middle. Lines are <paramref name="size"/>
    /// world units apart; each line is aligned on its own. <paramref name="world"/> places, turns and scales the block.
    /// </summary>
    public static void Add(DrawQueue queue, Font font, ReadOnlySpan<char> text, float size, TextAlignment alignment,
        Colour colour, in Matrix4x4 world, int sortingOrder, Material? material = null, int layer = 0)
    {
        if (text.IsEmpty || size <= 0f) return;
        float scale = size / font.BakedSize;
        float top = Font.LineCount(text) * size * 0.5f;
        var c = Colour32.From(colour);
        var atlas = font.Atlas;
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        queue.Begin(atlas, material ?? font.Material, sortingOrder, world.M43, layer);
        int lineStart = 0, lineIndex = 0;
        while (lineStart <= text.Length)
        {
            int end = text[lineStart..].IndexOf('\n');
            var line = end < 0 ? text[lineStart..] : text.Slice(lineStart, end);
            float width = font.MeasureWidth(line, size);
            float pen = alignment switch { TextAlignment.Centre => -width * 0.5f, TextAlignment.Right => -width, _ => 0f };
            float lineTop = top - lineIndex * size;
            foreach (char ch in line)
            {
                var g = font.GetGlyph(ch);
                if (g.Rect.Width > 1 && ch != ' ')
                {
                    float x0 = pen + g.OffsetX * scale, y1 = lineTop - g.OffsetY * scale;
                    float x1 = x0 + g.Rect.Width * scale, y0 = y1 - g.Rect.Height * scale;
                    float u0 = g.Rect.X * iw, u1 = g.Rect.Right * iw, v0 = g.Rect.Y * ih, v1 = g.Rect.Bottom * ih;
                    int b = queue.AddVertex(Vector3.Transform(new Vector3(x0, y0, 0), world), new Vector2(u0, v1), c);
                    queue.AddVertex(Vector3.Transform(new Vector3(x0, y1, 0), world), new Vector2(u0, v0), c);
                    queue.AddVertex(Vector3.Transform(new Vector3(x1, y1, 0), world), new Vector2(u1, v0), c);
                    queue.AddVertex(Vector3.Transform(new Vector3(x1, y0, 0), world), new Vector2(u1, v1), c);
                    queue.AddTriangle(b, b + 1, b + 2);
                    queue.AddTriangle(b + 2, b + 3, b);
                }
                pen += g.Advance * scale;
            }
            if (end < 0) break;
            lineStart += end + 1;
            lineIndex++;
        }
        queue.End();
    }
}
