/*
 * Exercises SaveController against the static Preferences store: the effects level, the star
 * total, pack records kept as base64, and the stars awarded for a win. The constructor opens an
 * empty store, then creates the event bus and the controller, and records four kinds of event in
 * m_heard so that tests can check what was broadcast and in which order. Errors are read from a
 * LogCapture. The store and the event info instances are shared statics, so tests set up their own
 * starting values and clear m_heard after any preparation that broadcasts.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;
using Xunit;
using E = Cratebeat.Core.EventManager.Event;

namespace Cratebeat.Tests.Core;

public sealed class SaveControllerTests : IDisposable
{
    private readonly Runtime m_runtime = new();
    private readonly LogCapture m_log = new();
    private readonly EventManager m_bus;
    private readonly SaveController m_save;
    /// <summary>
    /// Events in the order they were broadcast; for StarsUpdated the payload is the number of stars
    /// added, not the info object.
    /// </summary>
    private readonly List<(E Event, object? Payload)> m_heard = new();

    public SaveControllerTests()
    {
        // Comes before the controller is made, so no key from an earlier test can be seen; the
        // fresh-store test depends on this.
        Preferences.Open(null);
        m_bus = SceneObject.Create("EventManager").AddComponent<EventManager>();
        m_save = SceneObject.Create("SaveController").AddComponent<SaveController>();
        // The star count is copied out while the event is being handled. Tests can then compare a
        // plain number, and a later change to the shared StarsUpdatedEventInfo cannot alter an
        // entry already recorded.
        foreach (var e in new[] { E.FxLevelChanged, E.StarsUpdated, E.CloudDataUpdated, E.LevelComplete })
            m_bus.RegisterEventCallback(e, p => m_heard.Add((e, p is StarsUpdatedEventInfo s ? s.NumStarsAdded : p)));
    }

    public void Dispose()
    {
        m_log.Dispose();
        Preferences.Open(null);
    }

    [Fact]
    public void A_fresh_store_has_the_top_effects_level()
    {
        Assert.Equal(3, m_save.CurrentFxLevel);
        Assert.Equal(1f, m_save.CurrentFxLevelPercent);
        // The 3 is a default supplied on reading; asking for the level must not write the key.
        Assert.False(m_save.HasKey(SaveController.Keys.CurrentFxLevel));
    }

    /// <summary>
    /// Three levels map evenly onto 0 to 1, which is (level - 1) / 2: level 2 gives 0.5 and level 3
    /// gives 1. A set of 4 is stored as 1, so its percentage is 0.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 0f)]    // one past the top wraps to the bottom
    [InlineData(2, 2, 0.5f)]
    [InlineData(1, 1, 0f)]
    [InlineData(3, 3, 1f)]
    public void Setting_the_effects_level_stores_it_wrapping_one_past_the_top(int set, int stored, float percent)
    {
        m_save.CurrentFxLevel = set;
        Assert.Equal(stored, Preferences.GetInt("CurrentFxLevel", -1));
        Assert.Equal(percent, m_save.CurrentFxLevelPercent);
        // Exactly one event is expected per set, even in the row that sets 3, which is already the
        // default level.
        Assert.Equal(new[] { E.FxLevelChanged }, m_heard.Select(h => h.Event));
    }

    /// <summary>
    /// Nothing is stored at first, so the first step reads the default 3, sets 4 and wraps to 1;
    /// the next three give 2, 3 and 1 again.
    /// </summary>
    [Fact]
    public void Adding_one_cycles_the_effects_level_through_1_2_3_1()
    {
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            m_save.CurrentFxLevel += 1;
            seen.Add(m_save.CurrentFxLevel);
        }
        Assert.Equal(new[] { 1, 2, 3, 1 }, seen);
        Assert.Equal(4, m_heard.Count(h => h.Event == E.FxLevelChanged));
    }

    /// <summary>
    /// The number reported is the new total minus the old one, held between 0 and the largest int.
    /// 2 - 5 gives 0, and the last row's true difference, 4294967295, is reported as 2147483647.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(5, 2, 0)]                        // a lower total adds nothing
    [InlineData(-2147483648, 2147483647, 2147483647)] // a difference that overflows an int still reports sensibly
    public void Setting_the_stars_reports_how_many_were_added(int old, int set, int added)
    {
        // SetInt writes the old total without broadcasting, which is why a single event is
        // expected after SetStars.
        m_save.SetInt(SaveController.Keys.TotalStars, old);
        m_save.SetStars(set, animate: true, boughtPack: true);
        Assert.Equal(set, m_save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal((E.StarsUpdated, (object?)added), Assert.Single(m_heard));
        Assert.True(StarsUpdatedEventInfo.Instance.Animate);
        Assert.True(StarsUpdatedEventInfo.Instance.BoughtPack);
    }

    [Fact]
    public void A_cloud_change_outside_a_level_repeats_the_last_star_count_then_asks_packs_to_reload()
    {
        m_save.SetStars(4, animate: true, boughtPack: true);
        m_heard.Clear();
        m_save.OnCloudDataChanged("ignored");
        // The order is part of the check: the star count is announced before packs are told to
        // reload.
        Assert.Equal(new[] { (E.StarsUpdated, (object?)4), (E.CloudDataUpdated, null) }, m_heard);
        // SetStars left both flags true on the shared instance, so the cloud path has to reset
        // them or listeners would animate stars and react to a purchase that did not happen.
        Assert.False(StarsUpdatedEventInfo.Instance.Animate);
        Assert.False(StarsUpdatedEventInfo.Instance.BoughtPack);
    }

    [Fact]
    public void Erasing_deletes_every_key_and_sets_the_stars_to_zero()
    {
        m_save.SetStars(9, animate: false, boughtPack: false);
        m_save.SetInt("HintSomething", 1);
        m_save.SetString(SaveController.Keys.CurrentLevelPack, "Pack 1");
        m_heard.Clear();
        // Going from 9 stars to 0 is a lower total, so the one event reports 0 added. Erased keys
        // then read as 0 or as empty text.
        m_save.ResetSaveData();
        Assert.Equal(0, m_save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(0, m_save.GetInt("HintSomething"));
        Assert.Equal("", m_save.GetString(SaveController.Keys.CurrentLevelPack));
        Assert.Equal((E.StarsUpdated, (object?)0), Assert.Single(m_heard));
    }

    // --- Pack records through the store ---------------------------------------------------------

    private static LevelPack TwoLevelPack()
    {
        // Each call builds new objects with the same pack key and the same two 16-byte identities
        // (1 to 16 and 31 to 46). A second pack can therefore stand for the same pack in a later
        // run, with nothing in memory but defaults.
        var pack = new LevelPack { Name = "P", PackKey = "PackP" };
        pack.m_levels.Add(new LevelPack.Level(new LevelData { AssetName = "A", m_guidBytes = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray() }, new Vector2I(0, 0)));
        pack.m_levels.Add(new LevelPack.Level(new LevelData { AssetName = "B", m_guidBytes = Enumerable.Range(31, 16).Select(i => (byte)i).ToArray() }, new Vector2I(1, 0)));
        pack.LinkLevels();
        return pack;
    }

    [Fact]
    public void A_pack_record_goes_to_the_store_as_base64_and_comes_back()
    {
        var pack = TwoLevelPack();
        pack.m_levels[1].CompleteCount = 3;
        pack.TotalStarsLoops = 2;
        pack.m_flagBits = 1;
        m_save.SavePackData(pack);
        var bytes = Convert.FromBase64String(Preferences.GetString("PackP"));
        // The record has a fixed head followed by one fixed-size entry per level, so its length
        // depends only on the number of levels, here two.
        Assert.Equal(LevelPack.HEAD_BYTES + 2 * LevelPack.ENTRY_BYTES, bytes.Length);

        var again = TwoLevelPack();
        again.SaveDataNeedsLoad = true;
        Assert.True(again.IsFlagSet(Pack.Flags.Unlocked)); // reads the store on first use
        Assert.False(again.SaveDataNeedsLoad);
        Assert.Equal(3, again.m_levels[1].CompleteCount);
        Assert.Equal(2, again.TotalStarsLoops);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void Saving_an_unchanged_record_keeps_its_stored_text_and_a_change_replaces_it()
    {
        var pack = TwoLevelPack();
        pack.m_levels[0].CompleteCount = 1;
        m_save.SavePackData(pack);
        string first = Preferences.GetString("PackP");
        m_save.SavePackData(pack);
        // Compares references, not text: an equal string written again would pass an equality
        // check but fail this one, so it shows that the second save left the stored value alone.
        Assert.Same(first, Preferences.GetString("PackP"));

        pack.m_levels[0].CompleteCount = 2;
        m_save.SavePackData(pack);
        string second = Preferences.GetString("PackP");
        Assert.NotEqual(first, second);
        var again = TwoLevelPack();
        again.SaveDataNeedsLoad = true;
        m_save.LoadPackData(again);
        Assert.Equal(2, again.m_levels[0].CompleteCount);
    }

    [Fact]
    public void A_record_that_cannot_be_written_is_reported_and_the_stored_one_is_kept()
    {
        var pack = TwoLevelPack();
        pack.m_levels[0].CompleteCount = 1;
        m_save.SavePackData(pack);
        string stored = Preferences.GetString("PackP");

        // An identity must be 16 bytes, so serialising fails at the second level, after the first
        // level's changed count. The stored text must still be the old record, with no partly
        // written one in its place.
        pack.m_levels[1].m_levelData!.m_guidBytes = new byte[3]; // a level that lost its identity
        pack.m_levels[0].CompleteCount = 2;
        m_save.SavePackData(pack);
        Assert.StartsWith("Failed to serialise level pack 'PackP' to a byte array", Assert.Single(m_log.Errors));
        Assert.Equal(stored, Preferences.GetString("PackP"));
    }

    [Fact]
    public void Nothing_stored_leaves_the_defaults_and_counts_as_loaded()
    {
        var pack = TwoLevelPack();
        m_save.LoadPackData(pack);
        // A missing key is a normal first run: the pack is marked as loaded, keeps its defaults,
        // and nothing is logged on any channel.
        Assert.False(pack.SaveDataNeedsLoad);
        Assert.Equal(0, pack.m_flagBits);
        Assert.Empty(m_log.Lines);
        m_save.SavePackData(null); // no pack: nothing happens
        Assert.False(Preferences.HasKey("PackP"));
    }

    /// <summary>
    /// Every row starts from one valid record and damages it, except the first, which is not base64
    /// at all. That one fails while decoding the text; the others decode but fail while being read
    /// as a record, hence the two messages.
    /// </summary>
    public static TheoryData<string, string, string> BadStoredRecords()
    {
        var pack = TwoLevelPack();
        pack.m_levels[0].CompleteCount = 1;
        byte[] good;
        using (var ms = new MemoryStream())
        {
            using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) pack.Serialise(w);
            good = ms.ToArray();
        }
        var huge = (byte[])good.Clone();
        // Overwrites the four bytes at offset 20, the level count, with 2147483647, while the
        // record still holds only two entries.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 20);
        return new TheoryData<string, string, string>
        {
            { "not base64", "@@@ not base64 @@@", "Failed to convert pack 'PackP' base64 string to a byte array" },
            { "truncated", Convert.ToBase64String(good[..^7]), "Failed to deserialise pack 'PackP'" },
            { "head only", Convert.ToBase64String(good[..10]), "Failed to deserialise pack 'PackP'" },
            { "count 2^31 - 1", Convert.ToBase64String(huge), "Failed to deserialise pack 'PackP'" },
        };
    }

    [Theory]
    [MemberData(nameof(BadStoredRecords))]
    public void A_bad_stored_record_is_logged_keeps_the_defaults_and_is_kept_aside(string why, string stored, string message)
    {
        // The reason only labels the row in the test results.
        _ = why;
        Preferences.SetString("PackP", stored);
        var pack = TwoLevelPack();
        pack.SaveDataNeedsLoad = true;
        // Counts allocations of this thread alone, so tests running in parallel do not disturb the
        // figure. The limit is 262144 bytes, far below what reserving room for 2147483647 levels
        // would take.
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_save.LoadPackData(pack);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 256 * 1024, "a bad record must not allocate for what it claims");

        Assert.StartsWith(message, Assert.Single(m_log.Errors));
        // Clearing the mark after a failure also lets the later save go ahead, since the pack no
        // longer counts as unread.
        Assert.False(pack.SaveDataNeedsLoad); // not retried until marked again
        Assert.Equal(0, pack.m_levels[0].CompleteCount);
        Assert.Equal(0, pack.m_flagBits);

        // Saving new progress replaces the record, but the unreadable one is not lost, and a later
        // failure does not overwrite the first copy kept aside.
        pack.m_levels[1].LoadCount = 1;
        m_save.SavePackData(pack);
        Assert.Equal(stored, Preferences.GetString("PackP" + SaveController.UNREADABLE_SUFFIX));
        Preferences.SetString("PackP", "still bad!");
        pack.SaveDataNeedsLoad = true;
        m_save.LoadPackData(pack);
        Assert.Equal(stored, Preferences.GetString("PackP" + SaveController.UNREADABLE_SUFFIX));
        Assert.Equal(1, pack.m_levels[1].LoadCount); // what was in memory stays
    }

    // --- The star award ------------------------------------------------------------------------------

    private static LevelPack PackWith(LevelData level)
    {
        // Builds a pack holding only the given level and links the two, so that AwardStars can
        // find the pack from the level. The record is marked as already loaded, so awards start
        // from the zero counts in memory and not from the store.
        var pack = new LevelPack { Name = "P", PackKey = "PackAward" };
        pack.m_levels.Add(new LevelPack.Level(level, new Vector2I(0, 0)));
        pack.LinkLevels();
        pack.SaveDataNeedsLoad = false;
        return pack;
    }

    [Fact]
    public void Completing_the_onboarding_level_marks_onboarding_done_and_awards_nothing()
    {
        // 5 moves and 1 loop are within both pars, so an ordinary level would win three stars
        // here. The onboarding flag alone turns that into none, with no completion counted and no
        // event sent.
        var level = new LevelData { AssetName = "Onboarding", m_onboardingLevel = true, m_parMoves = 10, m_parSequencerLoops = 3 };
        var pack = PackWith(level);
        m_save.AwardStars(level, 5, 1);
        Assert.Equal(1, m_save.GetInt(SaveController.Keys.OnboardingComplete));
        Assert.Equal(0, m_save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(0, pack.m_levels[0].CompleteCount);
        Assert.Empty(m_heard);
    }

    [Theory]
    // par moves, par loops, moves, loops, stars won
    [InlineData(10, 3, 12, 5, 1)]   // completion only
    [InlineData(10, 3, 10, 5, 2)]   // moves par met exactly
    [InlineData(10, 3, 8, 2, 3)]    // everything
    [InlineData(0, 0, 8, 2, 1)]     // a par of 0 can never be met
    public void A_first_completion_awards_one_star_per_first_achievement(int parMoves, int parLoops, int moves, int loops, int stars)
    {
        var level = new LevelData { AssetName = "L", m_parMoves = parMoves, m_parSequencerLoops = parLoops };
        var pack = PackWith(level);
        // Starting from 7 shows that the award is added to the stored total. In the row with 8
        // moves and 2 loops, completion, moves (8 within 10) and loops (2 within 3) give one star
        // each, so the total becomes 10.
        m_save.SetInt(SaveController.Keys.TotalStars, 7);
        m_save.AwardStars(level, moves, loops);
        Assert.Equal(7 + stars, m_save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(1, pack.m_levels[0].CompleteCount);
        // LevelComplete goes out before StarsUpdated, and listeners may rely on that order.
        Assert.Equal(new[] { E.LevelComplete, E.StarsUpdated }, m_heard.Select(h => h.Event));
        Assert.Same(level, m_save.LastCompletedLevel);

        // The same play again wins nothing more.
        m_heard.Clear();
        m_save.AwardStars(level, moves, loops);
        Assert.Equal(7 + stars, m_save.GetInt(SaveController.Keys.TotalStars));
        // Completions are counted on every win, while stars come only from the first time each
        // goal is met.
        Assert.Equal(2, pack.m_levels[0].CompleteCount);
        Assert.False(LevelCompleteEventInfo.Instance.NewCompleted);
    }

    [Fact]
    public void A_later_play_within_par_changes_neither_the_record_nor_the_total()
    {
        var level = new LevelData { AssetName = "L", m_parMoves = 10, m_parSequencerLoops = 3 };
        var pack = PackWith(level);
        m_save.AwardStars(level, 9, 3);      // every star, counts 9 and 3 kept
        m_save.AwardStars(level, 4, 1);      // better, but the stars are already won
        m_save.AwardStars(level, 12, 5);     // worse: nothing lost either
        var entry = pack.m_levels[0];
        // The move and loop counts are those of the play that won each star, not the best ones: 4
        // moves and 1 loop later do not replace 9 and 3. Only the completion count moves on, to 3.
        Assert.Equal((9, 3, 3), (entry.NumMoves, entry.NumLoops, entry.CompleteCount));
        Assert.Equal(3, m_save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal((1, 1, 1), (pack.TotalStarsCompletion, pack.TotalStarsMoves, pack.TotalStarsLoops));
    }

    [Fact]
    public void A_replay_that_first_meets_the_move_par_wins_only_that_star()
    {
        var level = new LevelData { AssetName = "L", m_parMoves = 10, m_parSequencerLoops = 3 };
        var pack = PackWith(level);
        m_save.AwardStars(level, 14, 5);
        m_save.AwardStars(level, 10, 5);
        // The info instance describes the latest award only. The first play won the completion
        // star, so the second has just the move star to report, for a total of 2.
        Assert.True(LevelCompleteEventInfo.Instance.NewUnderParMoves);
        Assert.False(LevelCompleteEventInfo.Instance.NewCompleted || LevelCompleteEventInfo.Instance.NewUnderParLoops);
        Assert.Equal(2, m_save.GetInt(SaveController.Keys.TotalStars));
        // A count stays 0 until its par is met: the 14 moves of the first play were not kept, and
        // 5 loops against a par of 3 leave the loop count at 0.
        Assert.Equal((10, 0), (pack.m_levels[0].NumMoves, pack.m_levels[0].NumLoops));
    }

    [Theory]
    [InlineData("outside any pack")]
    [InlineData("not saved")]
    [InlineData("a player's own")]
    [InlineData("not listed in its pack")]
    public void A_level_that_keeps_no_progress_wins_nothing_and_stores_nothing(string which)
    {
        // All four cases use a play that is within both pars, so only the level's standing can be
        // what prevents an award.
        var level = new LevelData { AssetName = "L", m_parMoves = 10, m_parSequencerLoops = 3 };
        // The returned pack is not needed, because building it already ties the level to it. These
        // two cases thus have a proper pack and are refused for their flag alone.
        if (which is "not saved" or "a player's own") PackWith(level);
        // The level points at a pack whose list holds only another level, so there is no entry to
        // record the win in.
        if (which == "not listed in its pack") level.Pack = PackWith(new LevelData { AssetName = "Other" });
        if (which == "not saved") level.m_saveLevel = false;
        if (which == "a player's own") level.IsUserLevel = true;
        m_save.AwardStars(level, 5, 1);
        Assert.Equal(0, m_save.GetInt(SaveController.Keys.TotalStars));
        Assert.False(Preferences.HasKey("PackAward"));
        Assert.Empty(m_heard);
        Assert.Null(m_save.LastCompletedLevel);
    }

    [Fact]
    public void The_stars_won_and_the_levels_record_are_on_disk_the_moment_the_level_is_won()
    {
        // The random name keeps runs apart, so a file left by an earlier run cannot supply the
        // expected values.
        string dir = Path.Combine(Path.GetTempPath(), "cratebeat-award-" + Guid.NewGuid().ToString("N"));
        try
        {
            Preferences.OpenFolder(dir);
            var level = new LevelData { AssetName = "L", m_parMoves = 10, m_parSequencerLoops = 3 };
            PackWith(level);
            m_save.SetInt(SaveController.Keys.TotalStars, 4);
            m_save.AwardStars(level, 10, 2);
            // The test never asks for a save, so AwardStars itself must have written everything to
            // disk.
            Assert.False(Preferences.HasUnsavedChanges);

            // A new run after the process was killed finds exactly what was written to the file.
            Preferences.OpenFolder(dir);
            // 10 moves meet the par of 10 and 2 loops are within 3, so three stars join the
            // starting 4.
            Assert.Equal(7, Preferences.GetInt("TotalStars", -1));
            // Carries over the identity bytes so that this new object stands for the same level.
            // PackWith marks the record as loaded, so the explicit LoadPackData call below is what
            // brings the stored counts in.
            var again = PackWith(new LevelData { AssetName = "L", m_guidBytes = level.GuidBytes, m_parMoves = 10, m_parSequencerLoops = 3 });
            m_save.LoadPackData(again);
            Assert.Equal((1, 10, 2), (again.m_levels[0].CompleteCount, again.m_levels[0].NumMoves, again.m_levels[0].NumLoops));
            // So the same win in that run adds nothing.
            m_save.AwardStars(again.m_levels[0].LevelData!, 10, 2);
            Assert.Equal(7, Preferences.GetInt("TotalStars", -1));
        }
        finally
        {
            // Moves the store off the folder before deleting it. A folder that cannot be removed
            // is left behind, so a cleanup problem does not hide the test's own result.
            Preferences.Open(null);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
