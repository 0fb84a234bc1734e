using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Signed distances (negative inside, in pixels) for the flat shapes the game draws, and the default atlas made
/// from them. Coverage of half a pixel either side of the edge gives smooth, anti-aliased rims at any size.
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

    /// <summary>The default atlas: board tiles, rings, glows, bars, knobs, links and the interface icons.</summary>
    public static SpriteAtlas BuildDefault()
    {
        const int C = SpriteAtlas.CELL_PIXELS;
        const float H = C * 0.5f;
        var star = Star(5, H * 0.92f, H * 0.4f);
        var arrow = new[] { new Vector2(-H * 0.7f, H * 0.16f), new Vector2(H * 0.1f, H * 0.16f), new Vector2(H * 0.1f, H * 0.5f),
            new Vector2(H * 0.75f, 0f), new Vector2(H * 0.1f, -H * 0.5f), new Vector2(H * 0.1f, -H * 0.16f), new Vector2(-H * 0.7f, -H * 0.16f) };
        var play = new[] { new Vector2(-H * 0.45f, H * 0.6f), new Vector2(H * 0.65f, 0f), new Vector2(-H * 0.45f, -H * 0.6f) };
        float deg = MathF.PI / 180f;
        var undoHead = ArrowHead(new Vector2(MathF.Cos(200 * deg), MathF.Sin(200 * deg)) * H * 0.55f, new Vector2(0.2f, -1f), H * 0.3f);
        var redoHead = ArrowHead(new Vector2(MathF.Cos(-20 * deg), MathF.Sin(-20 * deg)) * H * 0.55f, new Vector2(-0.2f, -1f), H * 0.3f);
        var restartHead = ArrowHead(new Vector2(MathF.Cos(100 * deg), MathF.Sin(100 * deg)) * H * 0.55f, new Vector2(-1f, -0.1f), H * 0.3f);

        return new SpriteAtlas.Builder()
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
            })
            .Add(SpriteAtlas.BAR, C, 16, p => Coverage(RoundedBox(p, new Vector2(H - 1f, 7f), 7f)))
            .Add(SpriteAtlas.KNOB, C, C, p => MathF.Max(Coverage(Outline(Circle(p, H * 0.8f), 7f)), Coverage(Circle(p, H * 0.32f))))
            .Add(SpriteAtlas.LINK, C, 16, p => Coverage(RoundedBox(p, new Vector2(H - 1f, 4f), 4f)))
            .Add(SpriteAtlas.ICON_UNDO, C, C, p => MathF.Max(Coverage(Arc(p, H * 0.55f, 200 * deg, 130 * deg, 4.5f)), Coverage(Polygon(p, undoHead))))
            .Add(SpriteAtlas.ICON_RESTART, C, C, p => MathF.Max(Coverage(Arc(p, H * 0.55f, 130 * deg, 100 * deg, 4.5f)), Coverage(Polygon(p, restartHead))))
            .Add(SpriteAtlas.ICON_MENU, C, C, p =>
            {
                float d = MathF.Min(RoundedBox(p - new Vector2(0, H * 0.45f), new Vector2(H * 0.65f, 4f), 4f),
                    MathF.Min(RoundedBox(p, new Vector2(H * 0.65f, 4f), 4f), RoundedBox(p + new Vector2(0, H * 0.45f), new Vector2(H * 0.65f, 4f), 4f)));
                return Coverage(d);
            })
            .Add(SpriteAtlas.ICON_STAR, C, C, p => Coverage(Polygon(p, star) - 1.5f) )
            .Add(SpriteAtlas.ICON_LOCK, C, C, p =>
            {
                float body = RoundedBox(p + new Vector2(0, H * 0.25f), new Vector2(H * 0.6f, H * 0.45f), 5f);
                float shackle = Arc(p - new Vector2(0, H * 0.25f), H * 0.36f, 0f, MathF.PI, 4.5f);
                float keyhole = Circle(p + new Vector2(0, H * 0.22f), 5f);
                return Coverage(MathF.Max(MathF.Min(body, shackle), -keyhole));
            })
            .Add(SpriteAtlas.ICON_ARROW, C, C, p => Coverage(Polygon(p, arrow)))
            .Add(SpriteAtlas.ICON_PLAY, C, C, p => Coverage(Polygon(p, play) + 0f))
            // Interface quads are never rotated or mirrored, so each way an arrow points is its own sprite.
            .Add(SpriteAtlas.ICON_ARROW_LEFT, C, C, p => Coverage(Polygon(new Vector2(-p.X, p.Y), arrow)))
            .Add(SpriteAtlas.ICON_CHEVRON_LEFT, C, C, p => Coverage(Chevron(new Vector2(-p.X, p.Y), H)))
            .Add(SpriteAtlas.ICON_CHEVRON_RIGHT, C, C, p => Coverage(Chevron(p, H)))
            .Add(SpriteAtlas.ICON_REDO, C, C, p => MathF.Max(Coverage(Arc(p, H * 0.55f, 50 * deg, -20 * deg, 4.5f)), Coverage(Polygon(p, redoHead))))
            .Add(SpriteAtlas.ICON_CHECK, C, C, p => Coverage(MathF.Min(Segment(p, new Vector2(-H * 0.55f, 0f), new Vector2(-H * 0.15f, -H * 0.42f), 4.5f),
                Segment(p, new Vector2(-H * 0.15f, -H * 0.42f), new Vector2(H * 0.6f, H * 0.45f), 4.5f))))
            .Add(SpriteAtlas.ICON_CROSS, C, C, p => Coverage(MathF.Min(Segment(p, new Vector2(-H * 0.5f, -H * 0.5f), new Vector2(H * 0.5f, H * 0.5f), 4.5f),
                Segment(p, new Vector2(-H * 0.5f, H * 0.5f), new Vector2(H * 0.5f, -H * 0.5f), 4.5f))))
            .Build("Shapes", SpriteAtlas.CELL_PIXELS);
    }

    /// <summary>A round-capped "&gt;" pointing right, for carousels and pack arrows.</summary>
    private static float Chevron(Vector2 p, float h)
    {
        var tip = new Vector2(h * 0.28f, 0f);
        return MathF.Min(Segment(p, new Vector2(-h * 0.22f, h * 0.5f), tip, 5.5f), Segment(p, new Vector2(-h * 0.22f, -h * 0.5f), tip, 5.5f));
    }

    /// <summary>A triangle pointing along <paramref name="direction"/> with its base centred on <paramref name="at"/>.</summary>
    private static Vector2[] ArrowHead(Vector2 at, Vector2 direction, float size)
    {
        var d = Vector2.Normalize(direction);
        var n = new Vector2(-d.Y, d.X);
        return new[] { at + n * size * 0.75f, at + d * size, at - n * size * 0.75f };
    }
}
