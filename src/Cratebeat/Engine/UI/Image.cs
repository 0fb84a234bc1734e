using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>A rectangle filled with a sprite, or with flat colour when it has none.</summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite drawn over the rectangle; null fills it with the colour.</summary>
    public object? Sprite { get; set; }

    internal override void Draw(UIDrawContext context)
    {
        var r = Rect.Rect;
        var m = Transform.LocalToWorld;
        var ll = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        var ur = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        context.AddQuad(ll, ur, Vector2.Zero, Vector2.One, DrawColour, Sprite);
    }
}
