using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// A rectangle of a texture with a pivot and a pixel density. Its four local corners, texture coordinates
/// and two triangles are precomputed because merged board meshes copy them for every quad.
/// Corner order: bottom-left, top-left, top-right, bottom-right.
/// </summary>
public sealed class Sprite
{
    private static readonly int[] s_triangles = { 0, 1, 2, 2, 3, 0 };

    private readonly Vector2[] m_vertices = new Vector2[4];
    private readonly Vector2[] m_uvs = new Vector2[4];

    /// <param name="rect">Pixel rectangle in the texture, x to the right and y down from the top-left corner.</param>
    /// <param name="pivot">Normalised pivot inside the rectangle, (0, 0) bottom-left, (0.5, 0.5) centre.</param>
    public Sprite(string name, Texture texture, RectInt rect, float pixelsPerUnit, Vector2 pivot)
    {
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite '{name}' rectangle {rect} lies outside {texture}.");
        Name = name;
        Texture = texture;
        Rect = rect;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;

        float w = rect.Width / pixelsPerUnit, h = rect.Height / pixelsPerUnit;
        float x0 = -pivot.X * w, y0 = -pivot.Y * h;
        m_vertices[0] = new Vector2(x0, y0);
        m_vertices[1] = new Vector2(x0, y0 + h);
        m_vertices[2] = new Vector2(x0 + w, y0 + h);
        m_vertices[3] = new Vector2(x0 + w, y0);

        // Texture v runs downward from the top row, the way the pixels are stored.
        float u0 = (float)rect.X / texture.Width, u1 = (float)(rect.X + rect.Width) / texture.Width;
        float vTop = (float)rect.Y / texture.Height, vBottom = (float)(rect.Y + rect.Height) / texture.Height;
        m_uvs[0] = new Vector2(u0, vBottom);
        m_uvs[1] = new Vector2(u0, vTop);
        m_uvs[2] = new Vector2(u1, vTop);
        m_uvs[3] = new Vector2(u1, vBottom);
    }

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit) =>
        new(texture.Name, texture, new RectInt(0, 0, texture.Width, texture.Height), pixelsPerUnit, new Vector2(0.5f, 0.5f));

    public string Name { get; }
    public Texture Texture { get; }
    public RectInt Rect { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }
    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
    public ReadOnlySpan<Vector2> Vertices => m_vertices;
    public ReadOnlySpan<Vector2> Uvs => m_uvs;
    public static ReadOnlySpan<int> Triangles => s_triangles;

    public override string ToString() => Name;
}
