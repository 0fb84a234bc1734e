using Cratebeat.Core;
using Cratebeat.Engine;

namespace Cratebeat.Content.Scenes;

/// <summary>The level-select scene: menus and the level board are built under its root.</summary>
public static class LevelSelectScene
{
    public static void Register(Runtime runtime) => runtime.Scenes.Register(GameStateManager.LEVEL_SELECT_SCENE, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var root = SceneObject.Create("LevelSelect");
        // The top of the menus: on the desktop Escape leaves the game from here.
        root.AddComponent<QuitKey>();
    }
}
