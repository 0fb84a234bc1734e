/*
 * Instantiates the board's tile templates and checks what the game relies on in them: components,
 * animation states, materials and the batch each kind joins. The constructor sets up a runtime and
 * registers the templates, which the tests then fetch by object type or by path. Sprites, pieces
 * and batch configurations are compared against the shared board material and atlas, since sharing
 * those is what lets batches merge. The remaining tests measure the default theme's colours with a
 * local luminance function.
 */
using Cratebeat.Board;
using Cratebeat.Content.Templates;
using Cratebeat.Content.Templates.Tiles;
using Cratebeat.Content.Themes;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;
using BatchType = Cratebeat.Render.BatchRenderer.BatchConfig.BatchType;

namespace Cratebeat.Tests.Content;

public class TileTemplateTests
{
    /// <summary>
    /// xUnit makes a new instance for each case, so this runs before every one. The runtime is
    /// created for the effect of its constructor alone and comes before the registration.
    /// </summary>
    public TileTemplateTests()
    {
        _ = new Runtime();
        TileTemplates.Register();
    }

    /// <summary>
    /// Some kinds share a batch: both targets use Target, an arm goes with the pivots and a beat
    /// with the crates. The player is in no batch.
    /// </summary>
    [Theory]
    [InlineData(T.Player, BatchType.None)]
    [InlineData(T.Crate, BatchType.Crate)]
    [InlineData(T.Target, BatchType.Target)]
    [InlineData(T.BeatTarget, BatchType.Target)]
    [InlineData(T.Pivot, BatchType.Pivot)]
    [InlineData(T.Arm, BatchType.Pivot)]
    [InlineData(T.Beat, BatchType.Crate)]
    public void Every_board_template_carries_a_board_object_with_its_sprite_animator_and_board_states(T type, BatchType batch)
    {
        var template = LevelObjectDataHelper.GetTemplate(type);
        Assert.NotNull(template);
        var obj = template!.Instantiate();
        // Inactive children are searched too, so the board object is found even if the template
        // keeps it switched off.
        var o = obj.GetComponentInChildren<LevelObject>(includeInactive: true);

        Assert.NotNull(o);
        Assert.NotNull(o!.m_sprite);
        Assert.NotNull(o.m_animator);
        Assert.True(o.m_sprite!.Transform.IsChildOf(obj.Transform));
        Assert.True(o.m_animator!.Transform.IsChildOf(obj.Transform));
        Assert.NotSame(obj.Transform, o.m_animator.Transform); // the body animates, the root keeps the cell
        Assert.Equal(batch, o.m_batchType);
        Assert.Same(BoardMaterials.Board, o.m_sprite.Material);
        foreach (var state in new[] { LevelObject.INTRO_STATE, LevelObject.OUTRO_STATE, LevelObject.SCALE_PULSE_STATE })
        {
            Assert.True(o.m_animator.HasState(0, state), $"{type} lacks {state}");
            // Clip lengths are looked up by name, so each clip is named like its state.
            Assert.True(o.m_animator.GetClipLength(state) > 0f, $"{type} has no clip named {state}");
        }
        // The pulse must carry exactly one finished hook and have a way out: a transition without
        // a destination that waits for its exit time.
        var pulseHooks = new List<OnAnimationFinishedBehaviour>();
        o.m_animator.GetBehaviours(LevelObject.SCALE_PULSE_STATE, pulseHooks);
        Assert.Single(pulseHooks);
        Assert.Contains(o.m_animator.Controller!.FindState(LevelObject.SCALE_PULSE_STATE)!.Transitions, t => t.Destination == null && t.HasExitTime);
        // A fresh tile starts with its animator off, so whatever plays a state has to enable it.
        Assert.False(o.m_animator.Enabled);
    }

    [Fact]
    public void Ground_is_a_sprite_in_the_ground_material_with_its_own_intro_and_outro()
    {
        var obj = LevelObjectDataHelper.GetTemplate(T.Ground)!.Instantiate();
        var sr = obj.GetComponent<SpriteRenderer>();
        var animator = obj.GetComponent<Animator>();

        Assert.NotNull(sr);
        Assert.Same(BoardMaterials.For(BatchType.Ground), sr!.Material);
        // Ground has no board object, so its sprite and animator sit on the root and code that
        // looks for a LevelObject will not find one here.
        Assert.Null(obj.GetComponentInChildren<LevelObject>(includeInactive: true));
        Assert.True(animator!.GetClipLength(LevelObject.INTRO_STATE) > 0f);
        Assert.True(animator.GetClipLength(LevelObject.OUTRO_STATE) > 0f);
    }

    [Theory]
    [InlineData(T.Player, new[] { "Backflip", "PlayerFailedMove", "PlayerMoveLeft", "PlayerMoveRight", "PlayerMoveUp", "PlayerMoveDown", "PlayerPushLeft", "PlayerPushRight", "PlayerPushUp", "PlayerPushDown" })]
    [InlineData(T.Crate, new[] { "CratePushedLeft", "CratePushedRight", "CratePushedUp", "CratePushedDown" })]
    public void Players_and_crates_have_their_movement_states(T type, string[] states)
    {
        var o = LevelObjectDataHelper.GetTemplate(type)!.Instantiate().GetComponentInChildren<LevelObject>(includeInactive: true)!;
        foreach (var s in states) Assert.True(o.m_animator!.HasState(0, s), $"{type} lacks {s}");
        // Of these states only the player's failed move is checked for a finished hook, and it
        // must have just one.
        if (type == T.Player)
        {
            var hooks = new List<OnAnimationFinishedBehaviour>();
            o.m_animator!.GetBehaviours("PlayerFailedMove", hooks);
            Assert.Single(hooks);
        }
    }

