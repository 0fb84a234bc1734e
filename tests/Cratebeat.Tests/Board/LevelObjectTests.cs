/*
 * Checks how a level object shares its drawing between its own sprite and a quad in a batch while
 * pings, intros and outros run, and also its sorting, row colours and effect calls. A test puts
 * tiles on a BoardFixture, spawns the grid, fetches the object by its cell and drives it, stepping
 * time with Frames. Tests that look at the batch start from Batched and call SpawnAndBuild once
 * their tiles are placed. LevelObject.Effects is static, so a test that counts effects installs
 * its own EffectLog before it acts.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Content.Templates.Tiles;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;
using BatchType = Cratebeat.Render.BatchRenderer.BatchConfig.BatchType;

namespace Cratebeat.Tests.Board;

public class LevelObjectTests
{
    /// <summary>A board with a batch renderer holding a crate and a target batch, built as a level would.</summary>
    private static (BoardFixture f, BatchRenderer batches) Batched()
    {
        // The caller owns the fixture and has to dispose it, which the tests do with a using on
        // the returned f.
        var f = new BoardFixture();
        var obj = SceneObject.Create("BatchRenderer");
        var br = new BatchRenderer
        {
            m_batchConfig = new[]
            {
                new BatchRenderer.BatchConfig { Type = BatchType.Crate, SortingOrder = TileTemplates.CRATE_ORDER },
                new BatchRenderer.BatchConfig { Type = BatchType.Target, SortingOrder = TileTemplates.TARGET_ORDER },
            },
        };
        obj.AddComponent(br);
        return (f, br);
    }

    /// <summary>
    /// The order matters: old entries leave the batches first, spawning then lets each object join
    /// its batch, and the meshes are built last from what has joined.
    /// </summary>
    private static void SpawnAndBuild(BoardFixture f, BatchRenderer br)
    {
        br.RemoveAll();
        f.Grid.Spawn(false);
        br.BuildMeshes();
    }

    /// <summary>How many of the sprite's own renderer (at a visible scale) and its batch quad draw it: never both.</summary>
    private static int Drawers(LevelObject o)
    {
        // Needs a batched object, since Batch is dereferenced unchecked. A result of 0 means
        // nothing shows and 2 means the object is drawn twice.
        int n = 0;
        var sr = o.Sprite!;
        // A sprite at scale zero counts as not drawing, which matters at the start of an intro,
        // when the sprite is in charge but the body has no size yet.
        if (sr.IsActiveAndEnabled && sr.Colour.A > 0f && sr.Transform.LossyScale.X > 0f) n++;
        // A hidden quad stays in the mesh with alpha 0, so its alpha tells whether it draws.
        if (o.Batch!.GetQuadColour(o.BatchHandle).A > 0f && o.Batch.MeshRenderer.IsActiveAndEnabled) n++;
        return n;
    }

    [Fact]
    public void Sorting_orders_objects_by_row_only()
    {
        using var f = new BoardFixture();
        int[] rows = { 9, 2, 14, 2, 0, 7 };
        for (int i = 0; i < rows.Length; i++) f.Put(15 - i, rows[i], T.Crate);
        f.Grid.Spawn(false);
        var list = new List<LevelObject>();
        for (int i = 0; i < 256; i++) list.AddRange(f.Grid.GetObjects(i));
        // Cells are indexed row by row, so the walk above yields ascending rows. Reversed they
        // read 14, 9, 7, 2, 2, 0, which leaves Sort real work to do.
        list.Reverse();

        list.Sort();

        // Only rows are compared, because List.Sort is not stable and the two crates in row 2 may
        // come out in either order.
        Assert.Equal(new[] { 0, 2, 2, 7, 9, 14 }, list.Select(o => o.Position.y));
    }

    [Fact]
    public void An_object_moved_to_another_row_takes_that_rows_colour_at_once_in_its_sprite_and_its_batch()
    {
        var (f, br) = Batched();
        using var _ = f;
        f.Put(4, 1, T.Target);
        f.Put(4, 12, T.Ground);
        SpawnAndBuild(f, br);
        var target = f.At<TestTarget>(4, 1);
        var set = ColourSet.Current;
        Assert.Equal(set.GetColour(1), target.Sprite!.Colour);

        // No frame is stepped after this call, so the new colour has to be written by the move
        // itself and not by a later update.
        f.Grid.SetObjectPosition(target, 4, 12, false);

        Assert.Equal(set.GetColour(12), target.Sprite.Colour);
        var quad = target.Batch!.GetQuadColour(target.BatchHandle);
        // The quad's own alpha is put into the expected colour, because alpha carries visibility
        // and only the row's tint is under test.
        Assert.Equal(set.GetColour(12).WithAlpha(quad.A), quad);
    }

    [Fact]
    public void Spawn_adds_the_sprite_to_its_batch_only_while_batching_is_on_and_the_batch_exists()
    {
        var (f, br) = Batched();
        using var _ = f;
        f.Put(0, 0, T.Crate);
        f.Put(1, 0, T.Player); // no batch: draws itself
        SpawnAndBuild(f, br);
        Assert.True(f.At<TestPiece>(0, 0).IsBatched);
        Assert.False(f.At<TestPiece>(1, 0).IsBatched);

        f.Grid.Clear(false);
        f.Frames();
        // The placed tiles outlive Clear, so the same crate spawns again at (0, 0) and the
        // switched-off renderer is what keeps it out of the batch.
        br.Enabled = false;
        SpawnAndBuild(f, br);
        Assert.False(f.At<TestPiece>(0, 0).IsBatched);
    }

    [Fact]
    public void Without_an_animator_ping_and_intro_do_nothing_but_show_and_an_outro_still_hides()
    {
        using var f = new BoardFixture();
        var effects = new EffectLog();
        LevelObject.Effects = effects;
        f.Put(2, 2, T.Crate);
        f.Grid.Spawn(false);
        var crate = f.At<TestPiece>(2, 2);
        crate.m_animator = null;
        // Starts hidden so that the check after StartIntroOutroAnim proves the call itself shows
        // the object.
        crate.Root!.SetActive(false);

        // Passing true asks for the effect as well, yet the log stays empty: without an animator
        // the whole ping is skipped, not just the pulse.
        crate.Ping(true);
        Assert.Empty(effects.Calls);
        Assert.False(crate.IsPlayingPingAnim);

        crate.StartIntroOutroAnim(LevelObject.INTRO_STATE);
        Assert.True(crate.Root.ActiveSelf);
        Assert.False(crate.IsPlayingIntroOutroAnim);
        crate.PlayIntroOutroAnim(LevelObject.INTRO_STATE);
        // The argument says whether the object ends up visible: false hides it here, while an
        // intro stops with true.
        crate.StopIntroOutroAnim(false);
        Assert.False(crate.Root.ActiveSelf);
    }

    [Fact]
    public void A_ping_pulses_from_its_own_sprite_and_hands_back_to_the_batch_when_the_pulse_ends()
    {
        var (f, br) = Batched();
        using var _ = f;
        f.Put(5, 5, T.Crate);
        SpawnAndBuild(f, br);
        var crate = f.At<TestPiece>(5, 5);
        crate.Batch!.SetVisible(crate.BatchHandle, true); // at rest after its intro

        crate.Ping(false);
        Assert.True(crate.IsPlayingPingAnim);
        Assert.True(crate.Sprite!.Enabled);
        Assert.Equal(0f, crate.Batch.GetQuadColour(crate.BatchHandle).A);

        // Rounds the pulse up to whole frames and adds two, so the loop also covers the frame in
        // which the sprite hands back to the batch.
        int frames = (int)MathF.Ceiling(TileTemplates.PULSE_LENGTH / BoardFixture.DT) + 2;
        bool grew = false;
        for (int i = 0; i < frames; i++)
        {
            f.Frames();
            // The scale is back at its end value when the loop finishes, so growth has to be
            // caught along the way.
            grew |= crate.Animator!.Transform.LocalScale.X > 1.05f;
            Assert.Equal(1, Drawers(crate));
        }

        Assert.True(grew);
        Assert.False(crate.IsPlayingPingAnim);
        Assert.False(crate.Sprite.Enabled);
        Assert.False(crate.Animator!.Enabled);
        Assert.Equal(1f, crate.Batch.GetQuadColour(crate.BatchHandle).A);
        Assert.Equal(crate.EndScale, crate.Animator.Transform.LocalScale);
    }

    [Fact]
    public void A_second_ping_during_the_pulse_plays_the_effect_again_but_does_not_restart_the_pulse()
    {
        using var f = new BoardFixture();
        var effects = new EffectLog();
        LevelObject.Effects = effects;
        f.Put(5, 9, T.Crate);
        f.Grid.Spawn(false);
        var crate = f.At<TestPiece>(5, 9);

        crate.Ping(true);
        f.Frames(6);
        // Six frames in, this is the progress a restart would throw away. One frame after a
        // restart the time would be lower than this, so a larger value proves the first pulse ran
        // on.
        float before = crate.Animator!.CurrentStateInfo.NormalizedTime;
        crate.Ping(true);
        f.Frames();

        Assert.Equal(2, effects.Calls.Count(c => c.Kind == "ping"));
        Assert.All(effects.Calls, c => Assert.Equal(ColourSet.Current.GetColour(9), c.Colour));
        Assert.True(crate.Animator.CurrentStateInfo.NormalizedTime > before);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void Only_a_complete_target_adds_its_target_effect(bool isTarget, bool complete, int expected)
    {
        using var f = new BoardFixture();
        var effects = new EffectLog();
        LevelObject.Effects = effects;
        f.Put(1, 3, isTarget ? T.Target : T.Crate);
        f.Grid.Spawn(false);
        var o = f.Grid.GetObjects(1, 3)[0];
        // The crate row of the theory does not match this pattern, so its complete value is
        // ignored.
        if (o is TestTarget t) t.Complete = complete;

        o.PingFx();

        Assert.Equal(expected, effects.Calls.Count(c => c.Kind == "target"));
        Assert.Equal(1, effects.Calls.Count(c => c.Kind == "ping"));
    }

    [Fact]
    public void The_intro_hands_the_sprite_to_its_batch_on_stopping_without_a_frame_of_both_or_neither()
    {
        var (f, br) = Batched();
        using var _ = f;
        f.Put(6, 6, T.Target);
        SpawnAndBuild(f, br);
        var target = f.At<TestTarget>(6, 6);

        // Start only poses the object at the first frame of the state and holds it there; time
        // does not run until PlayIntroOutroAnim, as the ten idle frames below show.
        target.StartIntroOutroAnim(LevelObject.INTRO_STATE);
        Assert.True(target.IsPlayingIntroOutroAnim);
        Assert.Equal(Vector3.Zero, target.Animator!.Transform.LocalScale);
        f.Frames(10);
        Assert.Equal(Vector3.Zero, target.Animator.Transform.LocalScale); // held until its turn

        target.PlayIntroOutroAnim(LevelObject.INTRO_STATE);
        int frames = (int)MathF.Ceiling(TileTemplates.INTRO_LENGTH / BoardFixture.DT) + 1;
        for (int i = 0; i < frames; i++)
        {
            f.Frames();
            // Nothing shows while the body is still at zero; from then on exactly one copy draws.
            Assert.Equal(target.Animator.Transform.LocalScale.X > 0f ? 1 : 0, Drawers(target));
        }
        Assert.Equal(Vector3.One, target.Animator.Transform.LocalScale);
        target.StopIntroOutroAnim(true);

        // Checked without stepping a frame, so Stop has to hide the sprite and show the quad
        // within the same call.
        Assert.Equal(1, Drawers(target));
        Assert.False(target.Sprite!.Enabled);
        Assert.False(target.IsPlayingIntroOutroAnim);
        Assert.Equal(Vector3.One, target.Animator.Transform.LocalScale);
    }

    [Fact]
    public void An_outro_ends_hidden_at_scale_zero()
    {
        var (f, br) = Batched();
        using var _ = f;
        f.Put(6, 6, T.Crate);
        SpawnAndBuild(f, br);
        var crate = f.At<TestPiece>(6, 6);
        crate.Batch!.SetVisible(crate.BatchHandle, true);

        crate.StartIntroOutroAnim(LevelObject.OUTRO_STATE);
        // An outro begins from full view, so one copy must already draw here, whereas an intro
        // begins at scale zero with none.
        Assert.Equal(1, Drawers(crate));
        crate.PlayIntroOutroAnim(LevelObject.OUTRO_STATE);
        f.Frames(30);
        crate.StopIntroOutroAnim(false);

        Assert.False(crate.Root!.ActiveSelf);
        Assert.Equal(Vector3.Zero, crate.Animator!.Transform.LocalScale);
        // The quad belongs to the batch's mesh and not to the crate's root, so deactivating the
        // root does not prove that the quad is hidden too.
        Assert.Equal(0f, crate.Batch.GetQuadColour(crate.BatchHandle).A);
    }

    [Fact]
    public void A_ping_that_ends_during_an_intro_leaves_the_animator_and_the_batch_sprite_to_the_intro()
    {
        var (f, br) = Batched();
        using var _ = f;
        f.Put(3, 8, T.Target);
        SpawnAndBuild(f, br);
        var target = f.At<TestTarget>(3, 8);
        target.StartIntroOutroAnim(LevelObject.INTRO_STATE);
        target.PlayIntroOutroAnim(LevelObject.INTRO_STATE);
        f.Frames(2);

        target.Ping(false);
        f.Frames((int)MathF.Ceiling(TileTemplates.PULSE_LENGTH / BoardFixture.DT) + 3);

        // The pulse is over, but the intro still owns the sprite: no hand-back to the batch yet.
        Assert.True(target.IsPlayingIntroOutroAnim);
        // A ping that ends on its own switches the animator off; here that would freeze the intro
        // halfway.
        Assert.True(target.Animator!.Enabled);
        Assert.True(target.Sprite!.Enabled);
        Assert.Equal(0f, target.Batch!.GetQuadColour(target.BatchHandle).A);
        Assert.False(target.IsPlayingPingAnim);

        target.StopIntroOutroAnim(true);
        // Stopping the intro performs the hand-back that the end of the ping left undone.
        Assert.Equal(1f, target.Batch.GetQuadColour(target.BatchHandle).A);
        Assert.False(target.Sprite.Enabled);

        // And the next ping pulses again.
        target.Ping(false);
        Assert.True(target.IsPlayingPingAnim);
        Assert.True(target.Sprite.Enabled);
    }

    [Fact]
    public void Copies_of_a_template_hear_only_their_own_pulse_endings()
    {
        using var f = new BoardFixture();
        f.Put(0, 0, T.Crate);
        f.Put(1, 0, T.Crate);
        f.Grid.Spawn(false);
        var a = f.At<TestPiece>(0, 0);
        var b = f.At<TestPiece>(1, 0);
        b.Ping(false);
        a.Ping(false);
        f.Frames(3);
        // Re-showing an object must not register it twice.
        b.Root!.SetActive(false);
        b.Root.SetActive(true);
        // Ending a's pulse early leaves b to finish by itself, so b's flag and scale must be reset
        // by its own ending.
        a.StopPing();
        f.Frames((int)MathF.Ceiling(TileTemplates.PULSE_LENGTH / BoardFixture.DT) + 3);

        Assert.False(b.IsPlayingPingAnim);
        Assert.Equal(Vector3.One, b.Animator!.Transform.LocalScale);
        // Each copy needs its own animator and sprite, or a ping on one would also move the other.
        Assert.NotSame(a.Animator, b.Animator);
        Assert.NotSame(a.Sprite, b.Sprite);
    }
}
