using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>Gives the renderer beside it a fixed sorting order when it is made.</summary>
public sealed class RendererSortingOrder : Component
{
    public int m_sortingOrder;
    public Renderer? m_renderer;

    protected internal override void OnCloned(CloneMap map) => m_renderer = null;

    protected internal override void OnCreated()
    {
        m_renderer = GetComponent<Renderer>();
        if (m_renderer != null) m_renderer.SortingOrder = m_sortingOrder;
    }
}
