/*
 * Stores a corner and a size, and works out the far corner and centre from them on each read. It
 * carries no record of its space, so callers must bring both operands into the same one before
 * comparing or intersecting.
 */
using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>An axis-aligned rectangle in some local space: lower-left corner plus size, y up.</summary>
public readonly struct LayoutRect : IEquatable<LayoutRect>
{
    public readonly float X, Y, Width, Height;

    public LayoutRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public LayoutRect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>
    /// All four edges count as inside, so a zero-size rectangle still contains its own corner
    /// point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public LayoutRect Intersect(LayoutRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // The clamp stops a gap from becoming a negative size: X spans 0..2 and 5..8 give x0 = 5
        // and x1 = 2, hence width 0 at X = 5.
        return new LayoutRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public bool Equals(LayoutRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is LayoutRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
