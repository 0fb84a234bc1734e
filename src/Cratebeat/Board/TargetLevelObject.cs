using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>
/// A cell where a crate belongs. Empty it sounds its target note, with a crate the fuller goal note. An extended
/// target carries a knob the player drags right along its row to an end column; only then does it sound a long
/// note and accept a crate.
/// </summary>
public sealed class TargetLevelObject : LevelObject, ITarget, IExtendedTarget
{
    /// <summary>How fast the knob closes on what it follows, per second.</summary>
    public const float KNOB_FOLLOW_RATE = 30f;
    public const float KNOB_SNAP_DISTANCE = 0.01f;

    public SpriteRenderer? m_extendedEndSprite;
    public AudioClip? m_extendClip;
    public AudioClip? m_retractClip;

    /// <summary>Draw order of the line and knob, just over the target; their shadows just under it.</summary>
    public const int KNOB_ORDER_OFFSET = 1;
    private const float LINE_START = 0.4f;

    private TargetLevelObjectData? m_targetData;
    private SceneObject? m_extendedLine;
    private SceneObject? m_extendedLineShadow;
    private SceneObject? m_extendedLineShadowEnd;
    private bool m_doLerp;
    private Transform? m_lerpTarget;
    private bool m_playerAttached;
    private TargetLevelObject[] m_chordTargets = Array.Empty<TargetLevelObject>();
    private List<SpriteRenderer> m_chordLinks = new();
    private SceneObject? m_chordLinksContainer;

    /// <summary>The knob has been dragged to the end column. Final in play; only a rewind sets it back.</summary>
    public bool IsExtendedInPosition { get; set; }
    public bool IsExtended => m_targetData is { IsExtended: true };
    public int ExtendedEndX => m_targetData?.ExtendedEndX ?? 0;
    /// <summary>The long note's length in sixteenth steps.</summary>
    public int ExtendedDuration => ExtendedEndX - Position.x + 1;
    public bool HasCrate => m_runtimeLevel?.GetObjectOfType(Position.x, Position.y, LevelObjectData.Type.Crate) != null;
    public bool IsComplete => HasCrate && (!IsExtended || IsExtendedInPosition);
    public bool IsPlayerAttached => m_playerAttached;
    /// <summary>The knob is moving towards the player or back home.</summary>
    public bool IsKnobMoving => m_doLerp;
    public IReadOnlyList<TargetLevelObject> ChordTargets => m_chordTargets;
    public int ChordLinkCount => m_chordLinks.Count;

    public override void Spawn(LevelObjectData data, SceneObject root, int x, int y, RuntimeLevel runtimeLevel)
    {
        m_targetData = data as TargetLevelObjectData;
        IsExtendedInPosition = false;
        m_doLerp = false;
        m_playerAttached = false;
        if (m_extendedEndSprite != null) m_extendedEndSprite.SceneObject.SetActive(IsExtended);
        base.Spawn(data, root, x, y, runtimeLevel);
        if (IsExtended)
        {
            CreateExtended();
            SubscribeSequencer();
        }
    }

    // --- The knob's effects on the sweep ----------------------------------------------------------------------

    private Music.Sequencer? m_subscribedTo;

    private void SubscribeSequencer()
    {
        var seq = Music.Sequencer.Instance;
        if (seq == null || ReferenceEquals(seq, m_subscribedTo)) return;
        UnsubscribeSequencer();
        seq.SequencerSteppedDelay += OnSequencerSteppedDelay;
        seq.SequencerStepped += OnSequencerStepped;
        m_subscribedTo = seq;
    }

    private void UnsubscribeSequencer()
    {
        if (m_subscribedTo == null) return;
        m_subscribedTo.SequencerSteppedDelay -= OnSequencerSteppedDelay;
        m_subscribedTo.SequencerStepped -= OnSequencerStepped;
        m_subscribedTo = null;
    }

