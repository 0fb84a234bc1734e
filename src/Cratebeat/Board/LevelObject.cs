using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>
/// Base of every board object. Ties a level record, its scene object and the grid together; keeps the object's
/// cell and world place; colours its sprite by row; plays the ping pulse and its part in the board's intro and
/// outro. At rest its sprite is drawn by its batch; while it animates its own sprite renderer draws it.
/// </summary>
public class LevelObject : Component, IComparable<LevelObject>
{
    public const string SCALE_PULSE_STATE = "ScalePulse";
    public const string INTRO_STATE = "Intro";
    public const string OUTRO_STATE = "Outro";

    protected static readonly int s_scalePulseHash = Animator.StringToHash(SCALE_PULSE_STATE);

    /// <summary>The registered effects manager, if any.</summary>
    public static ILevelObjectEffects? Effects { get; set; }

    // Configured on the template.
    public SpriteRenderer? m_sprite;
    public bool m_updateColour = true;
    public bool m_playPingAnim = true;
    public Animator? m_animator;
    public BatchRenderer.BatchConfig.BatchType m_batchType;

    // Run-time state.
    protected LevelObjectData? m_data;
    protected int m_batchHandle = -1;
    protected BatchRendererBatch? m_batch;
    protected bool m_playingPingAnim;
    protected SceneObject? m_root;
    protected Vector2I m_position;
    protected RuntimeLevel? m_runtimeLevel;
    private List<OnAnimationFinishedBehaviour> m_hooks = new();
    private OnAnimationFinishedBehaviour.Handler? m_finishedHandler;

    public bool IsPlayingIntroOutroAnim { get; protected set; }

    public SceneObject? Root => m_root;
    public LevelObjectData? Data => m_data;
    public LevelObjectData.Type ObjectType => m_data?.ObjectType ?? LevelObjectData.Type.None;
    public RuntimeLevel? RuntimeLevel => m_runtimeLevel;
    public Animator? Animator => m_animator;
    public int BatchHandle => m_batchHandle;
    public BatchRendererBatch? Batch => m_batch;
    public bool IsBatched => m_batch != null && m_batchHandle >= 0;
    public bool IsPlayingPingAnim => m_playingPingAnim;

    public virtual Vector2I Position
    {
        get => m_position;
        set
        {
            m_position = value;
            var p = Transform.Position;
            Transform.Position = value.ToWorld(p.Z);
            UpdateColour();
        }
    }

    public virtual SpriteRenderer? Sprite => m_sprite;
    public virtual bool IsCollision => false;
    /// <summary>Local scale of the animated part at rest.</summary>
    public virtual Vector3 EndScale => Vector3.One;

    /// <summary>The part the animator moves: the animator's own object, or this one without an animator.</summary>
    protected Transform AnimatedPart => m_animator != null ? m_animator.Transform : Transform;

    /// <summary>Objects sort by row, top row first; objects on one row keep no particular order.</summary>
    public virtual int CompareTo(LevelObject? other) => other == null ? 1 : Position.y - other.Position.y;

    // --- Life on the board ---------------------------------------------------------------------

    public virtual void Spawn(LevelObjectData data, SceneObject root, int x, int y, RuntimeLevel runtimeLevel)
    {
        m_data = data;
        m_root = root;
        m_runtimeLevel = runtimeLevel;
        runtimeLevel.SetObjectPosition(this, x, y, isSpawning: true);
        var batches = BatchRenderer.Instance;
        var sprite = Sprite;
        if (batches != null && batches.Enabled && sprite != null && batches.HasBatch(m_batchType))
        {
            m_batch = batches.GetBatch(m_batchType);
            m_batchHandle = m_batch.Add(sprite);
        }
    }

    /// <summary>Runs just before the batches build their meshes.</summary>
    public virtual void OnPreBuildMeshes() { }

    /// <summary>Runs once every object of the board exists: links by id are made here.</summary>
    public virtual void OnPostSpawn() { }

    public virtual void UpdateColour()
    {
        var sprite = Sprite;
        if (sprite == null || !m_updateColour) return;
        var colour = ColourSet.Current.GetColour(Math.Clamp(m_position.y, 0, LevelData.Y_SIZE - 1));
        sprite.Colour = colour;
        // A batched quad follows too, so an object moved to another row shows that row's colour at once.
        if (IsBatched) m_batch!.SetColour(m_batchHandle, colour);
    }

    // --- Ping ----------------------------------------------------------------------------------

    public virtual void StopPing()
    {
        if (!IsActiveAndEnabled) return;
        if (m_animator != null) m_animator.Enabled = false;
        m_playingPingAnim = false;
    }

