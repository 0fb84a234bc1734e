using Cratebeat.Core;
using Cratebeat.Engine;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// The scene of the onboarding levels. The player controller holds input back on an onboarding level until its
/// scene lets go; this one lets go as soon as play starts, so the first levels need no tapping through.
/// </summary>
public static class OnboardingScene
{
    public const string NAME = "Onboarding";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var root = SceneObject.Create("Onboarding");
        var release = new EventResponder { m_event = EventManager.Event.GameStarted };
        release.m_handlers.Add(ReleaseInput);
        root.AddComponent(release);
    }

    private static void ReleaseInput() => EventManager.Instance?.BroadcastEvent(EventManager.Event.EnableInput, true);
}
