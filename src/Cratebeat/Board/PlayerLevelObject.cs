using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Tweening;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>
/// One player on the board. It checks its own step (walking, pushing a crate with its chord, dragging an extended
/// target's knob) and performs a checked move in three phases whose timer belongs to whoever drives it: the player
/// controller in play, a rewind when undoing.
/// </summary>
public sealed class PlayerLevelObject : LevelObject
{
    public const string BACKFLIP_STATE = "Backflip";
    public const string FAILED_MOVE_STATE = "PlayerFailedMove";
    private static readonly int s_moveFailedHash = Engine.Animation.Animator.StringToHash(FAILED_MOVE_STATE);
    private static readonly int s_backflipHash = Engine.Animation.Animator.StringToHash(BACKFLIP_STATE);

    public EaseType PivotEasing = EaseType.QuadInOut;
    public EaseType PlayerEasing = EaseType.QuadInOut;

    private TargetLevelObject? m_attachedExtended;
    private SceneObject? m_linksContainer;
    private List<SpriteRenderer> m_links = new();

    /// <summary>A move of this player is being animated.</summary>
    public bool Moving { get; private set; }
    /// <summary>The refusal animation is playing.</summary>
    public bool PlayingFailedMove { get; private set; }
    /// <summary>The last attempt was refused and the swipe has not been let go since.</summary>
    public bool MoveFailed { get; set; }
    public TargetLevelObject? AttachedExtended => m_attachedExtended;
    public int LinkCount => m_links.Count;

    public override bool IsCollision => true;

    /// <summary>Drawn smaller while standing on a target, so the target shows round it.</summary>
    public override Vector3 EndScale
    {
        get
        {
            var lc = LevelController.Instance;
            if (lc != null && m_runtimeLevel?.GetObjectOfType(Position.x, Position.y, LevelObjectData.Type.Target) != null)
                return new Vector3(lc.OnTargetScale);
            return Vector3.One;
        }
    }

    public override Vector2I Position
    {
        get => base.Position;
        set
        {
            base.Position = value;
            if (Sprite != null) Sprite.Colour = ColourSet.Current.m_playerColour;
            UpdateScale();
        }
    }

    // --- Checking a step ---------------------------------------------------------------------------------------

    /// <summary>Checks this player's step and fills <paramref name="move"/>; a refused step changes nothing.</summary>
    public void SetupMove(Vector2I delta, ref UndoController.Move move)
    {
        var dest = Position + delta;
        move = new UndoController.Move(this, dest) { IsValid = false };
        var grid = m_runtimeLevel!;
        // No ground there, or a pivot in the way.
        if (grid.HasCollision(dest, LevelObjectData.Type.Pivot, checkForExtended: false, ignorePlayerCollision: false, ignoreObject: null)) return;

        var crate = grid.GetObjectOfType(dest.x, dest.y, LevelObjectData.Type.Crate) as CrateLevelObject;
        var attachment = grid.GetObjectOfType<PivotAttachmentLevelObject>(dest.x, dest.y);
        move.Delta = delta;
        move.AttachedExtendedTarget = m_attachedExtended;
        move.AttachedExtendedTargetWasInPosition = m_attachedExtended?.IsExtendedInPosition ?? false;

        if (attachment != null)
        {
            // An arm or beat block turns its pivot when pushed across the line from it, if the turn is free.
            var pivot = attachment.ParentPivot;
            if (pivot == null || !attachment.CanPushPivotAttachment(delta)) return;
            float angle = -90f;
            var destRotation = pivot.GetDestRotation(attachment, delta, ref angle, ref move.DrumPivotClockwise);
            bool pushPlayer = false;
            if (!pivot.CanPushPivot(angle, destRotation, dest, ref pushPlayer)) return;
            move.DrumPivot = pivot;
            move.DrumPivotInitialOrientation = pivot.Rotation;
            move.DrumPivotDestOrientation = destRotation;
            move.PivotPushesPlayer = pushPlayer;
            if (pushPlayer) move.PlayerDestPos += delta;
        }
        else if (crate != null)
        {
            // No chain pushing: every crate of the chord needs a free cell ahead (ground, no crate, no closed extended target).
            var chord = crate.ChordCrates;
            for (int i = 0; i < chord.Count; i++)
                if (grid.HasCollision(chord[i].Position + delta, LevelObjectData.Type.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: this)) return;
            move.Crate = crate;
        }
        move.IsValid = true;
    }

    // --- Performing a move ---------------------------------------------------------------------------------------

