using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Immediate-mode quads and lines in screen pixels (y up from the bottom-left), drawn over the main camera's
/// finished picture. Whatever is added during a frame (or in a camera's after-render hook) shows that frame only.
/// </summary>
public static class ScreenOverlay
{
    private static readonly DrawQueue s_queue = new();

    /// <summary>This frame's overlay triangles, in pixels; the back end draws and clears them.</summary>
    public static DrawQueue Queue => s_queue;

    public static void Clear() => s_queue.Clear();

    /// <summary>A quad from four corners in pixels (any order round the quad).</summary>
    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Colour colour, Material? material = null)
        => s_queue.AddQuad(null, material, 0, new Vector3(a, 0), new Vector3(b, 0), new Vector3(c, 0), new Vector3(d, 0),
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, colour);

    public static void Rect(float x, float y, float width, float height, Colour colour, Material? material = null)
        => Quad(new Vector2(x, y), new Vector2(x, y + height), new Vector2(x + width, y + height), new Vector2(x + width, y), colour, material);

    /// <summary>A sprite upright in a pixel rectangle, drawn from its own atlas (a glyph, an icon, a whole picture).</summary>
    public static void Sprite(Sprite sprite, float x, float y, float width, float height, Colour tint, Material? material = null)
    {
        var uv = sprite.Uvs;
        s_queue.AddQuad(sprite.Texture, material, 0,
            new Vector3(x, y, 0), new Vector3(x, y + height, 0), new Vector3(x + width, y + height, 0), new Vector3(x + width, y, 0),
            uv[0], uv[1], uv[2], uv[3], tint);
    }

    /// <summary>A whole texture (a camera's render texture, say) upright in a pixel rectangle.</summary>
    public static void Image(Texture texture, float x, float y, float width, float height, Colour tint, Material? material = null)
        => s_queue.AddQuad(texture, material, 0,
            new Vector3(x, y, 0), new Vector3(x, y + height, 0), new Vector3(x + width, y + height, 0), new Vector3(x + width, y, 0),
            new Vector2(0, 1), Vector2.Zero, new Vector2(1, 0), Vector2.One, tint);

    /// <summary>A straight line <paramref name="width"/> pixels thick.</summary>
    public static void Line(Vector2 from, Vector2 to, float width, Colour colour, Material? material = null)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= 0f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Quad(from - n, from + n, to + n, to - n, colour, material);
    }
}
