/*
 * Fades a camera's background to the current set's colour, with the base class capturing both ends
 * on each change and then calling Apply as t rises to 1.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>A camera's background in the theme's background colour.</summary>
public sealed class CameraColourResponder : BlendColourResponder
{
    private Camera? m_camera;
    private Colour m_start, m_end;

    protected override void FindElement() => m_camera ??= GetComponent<Camera>();
    /// <summary>
    /// Black is only a filler: with no camera found, Apply writes nothing.
    /// </summary>
    protected override void CaptureStart() => m_start = m_camera?.BackgroundColour ?? Colour.Black;
    protected override void CaptureEnd(ColourSet set) => m_end = set.BackgroundColour;
    protected override void Apply(float t) { if (m_camera != null) m_camera.BackgroundColour = ColourBlocks.Blend(m_start, m_end, t); }

    protected internal override void OnCloned(CloneMap map) { base.OnCloned(map); m_camera = null; }
}
