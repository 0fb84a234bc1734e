using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Glyphs baked from a TTF file into one atlas texture. Metrics are in the baked pixel size and scale linearly
/// to any drawn size. Made by the back end's baker (CPU only, so it works headless too) or built directly.
/// </summary>
public sealed class Font
{
    public readonly record struct Glyph(int Codepoint, RectInt Rect, float OffsetX, float OffsetY, float Advance);

    /// <summary>How a file becomes a font; set by the render back end at start-up.</summary>
    public static Func<string, int, Font?>? Loader { get; set; }

    public const string DEFAULT_PATH = "Fonts/DejaVuSans-Bold.ttf";
    public const int DEFAULT_BAKE_SIZE = 96;

    private static Font? s_default;
    private static bool s_defaultTried;
    private readonly Dictionary<int, Glyph> m_glyphs = new();
    private readonly Glyph m_fallback;

    /// <param name="bakedSize">Pixel height of one line at which the glyphs were rasterised.</param>
    /// <param name="glyphs">Offsets are from the pen position at the top of the line, y down, in baked pixels.</param>
    public Font(string name, Texture atlas, int bakedSize, IEnumerable<Glyph> glyphs)
    {
        if (bakedSize <= 0) throw new ArgumentOutOfRangeException(nameof(bakedSize));
        Name = name;
        Atlas = atlas;
        BakedSize = bakedSize;
        foreach (var g in glyphs) m_glyphs[g.Codepoint] = g;
        if (!m_glyphs.TryGetValue('?', out m_fallback) && !m_glyphs.TryGetValue(' ', out m_fallback))
            m_fallback = new Glyph('?', new RectInt(0, 0, 1, 1), 0, 0, bakedSize * 0.5f);
        Material = new Material(name);
    }

    public string Name { get; }
    public Texture Atlas { get; }
    public int BakedSize { get; }
    /// <summary>Shared by every text run of this font, so text of one font batches into one call.</summary>
    public Material Material { get; }
    public int GlyphCount => m_glyphs.Count;
    internal IEnumerable<Glyph> Glyphs => m_glyphs.Values;

    /// <summary>The shipped font, loaded on first use; null when no loader is set or the file is unreadable.</summary>
    public static Font? Default
    {
        get
        {
            if (s_default == null && !s_defaultTried && Loader != null)
            {
                s_defaultTried = true;
                s_default = Load(DEFAULT_PATH, DEFAULT_BAKE_SIZE);
            }
            return s_default;
        }
    }

    /// <summary>Loads a font under the content folder; logs one line and returns null when it cannot.</summary>
    public static Font? Load(string contentPath, int bakeSize)
    {
        if (Loader == null) return null;
        if (!Resources.IsSafePath(contentPath))
        {
            Log.Error("Font path '{0}' is not a plain path inside the content folder", contentPath);
            return null;
        }
        var file = Path.Combine(Resources.ContentRoot, contentPath);
        var font = File.Exists(file) ? Loader(file, bakeSize) : null;
        if (font == null) Log.Error("{0}: not a readable TTF font", file);
        return font;
    }

    public Glyph GetGlyph(int codepoint) => m_glyphs.TryGetValue(codepoint, out var g) ? g : m_fallback;
    public bool HasGlyph(int codepoint) => m_glyphs.ContainsKey(codepoint);

    /// <summary>Width of the widest line of <paramref name="text"/> drawn with lines <paramref name="size"/> high.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float scale = size / BakedSize, widest = 0f, line = 0f;
        foreach (char ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0f; continue; }
            line += GetGlyph(ch).Advance * scale;
        }
        return MathF.Max(widest, line);
    }

    public static int LineCount(ReadOnlySpan<char> text)
    {
        int n = 1;
        foreach (char ch in text) if (ch == '\n') n++;
        return n;
    }
}

/// <summary>Where a text block sits relative to its position.</summary>
public enum TextAlignment { Left, Centre, Right }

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

/// <summary>Draws a text label in the world at its object's place.</summary>
public sealed class TextRenderer : Renderer, IColoured
{
    public string Text { get; set; } = "";
    /// <summary>Null draws with <see cref="Font.Default"/>.</summary>
    public Font? Font { get; set; }
    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 1f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Centre;
    public Colour Colour { get; set; } = Colour.White;
    public Material? Material { get; set; }

    /// <summary>Width of the text in world units at its size (before the object's scale).</summary>
    public float Width => (Font ?? Font.Default)?.MeasureWidth(Text, Size) ?? 0f;

    public override void Submit(DrawQueue queue)
    {
        var font = Font ?? Font.Default;
        if (font == null || string.IsNullOrEmpty(Text) || Colour.A <= 0f) return;
        // A material's tint applies as it does to sprites and meshes.
        var colour = Material == null ? Colour : Colour * Material.Colour;
        TextLayout.Add(queue, font, Text, Size, Alignment, colour, Transform.LocalToWorld, SortingOrder, Material, SceneObject.Layer);
    }
}
