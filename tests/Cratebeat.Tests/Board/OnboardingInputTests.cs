/*
 * Checks that an onboarding level ignores keys until an EnableInput event arrives, and that only a
 * repeated move from a held key is reported as a held swipe.
 */
using Cratebeat.Core;
using Cratebeat.Engine.InputDevices;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Board;

public sealed class OnboardingInputTests
{
    [Fact]
    public void An_onboarding_level_takes_no_keys_until_its_scene_lets_go_and_then_reports_a_held_swipe()
    {
        using var g = new GameplayFixture(Parse("name: t\nflags: onboarding", "@---#"), waitForInput: false);
        // Waits at most 1200 frames. IsInputEnabled alone does not open the controls: AcceptsInput
        // is still false afterwards.
        g.StepUntil(() => g.Level.HasGameStarted && g.Players.IsInputEnabled, 60 * 20);
        Assert.False(g.Players.AcceptsInput);
        g.Tap('R');
        Assert.Equal(0, g.Level.NumMoves);

        EventManager.Instance!.BroadcastEvent(EventManager.Event.EnableInput, true);
        Assert.True(g.Players.AcceptsInput);
        g.Input.Hold(Key.Right);
        g.Step();
        Assert.Equal(1, g.Level.NumMoves);
        // The first move comes from the press itself, so no hold is reported yet.
        Assert.Equal(0, g.CountEvents(EventManager.Event.PlayerPerformedSwipeHold));
        // Still held after the move and its pause: the repeat is a held swipe.
        g.StepUntil(() => g.Level.NumMoves == 2, 60);
        Assert.True(g.CountEvents(EventManager.Event.PlayerPerformedSwipeHold) >= 1);
    }
}
