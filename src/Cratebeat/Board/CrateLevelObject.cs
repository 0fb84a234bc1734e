using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Tweening;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>
/// A pushable crate. Crates of one chord move only together and are drawn joined by links down their column.
/// Its row is its pitch: a loose crate sounds its crate note, a stuck one a failure sound, and a crate on a target
/// leaves the sounding to the target's goal note.
/// </summary>
public sealed class CrateLevelObject : LevelObject
{
    private string m_anim = "CratePushedDown";
    private CrateLevelObject[] m_chordCrates = Array.Empty<CrateLevelObject>();
    private List<SpriteRenderer> m_chordLinks = new();
    private SceneObject? m_chordLinksContainer;

    /// <summary>Set by the stuck-board check: this crate can no longer reach a target.</summary>
    public bool IsInFailState;

    /// <summary>The crates of this crate's chord in row order, this one included; a lone crate has just itself.</summary>
    public IReadOnlyList<CrateLevelObject> ChordCrates => m_chordCrates.Length > 0 ? m_chordCrates : Self();
    public int ChordLinkCount => m_chordLinks.Count;

    private CrateLevelObject[]? m_self;
    private CrateLevelObject[] Self() => m_self ??= new[] { this };

    public bool HasTarget => m_runtimeLevel?.GetObjectOfType(Position.x, Position.y, LevelObjectData.Type.Target) != null;

    public Transform RootTransform => (m_root ?? SceneObject).Transform;

    public override bool IsCollision => true;

    public override Vector3 EndScale
    {
        get
        {
            var lc = LevelController.Instance;
            return HasTarget && lc != null ? new Vector3(lc.CrateOnTargetScale) : Vector3.One;
        }
    }

    public override Vector2I Position
    {
        get => base.Position;
        set
        {
            base.Position = value;
            if (!ReferenceEquals(SceneObject, Root)) Transform.LocalPosition = Vector3.Zero;
            var root = RootTransform;
            root.Position = value.ToWorld(root.Position.Z);
            SetScale(EndScale);
            SetSpriteColour();
        }
    }

    /// <summary>Crates colour themselves from whether they stand on a target.</summary>
    public override void UpdateColour() { }

    public void SetSpriteColour()
    {
        if (Sprite == null) return;
        var colour = CrateColour(Position, HasTarget);
        Sprite.Colour = colour;
        if (IsBatched) m_batch!.SetColour(m_batchHandle, colour);
    }

    private Colour CrateColour(Vector2I cell, bool onTarget)
    {
        var colours = ColourSet.Current;
        return onTarget ? colours.GetColour(cell.y) : colours.m_crateDefaultColour;
    }

    private void SetScale(Vector3 s)
    {
        RootTransform.LocalScale = s;
        // Links keep their size while the crate shrinks onto a target.
        if (m_chordLinksContainer != null)
            m_chordLinksContainer.Transform.LocalScale = s.X == 0f || s.Y == 0f || s.Z == 0f ? Vector3.Zero : new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
    }

    // --- Chords -----------------------------------------------------------------------------------------------

    public override void OnPostSpawn()
    {
        if (m_chordLinksContainer != null) SceneObject.Destroy(m_chordLinksContainer);
        m_chordLinksContainer = null;
        m_chordLinks.Clear();
        m_chordCrates = ChordMembers.Find(this, m_runtimeLevel!);

        var next = ChordMembers.NextBelow(m_chordCrates, this);
        int n = next == null ? 0 : next.Position.y - Position.y - 1;
        if (n > 0)
        {
            m_chordLinksContainer = SceneObject.Create("ChordLinks", RootTransform);
            m_chordLinksContainer.Transform.LocalPosition = Vector3.Zero;
            var template = LevelController.Instance?.ChordLinkCrateTemplate;
            float z = RootTransform.Position.Z;
            var colours = ColourSet.Current;
            for (int i = 1; i <= n; i++)
            {
                var at = new Vector2I(Position.x, Position.y + i).ToWorld(z);
                var link = template != null ? template.Instantiate(at) : SceneObject.Create("ChordLink");
                link.Transform.Position = at;
                link.Transform.SetParent(m_chordLinksContainer.Transform, keepWorldPosition: true);
                var sprite = link.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
                if (sprite == null) continue;
                sprite.Colour = HasTarget ? colours.GetColour(Position.y) : colours.m_crateChordLinkColour;
                m_chordLinks.Add(sprite);
            }
            m_chordLinksContainer.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        }
        SetSpriteColour();
        SetScale(EndScale);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        // A copy of the template keeps nothing of the original's chord.
        m_chordLinks = new List<SpriteRenderer>();
        m_chordCrates = Array.Empty<CrateLevelObject>();
        m_chordLinksContainer = null;
        m_self = null;
    }

