using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Music;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Content.Templates;

/// <summary>
/// The look of the board's particle effects: the effects manager's systems and the loop effect under the level
/// controller. Pings are outlines of the board's own rounded squares swelling out from under an object; a
/// crate landing on a target flashes and throws sparks; a stuck crate's outline closes in and drops its dust;
/// a completed level fountains sparks in each target's row colour. All additive, so the glow picks them up.
/// </summary>
public static class FxTemplates
{
    /// <summary>Draw orders: rings under the board objects (over the ground), sparks over everything on the board.</summary>
    public const int RING_ORDER = 5;
    public const int KNOB_FX_ORDER = 12;
    public const int SPARK_ORDER = 40;
    public const int SHOWER_ORDER = 45;
    /// <summary>In front of the board (at −3.5): draw order comes from the sorting order first anyway.</summary>
    public const float FX_Z = -4f;

    public const float PING_LIFETIME = 0.5f;
    /// <summary>Shower bursts a second: one particle per target each.</summary>
    public const float SHOWER_RATE = 12f;

    private static Template? s_fxManager;
    private static Material? s_glow;
    private static AnimatorController? s_loopController;

    /// <summary>One additive material shared by every effect, so they batch together.</summary>
    public static Material Glow => s_glow ??= new Material("FxGlow") { Additive = true };

    public static Template FxManagerTemplate => s_fxManager ??= new Template("FxManager", BuildFxManager);

    private static void BuildFxManager(SceneObject root)
    {
        var t = root.Transform;
        // The systems are made before the manager so it finds them all when it is created.
        var pingFx = new[] { Type.Player, Type.Crate, Type.Target, Type.BeatTarget, Type.Beat };
        var pings = new FxManager.FxMap[pingFx.Length];
        for (int i = 0; i < pingFx.Length; i++)
            pings[i] = new FxManager.FxMap { ObjectType = pingFx[i], Fx = PingRing(t, "Ping" + pingFx[i], 0.95f, 1.9f) };

        var targetComplete = new[]
        {
            new FxManager.FxMap { ObjectType = Type.Target, Fx = Sparks(t, "TargetCompleteTarget", 0.08f, 0.14f, 1.2f, 2.2f, 0.35f, 0.6f), EmitCount = 5 },
            new FxManager.FxMap { ObjectType = Type.BeatTarget, Fx = Sparks(t, "TargetCompleteBeatTarget", 0.08f, 0.14f, 1.2f, 2.2f, 0.35f, 0.6f), EmitCount = 5 },
        };

        var gotTarget = Sparks(t, "GotTarget", 0.08f, 0.16f, 2f, 4.6f, 0.4f, 0.8f);
        gotTarget.Gravity = new Vector2(0f, -1.5f);
        Flash(gotTarget.Transform, "Flash", 2.6f, 0.35f);
        PingRing(gotTarget.Transform, "Ring", 1f, 3.2f);
        var gotTargetMap = new FxManager.FxMap { ObjectType = Type.Crate, Fx = gotTarget, EmitCounts = new[] { 14, 1, 1 } };

        var fail = ClosingRing(t, "FailState");
        var dust = Sparks(fail.Transform, "Dust", 0.06f, 0.11f, 0.4f, 1.4f, 0.5f, 0.8f);
        dust.Direction = 270f;
        dust.DirectionSpread = 140f;
        dust.Gravity = new Vector2(0f, -6f);
        var failMap = new FxManager.FxMap { ObjectType = Type.Crate, Fx = fail, EmitCounts = new[] { 1, 5 } };
        // Switched on for its bursts only.
        fail.SceneObject.SetActive(false);

        var knobDrag = Sparks(t, "KnobDrag", 0.1f, 0.15f, 2.5f, 3.6f, 0.45f, 0.6f);
        knobDrag.Direction = 0f;
        knobDrag.DirectionSpread = 8f;
        knobDrag.SortingOrder = KNOB_FX_ORDER;
        knobDrag.SceneObject.SetActive(false);

        var knobPing = PingRing(t, "KnobEndPing", 1.1f, 2.6f, SpriteAtlas.RING);
        knobPing.SortingOrder = KNOB_FX_ORDER;

        var shower = Sparks(t, "CompleteShower", 0.12f, 0.22f, 4f, 7f, 1.1f, 1.7f);
        shower.Direction = 90f;
        shower.DirectionSpread = 70f;
        shower.Gravity = new Vector2(0f, -7f);
        shower.Shape = ParticleSystem.ShapeKind.Circle;
        shower.ShapeRadius = 0.25f;
        shower.SortingOrder = SHOWER_ORDER;
        shower.MaxParticles = 2048;
        shower.ColourOverLifetime = static u => new Colour(1f, 1f, 1f, 1f - u * u * u);
        shower.SizeOverLifetime = static u => 1f - 0.6f * u;
        // Read by the manager as bursts a second.
        shower.EmissionRate = SHOWER_RATE;

        root.AddComponent(new FxManager
        {
            m_pingFx = pings,
            m_targetCompleteFx = targetComplete,
            m_gotTargetFx = new[] { gotTargetMap },
            m_failStateFx = new[] { failMap },
            m_completeFx = shower,
            m_knobDragFx = knobDrag,
            m_extendedEndPing = new FxManager.FxMap { ObjectType = Type.Target, Fx = knobPing },
        });
    }

