/*
 * Fades a label from the colour it has at capture to one picked from a colour set, mixed by t.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;

namespace Cratebeat.Render;

/// <summary>A text label (interface or world) in the text, inverse-text or stars colour.</summary>
public sealed class TextColourResponder : BlendColourResponder
{
    public bool m_stars;
    public bool m_inverse;
    private IColoured? m_text;
    private Colour m_start, m_end;

    protected override void FindElement() => m_text ??= (IColoured?)GetComponent<Text>() ?? GetComponent<TextRenderer>();
    protected override void CaptureStart() => m_start = m_text?.Colour ?? Colour.White;
    /// <summary>
    /// The stars flag wins if both are set.
    /// </summary>
    protected override void CaptureEnd(ColourSet set) => m_end = m_stars ? set.StarsColour : m_inverse ? set.InverseTextColour : set.TextColour;
    protected override void Apply(float t) { if (m_text != null) m_text.Colour = ColourBlocks.Blend(m_start, m_end, t); }

    /// <summary>
    /// FindElement searches only while this is null, so clearing it makes the clone find its own
    /// label.
    /// </summary>
    protected internal override void OnCloned(CloneMap map) { base.OnCloned(map); m_text = null; }
}
