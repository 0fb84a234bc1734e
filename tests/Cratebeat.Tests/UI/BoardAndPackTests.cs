/*
 * Drives the menus with the real packs through MenuFixture, mostly by key taps, and checks where
 * the selection goes and what gets chosen, bought or merely looked at. Carousel turns and screen
 * refreshes take several frames, so the tests step until these are over before they read the
 * focus, the pack shown or the level buttons. The helpers at the top find the theme or level-pack
 * carousel and walk the keys from Play up to it. The packs and the stars belong to singletons,
 * which are read after the fixture has been created. A last test checks the colour picked for a
 * board row on its own.
 */
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Progress;
using Cratebeat.UI;
using Xunit;
using LevelButton = Cratebeat.Progress.Level;

namespace Cratebeat.Tests.UI;

/// <summary>The board, the levels screen and the carousels with the real packs: what keys reach, choosing and buying.</summary>
public sealed class BoardAndPackTests
{
    /// <summary>
    /// The scene has one selector for themes and one for level packs, told apart by this flag.
    /// Single throws if there is not exactly one match.
    /// </summary>
    private static PackSelector Selector(MenuFixture f, bool themes)
        => f.Runtime.FindAll<PackSelector>().Single(s => s.m_themes == themes);

    /// <summary>
    /// Looked up at each use, so it follows the current PackManager and needs a fixture to exist
    /// first.
    /// </summary>
    private static LevelPack SecondPack => PackManager.Instance!.LevelPacks[1];
    private static LevelPack ComingPack => PackManager.Instance!.LevelPacks.First(p => p.InitialState == Pack.State.ComingSoon);

    /// <summary>From Play, up through the theme carousel to the level-pack carousel's middle pack.</summary>
    private static void KeysToLevelPacks(MenuFixture f)
    {
        // The walk counts key presses, so it is right only from Play. Checking the selection at
        // each stop makes a changed layout fail here and not later in a test.
        Assert.Equal("Play", f.Selected?.Name);
        f.Tap(Key.Up);
        Assert.Equal(Selector(f, themes: true).Focused?.SceneObject, f.Selected);
        f.Tap(Key.Up);
        Assert.Equal(Selector(f, themes: false).Focused?.SceneObject, f.Selected);
    }

    [Fact]
    public void Turning_the_carousel_only_focuses_a_pack_and_neither_a_pack_beyond_the_stars_nor_one_to_come_is_chosen()
    {
        using var f = new MenuFixture();
        var packs = PackManager.Instance!;
        var first = packs.SelectedLevelPack!;
        // With fewer than three packs the row has no copies at its ends, and the trip round the
        // seam below would not be tested.
        Assert.True(packs.LevelPacks.Count >= 3); // the shipped packs wrap round
        KeysToLevelPacks(f);
        var selector = Selector(f, themes: false);
        var seen = new List<string>();
        for (int i = 0; i < packs.LevelPacks.Count; i++)
        {
            f.Tap(Key.Right);
            // The focus is read once the turn is over, when the toggler has settled on a pack.
            f.StepUntil(() => !selector.m_toggler!.moving, 120, "the turn");
            var focused = selector.Focused!;
            seen.Add(focused.Pack!.Name);
            Assert.Equal(focused.SceneObject, f.Selected); // the keys follow the focus
            Assert.Same(first, packs.SelectedLevelPack);   // turning chooses nothing
            f.Tap(Key.Enter);                              // locked without the stars, or still to come: nothing
            f.Step(20);
            Assert.Same(first, packs.SelectedLevelPack);
            // The fixture starts without stars, and a refused purchase must not take the total
            // below zero.
            Assert.Equal(0, SaveController.Instance!.GetInt(SaveController.Keys.TotalStars));
        }
        // Once round, through the copies at the seam, and back on the first pack.
        Assert.Equal(packs.LevelPacks.Skip(1).Select(p => p.Name).Append(first.Name), seen);
        // Compared to one decimal place: after passing the seam the focused pack must stand in the
        // middle of the view.
        Assert.Equal(selector.m_scroll!.Viewport.WorldCentre.X, selector.Focused!.GetComponent<Cratebeat.Engine.UI.UIRect>()!.WorldCentre.X, 1);
    }

