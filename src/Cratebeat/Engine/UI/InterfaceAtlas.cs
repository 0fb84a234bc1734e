using System.Numerics;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// The interface's shapes and the glyphs of its two faces copied one above another into a single texture, with
/// a patch of solid white for flat fills, so a screen of images and text shares one texture and one material and
/// its canvas draws in one call where the draw order allows. Sprites and glyphs keep their own coordinates: a
/// draw is moved into the atlas as it is written. A source that changes (a face loads, a texture is repainted)
/// makes the atlas again on the next frame; anything else (a label's own font, another texture) draws as before.
/// </summary>
internal sealed class InterfaceAtlas
{
    /// <summary>Empty rows between sources, so their smaller copies (mipmaps) never mix neighbouring sources.</summary>
    public const int GAP = 32;
    /// <summary>Every source starts on a multiple of this row, so each mip level keeps the sources apart.</summary>
    public const int ALIGN = 64;
    /// <summary>Rows kept below a face's last glyph: the padding its baker left round the glyphs.</summary>
    public const int GLYPH_PADDING = 4;
    private const int SOLID_SIZE = 16;
    private const int SOURCE_COUNT = 3;

    private static InterfaceAtlas? s_current;
    private static readonly Material s_material = new("Interface");

    private readonly Texture?[] m_sources = new Texture?[SOURCE_COUNT];
    private readonly int[] m_versions = new int[SOURCE_COUNT];
    /// <summary>Sources without pixels on this side (render targets) are remembered but not held.</summary>
    private readonly bool[] m_held = new bool[SOURCE_COUNT];
    /// <summary>Per source: where its top-left pixel sits and how big it is, in the atlas's texture coordinates.</summary>
    private readonly Vector4[] m_places = new Vector4[SOURCE_COUNT];

    private InterfaceAtlas(Texture texture, Vector2 solid)
    {
        Texture = texture;
        SolidUv = solid;
    }

    public Texture Texture { get; }
    /// <summary>Shared by every draw the atlas takes, whichever source it came from.</summary>
    public static Material Material => s_material;
    /// <summary>A point in the solid white patch: flat fills sample it.</summary>
    public Vector2 SolidUv { get; }

    /// <summary>The atlas for the interface's current shapes and faces, made again when any of them changed.</summary>
    public static InterfaceAtlas Current
    {
        get
        {
            var shapes = SpriteAtlas.Default.Texture;
            var regular = UIFonts.Regular;
            var bold = UIFonts.Bold;
            if (s_current == null || !s_current.Holds(shapes, regular?.Atlas, bold?.Atlas))
                s_current = Build(shapes, regular, bold);
            return s_current;
        }
    }

    private bool Holds(Texture a, Texture? b, Texture? c)
        => Same(0, a) && Same(1, b) && Same(2, c);

    private bool Same(int i, Texture? t) => ReferenceEquals(m_sources[i], t) && (t == null || m_versions[i] == t.Version);

    /// <summary>
    /// Where <paramref name="source"/>'s texture coordinates land in the atlas: atlas uv = offset + uv × scale.
    /// False for a texture the atlas does not hold.
    /// </summary>
    public bool TryMap(Texture? source, out Vector2 scale, out Vector2 offset)
    {
        for (int i = 0; i < SOURCE_COUNT; i++)
        {
            if (source == null || !m_held[i] || !ReferenceEquals(m_sources[i], source)) continue;
            var p = m_places[i];
            offset = new Vector2(p.X, p.Y);
            scale = new Vector2(p.Z, p.W);
            return true;
        }
        scale = Vector2.One;
        offset = Vector2.Zero;
        return false;
    }

    public static InterfaceAtlas Build(Texture shapes, Font? regular, Font? bold)
    {
        var sources = new Texture?[] { shapes, regular?.Atlas, bold?.Atlas };
        var rows = new int[] { shapes.Height, regular == null ? 0 : GlyphRows(regular), bold == null ? 0 : GlyphRows(bold) };
        // Each held source gets its rows, top to bottom; one face standing in for the other shares its place.
        var top = new int[SOURCE_COUNT];
        var firstOf = new int[SOURCE_COUNT];
        int width = SOLID_SIZE, height = 0;
        for (int i = 0; i < SOURCE_COUNT; i++)
        {
            firstOf[i] = i;
            for (int j = 0; j < i; j++) if (ReferenceEquals(sources[j], sources[i])) { firstOf[i] = j; break; }
            var s = sources[i];
            if (s?.Pixels == null || firstOf[i] != i) continue;
            top[i] = height;
            width = Math.Max(width, s.Width);
            height = AlignUp(height + rows[i] + GAP);
        }
        int solidTop = height;
        height = AlignUp(height + SOLID_SIZE);

        // Clear pixels are white, as the sources' are, so smooth sampling at an edge never darkens it.
        var pixels = new byte[width * height * 4];
        for (int o = 0; o < pixels.Length; o += 4) { pixels[o] = 255; pixels[o + 1] = 255; pixels[o + 2] = 255; }
        for (int y = 0; y < SOLID_SIZE; y++)
            for (int x = 0; x < SOLID_SIZE; x++) pixels[((solidTop + y) * width + x) * 4 + 3] = 255;

        bool mipmaps = false;
        var places = new Vector4[SOURCE_COUNT];
        for (int i = 0; i < SOURCE_COUNT; i++)
        {
            var s = sources[i];
            if (s?.Pixels == null || firstOf[i] != i) continue;
            for (int y = 0; y < rows[i]; y++)
                Buffer.BlockCopy(s.Pixels, y * s.Width * 4, pixels, (top[i] + y) * width * 4, s.Width * 4);
            places[i] = new Vector4(0f, top[i] / (float)height, s.Width / (float)width, s.Height / (float)height);
            // Text is drawn much smaller than it is baked and needs the smaller copies; the shapes gain them too.
            mipmaps |= s.Mipmaps;
        }

        var texture = new Texture("Interface", width, height, pixels) { Mipmaps = mipmaps };
        var atlas = new InterfaceAtlas(texture, new Vector2(SOLID_SIZE * 0.5f / width, (solidTop + SOLID_SIZE * 0.5f) / height));
        for (int i = 0; i < SOURCE_COUNT; i++)
        {
            atlas.m_sources[i] = sources[i];
            atlas.m_versions[i] = sources[i]?.Version ?? 0;
            atlas.m_held[i] = sources[i]?.Pixels != null;
            atlas.m_places[i] = places[firstOf[i]];
        }
        return atlas;
    }

    /// <summary>The rows of a face's atlas that hold glyphs, with the padding below the last one.</summary>
    private static int GlyphRows(Font font)
    {
        int bottom = 0;
        foreach (var g in font.Glyphs) bottom = Math.Max(bottom, g.Rect.Bottom);
        return Math.Min(font.Atlas.Height, bottom + GLYPH_PADDING);
    }

    private static int AlignUp(int v) => (v + ALIGN - 1) / ALIGN * ALIGN;
}
