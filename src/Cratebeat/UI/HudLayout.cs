using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Cratebeat.Music;

namespace Cratebeat.UI;

/// <summary>
/// Places the HUD around the board for the window's shape. Tall windows stack the title, the star counter and the
/// bars above the board and the buttons below it; wide ones put the title and bars in a column left of the board
/// and the buttons right of it. The canvas is scaled to the board, so the HUD keeps its size next to it at any
/// resolution. The countdown and the game-over message sit over the board's middle. A camera shake is left out of
/// the layout, so the HUD holds still on screen while the board jolts.
/// </summary>
public sealed class HudLayout : Component
{
    public enum Mode { Tall = 0, Wide = 1 }

    /// <summary>Canvas units the board's sixteen columns span; everything else is sized against it.</summary>
    public const float BOARD_UNITS = 508f;
    public const float BOARD_COLUMNS = 16f;
    public const float MARGIN = 18f;
    public const float TITLE_HEIGHT = 60f;
    public const float BAR_HEIGHT = 40f;
    public const float BAR_GAP = 8f;
    public const float MAX_BAR_WIDTH = 520f;
    public const float BUTTON_SIZE = 60f;
    public const float BUTTON_SPACING = 112f;
    public const float BUTTON_LABEL_HEIGHT = 22f;
    /// <summary>Side room a wide window needs beside the board for the side columns.</summary>
    public const float MIN_SIDE_COLUMN = 250f;

    public Canvas? m_canvas;
    public UIRect? m_title;
    public UIRect? m_stars;
    public UIRect[] m_bars = Array.Empty<UIRect>();
    public UIRect? m_buttons;
    public UIRect? m_stuckHint;
    public UIRect? m_countdown;
    public UIRect? m_gameOver;
    public UIRect? m_continue;
    public UIRect? m_pingStar;

    private int m_lastWidth = -1, m_lastHeight = -1;
    private float m_lastOrtho = -1f;
    private Vector3 m_lastCam;

    public Mode CurrentMode { get; private set; }

    /// <summary>The board's rectangle in canvas units (centre and size).</summary>
    public Vector2 BoardCentre { get; private set; }

    private int m_lastShown = -1;
    private bool m_lastInLevel;

    protected internal override void LateTick() => Refresh(force: false);

    /// <summary>Which bars and buttons are up, one bit each: the layout closes the gaps of those a level hides.</summary>
    private int ShownMask()
    {
        int mask = 0, bit = 0;
        foreach (var bar in m_bars) { if (bar != null && bar.SceneObject.ActiveSelf) mask |= 1 << bit; bit++; }
        if (m_buttons != null)
            for (int i = 0; i < m_buttons.Transform.ChildCount; i++, bit++)
                if (m_buttons.Transform.GetChild(i).SceneObject.ActiveSelf) mask |= 1 << bit;
        return mask;
    }

