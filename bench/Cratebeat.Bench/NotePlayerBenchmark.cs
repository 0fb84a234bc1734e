using BenchmarkDotNet.Attributes;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Music;

namespace Cratebeat.Bench;

/// <summary>
/// One sweep of a full board after the level is over: sixteen look-aheads, each sounding a column of sixteen
/// objects, with the celebration's pings on every beat, and the frames that fire them. Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class NotePlayerBenchmark
{
    private sealed class State : NotePlayer.IPlayState
    {
        public bool InGame => true;
        public bool HasGameStarted => true;
        public bool GameIsOver => true;
        public bool ReturningToMainMenu => false;
        public bool Paused => false;
        public bool IsSplash => false;
        public RuntimeLevel? RuntimeLevel { get; set; }
    }

    private Runtime m_runtime = null!;
    private NotePlayer m_player = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = new Runtime();
        SceneObject.Create("EventManager").AddComponent<EventManager>();
        m_player = SceneObject.Create("NotePlayer").AddComponent<NotePlayer>();
        m_player.m_delayType = NotePlayer.DelayType.Consecutive;
        var grid = new RuntimeLevel(SceneObject.Create("Objects"), SceneObject.Create("Ground"));
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                var o = SceneObject.Create("o", grid.LevelObjectsParent.Transform).AddComponent<LevelObject>();
                o.m_updateColour = false;
                grid.SetObjectPosition(o, x, y, isSpawning: true);
            }
        m_player.PlayState = new State { RuntimeLevel = grid };
        m_runtime.Step(1f / 60f, 0);
    }

    [Benchmark]
    public int OneSweep()
    {
        for (int x = 0; x < 16; x++)
        {
            m_player.OnSequencerSteppedDelay(x, 0.05f);
            // About nine frames per step at 100 BPM.
            for (int f = 0; f < 9; f++) m_runtime.Step(1f / 60f, 0);
        }
        return m_player.ActivePings;
    }
}
