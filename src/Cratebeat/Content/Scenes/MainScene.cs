using Cratebeat.Board;
using Cratebeat.Engine;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// The scene a level is played in unless its data names another. The board itself lives under the level
/// controller; this scene holds what belongs to the level alone and goes when the level is left. The splash is
/// played here too, and a splash with nothing to play is ended from here. Behind the board a soft light swells on
/// every beat.
/// </summary>
public static class MainScene
{
    public const string NAME = Level.LevelData.DEFAULT_SCENE;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    private static void Build(Scene scene)
    {
        // Opened by itself, the scene comes back with the first level played in it.
        if (StartupScene.StartsTheGameInstead(scene)) return;
        var root = SceneObject.Create("Level");
        SceneObject.Create("SplashEnding", root.Transform).AddComponent<SplashEnding>();
        Templates.FxTemplates.AddBeatGlow(root.Transform, Core.SaveController.Instance?.CurrentFxLevelPercent ?? 1f);
    }
}
