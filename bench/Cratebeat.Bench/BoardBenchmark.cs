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
/// A full 16 × 16 board spawned from the real tile templates into the batches and settled, as after its intro.
/// Measures a frame at rest (draw queue gathered and batched) and a sweep that pings a column each step, handing
/// every sounded sprite out of its batch and back. Both should allocate nothing; the draw count is returned.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmark
{
    private sealed class BoardHost : BoardRevealBehaviour
    {
        public RuntimeLevel? Grid;
        protected override RuntimeLevel? Board => Grid;
    }

    private Runtime m_runtime = null!;
    private RuntimeLevel m_grid = null!;
    private readonly DrawQueue m_queue = new();
    private readonly List<Renderer> m_scratch = new();

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = new Runtime();
        TileTemplates.Register();
        SceneObject.Create("BatchRenderer").AddComponent(new BatchRenderer { m_batchConfig = SystemTemplates.BoardBatches() });
        var level = new LevelData();
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var cell = level.LevelObjects![i];
            cell.Add(new LevelObjectData(LevelObjectData.Type.Ground));
            // Targets on the diagonal and beside it crates, so every row has both kinds.
            int x = i % 16, y = i / 16;
            if (x == y) cell.Add(new TargetLevelObjectData());
            else if (x == (y + 3) % 16) cell.Add(new CrateLevelObjectData());
        }
        var board = SceneObject.Create("Board").AddComponent<BoardHost>();
        m_grid = new RuntimeLevel(SceneObject.Create("Objects"), SceneObject.Create("Ground")) { LevelData = level };
        board.Grid = m_grid;
        board.SpawnBatched(m_grid, disabled: false);
        // Settle everything into its batch, as the end of the intro does.
        var br = BatchRenderer.Instance!;
        foreach (var b in br.Batches)
            for (int h = 0; h < b.NumObjectsInBatch; h++) b.SetVisible(h, true);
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
    public int SweepWithPings()
    {
        int calls = 0;
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 16; y++)
            {
                var list = m_grid.GetObjects(x, y);
                for (int i = 0; i < list.Count; i++) list[i].Ping(playFx: false);
            }
            for (int f = 0; f < 8; f++)
            {
                m_runtime.Step(1f / 60f, 0);
                m_queue.Clear();
                Renderer.SubmitAll(m_runtime, m_queue, m_scratch);
                calls = Math.Max(calls, m_queue.BuildBatches());
            }
        }
        return calls;
    }
}