    public void OnBeginMove(UndoController.Move move, float moveDuration)
    {
        StopPing();
        var animator = Animator;
        if (PlayingFailedMove && animator != null)
        {
            // A new move cuts the refusal short.
            PlayState(animator, move.Animation, 0f);
            animator.Update(0f);
            PlayingFailedMove = false;
        }
        if (animator != null && !animator.Enabled) animator.Enabled = true;
        Moving = true;
        if (move.Crate != null)
        {
            var chord = move.Crate.ChordCrates;
            for (int i = 0; i < chord.Count; i++) chord[i].StartMove(move.Delta, moveDuration);
        }
        AttachExtended(move.AttachedExtendedTarget);
        move.AttachedExtendedTarget?.OnPlayerBeginMove(this, move.PlayerDestPos, move.AttachedExtendedTargetWasInPosition);
    }

    public void OnMove(UndoController.Move move, float t)
    {
        float e = Ease.Evaluate(PlayerEasing, Math.Clamp(t, 0f, 1f));
        float z = Transform.Position.Z;
        var p = Vector3.Lerp(move.PlayerPrevPos.ToWorld(z), move.PlayerDestPos.ToWorld(z), e);
        Transform.Position = p;
        var animator = Animator;
        if (animator != null) PlayState(animator, move.Animation, t);
        move.AttachedExtendedTarget?.OnPlayerMove(this, move.PlayerDestPos);
        if (move.Crate != null)
        {
            var chord = move.Crate.ChordCrates;
            float cz = move.Crate.RootTransform.Position.Z;
            for (int i = 0; i < chord.Count; i++)
            {
                var c = chord[i];
                c.Move(t, Vector3.Lerp(c.Position.ToWorld(cz), (c.Position + move.Delta).ToWorld(cz), e));
            }
        }
        else if (move.DrumPivot != null)
        {
            // In play a clockwise move turns by +90°; a rewind (input off) turns the other way, back to the start.
            float a = 90f * Ease.Evaluate(PivotEasing, Math.Clamp(t, 0f, 1f));
            bool inputEnabled = PlayerController.Instance?.IsInputEnabled ?? true;
            if (move.DrumPivotClockwise != inputEnabled) a = -a;
            move.DrumPivot.SetRotation(move.DrumPivotInitialOrientation * PivotLevelObject.TurnAboutViewAxis(a), true);
        }
        if (m_linksContainer != null) m_linksContainer.Transform.Position = new Vector3(p.X, p.Y, m_linksContainer.Transform.Position.Z);
    }

    /// <summary>Places everything exactly; true when a crate moved, so completion must be checked.</summary>
    public bool OnEndMove(UndoController.Move move)
    {
        Moving = false;
        var grid = m_runtimeLevel!;
        grid.SetObjectPosition(this, move.PlayerDestPos.x, move.PlayerDestPos.y, false);
        move.AttachedExtendedTarget?.OnPlayerEndMove(this);
        if (grid.GetObjectOfType(Position.x, Position.y, LevelObjectData.Type.Target) is TargetLevelObject { IsExtended: true, IsExtendedInPosition: false } target)
            AttachExtended(target);

        bool result = false;
        if (move.Crate != null)
        {
            var chord = move.Crate.ChordCrates;
            for (int i = 0; i < chord.Count; i++)
            {
                var c = chord[i];
                var prev = c.Position;
                var next = prev + move.Delta;
                grid.SetObjectPosition(c, next.x, next.y, false);
                c.EndMove(prev);
            }
            result = true;
        }
        else if (move.DrumPivot != null)
        {
            move.DrumPivot.UpdateAttachments(move.DrumPivotDestOrientation, true);
            result = true;
        }
        var animator = Animator;
        if (animator != null) animator.Enabled = false;
        if (move.IsValid) LevelController.Instance?.TriggerActivators(Position);
        if (m_linksContainer != null) m_linksContainer.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        return result;
    }

    /// <summary>A refused step: the refusal animation once per episode.</summary>
    public void OnMoveFailed()
    {
        if (MoveFailed) return;
        StopPing();
        PlayingFailedMove = true;
        MoveFailed = true;
        var animator = Animator;
        if (animator == null || !animator.HasState(0, FAILED_MOVE_STATE))
        {
            // Nothing to wait for without the animation.
            PlayingFailedMove = false;
            return;
        }
        animator.Enabled = true;
        animator.Play(FAILED_MOVE_STATE, 0, 0f);
    }

    public void OnInputReset() => MoveFailed = false;

    /// <summary>Plays a state of the player's animator; false when the animator has no such state.</summary>
    public bool PlayAnimation(string animationStateName)
    {
        StopPing();
        var animator = Animator;
        if (animator == null || !animator.HasState(0, animationStateName)) return false;
        animator.Enabled = true;
        animator.Play(animationStateName);
        return true;
    }

    public void ForcePing() => base.Ping(true);

