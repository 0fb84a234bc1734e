/*
 * Moves a toggle's colour block and its check graphic together from their captured colours to
 * those of a colour set, both by the same t.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Render;

/// <summary>A toggle's state colours as for buttons, and its check mark in the toggle-on colour.</summary>
public sealed class ToggleColourResponder : BlendColourResponder
{
    private Toggle? m_toggle;
    private Selectable.ColourBlock m_start, m_end;
    private Colour m_onStart, m_onEnd;

    protected override void FindElement() => m_toggle ??= GetComponent<Toggle>();

    protected override void CaptureStart()
    {
        m_start = m_toggle?.Colours ?? Selectable.ColourBlock.Default;
        m_onStart = m_toggle?.CheckGraphic?.Colour ?? Colour.White;
    }

    protected override void CaptureEnd(ColourSet set)
    {
        // Built from m_start as well as the set, so CaptureStart has to run first.
        m_end = ColourBlocks.FromSet(m_start, set);
        m_onEnd = set.ToggleOnColour;
    }

    protected override void Apply(float t)
    {
        if (m_toggle == null) return;
        m_toggle.Colours = ColourBlocks.Lerp(m_start, m_end, t);
        if (m_toggle.CheckGraphic != null) m_toggle.CheckGraphic.Colour = ColourBlocks.Blend(m_onStart, m_onEnd, t);
    }

    /// <summary>
    /// FindElement keeps a non-null toggle, so a reference carried over would leave the clone
    /// recolouring the source's toggle.
    /// </summary>
    protected internal override void OnCloned(CloneMap map) { base.OnCloned(map); m_toggle = null; }
}
