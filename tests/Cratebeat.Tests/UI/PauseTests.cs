using Cratebeat.Board;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Music;
using Cratebeat.Tests.Board;
using Cratebeat.UI;
using Xunit;

namespace Cratebeat.Tests.UI;

/// <summary>The pause screen holds the level: no moves, the music's clock stands still, and resuming goes on from there.</summary>
public sealed class PauseTests
{
    [Fact]
    public void Pausing_stops_the_clock_and_the_moves_and_resuming_goes_on_where_it_was()
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t", "@-$-."));
        var menus = MenuManager.Instance!;
        var seq = Sequencer.Instance!;
        g.Input.Press(Key.Escape, 1);
        g.StepUntil(() => menus.CurrentScreen is PauseMenu && !menus.IsAnimating, 60 * 5);
        float held = seq.CurrentTime;
        int loops = g.Level.NumSequencerLoops;
        // The level's full glow is put away while the screen is up, so its labels stay readable.
        var fx = FxControl.Instance!;
        Assert.False(fx.InLevelLook);
        // Keys meant for the board do nothing while the screen is up (Right would move the player).
        g.Input.Press(Key.R, 1);
        g.Step(60 * 4);
        Assert.Equal(held, seq.CurrentTime, 3);
        Assert.Equal(loops, g.Level.NumSequencerLoops);
        Assert.Equal(0, g.Level.NumMoves);
        Assert.True(g.Level.HasGameStarted);

        g.Input.Press(Key.Escape, 1); // back is Resume
        g.StepUntil(() => menus.CurrentScreen == null && !menus.IsAnimating && !g.Level.Paused, 60 * 5);
        g.Step(30);
        Assert.True(fx.InLevelLook);
        Assert.NotEqual(held, seq.CurrentTime);
        g.Tap('R');
        Assert.Equal(1, g.Level.NumMoves);
    }
}
