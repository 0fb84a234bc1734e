using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;

namespace Cratebeat.Bench;

/// <summary>
/// Two seconds of play input through the combined swipe and key controller, read every frame as the player
/// controller reads it: a swipe held, a turn that cancels it, a key press held and let go. Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class InputFrameBenchmark
{
    private Runtime m_runtime = null!;
    private ScriptedInputSource m_source = null!;
    private PlayerInputController m_input = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = new Runtime();
        m_source = new ScriptedInputSource(hasMouse: false);
        Input.SetSource(m_source);
        m_input = SceneObject.Create("Input").AddComponent<PlayerInputController>();
        m_runtime.Step(1f / 60f, 0);
    }

    [Benchmark]
    public int TwoSecondsOfInput()
    {
        int changes = 0;
        var start = new Vector2(200, 300);
        for (int f = 0; f < 120; f++)
        {
            if (f == 0) m_source.TouchDown(0, start);
            else if (f < 40) m_source.TouchMove(0, start + new Vector2(f * 3, 0));
            else if (f == 40) m_source.TouchMove(0, start + new Vector2(120, 60));
            else if (f == 50) m_source.TouchUp(0);
            else if (f == 60) m_source.Hold(Key.Up);
            else if (f == 100) m_source.Release(Key.Up);
            Input.Poll();
            m_runtime.Step(1f / 60f, f / 60.0);
            var before = m_input.LastSwipe;
            m_input.ManualUpdate();
            if (m_input.LastSwipe != before) changes++;
        }
        return changes;
    }
}
