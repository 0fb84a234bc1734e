using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;

namespace Cratebeat.Content.Scenes;

/// <summary>The first scene: the start-up object and nothing else. Everything it makes outlives the scene.</summary>
public static class StartupScene
{
    /// <summary>
    /// The player controller with its input: the combined controller comes before the swipe controller so that
    /// it is the one the player controller finds; the restart and leave keys ride along.
    /// </summary>
    public static readonly Template PlayerControllerTemplate = new("PlayerController", o =>
    {
        Templates.GameplayTemplates.ConfigurePlayerSounds(o.AddComponent<PlayerController>());
        o.AddComponent<PlayerInputController>();
        o.AddComponent<SwipeController>();
        o.AddComponent<KeyCommands>();
    });

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Boot.STARTUP_SCENE, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var obj = SceneObject.Create("Boot");
        var boot = new Boot { m_mobile = true };
        boot.m_templatesToInstantiate.Add(PlayerControllerTemplate);
        boot.m_templatesToInstantiate.AddRange(Templates.SystemTemplates.All());
        boot.m_templatesToInstantiate.Add(Templates.GameplayTemplates.LevelControllerTemplate);
        StartLevel.Configure(boot, GameHost.Current?.Options);
        // Configured before it is added: start-up runs as the component is created.
        obj.AddComponent(boot);
    }
}
