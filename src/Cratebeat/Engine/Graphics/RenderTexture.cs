namespace Cratebeat.Engine.Graphics;

/// <summary>A texture a camera or a post stage draws into. It has no CPU pixels.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height) : base(name, width, height) { }

    /// <summary>Changes the size; the device target is remade on next use.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        MarkChanged();
    }
}