    /// <summary>The pulse when the sequencer sounds this object; the effect plays on every ping, the pulse only when idle.</summary>
    public virtual void Ping(bool playFx)
    {
        if (m_animator == null) return;
        if (playFx) PingFx();
        if (!m_playPingAnim || m_playingPingAnim) return;
        m_animator.Enabled = true;
        m_animator.Play(s_scalePulseHash, 0, 0f);
        m_playingPingAnim = true;
        if (IsBatched) m_batch!.SetVisible(m_batchHandle, false);
    }

    /// <summary>Sounds the object's note <paramref name="delay"/> seconds from now; only sounding objects do anything.</summary>
    public virtual void Play(float delay) { }

    public virtual void PingFx()
    {
        PlayPing(RowColour, force: false);
        PlayTargetPing();
    }

    protected Colour RowColour => ColourSet.Current.GetColour(Math.Clamp(m_position.y, 0, LevelData.Y_SIZE - 1));

    public void PlayPing(Colour colour, bool force)
        => Effects?.PlayPing(ObjectType, Transform.Position, colour, force || m_updateColour);

    public void PlayTargetPing()
    {
        if (this is not ITarget { IsComplete: true }) return;
        Effects?.PlayTargetComplete(ObjectType, Transform.Position, RowColour, m_updateColour);
    }

    public virtual void OnPingFinished()
    {
        if (m_animator != null)
        {
            m_animator.Enabled = false;
            m_animator.Transform.LocalScale = EndScale;
        }
        m_playingPingAnim = false;
        if (IsBatched) m_batch!.SetVisible(m_batchHandle, true);
    }

    public virtual void OnAnimationFinished(AnimatorStateInfo stateInfo)
    {
        if (stateInfo.ShortNameHash != s_scalePulseHash) return;
        if (!IsPlayingIntroOutroAnim)
        {
            OnPingFinished();
            return;
        }
        // The intro or outro owns the animator and the batched sprite; only forget the pulse, so the next ping
        // pulses again instead of believing this one still runs.
        m_playingPingAnim = false;
    }

    // --- Intro and outro -----------------------------------------------------------------------

    /// <summary>Readies the state <paramref name="anim"/> at its first frame, held until <see cref="PlayIntroOutroAnim"/>.</summary>
    public virtual void StartIntroOutroAnim(string anim)
    {
        (m_root ?? SceneObject).SetActive(true);
        if (m_animator == null) return;
        IsPlayingIntroOutroAnim = true;
        if (anim == INTRO_STATE && (this is ITarget || ObjectType == LevelObjectData.Type.Target || ObjectType == LevelObjectData.Type.Crate))
            m_animator.Transform.LocalScale = Vector3.Zero; // so it does not show before its turn
        m_animator.Enabled = true;
        m_animator.Speed = 0f;
        m_animator.Play(anim, 0, 0f);
        if (IsBatched) m_batch!.SetVisible(m_batchHandle, false);
    }

    /// <summary>The object's turn in the sequence: the prepared state starts to run.</summary>
    public virtual void PlayIntroOutroAnim(string anim)
    {
        if (m_animator != null) m_animator.Speed = 1f;
    }

    public virtual void StopIntroOutroAnim(bool intro)
    {
        if (!intro) (m_root ?? SceneObject).SetActive(false);
        if (m_animator == null) return;
        IsPlayingIntroOutroAnim = false;
        m_animator.Enabled = false;
        m_animator.Transform.LocalScale = EndScale;
        if (intro)
        {
            if (IsBatched) m_batch!.SetVisible(m_batchHandle, true);
        }
        else m_animator.Transform.LocalScale = Vector3.Zero;
    }

    // --- Component hooks -----------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        if (m_animator == null) return;
        m_finishedHandler ??= OnAnimationFinished;
        m_hooks.Clear();
        m_animator.GetBehaviours(m_hooks);
        // Added once per enable and taken off on disable, so a re-shown object never hears an ending twice.
        foreach (var hook in m_hooks) hook.AnimationFinished.Add(m_finishedHandler);
    }

    protected internal override void OnDisabled()
    {
        if (m_finishedHandler == null) return;
        foreach (var hook in m_hooks) hook.AnimationFinished.Remove(m_finishedHandler);
        m_hooks.Clear();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_sprite = map.RemapOrNull(m_sprite);
        m_animator = map.RemapOrNull(m_animator);
        // A copy has its own hook list and handler, bound to itself rather than to the template's object.
        m_hooks = new List<OnAnimationFinishedBehaviour>();
        m_finishedHandler = null;
    }
}