    /// <summary>Lays the HUD out again when the window, the camera or its fit changed (or always).</summary>
    public void Refresh(bool force)
    {
        var canvas = m_canvas;
        var cam = canvas?.WorldCamera;
        if (canvas == null || cam == null || cam.PixelHeight <= 0) return;
        var camPos = RestPosition(cam);
        int shown = ShownMask();
        bool inLevel = Core.GameStateManager.Instance?.InGame ?? true;
        if (!force && shown == m_lastShown && inLevel == m_lastInLevel && cam.PixelWidth == m_lastWidth && cam.PixelHeight == m_lastHeight
            && cam.OrthographicSize == m_lastOrtho && camPos == m_lastCam) return;
        m_lastShown = shown;
        m_lastInLevel = inLevel;
        m_lastWidth = cam.PixelWidth;
        m_lastHeight = cam.PixelHeight;
        m_lastOrtho = cam.OrthographicSize;
        m_lastCam = camPos;

        // One world unit (a board cell) is the same number of canvas units at every size.
        float unitsPerCell = BOARD_UNITS / BOARD_COLUMNS;
        canvas.ReferenceHeight = cam.OrthographicSize * 2f * unitsPerCell;
        canvas.UpdateLayout();
        float w = canvas.Width, h = canvas.Height;
        // The board's cells are centred on whole world units 0..15 across and 0..-15 down.
        var boardWorld = new Vector2(7.5f, -7.5f);
        BoardCentre = (boardWorld - new Vector2(camPos.X, camPos.Y)) * unitsPerCell;
        float half = BOARD_UNITS * 0.5f;
        float boardTop = BoardCentre.Y + half, boardBottom = BoardCentre.Y - half;
        float boardLeft = BoardCentre.X - half, boardRight = BoardCentre.X + half;
        float side = MathF.Min(boardLeft + w * 0.5f, w * 0.5f - boardRight);
        CurrentMode = side >= MIN_SIDE_COLUMN && w > h ? Mode.Wide : Mode.Tall;

        if (CurrentMode == Mode.Tall)
        {
            float colWidth = MathF.Min(w - 2f * MARGIN, MAX_BAR_WIDTH);
            float top = h * 0.5f - MARGIN;
            float room = top - boardTop - TITLE_HEIGHT - 14f;
            int bars = Math.Max(1, ShownBars());
            float barH = bars == 0 ? BAR_HEIGHT : Math.Clamp(room / bars - BAR_GAP, 28f, BAR_HEIGHT);
            Place(m_title, new Vector2(0f, top), new Vector2(colWidth, TITLE_HEIGHT), new Vector2(0.5f, 1f));
            Place(m_stars, new Vector2(colWidth * 0.5f, top - TITLE_HEIGHT * 0.5f), new Vector2(150f, TITLE_HEIGHT), new Vector2(1f, 0.5f));
            float y = top - TITLE_HEIGHT - 12f;
            foreach (var bar in m_bars)
            {
                // Centred pivots: a bar's moving part rests exactly on its own object's position.
                Place(bar, new Vector2(0f, y - barH * 0.5f), new Vector2(colWidth, barH), new Vector2(0.5f));
                if (bar.SceneObject.ActiveSelf) y -= barH + BAR_GAP;
            }
            float bottom = -h * 0.5f + MARGIN;
            float buttonsY = MathF.Max(bottom + BUTTON_LABEL_HEIGHT + BUTTON_SIZE * 0.5f + 4f,
                MathF.Min(boardBottom - 28f - BUTTON_SIZE * 0.5f, (boardBottom + bottom) * 0.5f + 8f));
            Place(m_buttons, new Vector2(0f, buttonsY), new Vector2(3f * BUTTON_SPACING, BUTTON_SIZE), new Vector2(0.5f));
            Place(m_stuckHint, new Vector2(0f, buttonsY + BUTTON_SIZE * 0.5f + 12f), new Vector2(colWidth, 26f), new Vector2(0.5f, 0f));
        }
        else
        {
            float colWidth = MathF.Min(side - 2f * MARGIN, 380f);
            float leftX = boardLeft - MARGIN - colWidth * 0.5f;
            float rightX = boardRight + MARGIN + colWidth * 0.5f;
            float top = h * 0.5f - MARGIN - 8f;
            Place(m_title, new Vector2(leftX, top), new Vector2(colWidth, TITLE_HEIGHT), new Vector2(0.5f, 1f));
            // The counter ends the title row, straight above the bars' stars, so the bars fly up into it.
            Place(m_stars, new Vector2(leftX + colWidth * 0.5f, top - TITLE_HEIGHT * 0.5f), new Vector2(150f, TITLE_HEIGHT), new Vector2(1f, 0.5f));
            // In the menus that column is the menus' own: the counter keeps to the window's top right corner.
            if (!inLevel) Place(m_stars, new Vector2(w * 0.5f - MARGIN - 8f, top - TITLE_HEIGHT * 0.5f), new Vector2(150f, TITLE_HEIGHT), new Vector2(1f, 0.5f));
            float y = top - TITLE_HEIGHT - 26f;
            foreach (var bar in m_bars)
            {
                Place(bar, new Vector2(leftX, y - (BAR_HEIGHT + 4f) * 0.5f), new Vector2(colWidth, BAR_HEIGHT + 4f), new Vector2(0.5f));
                if (bar.SceneObject.ActiveSelf) y -= BAR_HEIGHT + 4f + BAR_GAP + 6f;
            }
            float buttonsY = -h * 0.5f + MARGIN + BUTTON_LABEL_HEIGHT + BUTTON_SIZE * 0.5f + 16f;
            float spacing = MathF.Min(BUTTON_SPACING, colWidth / 3f);
            Place(m_buttons, new Vector2(rightX, buttonsY), new Vector2(3f * spacing, BUTTON_SIZE), new Vector2(0.5f));
            Place(m_stuckHint, new Vector2(rightX, buttonsY + BUTTON_SIZE * 0.5f + 16f), new Vector2(colWidth, 26f), new Vector2(0.5f, 0f));
        }

        PlaceButtons();
        Place(m_countdown, BoardCentre, new Vector2(300f, 240f), new Vector2(0.5f));
        Place(m_gameOver, BoardCentre, new Vector2(MathF.Min(BOARD_UNITS - 40f, w - 2f * MARGIN), 150f), new Vector2(0.5f));
        Place(m_continue, BoardCentre + new Vector2(0f, -62f), new Vector2(MathF.Min(BOARD_UNITS, w - 2f * MARGIN), 30f), new Vector2(0.5f));
        Place(m_pingStar, BoardCentre, new Vector2(220f, 220f), new Vector2(0.5f));
        canvas.UpdateLayout();
    }

    /// <summary>Where the camera stands when no shake has moved it.</summary>
    private static Vector3 RestPosition(Camera cam)
    {
        var shake = CameraShakeController.Instance;
        return shake != null && shake.IsShaking && ReferenceEquals(shake.Transform, cam.Transform)
            ? shake.CameraStartPosition
            : cam.Transform.Position;
    }

    private int ShownBars()
    {
        int n = 0;
        foreach (var bar in m_bars) if (bar != null && bar.SceneObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>The buttons a level shows share the row evenly, so one alone sits in the middle.</summary>
    private void PlaceButtons()
    {
        if (m_buttons == null) return;
        var row = m_buttons.Transform;
        int n = 0;
        for (int i = 0; i < row.ChildCount; i++) if (row.GetChild(i).SceneObject.ActiveSelf) n++;
        int k = 0;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var child = row.GetChild(i).SceneObject;
            var rect = child.GetComponent<UIRect>();
            if (rect == null || !child.ActiveSelf) continue;
            float x = n == 0 ? 0.5f : (k + 0.5f) / n;
            // Fewer buttons stay as far apart as three would be, around the middle.
            x = 0.5f + (x - 0.5f) * n / 3f;
            rect.SetLayout(new Vector2(x, 0.5f), new Vector2(x, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(BUTTON_SIZE, BUTTON_SIZE));
            rect.ApplyNow();
            k++;
        }
    }

    /// <summary>Places a rectangle by its pivot at a point of the canvas (origin at its centre).</summary>
    private static void Place(UIRect? rect, Vector2 at, Vector2 size, Vector2 pivot)
    {
        if (rect == null) return;
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), pivot, at, size);
        rect.ApplyNow();
    }
}
