using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Editor;

/// <summary>
/// The editor's board overlay: four small corner brackets round every cell of the 16 × 16 board, drawn over the
/// main camera's picture, and the highlighted cells (under the pointer, the cursor, the selection) drawn again in
/// their own colours. It fades in when the editor opens and out when it closes; once faded out it stays hidden
/// until <see cref="Flash"/>.
/// </summary>
public sealed class LevelEditorGrid : Component
{
    /// <summary>Bracket arms are this many pixels long on a screen 2560 pixels wide, and in proportion on others.</summary>
    public const float REFERENCE_SCREEN_WIDTH = 2560f;
    public const float FADE_SECONDS = 0.35f;
    public const int INITIAL_HIGHLIGHTS = 32;

    public readonly struct Highlight
    {
        public Highlight(Vector2I cell, Colour colour) { Cell = cell; Colour = colour; }
        public Vector2I Cell { get; }
        public Colour Colour { get; }
    }

    /// <summary>A line between two cells' centres (chords, an extended target's reach), its width a share of a cell.</summary>
    public readonly struct Link
    {
        public Link(Vector2 from, Vector2 to, Colour colour, float width) { From = from; To = to; Colour = colour; Width = width; }
        public Vector2 From { get; }
        public Vector2 To { get; }
        public Colour Colour { get; }
        public float Width { get; }
    }

    /// <summary>A sprite on a cell (the knob an extended target would get), its size a share of a cell.</summary>
    public readonly struct Marker
    {
        public Marker(Vector2 cell, Sprite sprite, Colour colour, float size) { Cell = cell; Sprite = sprite; Colour = colour; Size = size; }
        public Vector2 Cell { get; }
        public Sprite Sprite { get; }
        public Colour Colour { get; }
        public float Size { get; }
    }

    public float m_lineLength = 10f;
    /// <summary>A minimum arm length in pixels, so the marks stay readable on a small window.</summary>
    public float m_minLineLength = 4f;
    public ColourSet.ColourType m_gridColourType = ColourSet.ColourType.TextColour;
    public ColourSet.ColourType m_highlightColourType = ColourSet.ColourType.PlayerColour;
    /// <summary>How strong the grid is drawn at full fade; the cells must not compete with the board.</summary>
    public float m_gridStrength = 0.16f;
    public float m_alpha = 1f;
    public bool m_visible;

    private readonly List<Highlight> m_highlights = new(INITIAL_HIGHLIGHTS);
    private readonly List<Link> m_links = new(INITIAL_HIGHLIGHTS);
    private readonly List<Marker> m_markers = new(INITIAL_HIGHLIGHTS);
    private readonly List<(Vector2 Min, Vector2 Max, Colour Colour)> m_frames = new(4);
    private bool m_animatingOut;
    private float m_fadeFrom, m_fadeTo = 1f, m_fadeTime = FADE_SECONDS;
    private Vector2 m_boardOrigin;
    private float m_cellSize;
    private Camera? m_camera;
    private Action<Camera>? m_draw;

    public IReadOnlyList<Highlight> Highlights => m_highlights;
    public IReadOnlyList<Link> Links => m_links;
    public bool IsAnimatingOut => m_animatingOut;
    /// <summary>True while it would draw this frame.</summary>
    public bool IsShowing => m_visible && !(m_animatingOut && m_fadeTime >= FADE_SECONDS) && m_cellSize > 0f;

    public void Init()
    {
        m_alpha = 0f;
        m_fadeTime = FADE_SECONDS;
    }

    public void ResetHighlights()
    {
        m_highlights.Clear();
        m_links.Clear();
        m_markers.Clear();
        m_frames.Clear();
    }

    /// <summary>Brackets round a rectangle of the screen (pixels, y up): the chosen tool's button wears them.</summary>
    public void AddFrame(Vector2 min, Vector2 max, Colour colour) => m_frames.Add((min, max, colour));

    /// <summary>A line from one cell's centre to another's (cells as x right, y down; fractions allowed).</summary>
    public void AddLink(Vector2 from, Vector2 to, Colour colour, float width) => m_links.Add(new Link(from, to, colour, width));

    public void AddMarker(Vector2 cell, Sprite sprite, Colour colour, float size) => m_markers.Add(new Marker(cell, sprite, colour, size));

    public void AddHighlight(Vector2I pos) => m_highlights.Add(new Highlight(pos, ColourSet.Current.GetColour(m_highlightColourType)));

    public void AddHighlight(Vector2I pos, Colour colour) => m_highlights.Add(new Highlight(pos, colour));

    public void SetVisible(bool visible) => m_visible = visible;

    /// <summary>Fades the grid in from nothing; undoes a finished fade-out.</summary>
    public void Flash()
    {
        m_animatingOut = false;
        StartFade(0f, 1f);
    }