    // --- Being pushed -----------------------------------------------------------------------------------------

    public void StartMove(Vector2I delta, float moveDuration)
    {
        var animator = Animator;
        if (animator != null) animator.Enabled = true;
        // The crate's own sprite moves; its batched quad waits where it was until the push ends.
        if (IsBatched) m_batch!.SetVisible(m_batchHandle, false);
        m_anim = delta == Vector2I.left ? "CratePushedLeft"
            : delta == Vector2I.right ? "CratePushedRight"
            : delta == Vector2I.up ? "CratePushedUp"
            : "CratePushedDown";

        var grid = m_runtimeLevel!;
        var dest = Position + delta;
        bool here = grid.GetObjectOfType(Position.x, Position.y, LevelObjectData.Type.Target) != null;
        bool there = grid.GetObjectOfType(dest.x, dest.y, LevelObjectData.Type.Target) != null;
        if (!here && !there) return;
        var from = CrateColour(Position, here);
        var to = CrateColour(dest, there);
        if (Sprite != null) Tween.Colour(Sprite, from, to, moveDuration);
        for (int i = 0; i < m_chordLinks.Count; i++)
        {
            var link = m_chordLinks[i];
            var cell = Vector2I.FromWorld(link.Transform.Position);
            Tween.Colour(link, from, CrateColour(cell, there), moveDuration);
        }
    }

    public void Move(float t, Vector3 pos)
    {
        var animator = Animator;
        if (animator != null && animator.HasState(0, m_anim)) animator.Play(m_anim, 0, t);
        RootTransform.Position = pos;
    }

    /// <summary>The grid cell has already changed; settle the look and greet a target.</summary>
    public void EndMove(Vector2I prevPos)
    {
        var animator = Animator;
        if (animator != null)
        {
            animator.Enabled = false;
            animator.Transform.LocalScale = Vector3.One;
        }
        SetScale(EndScale);
        SetSpriteColour();
        if (IsBatched)
        {
            m_batch!.RefreshPosition(m_batchHandle);
            // A pulse that began during the push hands the sprite back itself when it ends.
            if (!m_playingPingAnim) m_batch.SetVisible(m_batchHandle, true);
        }
        // Landing on a target (not resting where it was) greets it with a burst in the row's colour.
        if (Position != prevPos && HasTarget) Effects?.PlayGotTarget(ObjectType, Transform.Position, RowColour);
    }

    // --- Sound ------------------------------------------------------------------------------------------------

    /// <summary>A loose crate sounds its row's crate note (a stuck one the fail sound); on a target it is silent.</summary>
    public override void Play(float delay)
    {
        var samples = Music.SampleSet.Instance;
        if (samples == null || !samples.CrateSound(Position.y, HasTarget, IsInFailState, out var note)) return;
        BoardSound.Play(note, delay, Position.x);
    }

    /// <summary>The pulse's effect in the crate's own colour; a stuck crate plays its failure effect instead.</summary>
    public override void PingFx()
    {
        var colour = CrateColour(Position, HasTarget);
        if (IsInFailState) Effects?.PlayFailState(ObjectType, Transform.Position, colour);
        else PlayPing(colour, force: true);
    }

    // --- Intro and outro: the links fade with the crate ---------------------------------------------------------

    public const float LINK_FADE_SECONDS = 0.3f;

    public override void StartIntroOutroAnim(string anim)
    {
        base.StartIntroOutroAnim(anim);
        SetLinksAlpha(anim == INTRO_STATE ? 0f : 1f);
    }

    public override void PlayIntroOutroAnim(string anim)
    {
        base.PlayIntroOutroAnim(anim);
        bool intro = anim == INTRO_STATE;
        for (int i = 0; i < m_chordLinks.Count; i++) Tween.Alpha(m_chordLinks[i], intro ? 0f : 1f, intro ? 1f : 0f, LINK_FADE_SECONDS);
    }

    public override void StopIntroOutroAnim(bool intro)
    {
        base.StopIntroOutroAnim(intro);
        var animator = Animator;
        if (animator != null) animator.Transform.LocalScale = Vector3.One;
        SetScale(intro ? EndScale : Vector3.Zero);
    }

    private void SetLinksAlpha(float alpha)
    {
        for (int i = 0; i < m_chordLinks.Count; i++)
        {
            var c = m_chordLinks[i].Colour;
            m_chordLinks[i].Colour = new Colour(c.R, c.G, c.B, alpha);
        }
    }

    public override void OnPingFinished()
    {
        base.OnPingFinished();
        var animator = Animator;
        if (animator != null) animator.Transform.LocalScale = Vector3.One;
        SetScale(EndScale);
    }
}
