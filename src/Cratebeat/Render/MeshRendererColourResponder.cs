/*
 * Blends a mesh renderer's colour between two captured ends: FindElement must first clone and
 * install the material, since CaptureStart reads that clone and Apply writes only to it.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>A mesh renderer's own material in one named colour.</summary>
public sealed class MeshRendererColourResponder : BlendColourResponder
{
    /// <summary>
    /// Left at None, GetColour falls through to white, so CaptureEnd would take white as the
    /// target.
    /// </summary>
    public ColourSet.ColourType m_colourType = ColourSet.ColourType.None;
    private MeshRenderer? m_meshRenderer;
    private Material? m_material;
    private Colour m_start, m_end;

    protected override bool BlendsWhileInactive => false;

    protected override void FindElement()
    {
        // One clone serves every later blend; without this return each call would clone again.
        if (m_material != null) return;
        m_meshRenderer ??= GetComponent<MeshRenderer>();
        if (m_meshRenderer == null) return;
        // Its own copy, so recolouring one element never recolours others sharing the material.
        m_material = (m_meshRenderer.Material ?? Material.Default).Clone();
        m_meshRenderer.Material = m_material;
    }

    protected override void CaptureStart() => m_start = m_material?.Colour ?? Colour.White;
    protected override void CaptureEnd(ColourSet set) => m_end = set.GetColour(m_colourType);
    protected override void Apply(float t) { if (m_material != null) m_material.Colour = ColourBlocks.Blend(m_start, m_end, t); }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_meshRenderer = null;
        // A material kept here would make FindElement return early, leaving the copy without a
        // clone of its own.
        m_material = null;
    }
}
