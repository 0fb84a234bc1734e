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
