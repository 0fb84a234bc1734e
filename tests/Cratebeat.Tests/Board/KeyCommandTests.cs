/*
 * Plays a small level with simulated keys and pad buttons and checks what restarting, pausing and
 * holding an arrow do to it. Each test builds a GameplayFixture from level text, presses a
 * control, steps frames until a condition holds or a frame limit is reached, then reads the move
 * count, the player's cell or the events broadcast. CountEvents adds up over the fixture's life,
 * so a restart is proved by comparing GameReset with a count taken before the press.
 */
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Xunit;
using E = Cratebeat.Core.EventManager.Event;

namespace Cratebeat.Tests.Board;

/// <summary>R and Escape in a real level, played headless through the keys.</summary>
public sealed class KeyCommandTests
{
    /// <summary>
    /// The player starts in column 1, the crate in column 3 and the target in column 6. Solving it
    /// takes four moves right, so the one or two moves these tests play first leave the level
    /// unfinished and still open to a restart or pause.
    /// </summary>
    private const string BOARD = "-@-$--.-";

    [Fact]
    public void R_restarts_the_attempt_once_and_clears_the_moves()
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t\npar: 4", BOARD));
        g.Play("RR");
        Assert.Equal(2, g.Level.NumMoves);
        int resets = g.CountEvents(E.GameReset);
        g.Input.Press(Key.R, 1);
        g.Step(2);
        g.Input.Press(Key.R, 1); // a second press during the restart's outro changes nothing
        g.StepUntil(() => g.Players.AcceptsInput, 60 * 30);
        Assert.Equal(resets + 1, g.CountEvents(E.GameReset));
        Assert.Equal(0, g.Level.NumMoves);
        Assert.Equal(new Vector2I(1, 0), g.PlayerCell(0));
        Assert.Equal(1, g.CountEvents(E.PreGameReset)); // still the same load
    }

    [Fact]
    public void Holding_an_arrow_repeats_the_move_and_letting_go_stops_it()
    {
        // Eleven free cells lie between the player in column 1 and the crate in column 13. A
        // twelfth move would push the crate onto the target and end the level, which is why the
        // range below stops at 11.
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t\npar: 20", "-@-----------$.-"));
        g.Input.Hold(Key.Right);
        g.Step(2);
        Assert.True(g.Players.MoveIsSetup); // the key going down is a swipe at once
        g.Step(90);
        int held = g.Level.NumMoves;
        Assert.InRange(held, 3, 11); // the hold pause, then one move after another
        g.Input.Release(Key.Right);
        g.StepUntil(() => !g.Players.MoveIsSetup, 120);
        int stopped = g.Level.NumMoves;
        g.Step(60);
        Assert.Equal(stopped, g.Level.NumMoves);
        Assert.InRange(stopped, held, held + 1); // at most the move under way finishes
    }

    [Fact]
    public void Escape_pauses_the_level_and_the_pause_screens_main_menu_button_leaves_for_the_level_select()
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t\npar: 4", BOARD));
        g.Play("R");
        g.Input.Press(Key.Escape, 1);
        // Waits for the pause screen to finish animating as well as to appear, because its main
        // menu button is pressed next.
        g.StepUntil(() => Cratebeat.UI.MenuManager.Instance!.CurrentScreen is Cratebeat.UI.PauseMenu && !Cratebeat.UI.MenuManager.Instance.IsAnimating, 60 * 5);
        Assert.True(g.Level.Paused);
        Assert.Equal(0, g.CountEvents(E.ReturnToMainMenu));
        var pause = (Cratebeat.UI.PauseMenu)Cratebeat.UI.MenuManager.Instance!.CurrentScreen!;
        pause.m_mainMenuButton!.Press();
        g.StepUntil(() => g.CountEvents(E.ReturnToMainMenu) == 1, 60 * 10);
        Assert.False(g.Level.Paused);
        g.Step(5);
        Assert.Equal(GameStateManager.GameState.LevelSelect, GameStateManager.Instance!.State);
        Assert.True(g.Runtime.Scenes.IsLoaded(GameStateManager.LEVEL_SELECT_SCENE));
        Assert.Equal("Fixture", GameStateManager.Instance.LastLevel!.AssetName); // the file it came from
    }

    [Fact]
    public void The_keys_do_nothing_before_play_starts_or_where_the_level_hides_the_button()
    {
        using (var g = new GameplayFixture(GameplayFixture.Parse("name: t\npar: 4", BOARD), waitForInput: false))
        {
            // During the intro and countdown the buttons are off, and so are the keys.
            g.StepUntil(() => g.CountEvents(E.GameReset) == 1, 600);
            Assert.False(g.Level.HasGameStarted);
            // The first attempt broadcasts GameReset too, so this count is already 1; a restart
            // let through by the R press would make it 2.
            int resets = g.CountEvents(E.GameReset);
            g.Input.Press(Key.Escape, 1);
            g.Input.Press(Key.R, 1);
            g.Step(3);
            g.StepUntil(() => g.Players.AcceptsInput, 60 * 30);
            Assert.Equal(0, g.CountEvents(E.ReturnToMainMenu));
            Assert.Equal(resets, g.CountEvents(E.GameReset));
        }
        using (var g = new GameplayFixture(GameplayFixture.Parse("name: t\npar: 4\nflags: hide-restart hide-menu", BOARD)))
        {
            g.Play("R");
            int resets = g.CountEvents(E.GameReset);
            g.Input.Press(Key.R, 1);
            g.Step(2);
            g.Input.Press(Key.Escape, 1);
            g.Step(120);
            // The move played before the presses is still counted, so the attempt was not
            // restarted.
            Assert.Equal(1, g.Level.NumMoves);
            Assert.Equal(resets, g.CountEvents(E.GameReset));
            Assert.Equal(0, g.CountEvents(E.ReturnToMainMenu));
        }
    }
    /// <summary>A gamepad's Y restarts and its Start and B pause (the way out of a level), exactly where R and Escape would.</summary>
    [Theory]
    [InlineData(PadButton.Y, false)]
    [InlineData(PadButton.Start, true)]
    [InlineData(PadButton.B, true)]
    public void Pad_buttons_restart_and_leave_as_the_keys_do(PadButton button, bool leaves)
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t\npar: 4", BOARD));
        g.Play("R");
        int resets = g.CountEvents(E.GameReset);
        g.Input.PressPadButton(button, 1);
        if (leaves)
        {
            g.StepUntil(() => Cratebeat.UI.MenuManager.Instance!.CurrentScreen is Cratebeat.UI.PauseMenu, 60 * 5);
            Assert.True(g.Level.Paused);
            Assert.Equal(resets, g.CountEvents(E.GameReset));
        }
        else
        {
            // Both conditions matter: just after the press the old attempt may still accept input
            // with its one move counted, so AcceptsInput alone could end the wait before the
            // restart has happened.
            g.StepUntil(() => g.Players.AcceptsInput && g.Level.NumMoves == 0, 60 * 30);
            Assert.Equal(resets + 1, g.CountEvents(E.GameReset));
            Assert.Equal(0, g.CountEvents(E.ReturnToMainMenu));
        }
    }
}
