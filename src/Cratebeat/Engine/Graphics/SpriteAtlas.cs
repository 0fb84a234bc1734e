using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Many sprites in one texture, so everything drawn with them can share one material and batch into one call.
/// <see cref="Default"/> is painted in code on first use: the plain shapes, and whatever shapes and icons the game
/// added, in one texture the interface and the board can share.
/// </summary>
public sealed class SpriteAtlas
{
    // Names of the plain shapes every default atlas holds; a game adds its own with AddDefaultShapes.
    public const string WHITE = "White";
    public const string SQUARE = "Square";
    public const string ROUNDED_SQUARE = "RoundedSquare";
    public const string ROUNDED_SQUARE_OUTLINE = "RoundedSquareOutline";
    public const string CIRCLE = "Circle";
    public const string RING = "Ring";
    public const string GLOW_DOT = "GlowDot";

    /// <summary>Pixels of one world unit in the default atlas: a sprite of this many pixels is one unit across.</summary>
    public const int CELL_PIXELS = 64;
    /// <summary>Transparent pixels kept between neighbours so smooth sampling never picks up the next sprite.</summary>
    public const int PADDING = 4;

    private static SpriteAtlas? s_default;
    private static readonly List<Action<Builder>> s_defaultShapes = new();
    private static readonly object s_defaultLock = new();
    private readonly Dictionary<string, Sprite> m_sprites;

    private SpriteAtlas(string name, Texture texture, Dictionary<string, Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        m_sprites = sprites;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public IReadOnlyDictionary<string, Sprite> Sprites => m_sprites;

    public bool TryGet(string name, out Sprite sprite) => m_sprites.TryGetValue(name, out sprite!);

    public Sprite Get(string name) => m_sprites.TryGetValue(name, out var s)
        ? s : throw new KeyNotFoundException($"Atlas '{Name}' has no sprite '{name}'.");

    /// <summary>The shapes atlas, painted on first use.</summary>
    public static SpriteAtlas Default
    {
        get
        {
            lock (s_defaultLock) return s_default ??= PaintDefault();
        }
    }

    /// <summary>
    /// Adds a game's shapes to the default atlas, beside the plain ones. Added before the atlas is first used
    /// (the game does it as its code loads), so every sprite handed out comes from the one texture.
    /// </summary>
    public static void AddDefaultShapes(Action<Builder> add)
    {
        lock (s_defaultLock)
        {
            if (s_default != null) throw new InvalidOperationException("Shapes are added before the default atlas is first used.");
            s_defaultShapes.Add(add);
        }
    }

    private static SpriteAtlas PaintDefault()
    {
        var builder = ShapePainter.AddPlainShapes(new Builder());
        foreach (var add in s_defaultShapes) add(builder);
        return builder.Build("Shapes", CELL_PIXELS);
    }

    /// <summary>Collects painted shapes, packs them and makes the atlas.</summary>
    public sealed class Builder
    {
        private readonly List<Entry> m_entries = new();

        private readonly record struct Entry(string Name, int Width, int Height, Func<Vector2, float> Coverage, Vector2 Pivot, int Extrude);

        /// <summary>
        /// Adds a white shape of the given pixel size. <paramref name="coverage"/> gets a point in pixels measured
        /// from the shape's centre (y up) and returns its opacity 0..1. <paramref name="extrude"/> paints that many
        /// extra pixels round the edge, for solid fills that must stay solid up to the rim when sampled smoothly.
        /// </summary>
        public Builder Add(string name, int width, int height, Func<Vector2, float> coverage, Vector2? pivot = null, int extrude = 0)
        {
            foreach (var e in m_entries) if (e.Name == name) throw new ArgumentException($"Sprite '{name}' added twice.", nameof(name));
            m_entries.Add(new Entry(name, width, height, coverage, pivot ?? new Vector2(0.5f, 0.5f), extrude));
            return this;
        }

        public SpriteAtlas Build(string name, float pixelsPerUnit, int padding = PADDING, int maxWidth = 1024)
        {
            var sizes = new (int W, int H)[m_entries.Count];
            for (int i = 0; i < sizes.Length; i++) sizes[i] = (m_entries[i].Width + 2 * m_entries[i].Extrude, m_entries[i].Height + 2 * m_entries[i].Extrude);
            var packed = AtlasPacker.Pack(sizes, padding, maxWidth);
            var pixels = new byte[packed.Width * packed.Height * 4];
            var texture = new Texture(name, packed.Width, packed.Height, pixels);
            var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            for (int i = 0; i < m_entries.Count; i++)
            {
                var e = m_entries[i];
                var r = packed.Rects[i];
                Paint(pixels, packed.Width, r, e);
                var inner = new RectInt(r.X + e.Extrude, r.Y + e.Extrude, e.Width, e.Height);
                sprites[e.Name] = new Sprite(e.Name, texture, inner, pixelsPerUnit, e.Pivot);
            }
            return new SpriteAtlas(name, texture, sprites);
        }

        private static void Paint(byte[] pixels, int stride, RectInt r, Entry e)
        {
            float cx = e.Width * 0.5f, cy = e.Height * 0.5f;
            for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                // Pixel centre relative to the shape's centre, y up.
                var p = new Vector2(x - e.Extrude + 0.5f - cx, cy - (y - e.Extrude + 0.5f));
                float a = Math.Clamp(e.Coverage(p), 0f, 1f);
                int o = ((r.Y + y) * stride + r.X + x) * 4;
                pixels[o] = 255; pixels[o + 1] = 255; pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(a * 255f + 0.5f);
            }
        }
    }
}
