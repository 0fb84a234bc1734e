/*
 * Derives a rectangle's exclusive far edges from origin and size, and tests overlap with them.
 */
namespace Cratebeat.Engine.Graphics;

/// <summary>An integer rectangle in pixels.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    /// <summary>
    /// Strict comparisons, so touching edges don't overlap: X spans 0–10 and 10–20 give false.
    /// </summary>
    public bool Overlaps(RectInt o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    public override string ToString() => $"({X}, {Y}, {Width}x{Height})";
}
