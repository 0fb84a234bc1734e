/*
 * Boots the game in a harness, loads the onboarding scene and checks that EnableInput is broadcast
 * on GameStarted and not on GameReset.
 */
using Cratebeat.Content.Scenes;
using Cratebeat.Core;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Content;

public class OnboardingSceneTests
{
    [Fact]
    public void The_onboarding_scene_releases_input_when_play_starts_and_not_before()
    {
        using var h = new BootHarness();
        h.AddBoot();
        h.StepUntilInitialised();
        OnboardingScene.Register(h.Runtime);
        h.Runtime.Scenes.LoadNow(OnboardingScene.NAME);
        h.Step();

        // Listening starts after the scene has loaded and stepped, so earlier EnableInput events
        // are not counted.
        var released = new List<object?>();
        EventManager.Instance!.RegisterEventCallback(EventManager.Event.EnableInput, released.Add);
        EventManager.Instance.BroadcastEvent(EventManager.Event.GameReset);
        Assert.Empty(released);
        EventManager.Instance.BroadcastEvent(EventManager.Event.GameStarted);
        // Exactly one event is expected, carrying true.
        Assert.Equal(new object?[] { true }, released);
    }
}
