namespace Cratebeat.Engine.UI;

/// <summary>
/// Clips the drawing of everything below it to its rectangle, and stops pointer hits outside it.
/// Disable the component to let the subtree show (and take hits) beyond the edges.
/// </summary>
public sealed class RectMask : Component
{
    internal static RectMask? LiveOn(SceneObject so)
    {
        for (int i = 0; i < so.ComponentCount; i++)
            if (so.GetComponentAt(i) is RectMask m && !m.IsDestroyed && m.Enabled) return m;
        return null;
    }

    /// <summary>The clip area in world space (axis-aligned; interface canvases are not rotated).</summary>
    public LayoutRect WorldArea
    {
        get
        {
            var rect = SceneObject.GetComponent<UIRect>();
            if (rect == null) return default;
            Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
            rect.GetWorldCorners(c);
            float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X);
            float y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
            return new LayoutRect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
