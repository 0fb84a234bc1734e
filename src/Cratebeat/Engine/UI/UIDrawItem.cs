using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>One thing a canvas draws: a coloured, optionally textured quad, or a line of text.</summary>
public struct UIDrawItem
{
    public bool IsText;
    /// <summary>World corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3 C0, C1, C2, C3;
    public Vector2 UvMin, UvMax;
    public Colour Colour;
    /// <summary>The sprite (or font, for text) the back end draws with; null draws a flat colour.</summary>
    public object? Texture;
    /// <summary>The line's characters: part of the label's string or of its character buffer, never a copy.</summary>
    public ReadOnlyMemory<char> Text;
    /// <summary>Text: the left end of the baseline in world space, and the glyph height in world units.</summary>
    public Vector3 TextOrigin;
    public float TextSize;
    public bool Bold;
    /// <summary>World-space clip area from the masks above, when <see cref="Clipped"/>.</summary>
    public LayoutRect Clip;
    public bool Clipped;
}