    public void OnStartAnimateOut()
    {
        StartFade(m_alpha, 0f);
        m_animatingOut = true;
    }

    private void StartFade(float from, float to)
    {
        m_fadeFrom = from;
        m_fadeTo = to;
        m_fadeTime = 0f;
        m_alpha = from;
    }

    /// <summary>Where the board is on screen this frame: its lower-left corner and one cell's size, in pixels (y up).</summary>
    public void SetBoardRect(Vector2 lowerLeft, float cellSize)
    {
        m_boardOrigin = lowerLeft;
        m_cellSize = cellSize;
    }

    public static float ArmLength(float lineLength, float screenWidth) => lineLength * screenWidth / REFERENCE_SCREEN_WIDTH;

    protected internal override void OnEnabled() => Attach();

    protected internal override void OnDisabled() => Detach();

    protected internal override void Tick()
    {
        if (m_fadeTime < FADE_SECONDS)
        {
            m_fadeTime = MathF.Min(FADE_SECONDS, m_fadeTime + Runtime.Clock.UnscaledDeltaTime);
            float t = m_fadeTime / FADE_SECONDS;
            m_alpha = m_fadeFrom + (m_fadeTo - m_fadeFrom) * (1f - (1f - t) * (1f - t));
        }
        // The main camera can change (a scene brings its own); follow it.
        if (!ReferenceEquals(Camera.Main, m_camera)) Attach();
    }

    private void Attach()
    {
        Detach();
        m_camera = Camera.Main;
        if (m_camera == null) return;
        m_draw ??= OnAfterRender;
        m_camera.AfterRender += m_draw;
    }

    private void Detach()
    {
        if (m_camera != null && m_draw != null) m_camera.AfterRender -= m_draw;
        m_camera = null;
    }

    private void OnAfterRender(Camera camera)
    {
        if (!camera.IsMain || !IsActiveAndEnabled) return;
        Draw(camera.PixelWidth);
    }

    /// <summary>Puts this frame's brackets on the screen overlay: the grid, then each highlight on the board.</summary>
    public void Draw(float screenWidth)
    {
        if (!IsShowing) return;
        float arm = MathF.Max(m_minLineLength, ArmLength(m_lineLength, screenWidth));
        arm = MathF.Min(arm, m_cellSize * 0.4f);
        var colours = ColourSet.Current;
        var grid = colours.GetColour(m_gridColourType);
        GLExtensions.CurrentColour = grid.WithAlpha(grid.A * m_gridStrength * m_alpha);
        for (int i = 0; i < LevelData.Y_SIZE; i++)
            for (int j = 0; j < LevelData.X_SIZE; j++)
                GLExtensions.DrawGridElement(j, LevelData.Y_SIZE - 1 - i, m_cellSize, m_boardOrigin, arm);
        for (int h = 0; h < m_highlights.Count; h++)
        {
            var hl = m_highlights[h];
            if (!hl.Cell.IsOnBoard) continue;
            GLExtensions.CurrentColour = hl.Colour.WithAlpha(hl.Colour.A * m_alpha);
            GLExtensions.DrawGridElement(hl.Cell.x, LevelData.Y_SIZE - 1 - hl.Cell.y, m_cellSize, m_boardOrigin, arm * 1.6f);
        }
        for (int i = 0; i < m_frames.Count; i++)
        {
            var (min, max, colour) = m_frames[i];
            GLExtensions.CurrentColour = colour.WithAlpha(colour.A * m_alpha);
            var pad = new Vector2(MathF.Max(2f, arm * 0.5f));
            min -= pad; max += pad;
            GLExtensions.DrawGridElement(new Vector2(min.X, max.Y), max, min, new Vector2(max.X, min.Y), arm * 1.6f);
        }
        for (int i = 0; i < m_links.Count; i++)
        {
            var l = m_links[i];
            ScreenOverlay.Line(CellCentre(l.From), CellCentre(l.To), MathF.Max(1f, l.Width * m_cellSize), l.Colour.WithAlpha(l.Colour.A * m_alpha));
        }
        for (int i = 0; i < m_markers.Count; i++)
        {
            var m = m_markers[i];
            float size = m.Size * m_cellSize;
            var c = CellCentre(m.Cell);
            ScreenOverlay.Sprite(m.Sprite, c.X - size * 0.5f, c.Y - size * 0.5f, size, size, m.Colour.WithAlpha(m.Colour.A * m_alpha));
        }
    }

    /// <summary>A cell's centre in screen pixels (y up).</summary>
    public Vector2 CellCentre(Vector2 cell) => m_boardOrigin + new Vector2((cell.X + 0.5f) * m_cellSize, (LevelData.Y_SIZE - 0.5f - cell.Y) * m_cellSize);

    protected internal override void OnDestroyed() => Detach();
}
