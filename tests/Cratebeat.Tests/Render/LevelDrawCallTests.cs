using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Tests.Board;
using Xunit;

namespace Cratebeat.Tests.Render;

/// <summary>A board holding every kind of board object, in the real game, counted in draw calls of its board.</summary>
public sealed class LevelDrawCallTests
{
    /// <summary>An extended target, a chord of two crates, targets, a pivot with an arm and one with a beat block, a beat target.</summary>
    private static LevelData EveryKind() => GameplayFixture.Parse("chord: 1,2 1,3",
        "------------",
        "-e---]------",
        "-$--.--Pa---",
        "-$--.-------",
        "-----x-PB---",
        "-@----------");

    /// <summary>The board's share of the frame: every renderer under the level's two parents and the batches.</summary>
    private static IReadOnlyList<DrawBatch> BoardBatches(GameplayFixture game)
    {
        var grid = game.Grid;
        var batches = global::Cratebeat.Render.BatchRenderer.Instance!.Transform;
        var queue = new DrawQueue();
        foreach (var r in game.Runtime.FindAll<Renderer>())
        {
            var t = r.Transform;
            bool board = t.IsChildOf(grid.LevelObjectsParent.Transform) || t.IsChildOf(grid.GroundObjectsParent.Transform) || t.IsChildOf(batches);
            if (board && r.IsActiveAndEnabled) r.Submit(queue);
        }
        queue.BuildBatches();
        return queue.Batches.ToArray();
    }

    [Fact]
    public void A_board_of_every_kind_draws_each_material_in_one_call_through_play_and_a_sweep()
    {
        var level = EveryKind();
        var kinds = new HashSet<LevelObjectData.Type>();
        foreach (var cell in level.LevelObjects!) foreach (var r in cell) kinds.Add(r.ObjectType);
        // Ground, player, crate, target, pivot, arm, beat block, beat target.
        Assert.Equal(8, kinds.Count);

        using var game = new GameplayFixture(level);
        Assert.Contains(game.Runtime.FindAll<SpriteRenderer>(), s => s.SceneObject.Name == "ExtendedKnob");
        int worst = 0;
        // Two sweeps of play: every object pings (and leaves its batch for a moment) at least once.
        for (int frame = 0; frame < 2 * 16 * 10; frame++)
        {
            game.Step();
            var batches = BoardBatches(game);
            worst = Math.Max(worst, batches.Count);
            var seen = new HashSet<Material>();
            foreach (var b in batches)
                Assert.True(seen.Add(b.Material), $"frame {frame}: material {b.Material.Name} is drawn in two calls, something between them breaks its batch");
        }
        Assert.InRange(worst, 1, 8);
    }
}
