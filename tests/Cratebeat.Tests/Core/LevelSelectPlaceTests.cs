using Cratebeat.Core;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Tests.Board;
using Xunit;
using S = Cratebeat.Core.GameStateManager.GameState;

namespace Cratebeat.Tests.Core;

/// <summary>The level select is never a dead end: on the desktop Escape leaves the game from there.</summary>
public sealed class LevelSelectPlaceTests
{
    [Fact]
    public void The_press_that_leaves_a_level_does_not_act_on_the_menus_and_a_fresh_escape_there_asks_before_quitting()
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t", "@-$-."));
        var menus = Cratebeat.UI.MenuManager.Instance!;
        g.Input.Press(Key.Escape, 1);
        g.StepUntil(() => menus.CurrentScreen is Cratebeat.UI.PauseMenu && !menus.IsAnimating, 60 * 5);
        // Enter on "Exit to menu", held from the level all the way to the main menu.
        var pause = (Cratebeat.UI.PauseMenu)menus.CurrentScreen!;
        Cratebeat.Engine.UI.EventSystem.Current!.SetSelected(pause.m_mainMenuButton!.SceneObject);
        g.Input.Hold(Key.Enter);
        g.StepUntil(() => GameStateManager.Instance!.State == S.LevelSelect
                          && menus.CurrentScreen?.SceneObject.Name == Cratebeat.UI.MenuNames.MAIN_MENU && !menus.IsAnimating, 60 * 10);
        g.Step(30);
        g.Input.Release(Key.Enter);
        g.Step(30);
        Assert.Equal(Cratebeat.UI.MenuNames.MAIN_MENU, menus.CurrentScreen?.SceneObject.Name);
        Assert.Null(g.Host.QuitCode);

        // A fresh Escape on the main menu asks; Yes quits, once the menu has slid away.
        g.Input.Press(Key.Escape, 1);
        g.Step(3);
        Assert.True(Cratebeat.UI.Popup.Visible);
        Assert.Null(g.Host.QuitCode);
        g.Input.Press(Key.Right, 1);
        g.Step(3);
        g.Input.Press(Key.Enter, 1);
        g.StepUntil(() => g.Host.QuitCode != null, 120);
        Assert.Equal(GameHost.EXIT_OK, g.Host.QuitCode);
    }

    [Fact]
    public void Escape_in_a_level_whose_menu_button_is_hidden_neither_leaves_nor_quits()
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t\nflags: hide-menu", "@-$-."));
        g.Input.Press(Key.Escape, 1);
        g.Step(60 * 3);
        Assert.Equal(S.InGame, GameStateManager.Instance!.State);
        Assert.Null(g.Host.QuitCode);
    }
}
