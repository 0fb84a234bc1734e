using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Music.Synthesis;

namespace Cratebeat.Music;

/// <summary>
/// The game's bank of note clips: one per board row for each kind of sounding object, and a few single clips.
/// Board objects pick their clip here by row and state (see the note methods) and hand it to the sound player,
/// so a row is a pitch. The fields come from the synthesizer's current voicing unless content has set them.
/// </summary>
public sealed class SampleSet : Singleton<SampleSet>
{
    public const int ROWS = 16;

    /// <summary>One call to the sound player: which clip, how loud, how long a fade, at what pitch.</summary>
    public readonly record struct Note(AudioClip? Clip, float Volume, float FadeOutTime, float Pitch);

    public AudioClip?[] m_crateNotes = new AudioClip?[ROWS];
    public AudioClip?[] m_targetNotes = new AudioClip?[ROWS];
    public AudioClip?[] m_targetExtendedNotes = new AudioClip?[ROWS];
    public AudioClip?[] m_goalExtendedNotes = new AudioClip?[ROWS];
    public AudioClip?[] m_goalNotes = new AudioClip?[ROWS];
    public AudioClip?[] m_drums = new AudioClip?[ROWS];
    public AudioClip? m_beatOffTarget;
    public AudioClip? m_beatTarget;
    public AudioClip? m_failState;
    public AudioClip?[] m_starClips = Array.Empty<AudioClip?>();
    public Vector2 m_failStatePitchRange = new(0.5f, 1.5f);

    /// <summary>
    /// The synthesized set that fills the fields when the sample set is made. Null keeps the clips content gave.
    /// </summary>
    public SynthVoicing? m_voicing = SynthVoicing.Studio;

    private SynthVoicing? m_pendingVoicing;
    private Core.EventManager? m_bus;

    /// <summary>
    /// Says which voicing the theme shown now sounds with; the pack manager installs it. Null (or a provider
    /// that answers null) keeps the configured voicing.
    /// </summary>
    public static Func<SynthVoicing?>? VoicingProvider { get; set; }

    public AudioClip?[] CrateNotes => m_crateNotes;
    public AudioClip?[] TargetNotes => m_targetNotes;
    public AudioClip?[] TargetExtendedNotes => m_targetExtendedNotes;
    public AudioClip?[] GoalExtendedNotes => m_goalExtendedNotes;
    public AudioClip?[] GoalNotes => m_goalNotes;
    public AudioClip?[] Drums => m_drums;
    public AudioClip? BeatOffTarget => m_beatOffTarget;
    public AudioClip? BeatTarget => m_beatTarget;
    public AudioClip? FailState => m_failState;
    public AudioClip?[] StarClips => m_starClips;
    public Vector2 FailStatePitchRange => m_failStatePitchRange;

    /// <summary>The voicing the clips came from; null when content set them by hand.</summary>
    public SynthVoicing? Voicing => m_voicing;

