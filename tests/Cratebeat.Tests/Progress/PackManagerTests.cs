/*
 * Tests buying, choosing and opening packs against a preferences file in a temporary folder. The
 * constructor opens the store and adds the event bus and the save controller, then a test calls
 * `Make` to add the manager, which reads the store as it is created, so whatever a test wants
 * found at start must be stored first. To check the disk, a test reopens the file and builds a
 * second pack with the same key, marked as needing a load, so that its saved values can come from
 * the record alone. `Dispose` puts the process-wide colour settings back and closes the store.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Progress;
using Cratebeat.Render;
using Cratebeat.Tests.Core;
using Xunit;
using E = Cratebeat.Core.EventManager.Event;
using State = Cratebeat.Level.Pack.State;

namespace Cratebeat.Tests.Progress;

/// <summary>
/// The pack manager over a store kept in a file of its own, so what reaches the disk can be read back as a new
/// run would after the process was killed (reopening the file drops every value not yet written).
/// </summary>
public sealed class PackManagerTests : IDisposable
{
    /// <summary>
    /// Made by a field initialiser, so it exists before the constructor body calls
    /// `SceneObject.Create`, which is handed no runtime.
    /// </summary>
    private readonly Runtime m_runtime = new();
    private readonly LogCapture m_log = new();
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-packs-" + Guid.NewGuid().ToString("N"));
    private readonly EventManager m_bus;
    private readonly SaveController m_save;
    /// <summary>
    /// Star updates in the order they were broadcast. `SetStars` goes through the same bus, so a
    /// test clears the list before the step it wants to measure.
    /// </summary>
    private readonly List<StarsUpdatedEventInfo> m_starUpdates = new();
    /// <summary>
    /// Read by the initialiser, before the constructor replaces `ColourSet.DefaultSet`, so it holds
    /// the value from before the test. Read any later, it would hold `s_default`, and `Dispose`
    /// would put back the wrong set.
    /// </summary>
    private readonly ColourSet? m_defaultSet = ColourSet.DefaultSet;
    /// <summary>
    /// Compared by reference, so a theme that falls back to the default can be told from one with
    /// merely equal colours.
    /// </summary>
    private static readonly ColourSet s_default = new() { m_textColour = new Colour(0.5f, 0.5f, 0.5f) };

    /// <summary>
    /// The folder has to exist and the store be open before the save controller is added. The
    /// static colour settings are set here as well, so a provider left behind by another test
    /// cannot answer for the pack manager.
    /// </summary>
    public PackManagerTests()
    {
        Directory.CreateDirectory(m_dir);
        Preferences.OpenFolder(m_dir);
        ColourSet.CurrentProvider = null;
        ColourSet.DefaultSet = s_default;
        m_bus = SceneObject.Create("EventManager").AddComponent<EventManager>();
        m_save = SceneObject.Create("SaveController").AddComponent<SaveController>();
        m_bus.RegisterEventCallback(E.StarsUpdated, p =>
        {
            // Takes the values out of the payload, so what was recorded stays as it was at the
            // broadcast, whatever later becomes of the payload.
            var s = (StarsUpdatedEventInfo)p!;
            m_starUpdates.Add(new StarsUpdatedEventInfo { Animate = s.Animate, BoughtPack = s.BoughtPack, NumStarsAdded = s.NumStarsAdded });
        });
    }

    /// <summary>
    /// The store moves off the folder before the folder is deleted. An `IOException` from the
    /// delete is swallowed, so a file still held open leaves a stray folder but does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        m_log.Dispose();
        Preferences.Open(null);
        ColourSet.CurrentProvider = null;
        ColourSet.DefaultSet = m_defaultSet;
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The id is sixteen bytes counting up from the seed: seed 1 gives 1 to 16, seed 21 gives 21 to
    /// 36. Seeds on one board must differ, or two levels would share an id. The pars, 4 moves and 1
    /// loop, decide how many stars a solve earns.
    /// </summary>
    private static LevelData Level(string name, byte seed) =>
        new() { AssetName = name, m_guidBytes = Enumerable.Range(seed, 16).Select(i => (byte)i).ToArray(), m_parMoves = 4, m_parSequencerLoops = 1 };

    /// <summary>A 2 × 2 board: A at (0, 0), B to its right, C below it (y + 1), D diagonal.</summary>
    private static LevelPack Board2x2(string name, string key, State initial = State.Unlocked, int cost = 0)
    {
        // Tests reach the levels by their place in the list, so the order matters: 0 is A, 1 is B,
        // 2 is C and 3 is D. Two packs made with the same key share one stored record.
        var pack = new LevelPack { Name = name, PackKey = key, InitialState = initial, StarCost = cost };
        pack.m_levels.Add(new LevelPack.Level(Level(name + "A", 1), new Vector2I(0, 0)));
        pack.m_levels.Add(new LevelPack.Level(Level(name + "B", 21), new Vector2I(1, 0)));
        pack.m_levels.Add(new LevelPack.Level(Level(name + "C", 41), new Vector2I(0, 1)));
        pack.m_levels.Add(new LevelPack.Level(Level(name + "D", 61), new Vector2I(1, 1)));
        return pack;
    }

    private static ThemePack Theme(string name, string colourSet, State initial = State.Unlocked, int cost = 0) =>
        new() { Name = name, PackKey = "Theme" + name, ColourSetName = colourSet, InitialState = initial, StarCost = cost };

    /// <summary>
    /// The lists are filled in before `AddComponent`, because the manager already picks its packs
    /// and looks up colour sets while it is being added. Without themes it gets a single one,
    /// "Plain", which names no colour set.
    /// </summary>
    private PackManager Make(IEnumerable<LevelPack> levelPacks, IEnumerable<ThemePack>? themes = null) =>
        SceneObject.Create("PackManager").AddComponent(new PackManager
        {
            m_levelPacks = levelPacks.ToList(),
            m_themePacks = (themes ?? new[] { Theme("Plain", "") }).ToList(),
        });

    /// <summary>The store as a new run finds it: only what was written to the file.</summary>
    private static void ReopenFromDisk(string dir) => Preferences.OpenFolder(dir);

    /// <summary>
    /// The bytes a pack would save, which tests store as Base64 under the pack's key. The inner
    /// `using` ends the writer, and so flushes it, before the bytes are taken; `leaveOpen` keeps
    /// the stream usable after that.
    /// </summary>
    private static byte[] Record(Pack pack)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) pack.Serialise(w);
        return ms.ToArray();
    }

    // --- Buying -------------------------------------------------------------------------------------------

    [Theory]
    // stars held, cost, starting state → result, stars after, state after
    [InlineData(9, 10, State.Locked, PackManager.PurchaseResult.Denied, 9, State.Locked)]
    [InlineData(10, 10, State.Locked, PackManager.PurchaseResult.Bought, 0, State.Unlocked)]   // exactly the cost is enough
    [InlineData(13, 10, State.Locked, PackManager.PurchaseResult.Bought, 3, State.Unlocked)]
    [InlineData(0, 0, State.Locked, PackManager.PurchaseResult.Bought, 0, State.Unlocked)]
    [InlineData(50, 10, State.ComingSoon, PackManager.PurchaseResult.NotForSale, 50, State.ComingSoon)]
    [InlineData(50, 10, State.Unlocked, PackManager.PurchaseResult.AlreadyOpen, 50, State.Unlocked)]
    public void A_press_on_a_pack_spends_stars_only_when_it_opens_a_locked_pack(int stars, int cost, State initial,
        PackManager.PurchaseResult expected, int starsAfter, State stateAfter)
    {
        var first = Board2x2("First", "PackFirst");
        var pack = Board2x2("Second", "PackSecond", initial, cost);
        var manager = Make(new[] { first, pack });
        m_save.SetStars(stars, animate: false, boughtPack: false);
        // Drops the update caused by handing out the stars, so that the list shows what the
        // purchase alone sends.
        m_starUpdates.Clear();
        // Stars are not enough by themselves: the pack must also be locked. With 50 stars and a
        // cost of 10, a pack coming soon or already open still counts as not affordable.
        Assert.Equal(initial == State.Locked && stars >= cost, PackManager.CanAfford(pack));
        // Subscribed after `Make`, so the pack selected at start is not in the list.
        var selected = new List<Pack>();
        manager.SelectionChanged += (p, _) => selected.Add(p);

        Assert.Equal(expected, manager.Buy(pack));
        Assert.Equal(starsAfter, m_save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(stateAfter, PackManager.StateOf(pack));
        // An open pack is selected by the press just as a bought one is, but costs nothing. A
        // refused press selects nothing and stores no choice, not even the pack picked at start.
        bool opens = expected is PackManager.PurchaseResult.Bought or PackManager.PurchaseResult.AlreadyOpen;
        Assert.Equal(opens ? new Pack[] { pack } : Array.Empty<Pack>(), selected);
        Assert.Equal(opens ? "Second" : "", m_save.GetString(SaveController.Keys.CurrentLevelPack));
        if (expected != PackManager.PurchaseResult.Bought)
        {
            Assert.Empty(m_starUpdates);
            return;
        }
        var update = Assert.Single(m_starUpdates);
        Assert.True(update.Animate && update.BoughtPack);

        // The new total and the opened pack reached the disk together, at once.
        ReopenFromDisk(m_dir);
        // The fallback of -1 tells a total that was never written from a written 0, which is what
        // the rows spending their last star expect.
        Assert.Equal(starsAfter, Preferences.GetInt("TotalStars", -1));
        // A new object that starts out locked under the same key: it can only report "unlocked" by
        // reading the record, which the load mark makes `StateOf` do.
        var again = Board2x2("Second", "PackSecond", initial, cost);
        again.SaveDataNeedsLoad = true;
        Assert.Equal(State.Unlocked, PackManager.StateOf(again));
    }

    [Theory]
    // starting state, stored flag word → state, affordable with 99 stars
    [InlineData(State.ComingSoon, 1, State.ComingSoon, false)]   // coming soon ignores a stored "open" flag
    [InlineData(State.ComingSoon, 0, State.ComingSoon, false)]
    [InlineData(State.Locked, 1, State.Unlocked, false)]
    [InlineData(State.Locked, 0, State.Locked, true)]
    [InlineData(State.Unlocked, 0, State.Unlocked, false)]
    public void A_packs_state_comes_from_its_starting_state_and_its_stored_flag(State initial, int storedFlags, State expected, bool affordable)
    {
        var stored = Board2x2("P", "PackP", initial, 5);
        // Bit 1 is the pack's unlocked flag. The record is written through a throwaway pack and
        // stored before the manager exists, so the pack under test has to read it.
        stored.m_flagBits = storedFlags;
        Preferences.SetString("PackP", Convert.ToBase64String(Record(stored)));
        var pack = Board2x2("P", "PackP", initial, 5);
        var manager = Make(new[] { Board2x2("First", "PackFirst"), pack });
        m_save.SetStars(99, animate: false, boughtPack: false);
        Assert.Equal(expected, PackManager.StateOf(pack));
        Assert.Equal(affordable, PackManager.CanAfford(pack));
        // The first pack is already open and cannot be bought, so the manager's answer rests on
        // the pack under test alone. With 99 stars against a cost of 5, its state is all that
        // decides.
        Assert.Equal(affordable, manager.CanPlayerBuyLevelPack());
    }

    // --- Selection and colours -------------------------------------------------------------------------------

    [Theory]
    [InlineData("second", "Second")]   // letter case aside
    [InlineData("Second", "Second")]
    [InlineData("Nowhere", "First")]   // a name that matches nothing picks the first pack
    [InlineData("", "First")]
    [InlineData("Shut", "First")]      // a pack not yet open is never selected from the store
    public void The_stored_level_pack_is_selected_again_at_start(string stored, string expected)
    {
        // Stored before `Make`, since the manager chooses its level pack while it is being added.
        Preferences.SetString("CurrentLevelPack", stored);
        var manager = Make(new[] { Board2x2("First", "PackFirst"), Board2x2("Second", "PackSecond"), Board2x2("Shut", "PackShut", State.Locked, 5) });
        Assert.Equal(expected, manager.SelectedLevelPack!.Name);
    }

    [Fact]
    public void A_theme_shows_its_named_colour_set_and_the_default_theme_can_be_forced_over_it()
    {
        var dark = new ColourSet { m_textColour = new Colour(0.1f, 0.2f, 0.3f) };
        var light = new ColourSet { m_textColour = new Colour(0.9f, 0.8f, 0.7f) };
        ColourSetRegistry.Register("TestDark", () => dark);
        ColourSetRegistry.Register("TestLight", () => light);
        Preferences.SetString("CurrentThemePack", "Light");
        var manager = Make(new[] { Board2x2("First", "PackFirst") },
            new[] { Theme("Dark", "TestDark"), Theme("Light", "TestLight"), Theme("Lost", "NoSuchSet") });
        // Already logged once `Make` returns: the missing set is reported when the manager starts,
        // not when the theme is first chosen.
        Assert.Contains(m_log.Errors, l => l.Contains("'Lost'") && l.Contains("'NoSuchSet'"));

        var blends = new List<object?>();
        m_bus.RegisterEventCallback(E.AnimateColours, blends.Add);
        Assert.Same(light, manager.CurrentColourSet);
        Assert.Same(light, ColourSet.Current); // everything that draws reads the pack manager's set
        // Forcing shows the first theme in the list, "Dark", while "Light" stays the chosen one
        // and returns when the override ends. Each switch broadcasts its own blend time, hence 0
        // and then 0.5.
        manager.SetOverrideWithDefaultTheme(true, 0f);
        Assert.Same(dark, ColourSet.Current);
        manager.SetOverrideWithDefaultTheme(false, 0.5f);
        Assert.Same(light, ColourSet.Current);
        Assert.Equal(new object?[] { 0f, 0.5f }, blends);

        // A theme whose set is missing shows the game's default colours rather than nothing.
        manager.SelectPack("Lost", refresh: false, LoadLevelSource.ThemePackSelect);
        Assert.Same(s_default, manager.CurrentColourSet);
        Assert.Equal("Lost", m_save.GetString(SaveController.Keys.CurrentThemePack));
    }

    [Fact]
    public void Choosing_a_pack_asks_the_board_to_show_it_and_choosing_it_again_does_nothing()
    {
        var second = Board2x2("Second", "PackSecond");
        var manager = Make(new[] { Board2x2("First", "PackFirst"), second }, new[] { Theme("A", ""), Theme("B", "") });
        var loads = new List<(string, LoadLevelSource)>();
        manager.LevelPackLoadRequested += (p, s) => loads.Add((p.Name, s));
        // Four calls, two loads. The first shows "Second"; the next repeats it and is dropped.
        // Changing the theme loads the current level pack again, with the theme as the source. The
        // last names the pack already selected, so it asks for nothing.
        manager.SelectPack(second, refresh: true, LoadLevelSource.LevelPackSelect);
        manager.SelectPack(second, refresh: true, LoadLevelSource.LevelPackSelect);
        manager.SelectPack("B", refresh: true, LoadLevelSource.ThemePackSelect);
        manager.SelectPack("Second", refresh: false, LoadLevelSource.LevelPackSelect);
        Assert.Equal(new[] { ("Second", LoadLevelSource.LevelPackSelect), ("Second", LoadLevelSource.ThemePackSelect) }, loads);
        Assert.Equal(("Second", "B"), (m_save.GetString(SaveController.Keys.CurrentLevelPack), m_save.GetString(SaveController.Keys.CurrentThemePack)));
    }

    // --- Opening levels ----------------------------------------------------------------------------------------

    [Fact]
    public void Only_the_first_completion_opens_the_neighbours_and_the_opening_is_on_disk_at_once()
    {
        var pack = Board2x2("P", "PackP");
        Make(new[] { pack });
        var a = pack.Levels[0].LevelData!;
        // 3 moves are within the par of 4 and 1 loop is within the par of 1, so completion, moves
        // and loops earn a star each: the total of 3 read back below. The award comes before the
        // opening, which looks at the completion it has counted.
        m_save.AwardStars(a, 3, 1);
        Assert.True(PackManager.OpenFollowingLevels(a));
        // In the order A, B, C, D: the neighbours to the right and below open, the diagonal stays
        // shut, and A itself is not marked by its own completion.
        Assert.Equal(new[] { false, true, true, false }, pack.Levels.Select(l => l.LevelData!.IsUnlocked));
        Assert.True(pack.Levels[1].LevelData!.IsNewUnlock);

        ReopenFromDisk(m_dir);
        var fromDisk = Board2x2("P", "PackP");
        // The levels must be linked to their pack as well, because the asserts ask the level data,
        // not the entries in the pack.
        fromDisk.SaveDataNeedsLoad = true;
        fromDisk.LinkLevels();
        Assert.Equal(new[] { false, true, true, false }, fromDisk.Levels.Select(l => l.LevelData!.IsUnlocked));
        Assert.Equal(3, Preferences.GetInt("TotalStars", -1));

        // A second completion counts, wins nothing new and opens nothing (the board shut B again meanwhile).
        pack.Levels[1].m_flagBits = 0;
        // Brings A's count to 2, so the opening no longer sees a first completion. B's cleared
        // flags would show it if the neighbours were opened again.
        m_save.AwardStars(a, 3, 1);
        Assert.False(PackManager.OpenFollowingLevels(a));
        Assert.False(pack.Levels[1].LevelData!.IsUnlocked);
        Assert.Equal(2, pack.Levels[0].CompleteCount);
    }

    [Fact]
    public void Opening_levels_on_a_record_not_read_yet_keeps_the_stored_progress()
    {
        var earlier = Board2x2("P", "PackP");
        earlier.m_flagBits = 1;
        earlier.TotalStarsCompletion = 2;
        (earlier.m_levels[3].CompleteCount, earlier.m_levels[3].NumMoves, earlier.m_levels[3].m_flagBits) = (4, 7, 1);
        Preferences.SetString("PackP", Convert.ToBase64String(Record(earlier)));
        var pack = Board2x2("P", "PackP");
        pack.LinkLevels();
        // Linking does not read the record, so the unlock below starts from a pack whose fields
        // are still at their defaults.
        Assert.True(pack.SaveDataNeedsLoad);

        // The record has to be read before the new flags are written. Writing the unread pack
        // would store zeros over D's 4 completions and 7 moves and over the pack's 2 stars.
        pack.UnlockLevels(pack.Levels[0].LevelData!);
        var stored = Board2x2("P", "PackP");
        stored.SaveDataNeedsLoad = true;
        stored.LinkLevels();
        // The next asserts read plain fields, which load nothing by themselves.
        stored.EnsureLoaded();
        Assert.Equal((4, 7), (stored.m_levels[3].CompleteCount, stored.m_levels[3].NumMoves));
        Assert.Equal(2, stored.TotalStarsCompletion);
        Assert.True(stored.IsFlagSet(Pack.Flags.Unlocked));
        // B and C come from the unlock just made, D from the flag in the earlier record.
        Assert.Equal(new[] { false, true, true, true }, stored.Levels.Select(l => l.LevelData!.IsUnlocked));

        // Saving a pack that was never read keeps the stored record too.
        var untouched = Board2x2("P", "PackP");
        // This pack still holds only defaults. The stored text must match the record just read, so
        // an unread pack must not be written out as it stands.
        m_save.SavePackData(untouched);
        Assert.Equal(Preferences.GetString("PackP"), Convert.ToBase64String(Record(stored)));
    }

    [Fact]
    public void Progress_left_in_the_shared_packs_by_an_earlier_game_does_not_carry_over()
    {
        var pack = Board2x2("P", "PackP");
        pack.m_levels[0].CompleteCount = 5;
        pack.TotalStarsMoves = 3;
        // Poses as a pack already loaded. Unless the manager marks it for loading again, the old
        // counts would pass for this game's progress.
        pack.SaveDataNeedsLoad = false;
        Make(new[] { pack });
        Assert.True(pack.SaveDataNeedsLoad);
        Assert.Equal((0, 0), (pack.m_levels[0].CompleteCount, pack.TotalStarsMoves));
        Assert.Same(pack, pack.Levels[0].LevelData!.Pack); // the manager links its levels
    }
}
