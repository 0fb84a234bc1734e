/*
 * Runs the demo scene headless for 120 frames, two seconds at 60 Hz, stepping the runtime and
 * drawing after each step, then inspects particles, draw calls, text and the ground's colours. The
 * scene has to be registered before LoadNow can find it by name.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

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
            // The peak is kept because particles from a burst may be gone by the last frame.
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
            // Tiles lie 16 to a row with four vertices each, so this is the first corner of tile x
            // in row 3; for x = 2 it is vertex 200.
            var c = ground.Colours[(3 * 16 + x) * 4];
            if (c.R > 0.25f || c.G > 0.25f) lit.Add(x);
        }
        Assert.Single(lit);
        module.Stop();
    }
}
