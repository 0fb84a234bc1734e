/*
 * Builds small boards from text, runs them frame by frame in a GameplayFixture and counts the
 * events raised, to check when a level ends and how often. Frame budgets come from the sequencer's
 * sweep length times 60, so the fixture must exist before SweepSeconds is read. The tests divide
 * the cases by cause: a push that solves a splash, a splash with nothing to play, and an ordinary
 * level as the control.
 */
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Music;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;
using S = Cratebeat.Core.GameStateManager.GameState;

namespace Cratebeat.Tests.Board;

/// <summary>
/// The splash waits for no tap and shows no flash: whatever its board is, the game leaves it by itself once it is
/// over and goes on along the chain, and no other level ends that way.
/// </summary>
public sealed class SplashEndingTests
{
    private static float SweepSeconds => Sequencer.Instance!.BoardLengthSeconds;

    [Fact]
    public void A_splash_solved_by_its_push_is_left_without_a_tap_and_the_chain_goes_on_to_its_successor()
    {
        using var g = new GameplayFixture(Parse("name: s\nbpm: 180\nnext: Onboard1\nflags: splash", "@$."));
        var splash = g.Level.LevelData!;
        // Not before the push: the board sits and plays for several sweeps.
        g.Step((int)(4 * SweepSeconds * 60));
        Assert.Equal(0, g.CountEvents(EventManager.Event.ReturnToMainMenu));
        Assert.Same(splash, g.Level.LevelData);

        // One push right moves the crate from the second cell onto the target in the third, which
        // solves the board.
        g.Tap('R');
        Assert.True(g.Level.GameIsOver);
        g.StepUntil(() => g.CountEvents(EventManager.Event.ReturnToMainMenu) == 1, 60 * 10);
        g.StepUntil(() => g.Level.LevelData is { AssetName: "Onboard1" } && g.Players.AcceptsInput, 60 * 30);
        Assert.Equal(S.InGame, GameStateManager.Instance!.State);
        Assert.Equal(1, g.CountEvents(EventManager.Event.GameOver));
        Assert.Equal(1, g.CountEvents(EventManager.Event.ReturnToMainMenu));
        Assert.DoesNotContain(g.Log, l => l.Contains("ERROR", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("no player", "*-*", "", 1)]
    [InlineData("no targets", "@-$", "", 1)]
    [InlineData("already solved", "@-*", "", 1)]
    [InlineData("already solved, loop par 3", "@-*", "par: 1 3\n", 3)]
    public void A_splash_with_nothing_to_play_plays_its_loop_par_of_sweeps_then_ends_by_itself(string what, string row, string pars, int sweeps)
    {
        using var g = new GameplayFixture(Parse("name: s\nbpm: 180\n" + pars + "flags: splash", row), waitForInput: false);
        g.StepUntil(() => g.Level.HasGameStarted, 60 * 20);
        // Stays -1 until the first frame on which the game is over, then keeps that frame's loop
        // count. If the return event came without a game over, -1 would fail the comparison below.
        int loopsAtEnd = -1;
        g.StepUntil(() =>
        {
            if (loopsAtEnd < 0 && g.Level.GameIsOver) loopsAtEnd = g.Level.NumSequencerLoops;
            return g.CountEvents(EventManager.Event.ReturnToMainMenu) > 0;
        }, (int)((sweeps + 4) * SweepSeconds * 60) + 60 * 10);
        Assert.True(loopsAtEnd == sweeps, $"{what}: ended after {loopsAtEnd} sweeps, not {sweeps}");
        Assert.Equal(1, g.CountEvents(EventManager.Event.GameOver));
        // No successor: the level select comes next.
        g.StepUntil(() => GameStateManager.Instance!.State == S.LevelSelect, 60 * 5);
    }

    [Fact]
    public void Any_other_level_with_nothing_to_play_waits_for_the_player()
    {
        // The same row as the solved splash cases above, so only the missing flag can account for
        // the different outcome.
        using var g = new GameplayFixture(Parse("name: s\nbpm: 180", "@-*"));
        g.Step((int)(4 * SweepSeconds * 60));
        Assert.False(g.Level.GameIsOver);
        Assert.Equal(0, g.CountEvents(EventManager.Event.GameOver));
        Assert.Equal(0, g.CountEvents(EventManager.Event.ReturnToMainMenu));
    }
}
