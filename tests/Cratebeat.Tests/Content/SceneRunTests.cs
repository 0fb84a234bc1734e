using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Content;

/// <summary>
/// Every scene of the game run headless as the command line opens it, through the game's own host and modules:
/// the start-up's splash, the menus, a level with its HUD, the HUD and a level's scene opened by themselves, the
/// first steps, the editor and the demos. Each must end cleanly, log no error, arrive where it should and draw a
/// last frame that is more than a fill. .ci/smoke runs the same scenes in a window and checks their pictures.
/// </summary>
public sealed class SceneRunTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-scenes-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_errors = new();
    private readonly Action<Log.Channel, string> m_sink;
    private readonly ITextMeasure m_metrics = Text.Metrics;
    private readonly Localiser m_localiser = Localiser.Current;

    public SceneRunTests()
    {
        m_sink = (channel, line) => { if (channel == Log.Channel.Error) lock (m_errors) m_errors.Add(line); };
        Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(m_sink);
        Text.Metrics = m_metrics;
        Localiser.Current = m_localiser;
        Preferences.Open(null);
        Cratebeat.Editor.LevelEditorMenuScreen.PendingEditPath = null;
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Gathers the last frame's triangles as the renderer would draw them.</summary>
    private sealed class LastFrame : IHostModule
    {
        private readonly DrawQueue m_queue = new(DrawQueue.FRAME_QUADS, DrawQueue.FRAME_COMMANDS);
        private readonly List<Renderer> m_scratch = new();
        private GameHost? m_host;
        public int Vertices { get; private set; }
        public int Colours { get; private set; }

        public void OnHostStarted(GameHost host) => m_host = host;
        public void OnBeforeFrame() { }
        public void OnHostStopping() { }

        public void OnAfterFrame()
        {
            m_queue.Clear();
            Renderer.SubmitAll(m_host!.Runtime, m_queue, m_scratch);
            Vertices = m_queue.VertexCount;
            var colours = new HashSet<Colour32>();
            foreach (var v in m_queue.Vertices) if (v.Colour.A > 0) colours.Add(v.Colour);
            Colours = colours.Count;
        }
    }

    // Scene, options ({dir} is the test's folder), and what the summary line must say at the end.
    public static TheoryData<string, string, string> Runs => new()
    {
        { "Splash", "--frames 200", "level=Splash" },
        { "LevelSelect", "--scene LevelSelect --frames 150", "screen=MainMenu" },
        { "Level", "--level Overture03 --frames 200", "level=Overture03" },
        { "Hud", "--scene Hud --frames 200", "level=Overture01" },
        { "MainScene", "--scene MainScene --frames 200", "level=Overture01" },
        { "Onboarding", "--scene Onboarding --frames 200", "level=Onboard1" },
        { "Editor", "--edit {dir}/new-level.json --frames 150", "screen=LevelEditor" },
        { "RenderDemo", "--scene RenderDemo --frames 120", "level=-" },
        { "BoardDemo", "--scene BoardDemo --frames 150", "level=-" },
        { "UIDemo", "--scene UIDemo --frames 120", "level=-" },
        { "RenderBench", "--scene RenderBench --frames 120", "level=-" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_scene_runs_headless_and_draws_more_than_a_fill(string scene, string options, string summary)
    {
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(m_dir, "data") };
        args.AddRange(options.Replace("{dir}", m_dir).Split(' '));
        Assert.True(Cratebeat.Core.GameOptions.TryParse(args, out var parsed, out string error), error);
        var host = new GameHost(parsed, Cratebeat.Content.ContentRegistry.RegisterAll);
        foreach (var module in Cratebeat.Program.CreateModules(parsed)) host.AddModule(module);
        var frame = new LastFrame();
        host.AddModule(frame);

        Assert.Equal(GameHost.EXIT_OK, host.Run());
        Assert.Empty(m_errors);
        Assert.Contains(summary, host.BuildSummary());
        // A fill is one quad of one colour; a scene shows many shapes in many colours.
        Assert.True(frame.Vertices >= 200, $"{scene}'s last frame has {frame.Vertices} vertices");
        Assert.True(frame.Colours >= 10, $"{scene}'s last frame holds {frame.Colours} colours");
    }
}