    /// <summary>While a player drags the knob, its trail gets a particle on every step the sequencer asks for.</summary>
    internal void OnSequencerSteppedDelay(int nextx, float delay)
    {
        if (!m_playerAttached) return;
        int every = Music.Sequencer.NUM_STEPS / Math.Max(1, Music.Sequencer.Instance?.TriggerExtendedTargetFxOn ?? Music.Sequencer.NUM_STEPS);
        if (every > 0 && nextx % every == 0) Effects?.PlayKnobDrag(Transform.Position, RowColour);
    }

    /// <summary>As the sweep leaves the end column of a knob in place, the knob pings.</summary>
    internal void OnSequencerStepped(int x)
    {
        int previous = x == 0 ? Music.Sequencer.NUM_STEPS - 1 : x - 1;
        if (previous != ExtendedEndX || !IsExtendedInPosition || m_extendedEndSprite == null) return;
        Effects?.PlayKnobPing(m_extendedEndSprite.Transform.Position, RowColour);
    }

    public override void StopIntroOutroAnim(bool intro)
    {
        base.StopIntroOutroAnim(intro);
        if (!intro) UnsubscribeSequencer();
    }

    protected internal override void OnDestroyed() => UnsubscribeSequencer();

    /// <summary>
    /// The extended target's parts: a dark track to the end column with a dark knob waiting there, and the
    /// coloured line and knob the player drags along it.
    /// </summary>
    private void CreateExtended()
    {
        var lc = LevelController.Instance;
        var colours = ColourSet.Current;
        int order = (Sprite?.SortingOrder ?? 0) + KNOB_ORDER_OFFSET;
        float length = ExtendedEndX - Position.x - 0.5f;
        float z = Transform.Position.Z;

        m_extendedLineShadow ??= MakePart("ExtendedLineShadow", lc?.ExtendedTargetShadowLineTemplate, false);
        Span(m_extendedLineShadow, LINE_START, LINE_START + length);
        Colour(m_extendedLineShadow, colours.m_miscDarkColours, order - 2);

        m_extendedLineShadowEnd ??= MakePart("ExtendedKnobShadow", null, true);
        m_extendedLineShadowEnd.Transform.Position = new Vector3(ExtendedEndX, -Position.y, z);
        Colour(m_extendedLineShadowEnd, colours.m_miscDarkColours, order - 1);

        m_extendedLine ??= MakePart("ExtendedLine", lc?.ExtendedTargetLineTemplate, false);
        Colour(m_extendedLine, RowColour, order);

        if (m_extendedEndSprite == null)
        {
            var knob = MakePart("ExtendedKnob", null, true);
            m_extendedEndSprite = knob.GetComponent<SpriteRenderer>();
        }
        if (m_extendedEndSprite != null)
        {
            m_extendedEndSprite.SceneObject.SetActive(true);
            m_extendedEndSprite.Transform.Position = KnobHome();
            m_extendedEndSprite.Colour = RowColour;
            m_extendedEndSprite.SortingOrder = order + 1;
        }
        UpdateLine(following: false);
    }

    private SceneObject MakePart(string name, Template? template, bool knob)
    {
        SceneObject part;
        if (template != null) part = template.Instantiate(Transform);
        else
        {
            part = SceneObject.Create(name, Transform);
            var sprite = part.AddComponent<SpriteRenderer>();
            sprite.Sprite = knob ? BoardAtlas.Get(BoardAtlas.KNOB) : BoardAtlas.Get(BoardAtlas.EXTENDED_LINE);
            // The target batch's material: the knobs and lines then merge into the targets' draw call.
            sprite.Material = BoardMaterials.For(BatchRenderer.BatchConfig.BatchType.Target);
        }
        part.Name = name;
        part.Transform.LocalPosition = Vector3.Zero;
        return part;
    }

    /// <summary>Where along its own x the line sprite is painted: from the cell centre to the right edge.</summary>
    private const float LINE_PAINT_FROM = 0f, LINE_PAINT_TO = 0.5f;

