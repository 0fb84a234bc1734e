/*
 * Tests a single batch, which draws many sprites as one mesh. Sprites are added first, each `Add`
 * returning a handle, and `BuildMeshes` then lays out four vertices and six indices per handle;
 * changes through a handle take effect only after that. Quads start transparent while the sprites
 * draw themselves, and `SetVisible` hands the drawing from one to the other.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;
using Xunit;
using BatchType = Cratebeat.Render.BatchRenderer.BatchConfig.BatchType;

namespace Cratebeat.Tests.Render;

public class BatchRendererTests
{
    /// <summary>
    /// Adds the sprites but does not build, so that tests can act before the build too. The handle
    /// is the place in the list. Names are used in turn, so three sprites with two names get the
    /// first, the second and the first again. Red is 0.1 times the handle, which leaves sprite 0
    /// with none.
    /// </summary>
    private static (Runtime rt, BatchRendererBatch batch, List<SpriteRenderer> sprites) Batch(int count, params string[] spriteNames)
    {
        var rt = new Runtime();
        var parent = SceneObject.Create("Batches");
        var batch = new BatchRendererBatch(new Material("Crates"), parent.Transform, BatchType.Crate, 20);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < count; i++)
        {
            var o = SceneObject.Create("Crate" + i, new Vector3(i, -i * 2, -3.5f));
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = BoardAtlas.Get(spriteNames.Length > 0 ? spriteNames[i % spriteNames.Length] : BoardAtlas.CRATE);
            sr.Colour = new Colour(0.1f * i, 0.5f, 1f, 1f);
            sprites.Add(sr);
            Assert.Equal(i, batch.Add(sr));
        }
        return (rt, batch, sprites);
    }

    [Fact]
    public void The_batch_is_a_named_child_mesh_renderer_with_its_material_and_order()
    {
        var (_, batch, _) = Batch(0);
        Assert.Equal("BatchRendererBatch_Crate", batch.MeshRenderer.SceneObject.Name);
        Assert.Equal(Vector3.Zero, batch.MeshRenderer.Transform.LocalPosition);
        Assert.Equal(20, batch.MeshRenderer.SortingOrder);
        Assert.Equal("Crates", batch.MaterialName);
    }

    [Fact]
    public void Building_lays_one_transparent_quad_per_sprite_at_the_sprites_place_with_its_own_texture_corner()
    {
        var (_, batch, sprites) = Batch(3, BoardAtlas.CRATE, BoardAtlas.TARGET);
        // Shrunk before the build, so the middle quad comes out right only if the sprite's whole
        // transform is applied, not just its position.
        sprites[1].Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        batch.BuildMeshes();

        var mesh = batch.Mesh;
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.IndexCount);
        for (int h = 0; h < 3; h++)
        {
            var sprite = sprites[h].Sprite!;
            var world = sprites[h].Transform.LocalToWorld;
            for (int k = 0; k < 4; k++)
            {
                var expected = Vector3.Transform(new Vector3(sprite.Vertices[k], 0f), world);
                Assert.Equal(expected, mesh.Positions[h * 4 + k]);
                Assert.Equal(sprite.Uvs[k], mesh.Uvs[h * 4 + k]);
                // Built with alpha 0 because the sprites are still enabled; an opaque quad would
                // draw each of them twice.
                Assert.Equal(sprites[h].Colour.WithAlpha(0f), mesh.Colours[h * 4 + k]);
            }
            // Indices count from the start of the shared mesh, so each quad shifts them by 4 per
            // handle: those of the third quad begin at vertex 8.
            for (int i = 0; i < 6; i++) Assert.Equal(Sprite.Triangles[i] + 4 * h, mesh.Indices[h * 6 + i]);
        }
        Assert.Equal(BatchType.Crate, batch.Type);
        Assert.Equal(3, batch.NumObjectsInBatch);
    }

    [Fact]
    public void A_sprite_is_drawn_by_the_batch_or_by_itself_never_both()
    {
        var (_, batch, sprites) = Batch(2);
        batch.BuildMeshes();

        batch.SetVisible(1, true);
        Assert.False(sprites[1].Enabled);
        Assert.Equal(1f, batch.GetQuadColour(1).A);
        Assert.True(sprites[0].Enabled);
        Assert.Equal(0f, batch.GetQuadColour(0).A);

        batch.SetVisible(1, false);
        Assert.True(sprites[1].Enabled);
        Assert.Equal(0f, batch.GetQuadColour(1).A);
    }

    [Fact]
    public void Colour_keeps_alpha_and_alpha_keeps_colour()
    {
        var (_, batch, _) = Batch(2);
        batch.BuildMeshes();
        var red = new Colour(1, 0, 0, 1);

        batch.SetAlpha(1, 0.5f);
        batch.SetColour(1, red);

        // Handle 1 owns vertices 4 to 7. The alpha was set first, so the 0.5 shows that the
        // colour's own alpha of 1 was not written over it.
        for (int k = 4; k < 8; k++) Assert.Equal(new Colour(1, 0, 0, 0.5f), batch.Mesh.Colours[k]);
        // The neighbour is untouched.
        Assert.Equal(0f, batch.GetQuadColour(0).A);
        // Sprite 0 has no red of its own, so a write that strayed onto it would show.
        Assert.Equal(0f, batch.GetQuadColour(0).R);
    }

    [Fact]
    public void Handle_changes_before_the_build_change_nothing()
    {
        var (_, batch, sprites) = Batch(2);
        batch.SetVisible(0, true);
        batch.SetColour(0, Colour.Black);
        batch.SetAlpha(0, 1f);
        batch.RefreshPosition(0);

        Assert.True(sprites[0].Enabled);
        Assert.Equal(0, batch.Mesh.VertexCount);
        batch.BuildMeshes();
        // The earlier calls were dropped, not kept for later: the build takes the sprite's own
        // colour, not the black set before it.
        Assert.Equal(sprites[0].Colour.WithAlpha(0f), batch.GetQuadColour(0));
    }

    [Fact]
    public void A_moved_sprite_brings_its_quad_along_on_refresh()
    {
        var (_, batch, sprites) = Batch(2);
        batch.BuildMeshes();
        sprites[0].Transform.Position = new Vector3(9, -4, -3.5f);
        var before = batch.Mesh.Positions[0];

        batch.RefreshPosition(0);

        var sprite = sprites[0].Sprite!;
        Assert.NotEqual(before, batch.Mesh.Positions[0]);
        // The sprite is neither scaled nor turned, so each corner is simply the new position plus
        // the sprite's own vertex.
        Assert.Equal(new Vector3(9 + sprite.Vertices[0].X, -4 + sprite.Vertices[0].Y, -3.5f), batch.Mesh.Positions[0]);
    }

    [Fact]
    public void An_empty_build_switches_the_renderer_off_until_the_batches_are_shown_again()
    {
        var (_, batch, _) = Batch(0);
        batch.BuildMeshes();
        Assert.False(batch.MeshRenderer.Enabled);
        Assert.True(batch.HasBuiltMeshes);

        batch.SetVisible(true);
        Assert.True(batch.MeshRenderer.Enabled);
        var queue = new DrawQueue();
        // The renderer is enabled again but its mesh is still empty, so it must submit no command.
        batch.MeshRenderer.Submit(queue);
        Assert.Equal(0, queue.CommandCount);
    }

    [Fact]
    public void A_whole_board_of_quads_is_one_draw()
    {
        var (rt, batch, sprites) = Batch(256);
        batch.BuildMeshes();
        for (int h = 0; h < 256; h++) batch.SetVisible(h, true);

        var queue = new DrawQueue();
        // Collects from the whole runtime, so any sprite left enabled would add to the 256 × 6 =
        // 1536 indices.
        Renderer.SubmitAll(rt, queue, new List<Renderer>());

        Assert.Equal(1, queue.BuildBatches());
        Assert.Equal(256 * 6, queue.IndexCount);
        Assert.All(sprites, s => Assert.False(s.Enabled));
    }

    [Fact]
    public void Alpha_tweens_write_through_the_handle()
    {
        var (rt, batch, _) = Batch(1);
        batch.BuildMeshes();
        batch.AlphaTo(0, 0f, 1f, 0.2f).SetEase(Cratebeat.Engine.Tweening.EaseType.Linear).Start();
        // Six steps of 1/60 s make 0.1 s, half of the 0.2 s tween, so a linear ease stands near
        // 0.5; the range leaves room for a step either way. The next 20 steps run well past the
        // end, where alpha must rest at exactly 1.
        for (int i = 0; i < 6; i++) rt.Step(1f / 60f, i / 60.0);
        float mid = batch.GetQuadColour(0).A;
        for (int i = 0; i < 20; i++) rt.Step(1f / 60f, 1 + i / 60.0);

        Assert.InRange(mid, 0.3f, 0.7f);
        Assert.Equal(1f, batch.GetQuadColour(0).A);
    }

    [Fact]
    public void Remove_all_empties_the_batch_for_the_next_board()
    {
        var (_, batch, sprites) = Batch(3);
        batch.BuildMeshes();
        batch.RemoveAll();

        Assert.Equal(0, batch.NumObjectsInBatch);
        Assert.Equal(0, batch.Mesh.IndexCount);
        batch.SetVisible(0, true); // ignored: nothing is built
        Assert.True(sprites[0].Enabled);
        // Handles start again from 0: this sprite had handle 2 before, so handles from before
        // `RemoveAll` must not be kept.
        Assert.Equal(0, batch.Add(sprites[2]));
    }
}
