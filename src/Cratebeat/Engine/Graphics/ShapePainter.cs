using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Signed distances (negative inside, in pixels) for flat shapes, and the plain shapes of the default atlas. Coverage of half a pixel either side of the edge gives smooth, anti-aliased rims at any size.
/// </summary>
public static class ShapePainter
{
    /// <summary>Opacity of a pixel whose centre lies <paramref name="distance"/> pixels outside the edge.</summary>
    public static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    public static float Circle(Vector2 p, float radius) => p.Length() - radius;

    public static float RoundedBox(Vector2 p, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A band of <paramref name="thickness"/> centred on the outline of another distance.</summary>
    public static float Outline(float distance, float thickness) => MathF.Abs(distance + thickness * 0.5f) - thickness * 0.5f;

    /// <summary>A round-capped line from a to b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>A round-capped arc of a circle from angle <paramref name="from"/> anticlockwise to <paramref name="to"/> (radians).</summary>
    public static float Arc(Vector2 p, float radius, float from, float to, float halfWidth)
    {
        float a = MathF.Atan2(p.Y, p.X);
        float span = Wrap(to - from);
        if (Wrap(a - from) <= span) return MathF.Abs(p.Length() - radius) - halfWidth;
        var e0 = new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius;
        var e1 = new Vector2(MathF.Cos(to), MathF.Sin(to)) * radius;
        return MathF.Min((p - e0).Length(), (p - e1).Length()) - halfWidth;
    }

    private static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0f ? a + MathF.Tau : a;
    }

    /// <summary>Distance to a closed polygon (any winding, may be concave).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector2[] Star(int points, float outer, float inner)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI * 0.5f + i * MathF.PI / points;
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    /// <summary>Paints the plain shapes of the default atlas: white, squares, circle, ring and a soft glow.</summary>
    public static SpriteAtlas.Builder AddPlainShapes(SpriteAtlas.Builder builder)
    {
        const int C = SpriteAtlas.CELL_PIXELS;
        const float H = C * 0.5f;
        return builder
            .Add(SpriteAtlas.WHITE, 8, 8, _ => 1f, extrude: 2)
            .Add(SpriteAtlas.SQUARE, C, C, p => Coverage(RoundedBox(p, new Vector2(H - 1.5f), 0f)))
            .Add(SpriteAtlas.ROUNDED_SQUARE, C, C, p => Coverage(RoundedBox(p, new Vector2(H - 1f), C * 0.2f)))
            .Add(SpriteAtlas.ROUNDED_SQUARE_OUTLINE, C, C, p => Coverage(Outline(RoundedBox(p, new Vector2(H - 1f), C * 0.2f), 5f)))
            .Add(SpriteAtlas.CIRCLE, C, C, p => Coverage(Circle(p, H - 1f)))
            .Add(SpriteAtlas.RING, C, C, p => Coverage(Outline(Circle(p, H - 1f), 6f)))
            .Add(SpriteAtlas.GLOW_DOT, C, C, p =>
            {
                // Smooth falloff that reaches zero at the rim, so the square never shows.
                float t = Math.Clamp(1f - p.Length() / (H - 1f), 0f, 1f);
                return t * t * (3f - 2f * t) * t;
            });
    }
}
