using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// Keeps a centred column as wide as its canvas less the side margins, up to a most, so a wide window does
/// not stretch the controls and a narrow one keeps them on screen.
/// </summary>
public sealed class ColumnFit : Component
{
    public float m_maxWidth = MenuKit.COLUMN_WIDTH;
    public float m_margin = 24f;
    private Canvas? m_canvas;
    private UIRect? m_rect;

    public void Init(Canvas canvas, UIRect rect, float maxWidth)
    {
        m_canvas = canvas;
        m_rect = rect;
        m_maxWidth = maxWidth;
        Fit();
    }

    protected internal override void Tick() => Fit();

    private void Fit()
    {
        if (m_canvas == null || m_rect == null || m_canvas.Width <= 0f) return;
        float width = MathF.Min(m_canvas.Width - 2f * m_margin, m_maxWidth);
        if (m_rect.SizeDelta.X != width) m_rect.SizeDelta = new Vector2(width, m_rect.SizeDelta.Y);
    }

    /// <summary>A full-height column centred in <paramref name="parent"/>.</summary>
    public static UIRect Make(string name, Canvas canvas, Transform parent, float maxWidth = MenuKit.COLUMN_WIDTH)
    {
        var column = MenuKit.Rect(name, parent, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(maxWidth, 0f));
        column.SceneObject.AddComponent<ColumnFit>().Init(canvas, column, maxWidth);
        return column;
    }
}
