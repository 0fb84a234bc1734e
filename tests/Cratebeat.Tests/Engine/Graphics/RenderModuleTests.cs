using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Host;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public sealed class RenderModuleTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-render-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_log = new();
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
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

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
    public void A_headless_run_with_a_screenshot_says_none_is_written_and_still_runs()
    {
        var shot = Path.Combine(m_dir, "shot.png");
        Assert.True(HostOptions.TryParse(new[] { "--headless", "--data-dir", m_dir, "--frames", "3", "--screenshot", shot }, out var o, out string error), error);
        var module = new RenderModule();
        var host = new GameHost(o, rt => rt.Scenes.Register("Startup", _ => Sprite("s", 0)));
        host.AddModule(module);
        Assert.Equal(GameHost.EXIT_OK, host.Run());
        Assert.Equal(3, host.FrameCount);
        Assert.Equal(1, module.LastDrawCalls);
        Assert.False(File.Exists(shot));
        Assert.Contains(m_log, l => l.StartsWith("Warning:") && l.Contains("--screenshot"));
    }

    [Fact]
    public void The_game_wires_the_render_module_into_the_host()
    {
        Assert.True(HostOptions.TryParse(new[] { "--headless" }, out var o, out _));
        Assert.Contains(Cratebeat.Program.CreateModules(o), m => m is RenderModule);
    }
}

public class ScreenOverlayTests
{
    [Fact]
    public void Rects_and_lines_are_quads_in_pixels_until_cleared()
    {
        ScreenOverlay.Clear();
        ScreenOverlay.Rect(10, 20, 30, 40, Colour.White);
        ScreenOverlay.Line(new Vector2(0, 0), new Vector2(10, 0), 4f, Colour.White);
        ScreenOverlay.Line(new Vector2(5, 5), new Vector2(5, 5), 4f, Colour.White);   // zero length: nothing
        var q = ScreenOverlay.Queue;
        Assert.Equal(2, q.CommandCount);
        var v = q.Vertices;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            minX = MathF.Min(minX, v[i].Position.X); maxX = MathF.Max(maxX, v[i].Position.X);
            minY = MathF.Min(minY, v[i].Position.Y); maxY = MathF.Max(maxY, v[i].Position.Y);
        }
        Assert.Equal((10f, 40f, 20f, 60f), (minX, maxX, minY, maxY));
        // The line is 4 thick about its axis.
        for (int i = 4; i < 8; i++) Assert.Equal(2f, MathF.Abs(v[i].Position.Y), 3);
        ScreenOverlay.Clear();
        Assert.Equal(0, ScreenOverlay.Queue.CommandCount);
    }
}

public class RenderDemoSceneTests
{
    [Fact]
    public void The_demo_runs_headless_with_particles_text_and_a_lit_column()
    {
        var rt = new Runtime();
        Cratebeat.Content.Scenes.RenderDemoScene.Register(rt);
        var module = new RenderModule();
        module.Start(rt, windowed: false, screenshot: null, screenshotFrame: null);
        rt.Scenes.SetActiveScene(rt.Scenes.LoadNow(Cratebeat.Content.Scenes.RenderDemoScene.NAME));
        int maxParticles = 0;
        for (int i = 0; i < 120; i++)
        {
            rt.Step(1f / 60f, (i + 1) / 60.0);
            module.DrawFrame();
            maxParticles = Math.Max(maxParticles, rt.FindFirst<ParticleSystem>()!.ParticleCount);
        }
        Assert.True(maxParticles > 0, "the sweep should have pinged some crates");
        Assert.InRange(module.LastDrawCalls, 3, 40);
        Assert.NotEmpty(rt.FindAll<TextRenderer>());
        Assert.NotNull(Font.Default);

        // Exactly one ground column is lit: its tiles differ from the unlit checker.
        var ground = rt.FindFirst<MeshRenderer>()!.Mesh!;
        var lit = new HashSet<int>();
        for (int x = 0; x < 16; x++)
        {
            var c = ground.Colours[(3 * 16 + x) * 4];
            if (c.R > 0.25f || c.G > 0.25f) lit.Add(x);
        }
        Assert.Single(lit);
        module.Stop();
    }
}

public class ScreenOverlayPictureTests
{
    [Fact]
    public void Pictures_keep_their_top_row_up_and_sprites_their_atlas_part()
    {
        ScreenOverlay.Clear();
        var tex = new Texture("pic", 4, 2, new byte[32]);
        ScreenOverlay.Image(tex, 10, 10, 40, 20, Colour.White);
        var sprite = new Sprite("part", tex, new RectInt(2, 0, 2, 1), 1f, new Vector2(0.5f, 0.5f));
        ScreenOverlay.Sprite(sprite, 0, 0, 8, 8, Colour.White);
        var q = ScreenOverlay.Queue;
        Assert.Equal(2, q.CommandCount);
        var v = q.Vertices;
        // Image: the top edge (largest y) samples v = 0, the texture's first row.
        for (int i = 0; i < 4; i++) Assert.Equal(v[i].Position.Y > 15f ? 0f : 1f, v[i].Uv.Y, 4);
        // Sprite: only the right half of the top row, top edge at v 0 and bottom edge at v 0.5.
        for (int i = 4; i < 8; i++)
        {
            Assert.Equal(v[i].Position.X > 4f ? 1f : 0.5f, v[i].Uv.X, 4);
            Assert.Equal(v[i].Position.Y > 4f ? 0f : 0.5f, v[i].Uv.Y, 4);
        }
        Assert.Equal(1, q.BuildBatches());        // one texture and material: both pictures go in one call
        ScreenOverlay.Clear();
    }
}

public class MaterialTintTests
{
    [Fact]
    public void A_material_tint_colours_text_and_particles_as_it_does_sprites()
    {
        _ = new Runtime();
        var tint = new Material("half red") { Colour = new Colour(1f, 0f, 0f, 0.5f) };
        var atlas = new Texture("glyphs", 8, 8, new byte[256]);
        var font = new Font("f", atlas, 8, new[] { new Font.Glyph('A', new RectInt(0, 0, 4, 8), 0, 0, 5) });

        var text = SceneObject.Create("t").AddComponent<TextRenderer>();
        text.Font = font;
        text.Text = "A";
        text.Material = tint;
        var fx = SceneObject.Create("p").AddComponent<ParticleSystem>();
        fx.Material = tint;
        fx.Emit(1);
        var sprite = SceneObject.Create("s").AddComponent<SpriteRenderer>();
        sprite.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE);
        sprite.Material = tint;

        var expected = Colour32.From(new Colour(1f, 0f, 0f, 0.5f));
        foreach (Renderer r in new Renderer[] { text, fx, sprite })
        {
            var q = new DrawQueue();
            r.Submit(q);
            Assert.Equal(expected, q.Vertices[0].Colour);
        }
    }
}

public class TextureReleaseTests
{
    [Fact]
    public void A_released_texture_reaches_the_back_end_once_per_release()
    {
        var taken = new List<Texture>();
        Texture.TakeReleased(taken);
        taken.Clear();
        var a = new Texture("a", 1, 1);
        var b = new RenderTexture("b", 4, 4);
        a.Release();
        a.Release();
        b.Release();
        Texture.TakeReleased(taken);
        Assert.Equal(new Texture[] { a, b }, taken);

        taken.Clear();
        Texture.TakeReleased(taken);
        Assert.Empty(taken);

        a.Release();                      // used again and let go again
        Texture.TakeReleased(taken);
        Assert.Equal(new Texture[] { a }, taken);
    }
}
