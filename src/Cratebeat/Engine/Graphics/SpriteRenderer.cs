namespace Cratebeat.Engine.Graphics;

/// <summary>Draws one sprite at its object's place, tinted, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer, IColoured
{
    public Sprite? Sprite { get; set; }
    /// <summary>Tint, with alpha.</summary>
    public Colour Colour { get; set; } = Colour.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Optional material; sprites sharing one (and one atlas) draw in one call.</summary>
    public Material? Material { get; set; }

    public override void Submit(DrawQueue queue)
    {
        if (Sprite == null || Colour.A <= 0f) return;
        var world = Transform.LocalToWorld;
        queue.AddSprite(Sprite, world, Material == null ? Colour : Colour * Material.Colour, SortingOrder, FlipX, FlipY, Material, SceneObject.Layer);
    }
}
