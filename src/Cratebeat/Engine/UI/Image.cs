using System.Numerics;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// A rectangle filled with a sprite, or with flat colour when it has none. Sliced images keep the sprite's
/// corners at a fixed size and stretch only its middle, so rounded panels of any size keep round corners.
/// </summary>
public sealed class Image : Graphic
{
    public enum ImageType { Simple, Sliced }

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Width of the fixed corners, in sprite pixels, for sliced images.</summary>
    public float SliceBorder { get; set; } = 16f;
    /// <summary>Interface units one sprite pixel of the corners covers.</summary>
    public float SliceScale { get; set; } = 1f;

    internal override void Draw(UIDrawContext context)
    {
        var r = Rect.Rect;
        var m = Transform.LocalToWorld;
        var colour = DrawColour;
        var tex = Sprite?.Texture;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (Sprite != null) { uv0 = Sprite.Uvs[0]; uv1 = Sprite.Uvs[2]; }
        if (Type == ImageType.Simple || Sprite == null || SliceBorder <= 0f)
        {
            context.AddQuad(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m), Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m), uv0, uv1, colour, tex);
            return;
        }
        // Nine pieces: corners fixed, edges stretched one way, the middle both ways.
        float b = MathF.Min(SliceBorder * SliceScale, MathF.Min(r.Width, r.Height) * 0.5f);
        float bu = SliceBorder / Sprite.Rect.Width * (uv1.X - uv0.X);
        float bv = SliceBorder / Sprite.Rect.Height * (uv1.Y - uv0.Y);
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b, r.XMax - b, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b, r.YMax - b, r.YMax };
        Span<float> us = stackalloc float[] { uv0.X, uv0.X + bu, uv1.X - bu, uv1.X };
        Span<float> vs = stackalloc float[] { uv0.Y, uv0.Y + bv, uv1.Y - bv, uv1.Y };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                var ll = Vector3.Transform(new Vector3(xs[i], ys[j], 0f), m);
                var ur = Vector3.Transform(new Vector3(xs[i + 1], ys[j + 1], 0f), m);
                context.AddQuad(ll, ur, new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), colour, tex);
            }
    }
}