    [Fact]
    public void A_locked_pack_is_bought_with_exactly_its_price_and_becomes_the_board()
    {
        using var f = new MenuFixture();
        var packs = PackManager.Instance!;
        var save = SaveController.Instance!;
        // State and price are set by the test, so the numbers below do not depend on the shipped
        // packs.
        SecondPack.InitialState = Pack.State.Locked;
        SecondPack.StarCost = 25;
        // One star short of the price: 24 against 25.
        save.SetStars(24, animate: false, boughtPack: false);
        KeysToLevelPacks(f);
        f.Tap(Key.Right);
        var selector = Selector(f, themes: false);
        f.StepUntil(() => !selector.m_toggler!.moving, 120, "the turn");
        Assert.Contains("25", selector.Focused!.m_starCostText!.Value);
        // The term under the price depends on whether the stars suffice: Earn at 24, Unlock once
        // there are 25.
        Assert.Equal("Pack/Level/Earn", selector.Focused.StarCostTerm);
        f.Tap(Key.Enter);
        f.Step(10);
        Assert.Equal(24, save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(Pack.State.Locked, PackManager.StateOf(SecondPack));

        save.SetStars(25, animate: true, boughtPack: false);
        f.Step(2);
        Assert.Equal("Pack/Level/Unlock", selector.Focused.StarCostTerm);
        f.Tap(Key.Enter);
        f.Step(10);
        // The price is taken exactly, 25 - 25 = 0, and the purchase also selects the pack.
        Assert.Equal(0, save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(Pack.State.Unlocked, PackManager.StateOf(SecondPack));
        Assert.Same(SecondPack, packs.SelectedLevelPack);
        var board = LevelSelectController.Instance!;
        // The board changes its buttons over several frames, so both the end of the refresh and
        // the new pack are waited for.
        f.StepUntil(() => !board.RefreshingLevelButtons && ReferenceEquals(board.Pack, SecondPack), 300, "the board showing the bought pack");
        Assert.True(selector.Focused.IsSelectedMarkShown);
    }

    [Fact]
    public void The_levels_screen_arrows_go_round_the_packs_and_a_pack_to_come_says_so()
    {
        using var f = new MenuFixture();
        f.Tap(Key.Enter);
        f.WaitForScreen(MenuNames.LEVELS);
        var screen = LevelsMenuScreen.Instance!;
        f.StepUntil(() => !screen.IsRefreshing, 300, "the levels screen's refresh");
        var first = screen.ViewPack;
        var packs = PackManager.Instance!.LevelPacks;
        screen.StepPack(+1);
        f.StepUntil(() => !screen.IsRefreshing && ReferenceEquals(screen.ViewPack, packs[1]), 300, "the next pack");
        // A locked pack: its price and a buy button (not pressable without the stars), its levels all shut.
        Assert.True(screen.m_buyButton!.SceneObject.ActiveSelf);
        Assert.False(screen.m_buyButton.Interactable);
        Assert.All(screen.Levels, l => Assert.False(l.CanPlay));
        Assert.Same(first, PackManager.Instance!.SelectedLevelPack); // only looked at
        // The screen already shows pack 1, so the walk goes on from 2. If the pack to come has
        // index 3, the loop steps to 2, then to 3, and its condition ends it there.
        for (int i = 2; i < packs.Count && !ReferenceEquals(screen.ViewPack, ComingPack); i++)
        {
            screen.StepPack(+1);
            // The lambda gets its own copy of the index, because a for loop has a single variable
            // that goes on changing.
            int at = i;
            f.StepUntil(() => !screen.IsRefreshing && ReferenceEquals(screen.ViewPack, packs[at]), 300, "the pack after");
        }
        Assert.Same(ComingPack, screen.ViewPack);
        Assert.False(screen.m_buyButton.SceneObject.ActiveSelf);
        screen.StepPack(+1);
        // The remainder brings the last pack round to the first: with five packs and the pack to
        // come at index 4, (4 + 1) % 5 = 0.
        f.StepUntil(() => !screen.IsRefreshing && ReferenceEquals(screen.ViewPack, packs[(packs.ToList().IndexOf(ComingPack) + 1) % packs.Count]), 300, "round on");
        screen.StepPack(-1);
        f.StepUntil(() => !screen.IsRefreshing && ReferenceEquals(screen.ViewPack, ComingPack), 300, "back round");
    }

    [Fact]
    public void Keys_never_put_the_selection_on_a_locked_level()
    {
        using var f = new MenuFixture();
        f.Tap(Key.Enter);
        f.WaitForScreen(MenuNames.LEVELS);
        var screen = LevelsMenuScreen.Instance!;
        f.StepUntil(() => !screen.IsRefreshing, 300, "the refresh");
        var start = f.Selected;
        // Just the first level is open at the start, so a neighbour reached by any of the keys
        // below would be a locked one.
        Assert.Equal(new Vector2I(1, 1), start!.GetComponent<LevelButton>()!.Position);
        foreach (var key in new[] { Key.Right, Key.Up, Key.Tab })
        {
            f.Tap(key);
            var level = f.Selected?.GetComponent<LevelButton>();
            // The selection may leave the levels for another control, which gives null here and is
            // allowed.
            Assert.True(level == null || level.CanPlay, $"{key} put the selection on locked level {level?.Position}");
        }
    }

    [Fact]
    public void Keys_go_past_a_locked_level_between_open_ones_and_never_onto_it()
    {
        using var f = new MenuFixture();
        var pack = PackManager.Instance!.SelectedLevelPack!;
        // (1, 3), (3, 1) and (2, 2) open; (1, 2) and (2, 1), between them and (1, 1), stay shut.
        var open = new[] { "Overture06", "Overture04", "Overture05" };
        foreach (var name in open)
        {
            var l = pack.Levels.First(x => x.LevelData?.AssetName == name).LevelData!;
            // Done before the levels screen is entered, so that its refresh finds these levels
            // open. Nothing is saved.
            l.Unlock(save: false);
            l.ClearNewUnlock(save: false);
        }
        f.Tap(Key.Enter);
        f.WaitForScreen(MenuNames.LEVELS);
        var screen = LevelsMenuScreen.Instance!;
        f.StepUntil(() => !screen.IsRefreshing, 300, "the refresh");
        var reached = new HashSet<string>();
        foreach (var key in new[] { Key.Right, Key.Up, Key.Left, Key.Down, Key.Up, Key.Up, Key.Right, Key.Down, Key.Left, Key.Tab })
        {
            f.Tap(key);
            var level = f.Selected?.GetComponent<LevelButton>();
            if (level == null) continue;
            Assert.True(level.CanPlay, $"{key} put the selection on locked level {level.Position}");
            reached.Add(level.LevelResource!.AssetName);
        }
        // The first level can be in the set too, so its size proves nothing. One of the three
        // opened levels must be there, and those can be reached only past a locked one.
        Assert.True(reached.Overlaps(open), "no key went past a locked level to an open one: " + string.Join(",", reached));
    }

    /// <summary>
    /// The palette is read backwards, entry 5 - row, held within 0 to 5: row 2 gives 3, row -3
    /// would give 8 and stays at 5, row 6 would give -1 and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(-3, 5)]
    [InlineData(0, 5)]
    [InlineData(2, 3)]
    [InlineData(5, 0)]
    [InlineData(6, 0)]
    [InlineData(15, 0)]
    public void A_board_row_past_the_level_select_palette_keeps_its_last_colour(int row, int entry)
    {
        var set = new Cratebeat.Render.ColourSet();
        // Each entry gets its own shade of red, so a neighbouring entry returned by mistake does
        // not compare equal.
        for (int i = 0; i < set.m_levelSelectColours.Length; i++) set.m_levelSelectColours[i] = new Colour(i / 10f, 0f, 0f);
        Assert.Equal(set.m_levelSelectColours[entry], LevelButton.LevelSelectColour(set, row));
    }
}
