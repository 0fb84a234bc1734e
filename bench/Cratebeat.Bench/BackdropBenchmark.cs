using BenchmarkDotNet.Attributes;
using Cratebeat.Board;
using Cratebeat.Content.Templates;
using Cratebeat.Content.Templates.Tiles;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Bench;

/// <summary>
/// A level-sized room (8 × 5 cells of ground with a crate and a target) on the 16 × 16 board, so about 216 cells
/// carry a backdrop dot. Measures a frame at rest, a frame of the intro's fade (every dot's alpha rewritten) and a
/// respawn of the board's backdrop. The frames should allocate nothing and draw the dots in the ground's call.
/// </summary>
[MemoryDiagnoser]
public class BackdropBenchmark
{
    private sealed class BoardHost : BoardRevealBehaviour
    {
        public RuntimeLevel? Grid;
        protected override RuntimeLevel? Board => Grid;
    }

    private Runtime m_runtime = null!;
    private BoardBackdrop m_backdrop = null!;
    private readonly DrawQueue m_queue = new();
    private readonly List<Renderer> m_scratch = new();
    private readonly bool[] m_ground = new bool[LevelData.CELL_COUNT];
    private float m_alpha;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = new Runtime();
        TileTemplates.Register();
        SceneObject.Create("BatchRenderer").AddComponent(new BatchRenderer { m_batchConfig = SystemTemplates.BoardBatches() });
        var level = new LevelData();
        for (int y = 5; y < 10; y++)
            for (int x = 4; x < 12; x++)
            {
                level.LevelObjects![y * 16 + x].Add(new LevelObjectData(LevelObjectData.Type.Ground));
                m_ground[y * 16 + x] = true;
            }
        level.LevelObjects![6 * 16 + 6].Add(new CrateLevelObjectData());
        level.LevelObjects![8 * 16 + 9].Add(new TargetLevelObjectData());
        var board = SceneObject.Create("Board").AddComponent<BoardHost>();
        var grid = new RuntimeLevel(SceneObject.Create("Objects"), SceneObject.Create("Ground")) { LevelData = level };
        board.Grid = grid;
        board.SpawnBatched(grid, disabled: false);
        var br = BatchRenderer.Instance!;
        foreach (var b in br.Batches)
            for (int h = 0; h < b.NumObjectsInBatch; h++) b.SetVisible(h, true);
        m_backdrop = br.Backdrop!;
        for (int f = 0; f < 3; f++) m_runtime.Step(1f / 60f, f / 60.0);
    }

    [Benchmark]
    public int FrameAtRest()
    {
        m_runtime.Step(1f / 60f, 0);
        m_queue.Clear();
        Renderer.SubmitAll(m_runtime, m_queue, m_scratch);
        return m_queue.BuildBatches();
    }

    [Benchmark]
    public int FadeFrame()
    {
        m_alpha = m_alpha >= 1f ? 0f : m_alpha + 1f / 60f;
        m_backdrop.SetAlpha(m_alpha);
        m_queue.Clear();
        Renderer.SubmitAll(m_runtime, m_queue, m_scratch);
        return m_queue.BuildBatches();
    }

    [Benchmark]
    public int Rebuild()
    {
        m_backdrop.Build(m_ground, -3.5f, ColourSet.Current);
        return m_backdrop.DotCount;
    }
}
