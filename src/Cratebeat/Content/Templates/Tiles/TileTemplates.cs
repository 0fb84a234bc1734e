using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;
using BatchType = Cratebeat.Render.BatchRenderer.BatchConfig.BatchType;

namespace Cratebeat.Content.Templates.Tiles;

/// <summary>
/// The board's object templates under "Tiles/{type}": ground, players, crates, targets, beat targets, pivots,
/// arms and beat blocks, plus the link and extension-line pieces the level controller places. Each board object
/// is a root carrying its behaviour with an animated "Body" child that holds the sprite and the animator, so the
/// intro, outro and ping scale the body while the root keeps the cell.
/// </summary>
public static class TileTemplates
{
    public const string FOLDER = "Tiles";
    public const string BODY = "Body";
    public const string IDLE_STATE = "Idle";

    public const string CHORD_LINK_CRATE = "Tiles/ChordLinkCrate";
    public const string CHORD_LINK_TARGET = "Tiles/ChordLinkTarget";
    public const string EXTENDED_LINE = "Tiles/ExtendedTargetLine";
    public const string EXTENDED_SHADOW_LINE = "Tiles/ExtendedTargetShadowLine";

    // Draw order of the board's layers; an object's own sprite uses its batch's order, so handing it between
    // the two never changes what is drawn over what.
    public const int GROUND_ORDER = 0;
    public const int TARGET_ORDER = 10;
    public const int LINK_ORDER = 15;
    public const int CRATE_ORDER = 20;
    public const int PIVOT_ORDER = 25;
    public const int PLAYER_ORDER = 30;

    public const float INTRO_LENGTH = 0.4f;
    public const float OUTRO_LENGTH = 0.3f;
    public const float PULSE_LENGTH = 0.25f;

    public const float MOVE_LENGTH = 0.1f;
    public const float BACKFLIP_LENGTH = 0.5f;
    public const float FAILED_MOVE_LENGTH = 0.3f;

    private static AnimatorController? s_groundController;
    private static AnimatorController? s_objectController;
    private static AnimatorController? s_playerController;
    private static AnimatorController? s_crateController;

    private static readonly (string Name, Vector2 Direction)[] s_directions =
    {
        ("Left", new Vector2(-1, 0)), ("Right", new Vector2(1, 0)), ("Up", new Vector2(0, 1)), ("Down", new Vector2(0, -1)),
    };

    /// <summary>Which component brings each kind of record to life on the board.</summary>
    private static LevelObject NewBehaviour(LevelObjectData.Type type) => type switch
    {
        LevelObjectData.Type.Player => new PlayerLevelObject(),
        LevelObjectData.Type.Crate => new CrateLevelObject(),
        LevelObjectData.Type.Target => new TargetLevelObject
        {
            m_extendClip = Music.Synthesis.SynthClips.Studio.Get(Music.Synthesis.SynthBank.Names.EXTEND),
            m_retractClip = Music.Synthesis.SynthClips.Studio.Get(Music.Synthesis.SynthBank.Names.RETRACT),
        },
        LevelObjectData.Type.BeatTarget => new BeatTargetLevelObject(),
        LevelObjectData.Type.Pivot => new PivotLevelObject(),
        LevelObjectData.Type.Arm => new ArmLevelObject(),
        LevelObjectData.Type.Beat => new BeatLevelObject(),
        _ => new LevelObject(),
    };