    /// <summary>Stretches a line part so its painted stroke runs from <paramref name="from"/> to <paramref name="to"/> along the row.</summary>
    private static void Span(SceneObject part, float from, float to)
    {
        float s = Math.Max(0f, to - from) / (LINE_PAINT_TO - LINE_PAINT_FROM);
        part.Transform.LocalScale = new Vector3(s, 1f, 1f);
        part.Transform.LocalPosition = new Vector3(from - LINE_PAINT_FROM * s, 0f, 0f);
    }

    private static void Colour(SceneObject part, Colour colour, int order)
    {
        var sprite = part.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite == null) return;
        sprite.Colour = colour;
        sprite.SortingOrder = order;
    }

    /// <summary>The line runs from the target to the knob (to just behind it while the player drags it).</summary>
    private void UpdateLine(bool following)
    {
        if (m_extendedLine == null || m_extendedEndSprite == null) return;
        float l = m_extendedEndSprite.Transform.Position.X - Transform.Position.X - (following ? 0.5f : 0f);
        Span(m_extendedLine, LINE_START, LINE_START + Math.Max(0f, l));
    }

    private Vector3 KnobHome() => new(Position.x, -Position.y, m_extendedEndSprite?.Transform.Position.Z ?? Transform.Position.Z);

    public override void UpdateColour()
    {
        base.UpdateColour();
        if (m_extendedEndSprite != null) m_extendedEndSprite.Colour = RowColour;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_extendedEndSprite = map.RemapOrNull(m_extendedEndSprite);
        m_chordLinks = new List<SpriteRenderer>();
        m_chordTargets = Array.Empty<TargetLevelObject>();
        m_chordLinksContainer = null;
        m_lerpTarget = null;
        m_subscribedTo = null;
        m_extendedLine = m_extendedLineShadow = m_extendedLineShadowEnd = null;
    }

    public override void OnPostSpawn()
    {
        if (m_chordLinksContainer != null) SceneObject.Destroy(m_chordLinksContainer);
        m_chordLinksContainer = null;
        m_chordLinks.Clear();
        m_chordTargets = ChordMembers.Find(this, m_runtimeLevel!);
        var next = ChordMembers.NextBelow(m_chordTargets, this);
        int n = next == null ? 0 : next.Position.y - Position.y - 1;
        if (n <= 0) return;
        m_chordLinksContainer = SceneObject.Create("ChordLinks", Transform);
        m_chordLinksContainer.Transform.LocalPosition = Vector3.Zero;
        var template = LevelController.Instance?.ChordLinkTargetTemplate;
        var colours = ColourSet.Current;
        float z = Transform.Position.Z;
        for (int i = 1; i <= n; i++)
        {
            var cell = new Vector2I(Position.x, Position.y + i);
            var at = cell.ToWorld(z);
            var link = template != null ? template.Instantiate(at) : SceneObject.Create("ChordLink");
            link.Transform.Position = at;
            link.Transform.SetParent(m_chordLinksContainer.Transform, keepWorldPosition: true);
            var sprite = link.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (sprite == null) continue;
            sprite.Colour = m_runtimeLevel!.HasGround(cell.x, cell.y) ? colours.m_miscDarkColours : colours.m_groundColour;
            m_chordLinks.Add(sprite);
        }
    }

    // --- Intro and outro: the links fade with the target ------------------------------------------------------

    public override void StartIntroOutroAnim(string anim)
    {
        base.StartIntroOutroAnim(anim);
        float a = anim == INTRO_STATE ? 0f : 1f;
        for (int i = 0; i < m_chordLinks.Count; i++)
        {
            var c = m_chordLinks[i].Colour;
            m_chordLinks[i].Colour = new Colour(c.R, c.G, c.B, a);
        }
    }

    public override void PlayIntroOutroAnim(string anim)
    {
        base.PlayIntroOutroAnim(anim);
        bool intro = anim == INTRO_STATE;
        for (int i = 0; i < m_chordLinks.Count; i++)
            Engine.Tweening.Tween.Alpha(m_chordLinks[i], intro ? 0f : 1f, intro ? 1f : 0f, CrateLevelObject.LINK_FADE_SECONDS);
    }

    // --- Sound ------------------------------------------------------------------------------------------------

    /// <summary>Empty: the target note (and the long note once the knob is in place). With a crate: the goal notes.</summary>
    public override void Play(float delay)
    {
        var samples = Music.SampleSet.Instance;
        if (samples == null) return;
        float sixteenth = Music.Sequencer.Instance?.SixteenthDuration ?? 60f / LevelData.DEFAULT_BPM * 0.25f;
        int n = samples.TargetSounds(Position.y, HasCrate, Editor.LevelEditorMenuScreen.IsActive, IsExtended, IsExtendedInPosition, ExtendedDuration, sixteenth,
            out var first, out var second);
        if (n > 0) BoardSound.Play(first, delay, Position.x);
        if (n > 1) BoardSound.Play(second, delay, Position.x);
    }

    // --- The knob ---------------------------------------------------------------------------------------------

    public void AttachToPlayer(PlayerLevelObject? player) => m_playerAttached = player != null;

    private bool IsAlongRow(Vector2I cell) => cell.y == Position.y && cell.x > Position.x;

    public void OnPlayerBeginMove(PlayerLevelObject player, Vector2I dest, bool extendedInPosition)
    {
        m_doLerp = false;
        m_lerpTarget = null;
        IsExtendedInPosition = extendedInPosition;
        if (IsAlongRow(dest))
        {
            BoardSound.Play(m_extendClip);
            return;
        }
        if (player.Position != Position) BoardSound.Play(m_retractClip);
        player.AttachExtended(null);
        if (!IsExtendedInPosition)
        {
            // Let go short of the end: the knob springs home.
            m_doLerp = true;
            m_lerpTarget = Transform;
        }
    }

    public void OnPlayerMove(PlayerLevelObject player, Vector2I dest)
    {
        if (IsExtendedInPosition) return;
        if (!IsAlongRow(dest)) return;
        m_doLerp = true;
        m_lerpTarget = player.Transform;
    }

    public void OnPlayerEndMove(PlayerLevelObject player)
    {
        var at = player.Position;
        if (!IsAlongRow(at) || at.x != ExtendedEndX) return;
        IsExtendedInPosition = true;
        UpdateExtendedEnd();
        player.AttachExtended(null);
        m_doLerp = false;
        m_lerpTarget = null;
    }

    private void UpdateExtendedEnd()
    {
        if (!IsExtended || !IsExtendedInPosition || m_extendedEndSprite == null) return;
        var knob = m_extendedEndSprite.Transform;
        knob.Position = new Vector3(ExtendedEndX, -Position.y, knob.Position.Z);
        if (m_extendedLine != null)
        {
            Span(m_extendedLine, LINE_START, LINE_START + ExtendedEndX - Position.x - 0.5f);
        }
    }

    protected internal override void Tick()
    {
        if (!m_doLerp || m_extendedEndSprite == null || m_lerpTarget == null || m_lerpTarget.SceneObject.IsDestroyed)
        {
            if (m_doLerp && m_extendedEndSprite == null) m_doLerp = false;
            return;
        }
        var knob = m_extendedEndSprite.Transform;
        var p = knob.Position;
        var goal = new Vector3(m_lerpTarget.Position.X, p.Y, m_lerpTarget.Position.Z);
        float k = Math.Clamp(KNOB_FOLLOW_RATE * Runtime.Clock.DeltaTime, 0f, 1f);
        var next = Vector3.Lerp(p, goal, k);
        bool following = !ReferenceEquals(m_lerpTarget, Transform);
        if (Vector3.Distance(next, goal) < KNOB_SNAP_DISTANCE)
        {
            next = goal;
            m_doLerp = false;
        }
        knob.Position = next;
        UpdateLine(following && m_doLerp);
    }
}
