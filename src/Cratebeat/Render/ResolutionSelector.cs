using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>
/// Keeps its object only at one exact view size (or, inverted, at every other size): artwork made for one
/// resolution, such as a capture frame. Decided once, when it is made.
/// </summary>
public sealed class ResolutionSelector : Component
{
    public int m_width;
    public int m_height;
    public bool m_invertTest;

    protected internal override void OnCreated()
    {
        var camera = Camera.Main;
        int w = camera?.PixelWidth ?? Screen.Width, h = camera?.PixelHeight ?? Screen.Height;
        bool match = w == m_width && h == m_height;
        SceneObject.SetActive(match != m_invertTest);
    }
}