    public static void Register()
    {
        Resources.RegisterTemplate(PathOf(LevelObjectData.Type.Ground), BuildGround);
        Register(LevelObjectData.Type.Player, BoardAtlas.PLAYER, BatchType.None, PLAYER_ORDER, updateColour: false, ColourSet.ColourType.PlayerColour, () => PlayerAnimator);
        Register(LevelObjectData.Type.Crate, BoardAtlas.CRATE, BatchType.Crate, CRATE_ORDER, updateColour: false, ColourSet.ColourType.CrateDefaultColour, () => CrateAnimator);
        Register(LevelObjectData.Type.Target, BoardAtlas.TARGET, BatchType.Target, TARGET_ORDER, updateColour: true, ColourSet.ColourType.None);
        Register(LevelObjectData.Type.BeatTarget, BoardAtlas.BEAT_TARGET, BatchType.Target, TARGET_ORDER, updateColour: true, ColourSet.ColourType.None);
        Register(LevelObjectData.Type.Pivot, BoardAtlas.PIVOT, BatchType.Pivot, PIVOT_ORDER, updateColour: false, ColourSet.ColourType.CrateDefaultColour);
        Register(LevelObjectData.Type.Arm, BoardAtlas.ARM, BatchType.Pivot, PIVOT_ORDER, updateColour: false, ColourSet.ColourType.CrateDefaultColour);
        Register(LevelObjectData.Type.Beat, BoardAtlas.BEAT, BatchType.Crate, CRATE_ORDER, updateColour: false, ColourSet.ColourType.CrateDefaultColour);
        // Pieces that join a batch share its material: drawn by themselves they still merge into its draw call
        // (neighbours in draw order with one texture and material go out together, whatever their sorting order).
        Resources.RegisterTemplate(CHORD_LINK_CRATE, root => BuildPiece(root, BoardAtlas.CHORD_LINK, LINK_ORDER, BatchType.CrateChordLink));
        Resources.RegisterTemplate(CHORD_LINK_TARGET, root => BuildPiece(root, BoardAtlas.TARGET_LINK, TARGET_ORDER - 1, BatchType.Target));
        Resources.RegisterTemplate(EXTENDED_LINE, root => BuildPiece(root, BoardAtlas.EXTENDED_LINE, TARGET_ORDER, BatchType.Target));
        Resources.RegisterTemplate(EXTENDED_SHADOW_LINE, root => BuildPiece(root, BoardAtlas.EXTENDED_LINE, TARGET_ORDER - 1, BatchType.Target));
    }

    public static string PathOf(LevelObjectData.Type type) => FOLDER + "/" + type;

    private static void Register(LevelObjectData.Type type, string sprite, BatchType batch, int order, bool updateColour,
        ColourSet.ColourType restColour, Func<AnimatorController>? controller = null)
        => Resources.RegisterTemplate(PathOf(type), root =>
        {
            var behaviour = root.AddComponent(NewBehaviour(type));
            BuildObject(root, behaviour, sprite, batch, order, updateColour, restColour, controller?.Invoke());
        });

    /// <summary>
    /// Lays out a board object: the behaviour on the root, the sprite and animator on a "Body" child. Objects
    /// that are not coloured by row start in their named colour.
    /// </summary>
    public static void BuildObject(SceneObject root, LevelObject behaviour, string sprite, BatchType batch, int order, bool updateColour,
        ColourSet.ColourType restColour, AnimatorController? controller = null)
    {
        var body = SceneObject.Create(BODY, root.Transform);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.Sprite = BoardAtlas.Get(sprite);
        sr.SortingOrder = order;
        // Every board sprite, the player's too (which never joins a batch), draws with the board's material.
        sr.Material = BoardMaterials.Board;
        if (restColour != ColourSet.ColourType.None) sr.Colour = ColourSet.Current.GetColour(restColour);
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller ?? ObjectController;
        // Idle objects cost nothing: the animator runs only while the object animates.
        animator.Enabled = false;
        behaviour.m_sprite = sr;
        behaviour.m_animator = animator;
        behaviour.m_batchType = batch;
        behaviour.m_updateColour = updateColour;
    }

    private static void BuildGround(SceneObject root)
    {
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = BoardAtlas.Get(BoardAtlas.GROUND);
        sr.SortingOrder = GROUND_ORDER;
        sr.Material = BoardMaterials.For(BatchType.Ground);
        var animator = root.AddComponent<Animator>();
        animator.Controller = GroundController;
        animator.Enabled = false;
    }

    private static void BuildPiece(SceneObject root, string sprite, int order, BatchType batch)
    {
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = BoardAtlas.Get(sprite);
        sr.SortingOrder = order;
        sr.Material = BoardMaterials.For(batch);
    }

    // --- Animators -----------------------------------------------------------------------------

    /// <summary>Ground tiles: the tile itself grows in and shrinks away.</summary>
    public static AnimatorController GroundController => s_groundController ??= BuildController("GroundTile", "", withPulse: false);

    /// <summary>Board objects: the body grows in, shrinks away and pulses when the sequencer sounds it.</summary>
    public static AnimatorController ObjectController => s_objectController ??= BuildController("BoardObject", "", withPulse: true);

    /// <summary>
    /// Players: the board states plus the celebration flip, the refused-move shake (whose end the player hears)
    /// and a move and a push pose for each direction, scrubbed by normalised time over the move.
    /// </summary>
    public static AnimatorController PlayerAnimator => s_playerController ??= BuildPlayerController();

    /// <summary>
    /// Crates: the board states plus a nudge along each push direction, scrubbed over the move. It moves rather
    /// than scales the body, so a crate sitting smaller on its target keeps its size while pushed.
    /// </summary>
    public static AnimatorController CrateAnimator => s_crateController ??= BuildCrateController();

