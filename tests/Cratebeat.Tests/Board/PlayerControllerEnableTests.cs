using Cratebeat.Core;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;
using E = Cratebeat.Core.EventManager.Event;

namespace Cratebeat.Tests.Board;

/// <summary>Switching the player controller off and on again leaves it listening to the game exactly once.</summary>
public sealed class PlayerControllerEnableTests
{
    [Fact]
    public void A_disabled_and_re_enabled_controller_still_hears_the_next_start_and_plays_it()
    {
        using var g = new GameplayFixture(Parse("name: t", "-@$.-"));
        var bus = EventManager.Instance!;
        var events = new[] { E.LoadLevel, E.GameStarted, E.GameOver, E.EnableInput, E.GameReset };
        var before = events.Select(bus.HandlerCount).ToArray();

        g.Players.Enabled = false;
        Assert.Equal(before.Select(n => n - 1), events.Select(bus.HandlerCount));
        g.Players.Enabled = true;
        g.Players.Enabled = true; // enabling an enabled controller adds nothing
        Assert.Equal(before, events.Select(bus.HandlerCount));

        // A restart opens input again only through the start-of-play broadcast.
        g.Level.ResetLevel();
        g.StepUntil(() => g.Players.AcceptsInput, 60 * 30);
        g.Play("R");
        Assert.True(g.Level.GameIsOver);
    }
}
