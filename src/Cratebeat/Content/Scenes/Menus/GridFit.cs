using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Level;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// Lays out a board's buttons as square cells, (1, 1) at the bottom left, as large as the rectangle allows up
/// to a most, centred; it follows the rectangle's size as the window changes shape.
/// </summary>
public sealed class GridFit : Component, IRectSizeChanged
{
    public const string MARKS = "Marks";

    public float m_maxCell = 118f;
    public float m_gapShare = 0.12f;
    private readonly List<Vector2I> m_cells = new();
    private Vector2I m_min = new(1, 1), m_max = new(1, 1);
    private Vector2 m_lastSize;
    private float m_laidMax;

    /// <summary>The cell size the last layout chose.</summary>
    public float CellSize { get; private set; }

    public void SetCells(List<Vector2I> cells)
    {
        m_cells.Clear();
        m_cells.AddRange(cells);
        if (cells.Count > 0)
        {
            m_min = cells[0]; m_max = cells[0];
            foreach (var c in cells)
            {
                m_min = new Vector2I(Math.Min(m_min.x, c.x), Math.Min(m_min.y, c.y));
                m_max = new Vector2I(Math.Max(m_max.x, c.x), Math.Max(m_max.y, c.y));
            }
        }
        Apply();
    }

    public void OnRectSizeChanged(UIRect rect) => Apply();

    protected internal override void LateTick()
    {
        var rect = GetComponent<UIRect>();
        if (rect != null && (rect.Size != m_lastSize || m_maxCell != m_laidMax)) Apply();
    }

    private void Apply()
    {
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        m_lastSize = rect.Size;
        m_laidMax = m_maxCell;
        int cols = m_max.x - m_min.x + 1, rows = m_max.y - m_min.y + 1;
        float pitch = MathF.Min(rect.Width / cols, rect.Height / rows);
        float cell = MathF.Min(m_maxCell, pitch / (1f + m_gapShare));
        if (cell <= 0f) return;
        CellSize = cell;
        float step = cell * (1f + m_gapShare);
        for (int i = 0; i < rect.Transform.ChildCount; i++)
        {
            var child = rect.Transform.GetChild(i).SceneObject;
            var level = child.GetComponent<Progress.Level>();
            var r = child.GetComponent<UIRect>();
            if (level == null || r == null || child.IsDestroyedOrQueued) continue;
            var p = level.Position;
            var at = new Vector2((p.x - m_min.x - (cols - 1) * 0.5f) * step, (p.y - m_min.y - (rows - 1) * 0.5f) * step);
            r.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, new Vector2(cell));
            r.ApplyNow();
            float scale = cell / 100f;
            // The marks are drawn for a 100-unit tile; a bigger or smaller tile scales them with it.
            var marks = r.Transform.Find(MARKS);
            if (marks != null) marks.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        }
    }
}
