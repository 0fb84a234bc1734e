using Cratebeat.Engine.Graphics.RaylibBackend;
using Cratebeat.Engine.Host;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Connects drawing to the host's frame loop. In a window it draws every frame after the runtime has stepped,
/// presents it and reports the draw calls; headless it still gathers and batches the queue (so the order and
/// batch counts can be checked without a device), and fonts still load so text measures the same.
/// </summary>
public sealed class RenderModule : IHostModule, IDisposable
{
    private readonly DrawQueue m_headlessQueue = new(DrawQueue.FRAME_QUADS, DrawQueue.FRAME_COMMANDS);
    private readonly List<Renderer> m_scratch = new(DrawQueue.FRAME_COMMANDS);
    private readonly List<Texture> m_released = new();
    private RaylibRenderer? m_renderer;
    private GameHost? m_host;
    private Runtime? m_runtime;
    private string? m_screenshot;
    private long? m_screenshotFrame;
    private bool m_screenshotDone;
    private long m_frame;

    /// <summary>Draw calls of the last frame (counted by the batcher when headless).</summary>
    public int LastDrawCalls { get; private set; }
    public bool IsWindowed => m_renderer != null;

    public void OnHostStarted(GameHost host)
    {
        m_host = host;
        Start(host.Runtime, host.IsWindowed, host.Options.Screenshot, host.Options.Frames);
        if (host.IsWindowed) host.TakeOverDrawing();
    }

    public void OnBeforeFrame() { }

    public void OnAfterFrame()
    {
        int calls = DrawFrame();
        if (IsWindowed) m_host?.AddDrawCalls(calls);
    }

    public void OnHostStopping() => Stop();

    /// <summary>Sets up fonts and, with a window open, the device side.</summary>
    /// <param name="screenshot">PNG written of frame <paramref name="screenshotFrame"/>, or of a frame drawn at stop when the run ends sooner.</param>
    public void Start(Runtime runtime, bool windowed, string? screenshot, long? screenshotFrame)
    {
        m_runtime = runtime;
        m_screenshot = screenshot;
        m_screenshotFrame = screenshotFrame;
        m_screenshotDone = false;
        m_frame = 0;
        Font.Loader ??= RaylibFontBaker.Bake;
        if (windowed)
        {
            m_renderer = new RaylibRenderer(Resources.ContentRoot);
            m_renderer.Initialise();
        }
        else if (screenshot != null)
        {
            Log.Warning("--screenshot needs a window; none is written in a headless run");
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
            m_headlessQueue.Clear();
            Renderer.SubmitAll(m_runtime, m_headlessQueue, m_scratch);
            LastDrawCalls = m_headlessQueue.BuildBatches();
            ScreenOverlay.Clear();
            // No device copies to free or make, but the lists of released and preloaded textures must not keep them for the whole run.
            Texture.TakeReleased(m_released);
            Texture.TakePreloads(m_released);
            m_released.Clear();
            return LastDrawCalls;
        }
        string? shot = null;
        if (!m_screenshotDone && m_screenshot != null && m_screenshotFrame == m_frame) { shot = m_screenshot; m_screenshotDone = true; }
        LastDrawCalls = m_renderer.RenderFrame(m_runtime, shot);
        // A run asked for a picture that could not be saved has failed, whatever else went well.
        if (shot != null && !m_renderer.ScreenshotWritten) m_host?.RequestQuit(GameHost.EXIT_FAILED);
        return LastDrawCalls;
    }

    /// <summary>
    /// When the run ends before the asked-for frame, the screenshot shows one more frame drawn now. The exit code
    /// is settled by then, so a failure here is the logged line only.
    /// </summary>
    public void Stop()
    {
        if (m_renderer != null && !m_screenshotDone && m_screenshot != null && m_runtime != null)
        {
            m_screenshotDone = true;
            m_renderer.RenderFrame(m_runtime, m_screenshot);
        }
        Dispose();
    }

    public void Dispose()
    {
        m_renderer?.Dispose();
        m_renderer = null;
    }
}