    private static AnimatorController BuildPlayerController()
    {
        var c = BuildController("Player", "", withPulse: true);
        var flip = c.AddState("Backflip", AnimationClip.Create("Backflip", BACKFLIP_LENGTH)
            .LocalAngle("", AnimationCurve.Smooth((0f, 0f), (BACKFLIP_LENGTH, 360f)))
            .UniformScale("", AnimationCurve.Smooth((0f, 1f), (BACKFLIP_LENGTH * 0.5f, 1.3f), (BACKFLIP_LENGTH, 1f))));
        flip.AddExitTransition(1f);
        flip.AddBehaviour<OnAnimationFinishedBehaviour>();
        var failed = c.AddState("PlayerFailedMove", AnimationClip.Create("PlayerFailedMove", FAILED_MOVE_LENGTH)
            .LocalPosition("", AnimationCurve.Lines((0f, 0f), (0.05f, 0.12f), (0.12f, -0.1f), (0.2f, 0.05f), (FAILED_MOVE_LENGTH, 0f)), AnimationCurve.Constant(0f)));
        failed.AddExitTransition(1f);
        failed.AddBehaviour<OnAnimationFinishedBehaviour>();
        foreach (var (name, d) in s_directions)
        {
            // A step stretches along its direction; a push leans into the crate as well.
            var stretch = new Vector3(1f + 0.25f * MathF.Abs(d.X), 1f + 0.25f * MathF.Abs(d.Y), 1f);
            var squash = new Vector3(1f - 0.1f * MathF.Abs(d.Y), 1f - 0.1f * MathF.Abs(d.X), 1f);
            c.AddState("PlayerMove" + name, AnimationClip.Create("PlayerMove" + name, MOVE_LENGTH)
                .LocalScale("", (0f, Vector3.One), (MOVE_LENGTH * 0.5f, stretch), (MOVE_LENGTH, Vector3.One)));
            c.AddState("PlayerPush" + name, AnimationClip.Create("PlayerPush" + name, MOVE_LENGTH)
                .LocalScale("", (0f, Vector3.One), (MOVE_LENGTH * 0.5f, squash), (MOVE_LENGTH, Vector3.One))
                .LocalPosition("", (0f, Vector3.Zero), (MOVE_LENGTH * 0.5f, new Vector3(d.X, d.Y, 0f) * 0.12f), (MOVE_LENGTH, Vector3.Zero)));
        }
        return c;
    }

    private static AnimatorController BuildCrateController()
    {
        var c = BuildController("Crate", "", withPulse: true);
        foreach (var (name, d) in s_directions)
        {
            c.AddState("CratePushed" + name, AnimationClip.Create("CratePushed" + name, MOVE_LENGTH)
                .LocalPosition("", (0f, Vector3.Zero), (MOVE_LENGTH * 0.4f, new Vector3(d.X, d.Y, 0f) * 0.08f), (MOVE_LENGTH, Vector3.Zero)));
        }
        return c;
    }

    private static AnimatorController BuildController(string name, string path, bool withPulse)
    {
        var c = new AnimatorController(name);
        var idle = c.AddState(IDLE_STATE);
        c.DefaultState = idle;
        c.AddState(LevelObject.INTRO_STATE, IntroClip(path));
        c.AddState(LevelObject.OUTRO_STATE, OutroClip(path));
        if (withPulse)
        {
            var pulse = c.AddState(LevelObject.SCALE_PULSE_STATE, PulseClip(path));
            pulse.AddExitTransition(1f);
            pulse.AddBehaviour<OnAnimationFinishedBehaviour>();
        }
        return c;
    }

    /// <summary>Grows from nothing with a little overshoot; the clip's length is the tail of a board reveal.</summary>
    public static AnimationClip IntroClip(string path) => AnimationClip.Create(LevelObject.INTRO_STATE, INTRO_LENGTH)
        .UniformScale(path, AnimationCurve.Smooth((0f, 0f), (INTRO_LENGTH * 0.6f, 1.12f), (INTRO_LENGTH, 1f)));

    public static AnimationClip OutroClip(string path) => AnimationClip.Create(LevelObject.OUTRO_STATE, OUTRO_LENGTH)
        .UniformScale(path, AnimationCurve.Smooth((0f, 1f), (OUTRO_LENGTH * 0.35f, 1.1f), (OUTRO_LENGTH, 0f)));

    public static AnimationClip PulseClip(string path) => AnimationClip.Create(LevelObject.SCALE_PULSE_STATE, PULSE_LENGTH)
        .UniformScale(path, AnimationCurve.Smooth((0f, 1f), (PULSE_LENGTH * 0.3f, 1.22f), (PULSE_LENGTH, 1f)));
}
