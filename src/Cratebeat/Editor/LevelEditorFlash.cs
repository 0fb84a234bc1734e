/*
 * Runs a control's two independent looks: Flash restarts a timer that Tick plays out on the
 * overlay, while SetDim changes the ink's alpha only when the state changes.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Editor;

/// <summary>A control's refusal flash (two quick red pulses), and a dimmed look for a control that would refuse now.</summary>
public sealed class LevelEditorFlash : Component
{
    public const float FLASH_SECONDS = 0.45f;
    public const float DIM_ALPHA = 0.42f;

    public Graphic? m_overlay;
    public Graphic?[] m_ink = System.Array.Empty<Graphic?>();

    /// <summary>
    /// Starts at the end of the flash, so a new control is idle until Flash rewinds it.
    /// </summary>
    private float m_time = FLASH_SECONDS;
    private bool m_dim;

    public bool IsFlashing => m_time < FLASH_SECONDS;
    public bool IsDim => m_dim;

    public void Flash()
    {
        m_time = 0f;
        if (m_overlay != null) m_overlay.Enabled = true;
    }

    public void SetDim(bool dim)
    {
        if (dim == m_dim) return;
        m_dim = dim;
        foreach (var g in m_ink)
            if (g != null) g.Colour = g.Colour.WithAlpha(dim ? DIM_ALPHA : 1f);
    }

    protected internal override void Tick()
    {
        if (m_time >= FLASH_SECONDS || m_overlay == null) return;
        m_time += Runtime.Clock.UnscaledDeltaTime;
        float t = System.Math.Clamp(m_time / FLASH_SECONDS, 0f, 1f);
        // A fading cosine: after the 0.8 scale, alpha is 0.8 at t = 0, 0 at 0.25, 0.4 at 0.5 and 0
        // at 0.75.
        float a = (1f - t) * (0.5f + 0.5f * System.MathF.Cos(t * System.MathF.PI * 4f));
        m_overlay.Colour = m_overlay.Colour.WithAlpha(System.Math.Clamp(a, 0f, 1f) * 0.8f);
        if (m_time >= FLASH_SECONDS) m_overlay.Enabled = false;
    }
}
