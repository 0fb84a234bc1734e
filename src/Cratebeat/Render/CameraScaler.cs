using System.Globalization;
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>
/// Fits the orthographic main camera so the sixteen board columns, plus a padding chosen by the screen's shape,
/// fill the width. On a wide desktop window the board's height is what limits, so the camera also keeps the whole
/// board and a margin in view.
/// </summary>
public sealed class CameraScaler : Component
{
    public sealed class Padding
    {
        public float m_aspect;
        public float m_padding;

        public Padding(float aspect, float padding) { m_aspect = aspect; m_padding = padding; }

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "m_aspect={0}, m_padding={1}", m_aspect, m_padding);
    }

    public const float SEQUENCER_SCALE_FUDGE = 2.05f;
    public const int BOARD_COLUMNS = 16;
    /// <summary>World units kept above and below the board when the height limits: room for the HUD.</summary>
    public const float MIN_VERTICAL_MARGIN = 2.5f;

    public Padding[] m_padding = { new(0.5f, 1f), new(0.62f, 2f) };
    public bool m_enableEdges = true;
    public SceneObject? m_edges;
    public Transform[] m_bgObjects = Array.Empty<Transform>();
    public Camera[] m_additionalCameras = Array.Empty<Camera>();
    public float m_size;

    private int m_lastWidth, m_lastHeight;

    protected internal override void OnStarted() => Rescale();

    protected internal override void LateTick()
    {
        // The window can be resized at any time; refit when the pixel size changes.
        var camera = Camera.Main;
        if (camera == null) return;
        if (camera.PixelWidth != m_lastWidth || camera.PixelHeight != m_lastHeight) Rescale();
    }

    /// <summary>The padded width and the orthographic size for a view of the given aspect (width ÷ height).</summary>
    public static (float Width, float Size, Padding? Chosen) Fit(Padding[] paddings, float aspect)
    {
        Padding? chosen = null;
        foreach (var p in paddings)
            if (p.m_aspect <= aspect && (chosen == null || p.m_aspect > chosen.m_aspect)) chosen = p;
        float width = BOARD_COLUMNS + (chosen?.m_padding ?? 0f);
        float size = width * 0.5f / aspect;
        // A landscape view would cut the board's rows off: keep all sixteen and the margin visible.
        size = MathF.Max(size, BOARD_COLUMNS * 0.5f + MIN_VERTICAL_MARGIN);
        return (width, size, chosen);
    }

    public void Rescale()
    {
        var camera = Camera.Main;
        if (camera == null || camera.PixelHeight <= 0) return;
        m_lastWidth = camera.PixelWidth;
        m_lastHeight = camera.PixelHeight;
        Transform.Rotation = Quaternion.Identity;
        var (width, size, chosen) = Fit(m_padding, camera.Aspect);
        m_size = size;
        camera.OrthographicSize = size;
        foreach (var extra in m_additionalCameras)
        {
            extra.OrthographicSize = size;
            extra.Transform.Position = camera.Transform.Position;
        }

        bool showEdges = chosen != null && chosen.m_padding != 0f && m_enableEdges;
        if (m_edges != null)
        {
            m_edges.SetActive(showEdges);
            if (showEdges)
            {
                m_edges.Transform.LocalRotation = Quaternion.Identity;
                var s = m_edges.Transform.LocalScale;
                m_edges.Transform.LocalScale = new Vector3(s.X, size * SEQUENCER_SCALE_FUDGE, s.Z);
                float e = width * 0.5f - BOARD_COLUMNS * 0.5f;
                foreach (var bg in m_bgObjects)
                {
                    var bs = bg.LocalScale;
                    bg.LocalScale = new Vector3(e, bs.Y, bs.Z);
                    var bp = bg.LocalPosition;
                    bg.LocalPosition = new Vector3(0.5f - e * 0.5f, bp.Y, bp.Z);
                }
            }
        }

        Music.Sequencer.Instance?.Init();
    }
}
