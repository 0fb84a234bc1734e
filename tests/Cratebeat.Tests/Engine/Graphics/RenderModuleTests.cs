/*
 * Checks RenderModule without opening a window: batching, discarding the overlay, letting go of
 * released textures, the screenshot warning and its place in the game's module list. Some tests
 * drive the module by hand in the order Start, Step, DrawFrame, Stop, while the screenshot test
 * leaves that to a GameHost. Log, Preferences and ScreenOverlay are static, so the constructor
 * hooks the log and Dispose puts all three back for the next test.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Host;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public sealed class RenderModuleTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-render-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_log = new();
    /// <summary>
    /// Held in a field so that RemoveSink gets the same delegate AddSink was given; writing the
    /// lambda out again would create a different one.
    /// </summary>
    private readonly Action<Log.Channel, string> m_sink;

    public RenderModuleTests()
    {
        m_sink = (c, line) => { lock (m_log) m_log.Add(c + ": " + line); };
        Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(m_sink);
        Preferences.Open(null);
        ScreenOverlay.Clear();
        // Only some tests cause the directory to exist, and deleting a missing one would throw.
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// All sprites use the same atlas image, so sorting order and material alone decide whether
    /// they merge.
    /// </summary>
    private static void Sprite(string name, int order, Material? material = null)
    {
        var r = SceneObject.Create(name).AddComponent<SpriteRenderer>();
        r.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE);
        r.SortingOrder = order;
        r.Material = material;
    }

    [Fact]
    public void Headless_frames_batch_the_queue_and_drop_the_overlay()
    {
        var rt = new Runtime();
        var module = new RenderModule();
        module.Start(rt, windowed: false, screenshot: null, screenshotFrame: null);
        var glow = new Material("glow") { Additive = true };
        Sprite("a", 0); Sprite("b", 0); Sprite("c", 1, glow); Sprite("d", 2);
        ScreenOverlay.Rect(0, 0, 10, 10, Colour.White);

        rt.Step(1f / 60f, 1f / 60f);
        Assert.Equal(3, module.DrawFrame());      // a+b merge; the glow material and the later plain sprite do not
        Assert.False(module.IsWindowed);
        Assert.Equal(0, ScreenOverlay.Queue.CommandCount);
        module.Stop();
    }

    [Fact]
    public void A_headless_frame_lets_go_of_released_textures()
    {
        var rt = new Runtime();
        var module = new RenderModule();
        module.Start(rt, windowed: false, screenshot: null, screenshotFrame: null);
        // Only a weak reference comes back. A local holding the texture here could keep it alive
        // through the collection below and fail the test for the wrong reason.
        var weak = ReleaseNewTexture();
        rt.Step(1f / 60f, 1f / 60f);
        module.DrawFrame();
        var left = new List<Texture>();
        // This moves whatever is still waiting into the list, so an empty list shows that
        // DrawFrame had already taken the texture.
        Texture.TakeReleased(left);
        Assert.Empty(left); // the frame took it
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive, "a released texture outlived its last user");
        module.Stop();
    }

    /// <summary>A texture nothing refers to once it is released, but the list of released ones.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ReleaseNewTexture()
    {
        var texture = new Texture("thumb", 2, 2, new byte[16]);
        texture.Release();
        return new WeakReference(texture);
    }

    [Fact]
    public void A_headless_run_with_a_screenshot_says_none_is_written_and_still_runs()
    {
        var shot = Path.Combine(m_dir, "shot.png");
        // The parse error doubles as the assertion message, so a rejected option explains itself
        // in the test output.
        Assert.True(HostOptions.TryParse(new[] { "--headless", "--data-dir", m_dir, "--frames", "3", "--screenshot", shot }, out var o, out string error), error);
        var module = new RenderModule();
        var host = new GameHost(o, rt => rt.Scenes.Register("Startup", _ => Sprite("s", 0)));
        host.AddModule(module);
        Assert.Equal(GameHost.EXIT_OK, host.Run());
        Assert.Equal(3, host.FrameCount);
        Assert.Equal(1, module.LastDrawCalls);
        Assert.False(File.Exists(shot));
        // The sink stores each line as channel, colon, text, so the prefix tests the channel and
        // not the wording.
        Assert.Contains(m_log, l => l.StartsWith("Warning:") && l.Contains("--screenshot"));
    }

    [Fact]
    public void The_game_wires_the_render_module_into_the_host()
    {
        Assert.True(HostOptions.TryParse(new[] { "--headless" }, out var o, out _));
        // Inspects only the list that CreateModules returns; no host is run.
        Assert.Contains(Cratebeat.Program.CreateModules(o), m => m is RenderModule);
    }
}
