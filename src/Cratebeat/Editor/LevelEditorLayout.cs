using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Editor;

/// <summary>
/// Arranges the editor for the window it is in. Tall windows stack name, pars and status above the board and the
/// toolbar and actions below it; wide ones put the level's panel left of the board and the tools right of it.
/// Interface units follow the window: 960 of them span a tall window's height, 720 a wide one's.
/// </summary>
public sealed class LevelEditorLayout : Component
{
    public const float PORTRAIT_HEIGHT = 960f;
    public const float LANDSCAPE_HEIGHT = 720f;
    /// <summary>Wider than this (width over height) and the window is laid out side by side.</summary>
    public const float LANDSCAPE_ASPECT = 1.15f;
    public const float MARGIN = 10f;
    public const float GAP = 6f;
    public const float SIDE_PANEL_WIDTH = 330f;
    public const int TOOL_ROWS_PORTRAIT = 2;
    public const int TOOL_COLUMNS_LANDSCAPE = 4;

    public Canvas? m_canvas;
    public UIRect? m_topBar;
    public UIRect? m_fields;
    public UIRect? m_status;
    public UIRect? m_help;
    public UIRect? m_toolInfo;
    public UIRect? m_toolbar;
    public UIRect? m_actions;
    public UIRect? m_boardArea;
    public UIRect? m_sidePanelLeft;
    public UIRect? m_sidePanelRight;
    public UIRect?[] m_toolButtons = Array.Empty<UIRect?>();
    /// <summary>Undo, redo, save, check, play: one row when tall, two when wide.</summary>
    public UIRect?[] m_actionButtons = Array.Empty<UIRect?>();

    private Vector2 m_lastSize;
    private bool m_landscape;

    public bool IsLandscape => m_landscape;

    /// <summary>The board area in the canvas's own units, centred on the canvas (y up).</summary>
    public LayoutRect BoardArea { get; private set; }

    protected internal override void OnStarted() => Arrange(force: true);

    protected internal override void Tick() => Arrange(force: false);

    public void Arrange(bool force)
    {
        var canvas = m_canvas;
        var camera = canvas?.WorldCamera;
        if (canvas == null || camera == null || camera.PixelHeight <= 0) return;
        float aspect = camera.PixelWidth / (float)camera.PixelHeight;
        bool landscape = aspect > LANDSCAPE_ASPECT;
        float refHeight = landscape ? LANDSCAPE_HEIGHT : PORTRAIT_HEIGHT;
        // Short landscape windows keep their panels readable by spanning fewer units.
        canvas.ReferenceHeight = refHeight;
        var size = new Vector2(refHeight * aspect, refHeight);
        if (!force && size == m_lastSize && landscape == m_landscape) return;
        m_lastSize = size;
        m_landscape = landscape;
        if (landscape) Landscape(size); else Portrait(size);
    }

    private void Portrait(Vector2 size)
    {
        float w = size.X, h = size.Y;
        float inner = w - 2f * MARGIN;
        SetActive(m_sidePanelLeft, false);
        SetActive(m_sidePanelRight, false);
        SetActive(m_help, false);
        Place(m_topBar, MARGIN, MARGIN, inner, 52f);
        Place(m_fields, MARGIN, 68f, inner, 58f);
        Place(m_status, MARGIN, 132f, inner, 26f);

        float actionsH = 52f, toolH = 62f, infoH = 42f;
        float toolbarH = TOOL_ROWS_PORTRAIT * toolH + GAP;
        float actionsY = h - MARGIN - actionsH;
        float toolbarY = actionsY - GAP - toolbarH;
        float infoY = toolbarY - GAP - infoH;
        Place(m_actions, MARGIN, actionsY, inner, actionsH);
        LayActions(inner, actionsH, oneRow: true);
        Place(m_toolbar, MARGIN, toolbarY, inner, toolbarH);
        Place(m_toolInfo, MARGIN, infoY, inner, infoH);
        int perRow = (m_toolButtons.Length + TOOL_ROWS_PORTRAIT - 1) / TOOL_ROWS_PORTRAIT;
        float bw = (inner - (perRow - 1) * GAP) / perRow;
        for (int i = 0; i < m_toolButtons.Length; i++)
        {
            int row = i / perRow, col = i % perRow;
            // The second row is one short: centre it under the first.
            int inRow = row == 0 ? perRow : m_toolButtons.Length - perRow;
            float rowOffset = (perRow - inRow) * (bw + GAP) * 0.5f;
            Place(m_toolButtons[i], rowOffset + col * (bw + GAP), row * (toolH + GAP), bw, toolH);
        }
        float boardTop = 164f, boardBottom = infoY - GAP;
        SetBoardArea(size, MARGIN * 0.5f, boardTop, w - MARGIN, boardBottom - boardTop);
    }

