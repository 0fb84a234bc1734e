using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Bench;

/// <summary>
/// The CPU half of a frame's drawing: 1000 sprites as one merged mesh rewritten in place (how the board draws),
/// against 1000 separate sprite renderers sharing the atlas, each submitted, sorted and batched. Both must come
/// out as one draw call; setup refuses to run otherwise, and each benchmark returns the call count.
/// </summary>
[MemoryDiagnoser]
public class DrawQueueBenchmark
{
    private const int SPRITES = 1000;
    private Runtime m_runtime = null!;
    private Mesh m_mesh = null!;
    private MeshRenderer m_merged = null!;
    private readonly List<SpriteRenderer> m_sprites = new();
    private readonly DrawQueue m_queue = new();
    private Sprite m_tile = null!;
    private float m_time;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = new Runtime();
        m_tile = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE);
        m_mesh = new Mesh("Merged", SPRITES * 4, SPRITES * 6);
        m_mesh.SetCounts(SPRITES * 4, SPRITES * 6);
        WriteMesh(0f);
        m_merged = SceneObject.Create("Merged").AddComponent<MeshRenderer>();
        m_merged.Mesh = m_mesh;
        m_merged.Texture = m_tile.Texture;
        for (int i = 0; i < SPRITES; i++)
        {
            var r = SceneObject.Create("Sprite").AddComponent<SpriteRenderer>();
            r.Sprite = m_tile;
            r.Transform.Position = new Vector3(i % 32, i / 32, 0f);
            r.Enabled = false;
            m_sprites.Add(r);
        }
        if (MergedMesh() != 1) throw new InvalidOperationException("1000 sprites in one merged mesh should draw in one call.");
        if (SeparateSprites() != 1) throw new InvalidOperationException("1000 sprites of one atlas should batch into one call.");
    }

    private void WriteMesh(float t)
    {
        var uvMin = m_tile.Uvs[0];
        var uvMax = m_tile.Uvs[2];
        for (int i = 0; i < SPRITES; i++)
        {
            float x = i % 32, y = i / 32 + MathF.Sin(t + i * 0.1f) * 0.1f;
            m_mesh.SetQuad(i, new Vector3(x, y, 0), new Vector3(x, y + 0.9f, 0), new Vector3(x + 0.9f, y + 0.9f, 0), new Vector3(x + 0.9f, y, 0),
                uvMin, uvMax, Colour.White);
        }
        m_mesh.MarkChanged();
    }

    [Benchmark(Baseline = true)]
    public int MergedMesh()
    {
        m_time += 1f / 60f;
        WriteMesh(m_time);
        m_queue.Clear();
        m_merged.Submit(m_queue);
        return m_queue.BuildBatches();
    }

    [Benchmark]
    public int SeparateSprites()
    {
        m_queue.Clear();
        for (int i = 0; i < m_sprites.Count; i++) m_sprites[i].Submit(m_queue);
        return m_queue.BuildBatches();
    }
}
