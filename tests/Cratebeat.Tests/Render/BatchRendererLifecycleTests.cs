/*
 * Tests when the batch renderer is on, and how it builds and drives its batches. The first two
 * tests run the booted game or a played level and follow `Enabled` as levels and menus come and
 * go. The last builds a renderer by hand from a small configuration, so that batches can be
 * counted, filled, shown and emptied directly.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;
using Cratebeat.Tests.Core;
using Xunit;
using BatchType = Cratebeat.Render.BatchRenderer.BatchConfig.BatchType;

namespace Cratebeat.Tests.Render;

public sealed class BatchRendererLifecycleTests : IDisposable
{
    private readonly BootHarness m_h = new();

    public void Dispose() => m_h.Dispose();

    [Fact]
    public void Batching_is_switched_on_for_a_level_and_off_for_the_menus()
    {
        m_h.AddBoot();
        m_h.StepUntilInitialised();
        var br = BatchRenderer.Instance;
        Assert.NotNull(br);
        var bus = EventManager.Instance!;

        // Switched off by hand first, so that being on afterwards can only be the work of the
        // event.
        br!.Enabled = false;
        bus.BroadcastEvent(EventManager.Event.PreLoadLevel);
        Assert.True(br.Enabled);
        bus.BroadcastEvent(EventManager.Event.ReturnToMainMenu);
        Assert.False(br.Enabled);
        // On again before the second menu event, otherwise the last check would pass on what
        // `ReturnToMainMenu` had left.
        bus.BroadcastEvent(EventManager.Event.PreLoadLevel);
        bus.BroadcastEvent(EventManager.Event.MainMenuLoaded);
        Assert.False(br.Enabled);
    }

    [Fact]
    public void Batching_is_on_again_for_the_next_level_of_a_chain()
    {
        // The splash chains to the next level by itself: no level select in between to announce it.
        var first = Cratebeat.Tests.Board.GameplayFixture.Parse("name: s\nbpm: 180\nnext: Onboard1\nflags: splash", "@$.");
        using var g = new Cratebeat.Tests.Board.GameplayFixture(first);
        Assert.True(BatchRenderer.Instance!.Enabled);
        g.Tap('R');
        // The level's name changes before the player can act, so both are waited for, within a
        // limit of 1800 steps.
        g.StepUntil(() => g.Level.LevelData is { AssetName: "Onboard1" } && g.Players.AcceptsInput, 60 * 30);
        Assert.True(BatchRenderer.Instance!.Enabled);
        // Being enabled is not enough: the new level's ground must also have been added to its
        // batch.
        Assert.True(BatchRenderer.Instance.GetBatch(BatchType.Ground).NumObjectsInBatch > 0);
    }

    [Fact]
    public void Each_configured_kind_gets_one_batch_under_the_renderer_and_the_renderer_drives_them_all()
    {
        var obj = SceneObject.Create("BatchRenderer");
        // Three entries but two kinds, so two child objects. The first entry for a kind wins,
        // which is why the pivot's order is 25 and not 99.
        var br = obj.AddComponent(new BatchRenderer
        {
            m_batchConfig = new[]
            {
                new BatchRenderer.BatchConfig { Type = BatchType.Ground, SortingOrder = 0, m_material = BoardMaterials.For(BatchType.Ground) },
                new BatchRenderer.BatchConfig { Type = BatchType.Pivot, SortingOrder = 25, m_material = BoardMaterials.For(BatchType.Pivot) },
                new BatchRenderer.BatchConfig { Type = BatchType.Pivot, SortingOrder = 99 }, // a repeat is ignored
            },
        });

        Assert.True(br.HasBatch(BatchType.Ground));
        Assert.True(br.HasBatch(BatchType.Pivot));
        Assert.False(br.HasBatch(BatchType.Crate));
        Assert.Equal(2, obj.Transform.ChildCount);
        Assert.Equal(25, br.GetBatch(BatchType.Pivot).MeshRenderer.SortingOrder);
        Assert.Equal("BatchRendererBatch_Ground", obj.Transform.GetChild(0).SceneObject.Name);

        var sprite = SceneObject.Create("Tile").AddComponent(new SpriteRenderer { Sprite = BoardAtlas.Get(BoardAtlas.GROUND) });
        br.GetBatch(BatchType.Ground).Add(sprite);
        br.BuildMeshes();
        Assert.Equal(4, br.GetBatch(BatchType.Ground).Mesh.VertexCount);
        Assert.False(br.GetBatch(BatchType.Pivot).MeshRenderer.Enabled); // built empty

        br.SetVisible(false);
        Assert.All(br.Batches, b => Assert.False(b.MeshRenderer.Enabled));
        br.SetVisible(true);
        // This includes the pivot batch, which its empty build had switched off: showing the
        // batches does not look at whether they hold anything.
        Assert.All(br.Batches, b => Assert.True(b.MeshRenderer.Enabled));
        br.RemoveAll();
        Assert.All(br.Batches, b => Assert.Equal(0, b.NumObjectsInBatch));
    }
}
