namespace Cratebeat.Engine.Graphics;

/// <summary>Draws a text label in the world at its object's place.</summary>
public sealed class TextRenderer : Renderer, IColoured
{
    public string Text { get; set; } = "";
    /// <summary>Null draws with <see cref="Font.Default"/>.</summary>
    public Font? Font { get; set; }
    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 1f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Centre;
    public Colour Colour { get; set; } = Colour.White;
    public Material? Material { get; set; }

    /// <summary>Width of the text in world units at its size (before the object's scale).</summary>
    public float Width => (Font ?? Font.Default)?.MeasureWidth(Text, Size) ?? 0f;

    public override void Submit(DrawQueue queue)
    {
        var font = Font ?? Font.Default;
        if (font == null || string.IsNullOrEmpty(Text) || Colour.A <= 0f) return;
        // A material's tint applies as it does to sprites and meshes.
        var colour = Material == null ? Colour : Colour * Material.Colour;
        TextLayout.Add(queue, font, Text, Size, Alignment, colour, Transform.LocalToWorld, SortingOrder, Material, SceneObject.Layer);
    }
}
