/*
 * Plays a one-row level to its end: the player starts in column 1, reaches the crate in column 3,
 * and the fourth step right pushes it onto the target in column 6.
 */
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Level;
using Xunit;

namespace Cratebeat.Tests.Board;

public sealed class SmokeTests
{
    [Fact]
    public void One_crate_level_completes()
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t\npar: 4", "-@-$--.-"));
        Assert.Equal(new Vector2I(1, 0), g.PlayerCell(0));
        g.Play("RRR");
        Assert.Equal(new Vector2I(4, 0), g.PlayerCell(0));
        Assert.False(g.Level.GameIsOver);
        g.Play("R");
        Assert.True(g.Level.GameIsOver, string.Join("\n", g.Log));
        Assert.Equal(4, g.Level.NumMoves);
        Assert.Equal(1, g.CountEvents(EventManager.Event.GameOver));
    }
}