    private static ParticleSystem NewSystem(Transform parent, string name, string sprite, int order)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Transform.Position = new Vector3(0f, 0f, FX_Z);
        var fx = obj.AddComponent<ParticleSystem>();
        fx.Sprite = SpriteAtlas.Default.Get(sprite);
        fx.Material = Glow;
        fx.SortingOrder = order;
        fx.MaxParticles = 512;
        fx.StartSpeed = 0f;
        fx.Shape = ParticleSystem.ShapeKind.Point;
        fx.SetSeed(name.Length * 7919);
        return fx;
    }

    /// <summary>An outline that swells from <paramref name="from"/> to <paramref name="to"/> cells wide as it fades.</summary>
    private static ParticleSystem PingRing(Transform parent, string name, float from, float to, string sprite = SpriteAtlas.ROUNDED_SQUARE_OUTLINE)
    {
        var fx = NewSystem(parent, name, sprite, RING_ORDER);
        fx.StartSize = from;
        fx.StartLifetime = PING_LIFETIME;
        float grow = to / from - 1f;
        fx.SizeOverLifetime = u => 1f + grow * (1f - (1f - u) * (1f - u));
        fx.ColourOverLifetime = static u => new Colour(1f, 1f, 1f, 0.55f * (1f - u) * (1f - u));
        return fx;
    }

    /// <summary>The stuck crate's outline: it closes in on the crate and fades, the opposite of a ping.</summary>
    private static ParticleSystem ClosingRing(Transform parent, string name)
    {
        var fx = NewSystem(parent, name, SpriteAtlas.ROUNDED_SQUARE_OUTLINE, RING_ORDER);
        fx.StartSize = 1.9f;
        fx.StartLifetime = 0.45f;
        fx.SizeOverLifetime = static u => 1f - 0.55f * u * (2f - u);
        fx.ColourOverLifetime = static u => new Colour(1f, 1f, 1f, 0.6f * MathF.Sin(MathF.PI * u));
        return fx;
    }

    /// <summary>Small crisp dots (the glow stage gives them their halo).</summary>
    private static ParticleSystem Sparks(Transform parent, string name, float minSize, float maxSize, float minSpeed, float maxSpeed, float minLife, float maxLife)
    {
        var fx = NewSystem(parent, name, SpriteAtlas.CIRCLE, SPARK_ORDER);
        fx.StartSize = new ParticleSystem.Range(minSize, maxSize);
        fx.StartSpeed = new ParticleSystem.Range(minSpeed, maxSpeed);
        fx.StartLifetime = new ParticleSystem.Range(minLife, maxLife);
        fx.ColourOverLifetime = static u => new Colour(1f, 1f, 1f, 1f - u);
        fx.SizeOverLifetime = static u => 1f - 0.5f * u;
        return fx;
    }

    /// <summary>A soft glow the size of <paramref name="size"/> cells that shrinks away quickly.</summary>
    private static ParticleSystem Flash(Transform parent, string name, float size, float life)
    {
        var fx = NewSystem(parent, name, SpriteAtlas.GLOW_DOT, SPARK_ORDER - 1);
        fx.StartSize = size;
        fx.StartLifetime = life;
        fx.SizeOverLifetime = static u => 1f - 0.7f * u;
        fx.ColourOverLifetime = static u => new Colour(1f, 1f, 1f, 0.7f * (1f - u) * (1f - u));
        return fx;
    }

    // --- The beat glow -----------------------------------------------------------------------------------------

    public const string BEAT_GLOW_NAME = "BeatGlow";
    /// <summary>Far behind the board: the glow lights the background, never the pieces.</summary>
    public const int BEAT_GLOW_ORDER = -20;
    public const float BEAT_GLOW_ALPHA = 0.07f;

    /// <summary>
    /// A soft light behind the whole board that swells on every beat, just ahead of the beat's notes, so the level
    /// breathes with its tune. Its strength follows the effects level (none at the lowest).
    /// </summary>
    public static ParticleBeatSync AddBeatGlow(Transform parent, float fxLevelPercent)
    {
        var obj = SceneObject.Create(BEAT_GLOW_NAME, parent);
        var fx = NewSystem(obj.Transform, "Glow", SpriteAtlas.GLOW_DOT, BEAT_GLOW_ORDER);
        fx.Transform.Position = new Vector3(7.5f, -7.5f, 1f);
        fx.MaxParticles = 8;
        fx.StartSize = 24f;
        fx.StartLifetime = 0.55f;
        fx.StartColour = Render.ColourSet.Current.SequencerColour.WithAlpha(BEAT_GLOW_ALPHA * fxLevelPercent);
        fx.SizeOverLifetime = static u => 0.9f + 0.2f * u;
        fx.ColourOverLifetime = static u => new Colour(1f, 1f, 1f, MathF.Sin(MathF.PI * MathF.Sqrt(u)));
        if (fxLevelPercent <= 0f) fx.SceneObject.SetActive(false);
        return obj.AddComponent(new ParticleBeatSync { m_fx = fx });
    }

    // --- The loop effect ---------------------------------------------------------------------------------------

    public const string LOOP_FX_NAME = "LoopFx";
    public const float LOOP_FLASH_LENGTH = 0.7f;

    /// <summary>
    /// Under the level controller: when a sweep wraps under the loop par, a soft light flares along the board's
    /// left edge where the sweep starts again, the board brightens for a moment, and sparks stream off that edge
    /// across the board.
    /// </summary>
    public static LoopFx AddLoopFx(Transform levelController, Vector3 controllerPosition)
    {
        var obj = SceneObject.Create(LOOP_FX_NAME, levelController);
        // Laid out here with the controller at the origin; it stands at its spawn position in the game.
        obj.Transform.LocalPosition = new Vector3(-0.5f, -7.5f, FX_Z) - controllerPosition;
        var t = obj.Transform;
        Vector3 At(float x, float y) => t.Position + new Vector3(x + 0.5f, y + 7.5f, 0f);

        var fx = NewSystem(obj.Transform, "Sparks", SpriteAtlas.CIRCLE, SPARK_ORDER);
        fx.Transform.Position = At(-0.5f, -7.5f);
        fx.Shape = ParticleSystem.ShapeKind.Box;
        fx.ShapeBoxSize = new Vector2(0.3f, LevelData.Y_SIZE);
        fx.Direction = 0f;
        fx.DirectionSpread = 40f;
        fx.StartSpeed = new ParticleSystem.Range(1.5f, 4.5f);
        fx.StartLifetime = new ParticleSystem.Range(0.5f, 0.9f);
        fx.StartSize = new ParticleSystem.Range(0.07f, 0.13f);
        fx.ColourOverLifetime = static u => new Colour(1f, 1f, 1f, 0.8f * (1f - u));

        var edge = SceneObject.Create("EdgeGlow", obj.Transform);
        edge.Transform.Position = At(-0.5f, -7.5f);
        edge.Transform.LocalScale = new Vector3(1.6f, LevelData.Y_SIZE + 2f, 1f);
        var edgeSprite = edge.AddComponent<SpriteRenderer>();
        edgeSprite.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.GLOW_DOT);
        edgeSprite.Material = Glow;
        edgeSprite.SortingOrder = SPARK_ORDER;

        var wash = SceneObject.Create("Wash", obj.Transform);
        wash.Transform.Position = At(7.5f, -7.5f);
        wash.Transform.LocalScale = new Vector3(26f, 26f, 1f);
        var washSprite = wash.AddComponent<SpriteRenderer>();
        washSprite.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.GLOW_DOT);
        washSprite.Material = Glow;
        washSprite.SortingOrder = RING_ORDER - 1;

        var animator = obj.AddComponent<Animator>();
        animator.Controller = LoopController;
        var loop = obj.AddComponent(new LoopFx { m_fx = fx });
        return loop;
    }

    private static AnimatorController LoopController => s_loopController ??= BuildLoopController();

    private static AnimatorController BuildLoopController()
    {
        var c = new AnimatorController("LoopFx");
        c.Trigger(LoopFx.LOOP_END_TRIGGER);
        var idle = c.AddState("Idle");
        c.DefaultState = idle;
        var flash = c.AddState(LoopFx.LOOP_END_TRIGGER, AnimationClip.Create(LoopFx.LOOP_END_TRIGGER, LOOP_FLASH_LENGTH)
            .Alpha("EdgeGlow", AnimationCurve.Smooth((0f, 0f), (0.06f, 0.6f), (LOOP_FLASH_LENGTH, 0f)))
            .Alpha("Wash", AnimationCurve.Smooth((0f, 0f), (0.08f, 0.07f), (LOOP_FLASH_LENGTH, 0f))));
        flash.AddTransition(idle, 1f);
        c.AddAnyStateTransition(flash).When(LoopFx.LOOP_END_TRIGGER);
        return c;
    }
}
