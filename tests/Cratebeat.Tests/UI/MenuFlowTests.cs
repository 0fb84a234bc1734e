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
            Preferences.Open(null);
            Directory.Delete(dir, recursive: true);
        }
        Assert.Equal(0, code);
        var summary = output.ToString().Split('\n').Last(l => l.StartsWith("frames=", StringComparison.Ordinal));
        Assert.Contains(" level=Overture01", summary);
        Assert.Contains(" screen=-", summary);
        Assert.StartsWith("frames=968 ", summary);
    }

    [Fact]
    public void A_fresh_profile_outlines_the_first_cell_and_remembers_it()
    {
        using var f = new MenuFixture();
        var board = Cratebeat.Progress.LevelSelectController.Instance!;
        f.StepUntil(() => !board.RefreshingLevelButtons && board.Grid.Outline?.Current != null, 300, "the board's refresh");
        var outlined = board.Grid.Outline!.Current!;
        Assert.Equal(new Cratebeat.Level.Vector2I(1, 1), outlined.Position);
        Assert.Equal("Overture01", outlined.LevelResource!.AssetName);
        Assert.Equal("Overture|Overture01", SaveController.Instance!.GetString(SaveController.Keys.LastLevelPlayed));
        // Only (1, 1) is open; every other button is locked and out of reach of the keys.
        Assert.All(board.Levels.Where(l => l.Position != outlined.Position), l => Assert.False(l.m_button!.CanBeNavigatedTo()));
    }

    [Fact]
    public void A_second_change_while_one_runs_is_ignored_and_one_screen_ends_up_showing()
    {
        using var f = new MenuFixture();
        Assert.NotNull(f.Menus.ChangeMenu(MenuNames.SETTINGS));
        Assert.True(f.Menus.IsAnimating);
        Assert.Null(f.Menus.ChangeMenu(MenuNames.LEVELS));
        Assert.Null(f.Menus.GotoLastMenu());
        f.WaitForScreen(MenuNames.SETTINGS);
        var shown = f.Menus.MenuScreens.Where(s => s.SceneObject.ActiveInHierarchy).Select(s => s.SceneObject.Name).ToList();
        Assert.Equal(new[] { MenuNames.SETTINGS }, shown);
        Assert.True(f.InputOn);
    }

    [Fact]
    public void Back_pressed_during_a_change_does_nothing_and_back_after_it_returns()
    {
        using var f = new MenuFixture();
        f.Menus.ChangeMenu(MenuNames.SETTINGS);
        f.Step(3);
        f.Tap(Key.Escape);
        f.WaitForScreen(MenuNames.SETTINGS);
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
        f.Step(2);
        var ring = f.Runtime.FindAll<Cratebeat.UI.Widgets.FocusRing>().Single(r => r.IsShowing);
        Assert.Equal(f.Selected, ring.Target);
        f.Tap(Key.Escape);
        f.WaitForScreen(MenuNames.MAIN_MENU);
        // The control left last is the one that comes back.
        Assert.Equal("Settings", f.Selected?.Name);
    }
}
