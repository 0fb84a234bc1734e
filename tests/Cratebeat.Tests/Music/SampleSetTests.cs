/*
 * Checks how a sample set gets its clips from a voicing and which of them each board object
 * sounds. The first tests cover filling the set, keeping a single instance and changing the
 * voicing, which may finish at once or only on a later frame. The others call the sound-choosing
 * methods with an object's state and compare the notes they hand out. Those methods report through
 * their return value, a flag or a count, whether there is anything to play, so a note is read only
 * where they say so.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Music;
using Cratebeat.Music.Synthesis;
using Xunit;

namespace Cratebeat.Tests.Music;

public class SampleSetTests
{
    private static SampleSet MakeSet(SynthVoicing? voicing = null)
    {
        // A new runtime for each set keeps an earlier test's instance from counting as the
        // existing one; the object created next belongs to it.
        _ = new Runtime();
        var obj = SceneObject.Create("SampleSet");
        // Configured before it is added, as a template would be.
        return obj.AddComponent(new SampleSet { m_voicing = voicing ?? SynthVoicing.Studio });
    }

    /// <summary>
    /// The six row arrays feed one hash set, whose Add returns false for a clip already seen, so a
    /// clip used for two rows or two kinds fails the test.
    /// </summary>
    [Fact]
    public void Every_field_is_filled_from_the_voicing_with_one_clip_per_row()
    {
        var set = MakeSet();
        var rows = new[] { set.CrateNotes, set.TargetNotes, set.TargetExtendedNotes, set.GoalExtendedNotes, set.GoalNotes, set.Drums };
        var all = new HashSet<AudioClip>();
        foreach (var kind in rows)
        {
            Assert.Equal(SampleSet.ROWS, kind.Length);
            foreach (var clip in kind) Assert.True(all.Add(clip!), "a clip is shared between two entries");
        }
        Assert.NotNull(set.BeatOffTarget);
        Assert.NotNull(set.BeatTarget);
        Assert.NotNull(set.FailState);
        Assert.Equal(SynthBank.STAR_COUNT, set.StarClips.Length);
        Assert.All(set.StarClips, c => Assert.NotNull(c));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1.5f), set.FailStatePitchRange);
        // Same clip objects as the shared library hands out, so nothing is rendered twice.
        Assert.Same(SynthClips.Studio.Row(SynthBank.Names.GOAL, 4), set.GoalNotes[4]);
    }

    /// <summary>
    /// With a null voicing nothing is filled in, but the arrays still have an entry for each row,
    /// so they can be indexed by row.
    /// </summary>
    [Fact]
    public void Content_without_a_voicing_keeps_its_own_empty_rows()
    {
        _ = new Runtime();
        var set = SceneObject.Create("SampleSet").AddComponent(new SampleSet { m_voicing = null });
        Assert.Equal(SampleSet.ROWS, set.CrateNotes.Length);
        Assert.All(set.CrateNotes, c => Assert.Null(c));
    }

    /// <summary>
    /// The later set is the one that goes, and the check comes after a frame has run; the first
    /// remains the instance.
    /// </summary>
    [Fact]
    public void A_second_sample_set_removes_itself()
    {
        var first = MakeSet();
        var second = SceneObject.Create("Again").AddComponent<SampleSet>();
        first.Runtime.Step(1 / 60f, 0);
        Assert.Same(first, SampleSet.Instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public async Task Changing_voicing_swaps_every_clip_once_the_new_set_is_ready()
    {
        var set = MakeSet();
        var studioCrate = set.CrateNotes[0];
        // Clips are shared through SynthClips across tests, so Felt may have been rendered
        // already. The checks on the waiting state hold only when it was not, which is why they
        // are conditional.
        bool wasWarm = SynthClips.For(SynthVoicing.Felt).IsWarm;
        set.UseVoicing(SynthVoicing.Felt);
        // Until the new set has rendered and a frame has passed, the old one keeps playing.
        if (!wasWarm)
        {
            Assert.True(set.IsChangingVoicing);
            Assert.Same(studioCrate, set.CrateNotes[0]);
        }
        // The swap needs both the rendered clips and a frame: awaiting the warm-up gives the first
        // and the step the second.
        await SynthClips.For(SynthVoicing.Felt).WarmUp();
        set.Runtime.Step(1 / 60f, 0);
        Assert.False(set.IsChangingVoicing);
        Assert.Equal("Felt", set.Voicing!.Name);
        Assert.Same(SynthClips.For(SynthVoicing.Felt).Row(SynthBank.Names.CRATE, 0), set.CrateNotes[0]);
        Assert.Same(SynthClips.For(SynthVoicing.Felt).Get(SynthBank.Names.FAIL_STATE), set.FailState);

        // With waitForIt the clips are in place when the call returns, with no frame in between.
        set.UseVoicing(SynthVoicing.Glass, waitForIt: true);
        Assert.Same(SynthClips.For(SynthVoicing.Glass).Row(SynthBank.Names.DRUM, 15), set.Drums[15]);
    }

    [Fact]
    public void In_a_headless_run_a_voicing_change_takes_effect_at_once()
    {
        // A name no other test uses, so its clips are certainly not rendered yet.
        var probe = SynthVoicing.Felt with { Name = "HeadlessProbe" };
        string dir = Path.Combine(Path.GetTempPath(), "cratebeat-voicing-" + Guid.NewGuid().ToString("N"));
        Assert.True(Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", "--frames", "2", "--data-dir", dir }, out var options, out string error), error);
        bool switched = false;
        // The scene callback runs inside host.Run, so its findings are carried out in a flag; the
        // flag stays false, and the test fails, if the callback never runs.
        var host = new Cratebeat.Engine.Host.GameHost(options, rt => rt.Scenes.Register("Startup", _ =>
        {
            var set = SceneObject.Create("SampleSet").AddComponent(new SampleSet());
            set.UseVoicing(probe);
            switched = !set.IsChangingVoicing && set.Voicing == probe
                       && ReferenceEquals(set.CrateNotes[0], SynthClips.For(probe).Row(SynthBank.Names.CRATE, 0));
        }));
        try { Assert.Equal(0, host.Run()); }
        finally
        {
            Preferences.Open(null);
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        Assert.True(switched);
    }

    /// <summary>
    /// The index is clamped to the clips there are: 9 gives the last, at index 4, and -2 gives the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    [InlineData(-2, 0)]
    public void Star_clips_rise_with_the_index_and_the_last_repeats(int index, int expected)
    {
        var set = MakeSet();
        Assert.Same(set.StarClips[expected], set.StarClip(index));
    }

    // ---- Which note each object sounds

    [Theory]
    [InlineData(false, false, "crate")]
    [InlineData(false, true, "fail")]
    [InlineData(true, false, "none")]
    [InlineData(true, true, "none")]
    public void A_crate_sounds_its_row_stuck_or_not_at_all_on_a_target(bool onTarget, bool failState, string expected)
    {
        var set = MakeSet();
        GameRandom.Seed(3);
        bool sounds = set.CrateSound(6, onTarget, failState, out var note);
        Assert.Equal(expected != "none", sounds);
        // A note is made of clip, volume, fade in seconds and pitch, in that order; a plain crate
        // plays at full volume with no fade and normal pitch.
        if (expected == "crate") Assert.Equal(new SampleSet.Note(set.CrateNotes[6], 1f, 0f, 1f), note);
        if (expected == "fail")
        {
            Assert.Same(set.FailState, note.Clip);
            Assert.InRange(note.Pitch, 0.5f, 1.5f);
        }
    }

    /// <summary>
    /// Each bound must be approached to within 0.05, an eighth of the 0.4 range, which a fixed or
    /// narrowly spread pitch would fail. The seed keeps the 200 draws the same on each run.
    /// </summary>
    [Fact]
    public void Fail_state_pitches_spread_over_the_whole_range()
    {
        var set = MakeSet();
        set.m_failStatePitchRange = new System.Numerics.Vector2(0.8f, 1.2f);
        GameRandom.Seed(11);
        // Both start outside the range, so the first draw replaces them.
        float lo = 9, hi = 0;
        for (int i = 0; i < 200; i++)
        {
            set.CrateSound(2, onTarget: false, failState: true, out var n);
            lo = Math.Min(lo, n.Pitch); hi = Math.Max(hi, n.Pitch);
        }
        Assert.InRange(lo, 0.8f, 0.85f);
        Assert.InRange(hi, 1.15f, 1.2f);
    }

    /// <summary>
    /// Crate and target share a cell, so only one of them may sound: the crate declines and the
    /// target answers with the goal note for the row at volume 0.75.
    /// </summary>
    [Fact]
    public void A_crate_on_a_target_is_silent_while_the_target_plays_its_goal_note_at_three_quarters()
    {
        var set = MakeSet();
        Assert.False(set.CrateSound(9, onTarget: true, failState: false, out _));
        int n = set.TargetSounds(9, hasCrate: true, editorActive: false, extended: false, extensionInPosition: false, 0, 0.15f, out var first, out _);
        Assert.Equal(1, n);
        Assert.Equal(new SampleSet.Note(set.GoalNotes[9], 0.75f, 0f, 1f), first);
    }

    /// <summary>
    /// A crate or the editor selects the goal notes, otherwise the target notes. The knob's place
    /// matters only for the target notes; the extended goal note sounds wherever it is, and comes
    /// before the goal note rather than after.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string[]> TargetCases() => new()
    {
        // hasCrate, editor, extended, knob in place → clips in call order
        { false, false, false, false, new[] { "Target" } },
        { false, false, true, false, new[] { "Target" } },
        { false, false, true, true, new[] { "Target", "TargetExtended" } },
        { true, false, false, false, new[] { "Goal" } },
        { true, false, true, true, new[] { "GoalExtended", "Goal" } },
        { true, false, true, false, new[] { "GoalExtended", "Goal" } },
        { false, true, false, false, new[] { "Goal" } },
        { false, true, true, false, new[] { "GoalExtended", "Goal" } },
    };

    [Theory]
    [MemberData(nameof(TargetCases))]
    public void A_target_sounds_its_notes_in_order_for_its_state(bool hasCrate, bool editor, bool extended, bool inPlace, string[] expected)
    {
        var set = MakeSet();
        const int ROW = 12, STEPS = 5;
        const float SIXTEENTH = 0.1875f;
        int n = set.TargetSounds(ROW, hasCrate, editor, extended, inPlace, STEPS, SIXTEENTH, out var first, out var second);
        // Only the first n notes count, so an unused second one is never compared.
        var notes = new[] { first, second }.Take(n).ToArray();
        Assert.Equal(expected.Length, n);
        for (int i = 0; i < n; i++)
        {
            // Only the extended notes fade, over their length in steps times the step duration: 5
            // * 0.1875 = 0.9375 s. The last arm stands for "GoalExtended".
            var (clip, volume, fade) = expected[i] switch
            {
                "Target" => (set.TargetNotes[ROW], 1f, 0f),
                "TargetExtended" => (set.TargetExtendedNotes[ROW], 1f, STEPS * SIXTEENTH),
                "Goal" => (set.GoalNotes[ROW], 0.75f, 0f),
                _ => (set.GoalExtendedNotes[ROW], 0.8f, STEPS * SIXTEENTH),
            };
            Assert.Equal(new SampleSet.Note(clip, volume, fade, 1f), notes[i]);
        }
    }

    /// <summary>
    /// An empty goal entry is left out of the count, so the extended goal note moves up to first
    /// place, or nothing is left. An empty target entry is still counted and handed out with a null
    /// clip.
    /// </summary>
    [Fact]
    public void An_empty_goal_entry_silences_only_the_goal_note()
    {
        var set = MakeSet();
        set.m_goalNotes[3] = null;
        Assert.Equal(0, set.TargetSounds(3, hasCrate: true, editorActive: false, extended: false, extensionInPosition: false, 0, 0.1f, out _, out _));
        Assert.Equal(1, set.TargetSounds(3, hasCrate: true, editorActive: false, extended: true, extensionInPosition: true, 4, 0.1f, out var first, out _));
        Assert.Same(set.GoalExtendedNotes[3], first.Clip);
        // Other empty entries still go to the sound player, which reports them.
        set.m_targetNotes[3] = null;
        Assert.Equal(1, set.TargetSounds(3, hasCrate: false, editorActive: false, extended: false, extensionInPosition: false, 0, 0.1f, out first, out _));
        Assert.Null(first.Clip);
    }

    /// <summary>
    /// Either flag is enough for the row's drum. The knock is one clip for the whole board, so it
    /// does not depend on row 14.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_beat_block_drums_on_its_target_or_in_the_editor_and_knocks_otherwise(bool onTarget, bool editor, bool drum)
    {
        var set = MakeSet();
        Assert.True(set.BeatBlockSound(14, onTarget, editor, out var note));
        Assert.Same(drum ? set.Drums[14] : set.BeatOffTarget, note.Clip);
        Assert.Equal(1f, note.Volume);
    }

    /// <summary>
    /// Either a held block or the editor is enough to silence the tick.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_beat_target_ticks_only_while_waiting_for_its_block(bool holds, bool editor, bool sounds)
    {
        var set = MakeSet();
        Assert.Equal(sounds, set.BeatTargetSound(holds, editor, out var note));
        if (sounds) Assert.Same(set.BeatTarget, note.Clip);
    }

    /// <summary>
    /// Row 9 lies beyond a goal array of four, and the crate and star arrays are null. Each reads
    /// as an empty entry would: the crate returns a note with no clip, the goal note is left out
    /// and the star clip is null.
    /// </summary>
    [Fact]
    public void Row_arrays_that_content_left_short_read_as_empty_and_a_voicing_restores_them()
    {
        _ = new Runtime();
        var set = SceneObject.Create("SampleSet").AddComponent(new SampleSet { m_voicing = null });
        set.m_goalNotes = new AudioClip?[4];
        set.m_crateNotes = null!;
        set.m_starClips = null!;
        Assert.True(set.CrateSound(9, onTarget: false, failState: false, out var crate));
        Assert.Null(crate.Clip);
        Assert.Equal(0, set.TargetSounds(9, hasCrate: true, editorActive: false, extended: false, extensionInPosition: false, 0, 0.1f, out _, out _));
        Assert.Null(set.StarClip(0));
        // A voicing replaces the arrays themselves and not just their entries, which is how the
        // short and null ones regain their full length.
        set.UseVoicing(SynthVoicing.Studio, waitForIt: true);
        Assert.Equal(SampleSet.ROWS, set.GoalNotes.Length);
        Assert.NotNull(set.CrateNotes[9]);
        Assert.Equal(SynthBank.STAR_COUNT, set.StarClips.Length);
    }

    /// <summary>
    /// The rows are the nearest ones outside 0 to 15. The other arguments describe states that
    /// would sound on a valid row, so the silence can come only from the row.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void A_row_off_the_board_sounds_nothing_instead_of_failing(int row)
    {
        var set = MakeSet();
        Assert.False(set.CrateSound(row, onTarget: false, failState: false, out _));
        Assert.Equal(0, set.TargetSounds(row, hasCrate: true, editorActive: false, extended: true, extensionInPosition: true, 2, 0.1f, out _, out _));
        Assert.False(set.BeatBlockSound(row, onTarget: true, editorActive: false, out _));
    }
}
