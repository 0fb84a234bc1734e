using Cratebeat.Core;
using Cratebeat.Engine;

namespace Cratebeat.Content.Scenes;

/// <summary>The first scene: the start-up object and nothing else. Everything it makes outlives the scene.</summary>
public static class StartupScene
{
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Boot.STARTUP_SCENE, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var obj = SceneObject.Create("Boot");
        // Configured before it is added: start-up runs as the component is created.
        obj.AddComponent(new Boot { m_mobile = true });
    }
}