    private void Landscape(Vector2 size)
    {
        float w = size.X, h = size.Y;
        float side = SIDE_PANEL_WIDTH;
        SetActive(m_sidePanelLeft, true);
        SetActive(m_sidePanelRight, true);
        SetActive(m_help, true);
        Place(m_sidePanelLeft, MARGIN, MARGIN, side, h - 2f * MARGIN);
        Place(m_sidePanelRight, w - MARGIN - side, MARGIN, side, h - 2f * MARGIN);
        float lx = MARGIN + 12f, lw = side - 24f;
        Place(m_topBar, lx, MARGIN + 12f, lw, 52f);
        Place(m_fields, lx, MARGIN + 76f, lw, 58f);
        Place(m_status, lx, MARGIN + 142f, lw, 46f);
        Place(m_help, lx, MARGIN + 200f, lw, h - 2f * MARGIN - 212f);

        float rx = w - MARGIN - side + 12f, rw = side - 24f;
        float toolH = 62f;
        int rows = (m_toolButtons.Length + TOOL_COLUMNS_LANDSCAPE - 1) / TOOL_COLUMNS_LANDSCAPE;
        float toolbarH = rows * toolH + (rows - 1) * GAP;
        Place(m_toolInfo, rx, MARGIN + 12f, rw, 54f);
        Place(m_toolbar, rx, MARGIN + 74f, rw, toolbarH);
        float bw = (rw - (TOOL_COLUMNS_LANDSCAPE - 1) * GAP) / TOOL_COLUMNS_LANDSCAPE;
        for (int i = 0; i < m_toolButtons.Length; i++)
        {
            int row = i / TOOL_COLUMNS_LANDSCAPE, col = i % TOOL_COLUMNS_LANDSCAPE;
            Place(m_toolButtons[i], col * (bw + GAP), row * (toolH + GAP), bw, toolH);
        }
        Place(m_actions, rx, h - MARGIN - 12f - 110f, rw, 110f);
        LayActions(rw, 110f, oneRow: false);
        float bx = MARGIN + side + MARGIN, bwidth = w - 2f * (MARGIN + side + MARGIN);
        SetBoardArea(size, bx, MARGIN, bwidth, h - 2f * MARGIN);
    }

    private static readonly float[] s_actionWeights = { 0.8f, 0.8f, 1f, 1f, 1.3f };

    /// <summary>The action buttons by weight across one row, or undo, redo and save over check and play.</summary>
    private void LayActions(float width, float height, bool oneRow)
    {
        var b = m_actionButtons;
        if (b.Length != s_actionWeights.Length) return;
        if (oneRow)
        {
            float total = 0f;
            foreach (var w in s_actionWeights) total += w;
            float x = 0f, free = width - (b.Length - 1) * GAP;
            for (int i = 0; i < b.Length; i++)
            {
                float w = free * s_actionWeights[i] / total;
                Place(b[i], x, 0f, w, height);
                x += w + GAP;
            }
            return;
        }
        float rowH = (height - GAP) * 0.5f;
        float third = (width - 2f * GAP) / 3f, half = (width - GAP) * 0.5f;
        for (int i = 0; i < 3; i++) Place(b[i], i * (third + GAP), 0f, third, rowH);
        Place(b[3], 0f, rowH + GAP, half, rowH);
        Place(b[4], half + GAP, rowH + GAP, half, rowH);
    }

    /// <summary>The area the board may fill, given from the top-left like the panels.</summary>
    private void SetBoardArea(Vector2 size, float x, float y, float w, float h)
    {
        Place(m_boardArea, x, y, w, h);
        BoardArea = new LayoutRect(x - size.X * 0.5f, size.Y * 0.5f - y - h, w, h);
    }

    private static void SetActive(UIRect? r, bool on) => r?.SceneObject.SetActive(on);

    private static void Place(UIRect? r, float x, float y, float w, float h)
    {
        if (r == null) return;
        LevelEditorKit.Place(r, x, y, w, h);
        r.ApplyNow();
    }
}
