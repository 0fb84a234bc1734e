/*
 * Recolours a button through the base class's steps: capture its present colours, derive the end
 * colours, then write their blend on each tick.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Render;

/// <summary>The four state colours of a button; its multiplier and fade time stay its own.</summary>
public sealed class ButtonColourResponder : BlendColourResponder
{
    private Selectable? m_button;
    private Selectable.ColourBlock m_start, m_end;

    protected override void FindElement() => m_button ??= GetComponent<Button>() ?? GetComponent<Selectable>();
    protected override void CaptureStart() => m_start = m_button?.Colours ?? Selectable.ColourBlock.Default;
    /// <summary>
    /// Needs CaptureStart to have run first, because the fields FromSet leaves alone come from
    /// m_start.
    /// </summary>
    protected override void CaptureEnd(ColourSet set) => m_end = ColourBlocks.FromSet(m_start, set);
    protected override void Apply(float t) { if (m_button != null) m_button.Colours = ColourBlocks.Lerp(m_start, m_end, t); }

    /// <summary>
    /// Without this reset, ??= in FindElement would keep a reference carried over from the
    /// template.
    /// </summary>
    protected internal override void OnCloned(CloneMap map) { base.OnCloned(map); m_button = null; }
}
