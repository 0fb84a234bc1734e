using Cratebeat.Core;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.Input;
using Cratebeat.Tests.Board;
using Xunit;
using S = Cratebeat.Core.GameStateManager.GameState;

namespace Cratebeat.Tests.Core;

/// <summary>The level select is never a dead end: on the desktop Escape leaves the game from there.</summary>
public sealed class LevelSelectPlaceTests
{
    [Fact]
    public void The_escape_that_leaves_a_level_does_not_quit_and_a_fresh_one_at_the_level_select_does()
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t", "@-$-."));
        // Held from inside the level all the way to the level select.
        g.Input.Hold(Key.Escape);
        g.StepUntil(() => GameStateManager.Instance!.State == S.LevelSelect
                          && g.Runtime.Scenes.IsLoaded(GameStateManager.LEVEL_SELECT_SCENE), 60 * 10);
        g.Step(30);
        g.Input.Release(Key.Escape);
        g.Step(30);
        Assert.Null(g.Host.QuitCode);

        // A fresh press on the main menu quits: the menu slides away first, then the game ends.
        g.Input.Press(Key.Escape, 1);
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