    /// <summary>The base ping, past this player's own gate (countdown beats pulse the players).</summary>
    internal void PingBase(bool playFx) => base.Ping(playFx);

    public void AttachExtended(TargetLevelObject? extendedTarget)
    {
        if (ReferenceEquals(m_attachedExtended, extendedTarget)) return;
        m_attachedExtended?.AttachToPlayer(null);
        m_attachedExtended = extendedTarget;
        m_attachedExtended?.AttachToPlayer(this);
    }

    // --- Duet chain -------------------------------------------------------------------------------------------

    /// <summary>Fills each cell between this (upper) player and its partner with a chain link.</summary>
    public void MakeLinks(int numLinks)
    {
        if (m_linksContainer != null) SceneObject.Destroy(m_linksContainer);
        m_links.Clear();
        var parent = RootTransform;
        m_linksContainer = SceneObject.Create("Links", parent);
        m_linksContainer.Transform.LocalPosition = Vector3.Zero;
        var template = LevelController.Instance?.ChordLinkCrateTemplate;
        for (int i = 1; i <= numLinks; i++)
        {
            SceneObject link;
            var at = new Vector2I(Position.x, Position.y + i).ToWorld(RootTransform.Position.Z);
            if (template != null) link = template.Instantiate(at);
            else link = SceneObject.Create("Link");
            link.Transform.Position = at;
            link.Transform.SetParent(m_linksContainer.Transform, keepWorldPosition: true);
            var sprite = link.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (sprite != null) m_links.Add(sprite);
        }
        m_linksContainer.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_links = new List<SpriteRenderer>();
        m_linksContainer = null;
        m_attachedExtended = null;
    }

    // --- Appearance -------------------------------------------------------------------------------------------

    /// <summary>At rest the root stands on the cell at its rest scale and the animated body is at its own size.</summary>
    private void UpdateScale()
    {
        if (!ReferenceEquals(SceneObject, Root))
        {
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalScale = Vector3.One;
        }
        if (m_animator != null && !ReferenceEquals(m_animator.Transform, RootTransform)) m_animator.Transform.LocalScale = Vector3.One;
        var root = RootTransform;
        root.Position = Position.ToWorld(root.Position.Z);
        root.LocalScale = EndScale;
    }

    private Transform RootTransform => (m_root ?? SceneObject).Transform;

    public override void Spawn(LevelObjectData data, SceneObject root, int x, int y, RuntimeLevel runtimeLevel)
    {
        base.Spawn(data, root, x, y, runtimeLevel);
        var animator = Animator;
        if (animator != null) animator.Enabled = false;
        if (GameStateManager.Instance?.InGame ?? false) Ping(true);
    }

    public override void Ping(bool playFx)
    {
        if (!(PlayerController.Instance?.IsInputEnabled ?? false) || Moving || PlayingFailedMove) return;
        base.Ping(playFx);
    }

    /// <summary>The players pulse with an effect only on the countdown beats.</summary>
    public override void PingFx()
    {
        if (LevelController.Instance is { HasGameStarted: false } && (GameStateManager.Instance?.InGame ?? false))
            PlayPing(ColourSet.Current.m_playerColour, force: true);
    }

    public override void PlayIntroOutroAnim(string anim)
    {
        base.PlayIntroOutroAnim(anim);
        // The duet chain fades in with the intro and out with the outro.
        bool intro = anim == INTRO_STATE;
        for (int i = 0; i < m_links.Count; i++) Tween.Alpha(m_links[i], intro ? 0f : 1f, intro ? 1f : 0f, CrateLevelObject.LINK_FADE_SECONDS);
    }

    public override void OnPingFinished()
    {
        if (Moving || PlayingFailedMove) return;
        base.OnPingFinished();
        UpdateScale();
    }

    public override void StopIntroOutroAnim(bool intro)
    {
        base.StopIntroOutroAnim(intro);
        UpdateScale();
        if (!intro) RootTransform.LocalScale = Vector3.Zero;
    }

    public override void OnAnimationFinished(Engine.Animation.AnimatorStateInfo stateInfo)
    {
        base.OnAnimationFinished(stateInfo);
        // The jump that opens (and closes) play: the player takes input once it has landed.
        if (stateInfo.ShortNameHash == s_backflipHash) PlayerController.Instance?.OnAnimationFinished();
        if (PlayingFailedMove && stateInfo.ShortNameHash == s_moveFailedHash)
        {
            var animator = Animator;
            if (animator != null) animator.Enabled = false;
            PlayingFailedMove = false;
            UpdateScale();
        }
    }

    private static void PlayState(Engine.Animation.Animator animator, string state, float normalisedTime)
    {
        if (animator.HasState(0, state)) animator.Play(state, 0, normalisedTime);
    }
}