    /// <summary>True while a voicing asked for by <see cref="UseVoicing"/> is still rendering.</summary>
    public bool IsChangingVoicing => m_pendingVoicing != null;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        if (m_voicing != null && VoicingProvider?.Invoke() is { } themed) m_voicing = themed;
        // Waiting here costs at most the rest of the warm-up, which start-up began long before this frame;
        // it keeps the first note of a run the same on every machine.
        if (m_voicing != null) Fill(SynthClips.For(m_voicing));
        // Every theme change (a choice, the splash's default theme and its lifting, a reset) recolours through
        // this event; the board's sound follows it.
        m_bus = Core.EventManager.Instance;
        m_bus?.RegisterEventCallback(Core.EventManager.Event.AnimateColours, OnAnimateColours);
    }

    protected internal override void OnDestroyed()
    {
        if (m_bus != null && ReferenceEquals(Core.EventManager.Instance, m_bus))
            m_bus.DeregisterEventCallback(Core.EventManager.Event.AnimateColours, OnAnimateColours);
        m_bus = null;
        base.OnDestroyed();
    }

    private void OnAnimateColours(object? userdata)
    {
        _ = userdata;
        if (m_voicing != null && VoicingProvider?.Invoke() is { } themed) UseVoicing(themed);
    }

    protected internal override void Tick()
    {
        if (m_pendingVoicing == null) return;
        var clips = SynthClips.For(m_pendingVoicing);
        if (!clips.IsWarm) return;
        m_voicing = m_pendingVoicing;
        m_pendingVoicing = null;
        Fill(clips);
    }

    /// <summary>
    /// Changes to another synthesized set, for a theme change. The set renders on worker threads and the fields
    /// switch on the first frame after it is ready, so the music never waits; until then the old set plays.
    /// With <paramref name="waitForIt"/>, and always in a headless run, the switch happens now, so a recorded run
    /// sounds the same however fast the machine renders.
    /// </summary>
    public void UseVoicing(SynthVoicing voicing, bool waitForIt = false)
    {
        if (m_voicing != null && m_voicing.Name == voicing.Name && m_pendingVoicing == null) return;
        var clips = SynthClips.For(voicing);
        if (waitForIt || clips.IsWarm || Engine.Host.GameHost.Current?.Options.Headless == true)
        {
            m_pendingVoicing = null;
            m_voicing = voicing;
            Fill(clips);
            return;
        }
        clips.WarmUp();
        m_pendingVoicing = voicing;
    }

    private void Fill(SynthClips clips)
    {
        EnsureRows(ref m_crateNotes);
        EnsureRows(ref m_targetNotes);
        EnsureRows(ref m_targetExtendedNotes);
        EnsureRows(ref m_goalExtendedNotes);
        EnsureRows(ref m_goalNotes);
        EnsureRows(ref m_drums);
        for (int row = 0; row < ROWS; row++)
        {
            m_crateNotes[row] = clips.Row(SynthBank.Names.CRATE, row);
            m_targetNotes[row] = clips.Row(SynthBank.Names.TARGET, row);
            m_targetExtendedNotes[row] = clips.Row(SynthBank.Names.TARGET_EXTENDED, row);
            m_goalExtendedNotes[row] = clips.Row(SynthBank.Names.GOAL_EXTENDED, row);
            m_goalNotes[row] = clips.Row(SynthBank.Names.GOAL, row);
            m_drums[row] = clips.Row(SynthBank.Names.DRUM, row);
        }
        m_beatOffTarget = clips.Get(SynthBank.Names.BEAT_OFF_TARGET);
        m_beatTarget = clips.Get(SynthBank.Names.BEAT_TARGET);
        m_failState = clips.Get(SynthBank.Names.FAIL_STATE);
        if (m_starClips == null || m_starClips.Length != SynthBank.STAR_COUNT) m_starClips = new AudioClip?[SynthBank.STAR_COUNT];
        for (int i = 0; i < SynthBank.STAR_COUNT; i++) m_starClips[i] = clips.Get(SynthBank.Names.Star(i));
    }

    /// <summary>A pitch for the fail-state clip, uniform in <see cref="FailStatePitchRange"/>.</summary>
    public float RandomFailStatePitch() => GameRandom.Range(m_failStatePitchRange.X, m_failStatePitchRange.Y);

    /// <summary>The sound of star <paramref name="index"/>; past the last clip the last one repeats.</summary>
    public AudioClip? StarClip(int index)
    {
        if (m_starClips == null || m_starClips.Length == 0) return null;
        return m_starClips[Math.Clamp(index, 0, m_starClips.Length - 1)];
    }

    // ---- Which note each board object sounds. Row is the object's y; a row off the board sounds nothing.

    /// <summary>
    /// A crate: silent on a target (the target plays its goal note instead), the fail-state clip at a random pitch
    /// when stuck, else its row's crate note.
    /// </summary>
    public bool CrateSound(int row, bool onTarget, bool failState, out Note note)
    {
        note = default;
        if (onTarget || !OnBoard(row)) return false;
        note = failState ? new Note(m_failState, 1f, 0f, RandomFailStatePitch()) : new Note(Entry(m_crateNotes, row), 1f, 0f, 1f);
        return true;
    }

    /// <summary>
    /// A target, in the order the calls are made. Filled (a crate on it, or the editor open): for an extended target
    /// its sustained goal note first, then the goal note at 0.75, which an empty entry silences. Empty: the target
    /// note, then for an extended target whose knob is in place its sustained note. Sustained notes fade over
    /// the extension's length in steps. Returns how many of the two notes are set.
    /// </summary>
    public int TargetSounds(int row, bool hasCrate, bool editorActive, bool extended, bool extensionInPosition,
                           int extendedSteps, float sixteenthDuration, out Note first, out Note second)
    {
        first = second = default;
        if (!OnBoard(row)) return 0;
        float fade = Math.Max(0, extendedSteps) * sixteenthDuration;
        int count = 0;
        if (hasCrate || editorActive)
        {
            if (extended) Put(ref count, ref first, ref second, new Note(Entry(m_goalExtendedNotes, row), 0.8f, fade, 1f));
            var goal = Entry(m_goalNotes, row);
            if (goal != null) Put(ref count, ref first, ref second, new Note(goal, 0.75f, 0f, 1f));
            return count;
        }
        Put(ref count, ref first, ref second, new Note(Entry(m_targetNotes, row), 1f, 0f, 1f));
        if (extended && extensionInPosition) Put(ref count, ref first, ref second, new Note(Entry(m_targetExtendedNotes, row), 1f, fade, 1f));
        return count;
    }

    /// <summary>A beat block: its row's drum on its target (or in the editor), the off-target knock otherwise.</summary>
    public bool BeatBlockSound(int row, bool onTarget, bool editorActive, out Note note)
    {
        note = default;
        if (!OnBoard(row)) return false;
        note = onTarget || editorActive ? new Note(Entry(m_drums, row), 1f, 0f, 1f) : new Note(m_beatOffTarget, 1f, 0f, 1f);
        return true;
    }

    /// <summary>A beat target: a tick while it waits for its block, nothing once the block is on it or in the editor.</summary>
    public bool BeatTargetSound(bool holdsBeatBlock, bool editorActive, out Note note)
    {
        note = default;
        if (holdsBeatBlock || editorActive) return false;
        note = new Note(m_beatTarget, 1f, 0f, 1f);
        return true;
    }

    private static bool OnBoard(int row) => (uint)row < ROWS;

    private static void EnsureRows(ref AudioClip?[] rows)
    {
        if (rows == null || rows.Length != ROWS) rows = new AudioClip?[ROWS];
    }

    /// <summary>A row's entry; a row array that content left short (or unset) reads as empty there, not as a crash.</summary>
    private static AudioClip? Entry(AudioClip?[]? rows, int row) => rows != null && row < rows.Length ? rows[row] : null;

    private static void Put(ref int count, ref Note first, ref Note second, Note note)
    {
        if (count == 0) first = note; else second = note;
        count++;
    }
}
