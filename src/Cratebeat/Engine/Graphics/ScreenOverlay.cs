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
