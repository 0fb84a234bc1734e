/*
 * Checks how the board is revealed and hidden: the order in which tiles are set off, their timing,
 * and the hand-over from each tile's own sprite to the shared batch. Setup builds a BoardFixture,
 * a batch renderer and a TestReveal on the same grid. A test puts records in, calls Spawn, then
 * either asks OrderOf for a plain list of cell indices or starts a routine and steps frames until
 * it ends. Records have to be in before Spawn, since the tiles, animators and batch handles are
 * made there.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Content.Templates.Tiles;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Render;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;
using AnimationType = Cratebeat.Board.IntroOutroAnimationBehaviour.AnimationType;
using BatchType = Cratebeat.Render.BatchRenderer.BatchConfig.BatchType;

namespace Cratebeat.Tests.Board;

/// <summary>The reveal on a test grid; records what the sequencer's bar is told.</summary>
internal sealed class TestReveal : BoardRevealBehaviour
{
    public RuntimeLevel? Grid;
    public readonly List<float> SequencerAlphas = new();
    protected override RuntimeLevel? Board => Grid;
    protected override void SetSequencerAlpha(float alpha) => SequencerAlphas.Add(alpha);
    /// <summary>
    /// This and GroundHandles are indexed by cell like the grid; an animator entry is null where
    /// the cell has no tile.
    /// </summary>
    public Animator?[] GroundAnimators => m_groundAnimators;
    public BatchRendererBatch? GroundBatch => m_groundBatch;
    public int[] GroundHandles => m_groundBatchHandles;
}

public class IntroOutroTests
{
    /// <summary>
    /// One board wired for a reveal, with a single canvas group standing in for the interface that
    /// fades. Call Ground and F.Put first, then Spawn, then Run or OrderOf.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly BoardFixture F = new();
        public readonly TestReveal Reveal;
        public readonly CanvasGroup Fade;

        public Setup()
        {
            // The batches are configured before the component is added and before anything spawns.
            // The fixture's player has no batch type, so it needs no entry.
            var br = new BatchRenderer
            {
                m_batchConfig = new[]
                {
                    new BatchRenderer.BatchConfig { Type = BatchType.Ground, SortingOrder = TileTemplates.GROUND_ORDER },
                    new BatchRenderer.BatchConfig { Type = BatchType.Crate, SortingOrder = TileTemplates.CRATE_ORDER },
                    new BatchRenderer.BatchConfig { Type = BatchType.Target, SortingOrder = TileTemplates.TARGET_ORDER },
                },
            };
            SceneObject.Create("BatchRenderer").AddComponent(br);
            Fade = SceneObject.Create("Hud").AddComponent<CanvasGroup>();
            var host = SceneObject.Create("Reveal");
            Reveal = host.AddComponent(new TestReveal { Grid = F.Grid, m_fadeUI = new List<CanvasGroup> { Fade } });
        }

        /// <summary>Ground on every cell of a rectangle.</summary>
        public void Ground(int x0, int y0, int x1, int y1)
        {
            // Both ends are included: (3, 3) to (7, 6) is 5 * 4 = 20 tiles.
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    F.Put(x, y, T.Ground);
        }

        public void Spawn() => Reveal.SpawnBatched(F.Grid, false);

        public RoutineHandle Run(AnimationType type, string anim) => Reveal.StartRoutine(Reveal.PlayAnimsImp(type, anim));

        /// <summary>
        /// Steps until the routine ends, calling eachFrame after every frame, the last one too. The
        /// limit of 2000 frames, about 33 s of game time, turns a routine that never ends into a
        /// failed test instead of a hang.
        /// </summary>
        public void RunToEnd(RoutineHandle h, int maxFrames = 2000, Action? eachFrame = null)
        {
            for (int i = 0; i < maxFrames && h.IsRunning; i++) { F.Frames(); eachFrame?.Invoke(); }
            Assert.False(h.IsRunning);
        }

        public void Dispose() => F.Dispose();
    }

    private static Vector2I Cell(int index) => Vector2I.FromIndex(index);

    /// <summary>
    /// The second cell fixes the direction along a line: left to right goes from (0, 0) to (0, 1),
    /// so it finishes a column before stepping right, while top to bottom goes to (1, 0) and
    /// finishes a row.
    /// </summary>
    public static IEnumerable<object[]> OrderEnds => new[]
    {
        // order, first cell, second cell, last cell (full board of ground)
        new object[] { AnimationType.SweepLeftRight, new Vector2I(0, 0), new Vector2I(0, 1), new Vector2I(15, 15) },
        new object[] { AnimationType.SweepRightLeft, new Vector2I(15, 0), new Vector2I(15, 1), new Vector2I(0, 15) },
        new object[] { AnimationType.SweepTopBottom, new Vector2I(0, 0), new Vector2I(1, 0), new Vector2I(15, 15) },
        new object[] { AnimationType.SweepBottomTop, new Vector2I(0, 15), new Vector2I(1, 15), new Vector2I(15, 0) },
    };

    [Theory]
    [MemberData(nameof(OrderEnds))]
    public void Sweeps_go_line_by_line_from_their_edge(AnimationType type, Vector2I first, Vector2I second, Vector2I last)
    {
        using var s = new Setup();
        s.Ground(0, 0, 15, 15);
        s.Spawn();

        var order = s.Reveal.OrderOf(type, null);

        Assert.Equal(256, order.Distinct().Count());
        Assert.Equal(first, Cell(order[0]));
        Assert.Equal(second, Cell(order[1]));
        Assert.Equal(last, Cell(order[^1]));
    }

    /// <summary>
    /// The diagonal sweeps measure from the corner they end in. Towards the top right that is (15,
    /// 0), so the start is (0, 15), about 21.2 away. Radial runs outward from (8, 8), which is not
    /// the exact middle: (0, 0) is 11.3 away and (15, 15) only 9.9, so (0, 0) comes last.
    /// </summary>
    [Theory]
    // order, the point distances are measured from, farthest first, where the sequence ends
    [InlineData(AnimationType.SweepBottomLeftTopRight, 15f, 0f, true, 15, 0)]
    [InlineData(AnimationType.SweepTopRightBottomLeft, 0f, 15f, true, 0, 15)]
    [InlineData(AnimationType.Radial, 8f, 8f, false, 0, 0)]
    public void Diagonal_and_radial_orders_run_by_distance(AnimationType type, float cx, float cy, bool farthestFirst, int endX, int endY)
    {
        using var s = new Setup();
        s.Ground(0, 0, 15, 15);
        s.Spawn();

        var order = s.Reveal.OrderOf(type, null);

        float Dist(int i) { var c = Cell(i); return MathF.Sqrt((c.x - cx) * (c.x - cx) + (c.y - cy) * (c.y - cy)); }
        Assert.Equal(256, order.Distinct().Count());
        // Many cells are equally far from the point, so neighbours in the order may tie; only a
        // step the wrong way fails.
        for (int i = 1; i < order.Count; i++)
        {
            if (farthestFirst) Assert.True(Dist(order[i - 1]) >= Dist(order[i]), $"step {i}");
            else Assert.True(Dist(order[i - 1]) <= Dist(order[i]), $"step {i}");
        }
        Assert.Equal(new Vector2I(endX, endY), Cell(order[^1]));
        if (type == AnimationType.Radial) Assert.Equal(new Vector2I(8, 8), Cell(order[0]));
        if (type == AnimationType.SweepBottomLeftTopRight) Assert.Equal(new Vector2I(0, 15), Cell(order[0]));
    }

    [Fact]
    public void Orders_take_only_cells_with_active_ground_and_the_pin_wipe_starts_at_the_first_player()
    {
        using var s = new Setup();
        s.Ground(2, 2, 6, 6);
        s.F.Put(5, 4, T.Player);
        s.Spawn();
        // Leaves 24 of the 5 * 5 tiles active, which is the count expected below.
        s.F.Grid.GetGround(2, 2)!.SetActive(false);

        var random = s.Reveal.OrderOf(AnimationType.Random, null);
        var wipe = s.Reveal.OrderOf(AnimationType.PinWipeFromPlayer, null);
        // A list passed in is not cut down to cells with ground: (8, 9) has none and stays. The
        // three lie 7.1, 1 and 2.8 from (8, 8), so they come out as second, third, first.
        var partial = s.Reveal.OrderOf(AnimationType.Radial, new[] { new Vector2I(3, 3), new Vector2I(8, 9), new Vector2I(6, 6) });

        Assert.Equal(24, random.Distinct().Count());
        Assert.DoesNotContain(new Vector2I(2, 2).Index, random);
        Assert.All(random, i => Assert.True(s.F.Grid.HasGround(Cell(i))));
        Assert.Equal(new Vector2I(5, 4), Cell(wipe[0]));
        Assert.Equal(new[] { new Vector2I(8, 9), new Vector2I(6, 6), new Vector2I(3, 3) }, partial.Select(Cell));
    }

    [Fact]
    public void A_frame_longer_than_several_intervals_sets_several_tiles_off_in_one_frame()
    {
        using var s = new Setup();
        s.Ground(0, 0, 9, 0);
        s.Spawn();
        var indices = Enumerable.Range(0, 10).ToList();
        var setOff = new List<(long Frame, int Index)>();
        // Ten tiles over 1.25 s: one every 0.125 s. Frame times are exact in binary so the count is exact.
        s.F.Frame(0.0625f);
        var h = s.Reveal.StartRoutine(s.Reveal.PlayIndices(indices, IntroOutroAnimationBehaviour.INTRO, 1.25f,
            (i, _) => setOff.Add((s.F.Rt.Clock.FrameCount, i)), null, null, s.Reveal.GroundAnimators, null));
        s.F.Frame(0.5f);   // the long frame: its time is counted as the routine waits in it
        s.F.Frame(0.0625f); // so the next resume catches up on four tiles at once

        long catchUp = s.F.Rt.Clock.FrameCount;
        // Tile 0 goes off before the catch-up frame. The 0.5 s of the long frame then covers 0.5 /
        // 0.125 = 4 intervals, so tiles 1 to 4 follow together.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, setOff.Select(e => e.Index));
        Assert.Equal(4, setOff.Count(e => e.Frame == catchUp));
        // Running on to the end shows that catching up neither skips a tile nor sets one off
        // twice.
        for (int i = 0; i < 200 && h.IsRunning; i++) s.F.Frame(0.0625f);
        Assert.Equal(indices, setOff.Select(e => e.Index));
    }

    [Fact]
    public void The_intro_grows_every_tile_and_object_in_and_hands_them_to_their_batches_with_no_frame_drawing_any_twice()
    {
        using var s = new Setup();
        s.Ground(3, 3, 7, 6);
        s.F.Put(4, 4, T.Crate);
        s.F.Put(6, 5, T.Target);
        s.F.Put(5, 3, T.Player);
        s.Spawn();
        s.Reveal.m_introTime = 0.5f;
        var ground = Enumerable.Range(0, 256).Where(i => s.Reveal.GroundAnimators[i] != null).ToList();
        var objects = Enumerable.Range(0, 256).SelectMany(i => s.F.Grid.GetObjects(i)).ToList();
        Assert.Equal(20, ground.Count);

        var h = s.Run(AnimationType.SweepLeftRight, IntroOutroAnimationBehaviour.INTRO);
        // A routine runs up to its first wait as soon as it is started, so these hold before any
        // frame has been stepped.
        Assert.True(s.Reveal.Animating);
        Assert.Equal(0f, s.Fade.Alpha);
        // Looked at after every frame, because a double draw might last only for the one frame of
        // the hand-over.
        s.RunToEnd(h, eachFrame: () =>
        {
            foreach (int i in ground)
            {
                var tile = s.F.Grid.GetGround(i)!;
                var sr = tile.GetComponent<Cratebeat.Engine.Graphics.SpriteRenderer>()!;
                // A sprite counts as drawn only if it is active and has some width, and a quad
                // only if its alpha is above 0. A quad can therefore hold its place in the batch
                // unseen while the sprite is still growing.
                bool own = sr.IsActiveAndEnabled && tile.Transform.LocalScale.X > 0f;
                bool batched = s.Reveal.GroundBatch!.GetQuadColour(s.Reveal.GroundHandles[i]).A > 0f;
                Assert.False(own && batched, $"tile {Cell(i)} drawn twice");
                // The batch draws a tile only once it has settled; before that its own sprite grows it in.
                if (batched) Assert.True(!s.Reveal.GroundAnimators[i]!.Enabled && tile.Transform.LocalScale == Vector3.One, $"tile {Cell(i)} batched before it settled");
            }
            // The player has no batch and is left out here; its end state is checked after the
            // run.
            foreach (var o in objects.Where(o => o.IsBatched))
            {
                bool batched = o.Batch!.GetQuadColour(o.BatchHandle).A > 0f;
                Assert.False(o.Sprite!.IsActiveAndEnabled && batched, $"{o.ObjectType} drawn twice");
                if (batched) Assert.False(o.IsPlayingIntroOutroAnim, $"{o.ObjectType} batched while animating");
            }
        });

        Assert.False(s.Reveal.Animating);
        Assert.Equal(1f, s.Fade.Alpha);
        Assert.Equal(1f, s.Reveal.SequencerAlphas[^1]);
        foreach (int i in ground)
        {
            var tile = s.F.Grid.GetGround(i)!;
            // The settled state: full size, own sprite off, quad opaque, and the animator off.
            Assert.Equal(Vector3.One, tile.Transform.LocalScale);
            Assert.False(tile.GetComponent<Cratebeat.Engine.Graphics.SpriteRenderer>()!.Enabled);
            Assert.Equal(1f, s.Reveal.GroundBatch!.GetQuadColour(s.Reveal.GroundHandles[i]).A);
            Assert.False(s.Reveal.GroundAnimators[i]!.Enabled);
        }
        foreach (var o in objects)
        {
            Assert.False(o.IsPlayingIntroOutroAnim);
            // Objects settle at an end scale of their own, which need not be one as it is for
            // tiles.
            Assert.Equal(o.EndScale, o.Animator!.Transform.LocalScale);
            if (o.IsBatched) Assert.Equal(1f, o.Batch!.GetQuadColour(o.BatchHandle).A);
        }
    }

    [Fact]
    public void The_outro_ends_with_every_tile_and_object_hidden_at_scale_zero()
    {
        using var s = new Setup();
        s.Ground(0, 0, 3, 3);
        s.F.Put(1, 1, T.Crate);
        s.Spawn();
        s.Reveal.m_introTime = 0.25f;
        // The intro has to finish first, so that the outro starts from a board that is fully shown
        // and has something to hide.
        s.RunToEnd(s.Run(AnimationType.Radial, IntroOutroAnimationBehaviour.INTRO));

        s.RunToEnd(s.Run(AnimationType.Random, IntroOutroAnimationBehaviour.OUTRO));

        for (int i = 0; i < 256; i++)
        {
            var tile = s.F.Grid.GetGround(i);
            if (tile == null) continue;
            Assert.False(tile.ActiveSelf);
            Assert.Equal(Vector3.Zero, tile.Transform.LocalScale);
        }
        var crate = s.F.At<TestPiece>(1, 1);
        // The root is what gets switched off, while the scale is read from the animator's
        // transform.
        Assert.False(crate.Root!.ActiveSelf);
        Assert.Equal(Vector3.Zero, crate.Animator!.Transform.LocalScale);
        Assert.Equal(0f, s.Fade.Alpha);
    }

    [Fact]
    public void None_prepares_the_tiles_waits_a_tenth_of_a_second_and_sets_nothing_off()
    {
        using var s = new Setup();
        s.Ground(0, 0, 2, 0);
        s.Spawn();
        var h = s.Run(AnimationType.None, IntroOutroAnimationBehaviour.INTRO);
        int frames = 0;
        while (h.IsRunning && frames < 100) { s.F.Frames(); frames++; }

        // A tenth of a second is 6 frames of 1/60 s. One more frame is allowed, as a wait can only
        // end on a frame, and 1e-4 covers rounding.
        Assert.InRange(frames * BoardFixture.DT, 0.1f - 1e-4f, 0.1f + BoardFixture.DT + 1e-4f);
        for (int x = 0; x < 3; x++)
        {
            // Preparing an intro puts the tiles at scale zero, and with None nothing comes along
            // to grow them.
            Assert.Equal(Vector3.Zero, s.F.Grid.GetGround(x, 0)!.Transform.LocalScale);
            Assert.False(s.Reveal.GroundAnimators[x]!.Enabled);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_pin_wipe_intro_holds_the_players_alone_first_and_a_reveal_does_not(bool reveal, bool holds)
    {
        using var s = new Setup();
        s.Ground(0, 0, 4, 4);
        s.F.Put(2, 2, T.Player);
        s.Spawn();
        // RevealObjects is given no animation type, so the field is set here, while Run gets the
        // type as an argument.
        s.Reveal.m_introAnimType = AnimationType.PinWipeFromPlayer;
        s.Reveal.m_introTime = 0.5f;
        var player = s.F.At<TestPiece>(2, 2);
        var all = Enumerable.Range(0, 25).Select(i => new Vector2I(i % 5, i / 5)).ToList();
        float start = s.F.Rt.Clock.Time;
        float? firstTile = null;
        var first = s.Reveal.GroundAnimators[new Vector2I(2, 2).Index]!;

        RoutineHandle? h = reveal ? null : s.Run(AnimationType.PinWipeFromPlayer, IntroOutroAnimationBehaviour.INTRO);
        if (reveal) s.Reveal.RevealObjects(all);
        for (int i = 0; i < 300; i++)
        {
            s.F.Frames();
            // The wipe starts at the player's cell, so the first frame with that tile's animator
            // on marks the first tile.
            if (firstTile == null && first.Enabled) firstTile = s.F.Rt.Clock.Time - start;
            Assert.False(player.IsPlayingIntroOutroAnim && !reveal, "the player joined the tile animation");
        }

        Assert.NotNull(firstTile);
        // The intro waits 0.1 s to prepare and then holds for m_pinwipePlayerHoldTime. A reveal
        // has to come in more than 0.1 s under that sum, which it could not do if it held as well.
        if (holds) Assert.True(firstTile >= 0.1f + s.Reveal.m_pinwipePlayerHoldTime - 1e-3f, $"first tile at {firstTile}");
        else Assert.True(firstTile < 0.1f + s.Reveal.m_pinwipePlayerHoldTime - 0.1f, $"first tile at {firstTile}");
        Assert.True(h == null || !h.IsRunning);
        Assert.False(s.Reveal.RevealingObjects);
    }

    [Fact]
    public void A_reveal_shows_hidden_cells_and_leaves_the_interface_fades_alone()
    {
        using var s = new Setup();
        s.Ground(0, 0, 3, 0);
        // This cell gets no ground record, only a disabled crate, yet spawning still makes a tile
        // for it, switched off.
        s.F.Put(4, 0, T.Crate, enabled: false);
        s.Spawn();
        var hiddenTile = s.F.Grid.GetGround(4, 0)!;
        Assert.False(hiddenTile.ActiveSelf);
        // A fade ends at 0 or 1, so a value in between shows up any change the reveal makes.
        s.Fade.Alpha = 0.3f;
        int alphaCalls = s.Reveal.SequencerAlphas.Count;

        s.Reveal.RevealObjects(new[] { new Vector2I(4, 0) });
        Assert.True(s.Reveal.RevealingObjects);
        s.F.Frames(120);

        Assert.True(hiddenTile.ActiveSelf);
        Assert.Equal(Vector3.One, hiddenTile.Transform.LocalScale);
        Assert.True(s.F.At<TestPiece>(4, 0).Root!.ActiveSelf);
        Assert.False(s.Reveal.RevealingObjects);
        Assert.Equal(0.3f, s.Fade.Alpha);
        Assert.Equal(alphaCalls, s.Reveal.SequencerAlphas.Count);
    }
}
