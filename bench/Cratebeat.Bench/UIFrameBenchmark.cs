using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cratebeat.Content.Scenes;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;

namespace Cratebeat.Bench;

/// <summary>
/// One frame of the interface demo screen (about 150 graphics and 50 labels with the real fonts): the event
/// system with the pointer sweeping across the controls so hover changes every few frames, a selection walk by
/// arrow keys, the layout pass, and the canvas written to the draw queue and batched. A frame should allocate
/// nothing once warm and leave most of a 60 Hz frame for the board.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
    private Runtime m_runtime = null!;
    private ScriptedInputSource m_input = null!;
    private RenderModule m_render = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = new Runtime();
        Screen.SetSize(540, 960);
        m_input = new ScriptedInputSource();
        Input.SetSource(m_input);
        m_runtime.BeforeFrame += Input.Poll;
        m_render = new RenderModule();
        m_render.Start(m_runtime, windowed: false, screenshot: null, screenshotFrame: null);
        Text.Metrics = UIFonts.CreateMeasure() ?? throw new InvalidOperationException("The interface fonts did not load.");
        var lib = new Localiser();
        if (lib.LoadFolder(Path.Combine(Resources.ContentRoot, Localiser.FOLDER)) < 2) throw new InvalidOperationException("The translations did not load.");
        Localiser.Current = lib;
        UIDemoScene.Register(m_runtime);
        m_runtime.Scenes.SetActiveScene(m_runtime.Scenes.LoadNow(UIDemoScene.NAME));
        // Warm every path once: hover, a key walk, a language switch and back.
        for (int i = 0; i < 240; i++) Frame();
        lib.SetLanguage("French");
        Frame();
        lib.SetLanguage("English");
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_render.Stop();

    [Benchmark]
    public int Frame()
    {
        m_frame++;
        // The pointer runs down the screen and back, crossing buttons, toggles and list rows.
        float t = (m_frame % 240) / 240f;
        float y = 960f * (t < 0.5f ? 1f - 2f * t : 2f * t - 1f);
        m_input.MousePosition = new Vector2(150f + 60f * MathF.Sin(m_frame * 0.05f), y);
        if (m_frame % 30 == 0) m_input.Press(m_frame % 60 == 0 ? Key.Down : Key.Up);
        m_runtime.Step(1f / 60f, m_frame / 60.0);
        return m_render.DrawFrame();
    }
}
