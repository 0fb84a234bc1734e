using Cratebeat.Engine.Graphics.RaylibBackend;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Connects drawing to the frame loop. In a window it draws every frame after the runtime has stepped and
/// reports the draw calls; headless it draws nothing, yet fonts still load so text measures the same.
/// </summary>
public sealed class RenderModule : IDisposable
{
    private readonly DrawQueue m_headlessQueue = new();
    private readonly List<Renderer> m_scratch = new();
    private RaylibRenderer? m_renderer;
    private Runtime? m_runtime;
    private string? m_screenshot;
    private int? m_screenshotFrame;
    private bool m_screenshotDone;
    private int m_frame;

    /// <summary>Draw calls of the last frame (counted by the batcher when headless).</summary>
    public int LastDrawCalls { get; private set; }
    public bool IsWindowed => m_renderer != null;

    /// <summary>Sets up fonts and, with a window open, the device side.</summary>
    /// <param name="screenshot">PNG written of the frame numbered <paramref name="screenshotFrame"/> (or the last one drawn).</param>
    public void Start(Runtime runtime, bool windowed, string? screenshot, int? screenshotFrame)
    {
        m_runtime = runtime;
        m_screenshot = screenshot;
        m_screenshotFrame = screenshotFrame;
        Font.Loader ??= RaylibFontBaker.Bake;
        if (windowed)
        {
            m_renderer = new RaylibRenderer(Resources.ContentRoot);
            m_renderer.Initialise();
        }
        else if (screenshot != null)
        {
            Log.Warning("[WARNING] --screenshot needs a window; none is written in a headless run");
            m_screenshotDone = true;
        }
    }

    /// <summary>Draws the frame that has just been stepped; returns its draw calls.</summary>
    public int DrawFrame()
    {
        if (m_runtime == null) return 0;
        m_frame++;
        if (m_renderer == null)
        {
            // Headless: renderers still submit, so the draw order and batch counts can be read without a device.
            m_headlessQueue.Clear();
            Renderer.SubmitAll(m_runtime, m_headlessQueue, m_scratch);
            LastDrawCalls = m_headlessQueue.BuildBatches();
            ScreenOverlay.Clear();
            return LastDrawCalls;
        }
        string? shot = null;
        if (!m_screenshotDone && m_screenshot != null && m_screenshotFrame == m_frame) { shot = m_screenshot; m_screenshotDone = true; }
        LastDrawCalls = m_renderer.RenderFrame(m_runtime, shot);
        return LastDrawCalls;
    }

    /// <summary>When the run ends before the asked-for frame, the screenshot shows one more frame drawn now.</summary>
    public void Stop()
    {
        if (m_renderer != null && !m_screenshotDone && m_screenshot != null)
        {
            m_screenshotDone = true;
            m_renderer.RenderFrame(m_runtime!, m_screenshot);
        }
        Dispose();
    }

    public void Dispose()
    {
        m_renderer?.Dispose();
        m_renderer = null;
    }
}
