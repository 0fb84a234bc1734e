using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Progress;

/// <summary>The packs at the sides of a carousel fade the further they are from its middle.</summary>
public sealed class CarouselFade : Component
{
    public float m_sideAlpha = 0.38f;
    public PackSelector? m_selector;

    protected internal override void LateTick()
    {
        var selector = m_selector;
        var view = selector?.m_scroll?.Viewport;
        if (selector == null || view == null) return;
        var centre = view.WorldCentre;
        float width = Math.Max(1e-3f, view.Width / 3f * view.Transform.LossyScale.X);
        // By index: enumerating the read-only list would box its enumerator every frame the menu shows.
        var column = selector.Column;
        for (int i = 0; i < column.Count; i++)
        {
            var b = column[i];
            if (b.m_group == null || b.IsDestroyed) continue;
            var r = b.GetComponent<UIRect>();
            if (r == null) continue;
            float d = Math.Clamp(MathF.Abs(r.WorldCentre.X - centre.X) / width, 0f, 1f);
            b.m_group.Alpha = 1f + (m_sideAlpha - 1f) * d;
        }
    }
}
