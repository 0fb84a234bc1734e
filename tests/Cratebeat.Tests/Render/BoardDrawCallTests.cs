/*
 * Plays the intro on a spawned showcase level, then pulses its objects column by column, watching
 * how sprites move between their batch and their own renderer. One test checks after each step
 * that no object is visible in both places, the other that the number of draw calls stays low. The
 * constructor spawns the board, and each test then starts the intro on the host and advances time
 * through Frames.
 */
using Cratebeat.Board;
using Cratebeat.Content.Scenes;
using Cratebeat.Content.Templates;
using Cratebeat.Content.Templates.Tiles;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;
using Xunit;

namespace Cratebeat.Tests.Render;

/// <summary>The showcase board through the real tiles and batches, counted in draw calls by the draw queue.</summary>
public sealed class BoardDrawCallTests : IDisposable
{
    /// <summary>
    /// Board is protected in the base class, so this subclass hands it the level the test built.
    /// </summary>
    private sealed class Host : BoardRevealBehaviour
    {
        public RuntimeLevel? Grid;
        protected override RuntimeLevel? Board => Grid;
    }

    private readonly Runtime m_rt = new();
    private readonly RuntimeLevel m_grid;
    private readonly Host m_host;

    public BoardDrawCallTests()
    {
        TileTemplates.Register();
        SceneObject.Create("BatchRenderer").AddComponent(new BatchRenderer { m_batchConfig = SystemTemplates.BoardBatches() });
        m_grid = new RuntimeLevel(SceneObject.Create("Objects"), SceneObject.Create("Ground")) { LevelData = BoardDemoScene.ShowcaseLevel() };
        m_host = SceneObject.Create("Board").AddComponent(new Host { Grid = m_grid, m_introTime = 0.5f });
        m_host.SpawnBatched(m_grid, disabled: false);
    }

    public void Dispose() => TileTemplates.Register();

    private int DrawCalls()
    {
        // A fresh queue per count keeps earlier submissions out of the result.
        var queue = new DrawQueue();
        Renderer.SubmitAll(m_rt, queue, new List<Renderer>());
        return queue.BuildBatches();
    }

    /// <summary>Objects whose sprite is drawn both by itself and by its batch this frame.</summary>
    private List<string> Doubled()
    {
        var doubled = new List<string>();
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
            foreach (var o in m_grid.GetObjects(i))
            {
                if (!o.IsBatched || o.Sprite == null) continue;
                // A sprite counts as visible only if it is active, has some alpha and has some
                // width, so hiding it in any one of these ways is enough.
                bool own = o.Sprite.IsActiveAndEnabled && o.Sprite.Colour.A > 0f && o.Sprite.Transform.LossyScale.X > 0f;
                // The batch hides an object by setting its quad's alpha to 0, so its quad colour
                // tells whether it is drawn there.
                if (own && o.Batch!.GetQuadColour(o.BatchHandle).A > 0f) doubled.Add(o.ObjectType + " " + o.Position);
            }
        return doubled;
    }

    [Fact]
    public void No_board_object_is_drawn_twice_through_the_intro_and_a_sweep_of_pulses()
    {
        var h = m_host.StartRoutine(m_host.PlayAnimsImp(IntroOutroAnimationBehaviour.AnimationType.SweepTopBottom, IntroOutroAnimationBehaviour.INTRO));
        // 200 frames are about 3.3 seconds, ample for a 0.5 second intro, and the check runs after
        // each one because a hand-over fault may last a single frame.
        for (int i = 0; i < 200 && h.IsRunning; i++) { Frames(1); Assert.Empty(Doubled()); }
        for (int x = 0; x < LevelData.X_SIZE; x++)
        {
            for (int y = 0; y < LevelData.Y_SIZE; y++)
                foreach (var o in m_grid.GetObjects(x, y)) o.Ping(playFx: false);
            for (int f = 0; f < 8; f++) { Frames(1); Assert.Empty(Doubled()); }
        }
        // One second without new pings lets the last pulses finish before the batches are
        // inspected.
        Frames(60);
        // Every batched object is back in its batch once all is still.
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
            foreach (var o in m_grid.GetObjects(i))
                if (o.IsBatched) Assert.True(o.Batch!.GetQuadColour(o.BatchHandle).A > 0f, $"{o.ObjectType} {o.Position} never came back to its batch");
    }

    /// <summary>
    /// The real-time clock moves on by the same sixtieth of a second as the frame time, so both
    /// stay in step.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) m_rt.Step(1f / 60f, m_rt.Clock.RealTimeSinceStartup + 1f / 60f); }

    [Fact]
    public void The_whole_board_draws_in_at_most_eight_calls_and_animating_sprites_add_none()
    {
        var h = m_host.StartRoutine(m_host.PlayAnimsImp(IntroOutroAnimationBehaviour.AnimationType.Random, IntroOutroAnimationBehaviour.INTRO));
        int worstIntro = 0;
        for (int i = 0; i < 200 && h.IsRunning; i++) { Frames(1); worstIntro = Math.Max(worstIntro, DrawCalls()); }
        Assert.False(h.IsRunning);
        int atRest = DrawCalls();

        int worstPulse = 0;
        for (int x = 0; x < LevelData.X_SIZE; x++)
        {
            for (int y = 0; y < LevelData.Y_SIZE; y++)
                foreach (var o in m_grid.GetObjects(x, y)) o.Ping(playFx: false);
            // The count is taken four frames after a column is pinged, while its sprites are still
            // animating.
            Frames(4);
            worstPulse = Math.Max(worstPulse, DrawCalls());
        }

        Assert.InRange(atRest, 1, 8);
        // A sprite drawing itself while it animates shares its batch's material, so it costs no extra call.
        Assert.InRange(worstIntro, 1, atRest);
        // The resting count is the ceiling here, so even one extra call during a pulse fails.
        Assert.InRange(worstPulse, 1, atRest);
    }
}