    [Fact]
    public void Every_board_sprite_has_the_same_quad_so_any_can_share_a_batch()
    {
        // The ground sprite is the yardstick that each sprite in the atlas is compared with.
        var first = BoardAtlas.Get(BoardAtlas.GROUND);
        foreach (var sprite in BoardAtlas.Atlas.Sprites.Values)
        {
            Assert.Same(first.Texture, sprite.Texture);
            // Vertices are compared one by one in order, so the same corners listed in another
            // order would fail as well.
            Assert.True(first.Vertices.SequenceEqual(sprite.Vertices), $"{sprite.Name} has another shape");
        }
        Assert.Equal(1f, first.Size.X);
    }

    /// <summary>
    /// Only the crate link has a batch type of its own; the target link and both line pieces go
    /// with the targets.
    /// </summary>
    [Theory]
    [InlineData(TileTemplates.CHORD_LINK_CRATE, BatchType.CrateChordLink)]
    [InlineData(TileTemplates.CHORD_LINK_TARGET, BatchType.Target)]
    [InlineData(TileTemplates.EXTENDED_LINE, BatchType.Target)]
    [InlineData(TileTemplates.EXTENDED_SHADOW_LINE, BatchType.Target)]
    public void Link_and_line_pieces_are_single_sprites_in_the_material_of_the_batch_they_join(string path, BatchType batch)
    {
        var sr = Resources.LoadTemplate(path)!.Instantiate().GetComponent<SpriteRenderer>();
        // A missing renderer also gives null here, so this covers both the component and its
        // sprite, and the next line can use sr.
        Assert.NotNull(sr?.Sprite);
        Assert.Same(BoardMaterials.For(batch), sr!.Material);
    }

    [Fact]
    public void The_batch_configuration_covers_every_board_kind_with_the_boards_one_material()
    {
        var configs = SystemTemplates.BoardBatches();
        // The sequence is compared in order, so moving a kind within the configuration fails the
        // test just as leaving one out does.
        Assert.Equal(new[] { BatchType.Ground, BatchType.Target, BatchType.CrateChordLink, BatchType.Crate, BatchType.Pivot }, configs.Select(c => c.Type));
        // One material for every kind: batches next to each other in draw order merge into one call.
        Assert.All(configs, c => Assert.Same(BoardMaterials.Board, c.m_material));
        Assert.All(configs, c => Assert.Same(BoardAtlas.Atlas.Texture, c.m_material!.Texture));
    }

    /// <summary>Relative luminance, for contrast between a row colour and the ground.</summary>
    private static double Luminance(Colour c)
    {
        // Undoes the display curve of one channel before weighting. A channel of 0.5 gives ((0.5 +
        // 0.055) / 1.055) to the power 2.4, about 0.214. The three weights add up to 1, so white
        // comes out as 1 and black as 0. Alpha plays no part.
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    [Fact]
    public void The_default_background_is_a_deep_blue_black_and_the_ground_and_backdrop_dots_climb_off_it()
    {
        var set = DefaultTheme.Create();
        var bg = set.BackgroundColour;
        // Blue-black, not black: blue leads clearly, yet the whole stays deep enough for the rows to glow on.
        Assert.True(bg.B > bg.R * 1.5f && bg.B > bg.G * 1.4f, $"background {bg} does not lean blue");
        Assert.InRange(Luminance(bg), 0.002, 0.012);
        double ground = Luminance(set.GroundColour);
        // This is the usual contrast ratio, where 0.05 is added to both sides so that near-black
        // colours do not blow it up. For a background of 0.01 the ground must be above 1.3 * 0.06
        // - 0.05 = 0.028.
        Assert.True((ground + 0.05) / (Luminance(bg) + 0.05) > 1.3, "the tiles must stand off the background");
        for (int y = 0; y < 16; y++)
        {
            // The empty-cell dots sit between: seen on the background, quieter than any row's own colour.
            double row = Luminance(set.GetColour(y));
            // With a ground of 0.03 a row needs at least 3.5 * 0.08 - 0.05 = 0.23.
            Assert.True((row + 0.05) / (ground + 0.05) >= 3.5, $"row {y} is under 3.5:1 against the lifted ground");
            double dot = Luminance(BoardBackdrop.DotColour(set, y));
            Assert.True(dot > Luminance(bg), $"row {y}'s dots vanish into the background");
            Assert.True(dot < row, $"row {y}'s dots outshine its notes");
        }
    }

    [Fact]
    public void The_default_theme_rows_read_against_the_ground_and_neighbouring_rows_differ()
    {
        var set = DefaultTheme.Create();
        double ground = Luminance(set.GroundColour);
        for (int y = 0; y < 16; y++)
        {
            double row = Luminance(set.GetColour(y));
            Assert.True((row + 0.05) / (ground + 0.05) >= 3.0, $"row {y} is too close to the ground");
            // Row 0 has no row before it to compare with.
            if (y == 0) continue;
            var a = set.GetColour(y - 1); var b = set.GetColour(y);
            Assert.NotEqual(a, b);
        }
        Assert.True((ground + 0.05) / (Luminance(set.BackgroundColour) + 0.05) > 1.2, "the ground must stand off the background");
        // The row loops in these tests run over 16 rows, which matches the length asked of the
        // in-game palette.
        Assert.Equal(16, set.m_inGameColours.Length);
        Assert.Equal(6, set.m_levelSelectColours.Length);
        Assert.Equal(5, set.m_levelPackColours.Length);
    }
}
