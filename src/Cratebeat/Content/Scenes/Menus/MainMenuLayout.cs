using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// Places the main menu's blocks for the shape of the screen: one centred column on a tall screen; on a wide one
/// the title, buttons and carousels on the left and the board on the right.
/// </summary>
public sealed class MainMenuLayout : Component
{
    public Canvas? m_canvas;
    public UIRect? m_title, m_board, m_levelPacks, m_themes, m_play, m_more;
    public GridFit? m_grid;
    private Vector2 m_laidFor;

    protected internal override void LateTick()
    {
        if (m_canvas != null && m_canvas.Rect.Size != m_laidFor) Apply();
    }

    public void Apply()
    {
        if (m_canvas == null) return;
        var size = m_canvas.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        m_laidFor = size;
        bool wide = size.X > size.Y * 1.05f;
        // A wide screen gives the board the whole height beside the menu; a tall one shares it.
        if (m_grid != null) m_grid.m_maxCell = wide ? 150f : 112f;
        if (wide) LayWide(size); else LayTall(size);
    }

    /// <summary>
    /// Rects are placed by their centre, measured from the top-centre of the screen. The sideways place goes into
    /// the anchors, so an item at rest sits at anchored x 0, where the menu manager slides it back to.
    /// </summary>
    private void Place(UIRect? r, float x, float yFromTop, float w, float h)
    {
        if (r == null) return;
        float ax = 0.5f + x / m_laidFor.X;
        r.SetLayout(new Vector2(ax, 1f), new Vector2(ax, 1f), new Vector2(0.5f), new Vector2(r.AnchoredPosition.X, -yFromTop), new Vector2(w, h));
        r.ApplyNow();
    }

    private void LayTall(Vector2 size)
    {
        float w = MathF.Min(size.X - 40f, 520f);
        Place(m_title, 0f, 128f, w, 76f);
        float boardTop = 196f, boardBottom = size.Y - 392f;
        Place(m_board, 0f, (boardTop + boardBottom) * 0.5f, w, boardBottom - boardTop);
        Place(m_levelPacks, 0f, size.Y - 352f, w, 74f);
        Place(m_themes, 0f, size.Y - 266f, w, 74f);
        Place(m_play, 0f, size.Y - 170f, w, 72f);
        Place(m_more, 0f, size.Y - 84f, w, 58f);
    }

    private void LayWide(Vector2 size)
    {
        float half = size.X * 0.5f;
        float leftW = MathF.Min(520f, size.X * 0.38f);
        float leftX = -half + 60f + leftW * 0.5f;
        Place(m_title, leftX, 150f, leftW, 80f);
        Place(m_play, leftX, 300f, leftW, 76f);
        Place(m_more, leftX, 392f, leftW, 60f);
        Place(m_levelPacks, leftX, 530f, leftW, 80f);
        Place(m_themes, leftX, 630f, leftW, 80f);
        float boardLeft = leftX + leftW * 0.5f + 60f, boardRight = half - 60f;
        Place(m_board, (boardLeft + boardRight) * 0.5f, size.Y * 0.5f + 30f, boardRight - boardLeft, size.Y - 180f);
    }
}
