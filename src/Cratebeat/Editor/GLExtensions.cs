using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Editor;

/// <summary>
/// The editor's bracket drawing: one-pixel lines in screen pixels (y up), drawn over the finished picture. A
/// cell's frame is four small "L" marks at its corners.
/// </summary>
public static class GLExtensions
{
    /// <summary>Where the quads go; the screen overlay unless a test listens instead.</summary>
    public static Action<float, float, float, float, Colour>? QuadSink { get; set; }

    public static Colour CurrentColour { get; set; } = Colour.White;

    /// <summary>A horizontal line one pixel high from <paramref name="x1"/> to <paramref name="x2"/>, both included.</summary>
    public static void DrawHLine(float x1, float x2, float y)
    {
        float min = MathF.Min(x1, x2), max = MathF.Max(x1, x2);
        Quad(min, y, max + 1f - min, 1f);
    }

    /// <summary>A vertical line one pixel wide from <paramref name="y1"/> to <paramref name="y2"/>, both included.</summary>
    public static void DrawVLine(float y1, float y2, float x)
    {
        float min = MathF.Min(y1, y2), max = MathF.Max(y1, y2);
        Quad(x, min, 1f, max + 1f - min);
    }

    private static void Quad(float x, float y, float w, float h)
    {
        if (QuadSink != null) QuadSink(x, y, w, h, CurrentColour);
        else ScreenOverlay.Rect(x, y, w, h, CurrentColour);
    }

    /// <summary>Brackets at four corners, each rounded down to whole pixels, arms <paramref name="lineLength"/> long.</summary>
    public static void DrawGridElement(Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, float lineLength)
    {
        tl = Floor(tl); tr = Floor(tr); bl = Floor(bl); br = Floor(br);
        float l = lineLength;
        DrawHLine(bl.X, bl.X + l, bl.Y);
        DrawVLine(bl.Y + 1f, bl.Y + l, bl.X);
        DrawHLine(br.X - l, br.X, br.Y);
        DrawVLine(br.Y + 1f, br.Y + l, br.X);
        DrawHLine(tl.X, tl.X + l, tl.Y);
        DrawVLine(tl.Y - 1f, tl.Y - l, tl.X);
        DrawHLine(tr.X - l, tr.X, tr.Y);
        DrawVLine(tr.Y - 1f, tr.Y - l, tr.X);
    }

    /// <summary>The brackets of cell (x, y) of a board whose cells are <paramref name="size"/> pixels and whose lower-left corner is <paramref name="ofs"/>.</summary>
    public static void DrawGridElement(float x, float y, float size, Vector2 ofs, float lineLength)
        => DrawGridElement(
            new Vector2(x * size, (y + 1f) * size) + ofs,
            new Vector2((x + 1f) * size, (y + 1f) * size) + ofs,
            new Vector2(x * size, y * size) + ofs,
            new Vector2((x + 1f) * size, y * size) + ofs,
            lineLength);

    /// <summary>The brackets of a square of half-size <paramref name="halfSize"/> round <paramref name="centre"/>.</summary>
    public static void DrawGridElement(Vector2 centre, float halfSize, float lineLength)
        => DrawGridElement(centre + new Vector2(-halfSize, halfSize), centre + new Vector2(halfSize, halfSize),
            centre + new Vector2(-halfSize, -halfSize), centre + new Vector2(halfSize, -halfSize), lineLength);

    private static Vector2 Floor(Vector2 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y));
}
