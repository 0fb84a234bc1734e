using Cratebeat.Core;
using Cratebeat.Engine;

namespace Cratebeat.Content.Scenes;

/// <summary>The in-level HUD, loaded beside everything else at start-up and kept for the whole run.</summary>
public static class HudScene
{
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Boot.HUD_SCENE, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        // The HUD's panels hang under this root as they are built.
        SceneObject.Create("Hud");
    }
}
