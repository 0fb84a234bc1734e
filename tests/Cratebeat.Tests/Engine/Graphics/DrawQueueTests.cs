/*
 * Checks how DrawQueue turns submitted quads, meshes and sprites into sorted and merged batches,
 * with no window involved. Most tests fill a fresh queue through Quad, call BuildBatches, then
 * read BatchIndices, Batches or Vertices; the indices and batches describe the queue as of the
 * last BuildBatches call, so that call comes between submitting and reading. Quad hides a tag in
 * the red channel and DrawnTags reads it back, which is how the sorting tests see the drawn order.
 * The last test feeds the queue from scene renderers instead.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class DrawQueueTests
{
    /// <summary>
    /// Four by four pixels at four bytes each need 64 bytes. The two textures are separate objects
    /// because the tests compare batch textures by reference.
    /// </summary>
    private static readonly Texture s_a = new("A", 4, 4, new byte[64]);
    private static readonly Texture s_b = new("B", 4, 4, new byte[64]);

    /// <summary>A unit quad at x with a colour whose red channel tags it, so the drawn order can be read back.</summary>
    private static void Quad(DrawQueue q, Texture tex, int order, float z, byte tag, Material? mat = null, int layer = 0)
    {
        var c = Colour.FromBytes(tag, 0, 0);
        q.AddQuad(tex, mat, order, new Vector3(0, 0, z), new Vector3(0, 1, z), new Vector3(1, 1, z), new Vector3(1, 0, z),
            Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, c, layer);
    }

    /// <summary>Tags of the quads in the order the batches would draw them.</summary>
    private static List<int> DrawnTags(DrawQueue q)
    {
        var tags = new List<int>();
        var idx = q.BatchIndices;
        // A quad takes six indices, so steps of six land on the first index of each one. Any
        // corner would do, since all four carry the same tag colour.
        for (int i = 0; i < idx.Length; i += 6) tags.Add(q.Vertices[idx[i]].Colour.R);
        return tags;
    }

    [Fact]
    public void Order_is_sorting_order_then_farther_first_then_submission()
    {
        var q = new DrawQueue();
        Quad(q, s_a, order: 1, z: 0, tag: 1);
        Quad(q, s_a, order: 0, z: 0, tag: 2);
        Quad(q, s_a, order: 0, z: 5, tag: 3);   // farther, so before tag 2
        Quad(q, s_a, order: 0, z: 0, tag: 4);   // ties with tag 2: keeps submission order
        // Sorting order outranks depth: at z -9 this is the nearest quad, yet its order of -3 puts
        // it first.
        Quad(q, s_a, order: -3, z: -9, tag: 5);
        q.BuildBatches();
        Assert.Equal(new[] { 5, 3, 2, 4, 1 }, DrawnTags(q));
    }

    [Theory]
    // Texture letters in submission order (all one sorting order), and the draw calls they should need.
    [InlineData("AAAA", 1)]
    [InlineData("AABB", 2)]
    [InlineData("AABAA", 3)]
    [InlineData("ABABAB", 6)]
    [InlineData("", 0)]
    public void Neighbours_sharing_texture_and_material_merge_into_one_batch(string textures, int expectedBatches)
    {
        var q = new DrawQueue();
        byte tag = 0;
        // Equal order and depth leave the submission order alone, so a batch ends wherever the
        // letter changes: AABAA has the runs AA, B and AA and needs 3 draw calls.
        foreach (char t in textures) Quad(q, t == 'A' ? s_a : s_b, 0, 0, tag++);
        Assert.Equal(expectedBatches, q.BuildBatches());
        Assert.Equal(textures.Length * 6, q.BatchIndices.Length);
    }

    [Fact]
    public void Sorting_brings_same_texture_draws_together_when_their_order_allows()
    {
        var q = new DrawQueue();
        Quad(q, s_a, 0, 0, 1);
        Quad(q, s_b, 1, 0, 2);
        Quad(q, s_a, 0, 0, 3);
        // Order 1 moves the B quad behind tag 3, so the two A quads become neighbours and share a
        // batch of 2 * 6 = 12 indices.
        Assert.Equal(2, q.BuildBatches());
        Assert.Same(s_a, q.Batches[0].Texture);
        Assert.Equal(12, q.Batches[0].IndexCount);
    }

    [Fact]
    public void A_different_material_splits_a_batch_and_a_material_texture_overrides_the_draws()
    {
        var q = new DrawQueue();
        var glow = new Material("Glow") { Additive = true };
        var tinted = new Material("Fixed", texture: s_b);
        Quad(q, s_a, 0, 0, 1);
        Quad(q, s_a, 0, 0, 2, glow);
        Quad(q, s_a, 0, 0, 3);
        Quad(q, s_a, 0, 0, 4, tinted);
        // All four quads tie and stay as submitted: default, glow, default, tinted. No neighbours
        // share a material, so none merge. The first quad passed null as its material and is
        // expected to come out with Material.Default.
        Assert.Equal(4, q.BuildBatches());
        Assert.Same(s_b, q.Batches[3].Texture);
        Assert.Same(Material.Default, q.Batches[0].Material);
    }

    [Fact]
    public void Layer_mask_leaves_out_other_layers()
    {
        var q = new DrawQueue();
        Quad(q, s_a, 0, 0, 1, layer: 0);
        Quad(q, s_a, 0, 0, 2, layer: 5);
        Quad(q, s_a, 0, 0, 3, layer: 0);
        // The argument holds one bit per layer, so 1 << 5 keeps layer 5 alone. Masked quads stay
        // in the queue, which is why the second build can pick layer 0 without submitting again.
        q.BuildBatches(1 << 5);
        Assert.Equal(new[] { 2 }, DrawnTags(q));
        q.BuildBatches(1 << 0);
        Assert.Equal(new[] { 1, 3 }, DrawnTags(q));
    }

    [Fact]
    public void Mesh_submission_places_vertices_in_world_and_rebases_indices()
    {
        var q = new DrawQueue();
        // This quad takes the first four vertices, so the mesh's own indices 0 to 3 are wrong
        // unless the queue shifts them.
        Quad(q, s_a, 0, 0, 9);
        var mesh = new Mesh("m", 4, 6);
        mesh.SetCounts(4, 6);
        mesh.SetQuad(0, new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), Vector2.Zero, Vector2.One, new Colour(1, 0.5f, 0, 1));
        // The left factor applies first: corner (1, 1, 0) scales to (2, 2, 0) and then moves to
        // (12, 22, 3). The other order would scale the translation too.
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 20, 3);
        q.AddMesh(mesh, world, null, s_a, new Colour(0.5f, 1, 1, 1), sortingOrder: 1);
        q.BuildBatches();
        var idx = q.BatchIndices;
        Assert.Equal(12, idx.Length);
        var v = q.Vertices[idx[6 + 2]];             // the mesh's top-right corner
        Assert.Equal(new Vector3(12, 22, 3), v.Position);
        // Red is 1 * 0.5 and green 0.5 * 1; both give 0.5, stored as 128.
        Assert.Equal(new Colour32(128, 128, 0, 255), v.Colour); // vertex colour times tint
        Assert.Equal(1, q.BuildBatches());          // same texture and material: still one call
    }

    [Fact]
    public void Flipped_sprite_mirrors_its_corners_about_the_pivot()
    {
        var tex = new Texture("T", 64, 32, new byte[64 * 32 * 4]);
        // At 32 pixels per unit the sprite is one unit wide, and a pivot x of 0 sits on its left
        // edge, so it spans 0 to 1 unflipped and -1 to 0 flipped.
        var sprite = new Sprite("s", tex, new RectInt(0, 0, 32, 32), 32f, new Vector2(0f, 0.5f));
        var q = new DrawQueue();
        q.AddSprite(sprite, Matrix4x4.Identity, Colour.White, 0, flipX: true);
        q.BuildBatches();
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var v in q.Vertices) { minX = MathF.Min(minX, v.Position.X); maxX = MathF.Max(maxX, v.Position.X); }
        Assert.Equal(-1f, minX);
        Assert.Equal(0f, maxX);
        // The texel at the left edge of the sprite now shows on the right.
        foreach (var v in q.Vertices) if (v.Uv.X == 0f) Assert.Equal(0f, v.Position.X);
    }

    [Fact]
    public void Renderers_submit_only_while_active_and_enabled_and_clear_keeps_storage()
    {
        // The scene objects are never handed this runtime, yet SubmitAll finds them through it, so
        // it is constructed before them.
        var rt = new Runtime();
        var atlas = SpriteAtlas.Default;
        var a = SceneObject.Create("a").AddComponent<SpriteRenderer>();
        a.Sprite = atlas.Get(SpriteAtlas.CIRCLE);
        var b = SceneObject.Create("b").AddComponent<SpriteRenderer>();
        b.Sprite = atlas.Get(SpriteAtlas.RING);
        var c = SceneObject.Create("c").AddComponent<SpriteRenderer>();
        c.Sprite = atlas.Get(SpriteAtlas.SQUARE);
        b.Enabled = false;
        c.SceneObject.SetActive(false);
        var q = new DrawQueue();
        var scratch = new List<Renderer>();
        Renderer.SubmitAll(rt, q, scratch);
        Assert.Equal(1, q.CommandCount);
        Assert.Equal(1, q.BuildBatches());
        b.Enabled = true;
        // Without this the command from the first pass would be counted again, giving 3 instead of
        // the 2 for a and b; c is still inactive.
        q.Clear();
        Renderer.SubmitAll(rt, q, scratch);
        Assert.Equal(2, q.CommandCount);
        Assert.Equal(1, q.BuildBatches()); // one atlas, one material
    }
}
