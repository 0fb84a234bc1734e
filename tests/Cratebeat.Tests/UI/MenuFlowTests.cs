/*
 * Checks the menus' behaviour by keys and by direct calls: which screen shows, what is selected,
 * which level is outlined. One test runs the program's entry point with scripted keys and reads
 * its printed summary; the others each build a MenuFixture, which hands over once the main menu
 * takes input. Screen changes and board refreshes spread over several frames, so a test waits with
 * StepUntil or WaitForScreen before it looks at the result.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Cratebeat.UI;
using Xunit;

namespace Cratebeat.Tests.UI;

/// <summary>The menus from start to a level, and the rules of changing screens.</summary>
public sealed class MenuFlowTests
{
    [Fact]
    public void Play_then_enter_on_the_outlined_level_plays_the_first_level_and_the_summary_says_so()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cratebeat-menus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // This run goes through Main with its own data folder, so the finished onboarding has to
        // be on disk before the program starts.
        File.WriteAllText(Path.Combine(dir, Preferences.FILE_NAME), "{\"version\":1,\"ints\":{\"OnboardingComplete\":1}}");
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = Cratebeat.Program.Main(new[] { "--headless", "--scene", "LevelSelect", "--keys", "180 Enter 180 Enter 600", "--data-dir", dir });
        }
        finally
        {
            Console.SetOut(old);
            // Preferences go back to memory before the folder is deleted, so later tests in this
            // process don't use a store whose folder is gone. The finally block does this, and
            // restores the console, even when Main throws.
            Preferences.Open(null);
            Directory.Delete(dir, recursive: true);
        }
        Assert.Equal(0, code);
        // The program may print other lines, so the summary is found by its prefix. Splitting on
        // the line feed can leave a carriage return at the end, which the Contains and StartsWith
        // checks tolerate.
        var summary = output.ToString().Split('\n').Last(l => l.StartsWith("frames=", StringComparison.Ordinal));
        Assert.Contains(" level=Overture01", summary);
        Assert.Contains(" screen=-", summary);
        // The waits add up to 180 + 180 + 600 = 960 frames, and each of the two Enter taps adds 2
        // pressed and 2 released: 960 + 8 = 968.
        Assert.StartsWith("frames=968 ", summary);
    }

    [Fact]
    public void A_fresh_profile_outlines_the_first_cell_and_remembers_it()
    {
        using var f = new MenuFixture();
        var board = Cratebeat.Progress.LevelSelectController.Instance!;
        // Both conditions are needed: the outline may have no target yet, and the buttons' state
        // is read below, after the refresh has settled it.
        f.StepUntil(() => !board.RefreshingLevelButtons && board.Grid.Outline?.Current != null, 300, "the board's refresh");
        var outlined = board.Grid.Outline!.Current!;
        Assert.Equal(new Cratebeat.Level.Vector2I(1, 1), outlined.Position);
        Assert.Equal("Overture01", outlined.LevelResource!.AssetName);
        // The stored value is the pack and the level's asset name joined by a bar. It is written
        // when the outline lands, though no level has been played.
        Assert.Equal("Overture|Overture01", SaveController.Instance!.GetString(SaveController.Keys.LastLevelPlayed));
        // Only (1, 1) is open; every other button is locked and out of reach of the keys.
        Assert.All(board.Levels.Where(l => l.Position != outlined.Position), l => Assert.False(l.m_button!.CanBeNavigatedTo()));
    }

    /// <summary>
    /// Calls the grid's two steps directly: ResetAndInitOpen works out what is open, and
    /// ChooseSelection picks a cell from that. With Overture02 unlocked, its new mark cleared and
    /// played last, the choice is (2, 1); with the mark kept, the same level gives (1, 1).
    /// </summary>
    [Theory]
    [InlineData("", false, "Overture01", 1, 1)]                 // one level open: (1, 1) even though it was played
    [InlineData("Overture02", false, "Overture02", 2, 1)]       // two open: the one played last
    [InlineData("Overture02", true, "Overture02", 1, 1)]        // the second only just opened: not shown open yet
    [InlineData("Overture02", false, "Overture03", 1, 1)]       // played last but locked now
    [InlineData("Overture02", false, "Harmony01", 1, 1)]        // played last in another pack
    [InlineData("Overture02", false, null, 1, 1)]               // nothing played yet
    public void The_outline_goes_to_the_level_played_last_only_when_it_is_open_here_and_falls_back_to_the_first_cell(
        string alsoOpen, bool stillNew, string? lastPlayed, int x, int y)
    {
        using var f = new MenuFixture();
        var board = Cratebeat.Progress.LevelSelectController.Instance!;
        // The fixture's own refresh has to finish first, or it could still be changing the grid
        // while the test calls it.
        f.StepUntil(() => !board.RefreshingLevelButtons, 300, "the board's refresh");
        var grid = board.Grid;
        if (alsoOpen.Length > 0)
        {
            var opened = grid.Levels.Single(l => l.LevelResource?.AssetName == alsoOpen).LevelResource!;
            opened.Unlock(save: false);
            if (!stillNew) opened.ClearNewUnlock(save: false);
        }
        // The search covers the levels of every pack, so that Harmony01, which is not on this
        // board, can be set as the last one played.
        var all = Cratebeat.Progress.PackManager.Instance!.LevelPacks.SelectMany(p => p.Levels).Select(l => l.LevelData);
        GameStateManager.Instance!.LastLevel = lastPlayed == null ? null : all.First(l => l?.AssetName == lastPlayed);

        grid.ResetAndInitOpen(out int open);
        var chosen = grid.ChooseSelection(open);
        Assert.Equal(new Cratebeat.Level.Vector2I(x, y), chosen!.Position);
        // The saved key follows the chosen cell, not LastLevel: with Harmony01 played last it
        // still reads Overture|Overture01.
        Assert.Equal("Overture|" + chosen.LevelResource!.AssetName, SaveController.Instance!.GetString(SaveController.Keys.LastLevelPlayed));
    }

    [Fact]
    public void The_star_counter_stays_up_in_the_menus_and_steps_aside_for_the_editor()
    {
        using var f = new MenuFixture();
        SaveController.Instance!.SetStars(7, animate: false, boughtPack: false);
        f.Step(5);
        var progress = Cratebeat.Progress.ProgressController.Instance!;
        var number = progress.m_starsText!;
        Assert.True(number.SceneObject.ActiveInHierarchy);
        Assert.Equal("7", number.Value);
        // What the player sees is the canvas groups' alpha times the text's own, so a fade in
        // either one counts. The comparison is to two decimals.
        Assert.Equal(1f, CanvasGroup.AlphaAt(number.Transform) * number.Colour.A, 2);

        f.Menus.ChangeMenu(MenuNames.LEVEL_EDITOR);
        f.StepUntil(() => f.Screen == MenuNames.LEVEL_EDITOR && !f.Menus.IsAnimating, 600, "the editor");
        // The counter gets 30 frames beyond the screen change to finish its fade before its alpha
        // is read.
        f.Step(30);
        Assert.Equal(0f, CanvasGroup.AlphaAt(number.Transform) * number.Colour.A, 2);
        f.Menus.ChangeMenu(MenuNames.MAIN_MENU);
        f.WaitForScreen(MenuNames.MAIN_MENU);
        f.Step(30);
        Assert.Equal(1f, CanvasGroup.AlphaAt(number.Transform) * number.Colour.A, 2);
    }

    [Fact]
    public void A_second_change_while_one_runs_is_ignored_and_one_screen_ends_up_showing()
    {
        using var f = new MenuFixture();
        // An accepted change returns a value and a refused one returns null. IsAnimating is true
        // as soon as the call returns, so the two refusals below need no step in between.
        Assert.NotNull(f.Menus.ChangeMenu(MenuNames.SETTINGS));
        Assert.True(f.Menus.IsAnimating);
        Assert.Null(f.Menus.ChangeMenu(MenuNames.LEVELS));
        Assert.Null(f.Menus.GotoLastMenu());
        f.WaitForScreen(MenuNames.SETTINGS);
        // Looks at the screens' own objects rather than CurrentScreen, which would not reveal a
        // second screen left active.
        var shown = f.Menus.MenuScreens.Where(s => s.SceneObject.ActiveInHierarchy).Select(s => s.SceneObject.Name).ToList();
        Assert.Equal(new[] { MenuNames.SETTINGS }, shown);
        Assert.True(f.InputOn);
    }

    [Fact]
    public void Back_pressed_during_a_change_does_nothing_and_back_after_it_returns()
    {
        using var f = new MenuFixture();
        f.Menus.ChangeMenu(MenuNames.SETTINGS);
        // Three frames in, the change is still running, so the whole tap of Escape begins inside
        // it.
        f.Step(3);
        f.Tap(Key.Escape);
        f.WaitForScreen(MenuNames.SETTINGS);
        // The extra frames show that the early press was dropped, not kept and acted on once the
        // change had finished.
        f.Step(10);
        Assert.Equal(MenuNames.SETTINGS, f.Screen);
        f.Tap(Key.Escape);
        f.WaitForScreen(MenuNames.MAIN_MENU);
    }

    [Fact]
    public void Quitting_goes_ahead_even_while_a_change_runs()
    {
        using var f = new MenuFixture();
        f.Menus.ChangeMenu(MenuNames.SETTINGS);
        f.Step(2);
        f.Menus.Quit();
        // The quit code arrives some frames after the call, so it is waited for. The single Quit
        // event then shows that the interrupted change did not cause a second one.
        f.StepUntil(() => f.Host.QuitCode != null, 240, "the quit");
        Assert.Null(f.Screen);
        Assert.Equal(1, f.CountEvents(EventManager.Event.Quit));
    }

    [Fact]
    public void Keys_reach_settings_and_back_and_the_focus_ring_is_on_the_selection()
    {
        using var f = new MenuFixture();
        Assert.Equal("Play", f.Selected?.Name);
        // Below Play sits the level editor's entry, with Settings to its left.
        f.Tap(Key.Down);
        Assert.Equal("LevelEditor", f.Selected?.Name);
        f.Tap(Key.Left);
        Assert.Equal("Settings", f.Selected?.Name);
        f.Tap(Key.Enter);
        f.WaitForScreen(MenuNames.SETTINGS);
        // The ring gets two frames to move to the new selection. Single also fails the test if a
        // second ring is showing.
        f.Step(2);
        var ring = f.Runtime.FindAll<Cratebeat.UI.Widgets.FocusRing>().Single(r => r.IsShowing);
        Assert.Equal(f.Selected, ring.Target);
        f.Tap(Key.Escape);
        f.WaitForScreen(MenuNames.MAIN_MENU);
        // The control left last is the one that comes back.
        Assert.Equal("Settings", f.Selected?.Name);
    }
}
