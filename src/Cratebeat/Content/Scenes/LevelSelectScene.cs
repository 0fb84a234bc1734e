using Cratebeat.Content.Scenes.Menus;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.UI;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// The level-select scene: the main menu (with the level select board and the pack carousels) and the levels
/// screen, on a canvas of their own. The level editor adds its screen here, named "LevelEditor"; the main menu
/// shows its entry once that screen is registered. Opened on its own (--scene LevelSelect), the scene starts the
/// game up first, straight to the menus as a returning player sees them.
/// </summary>
public static class LevelSelectScene
{
    public static void Register(Runtime runtime) => runtime.Scenes.Register(GameStateManager.LEVEL_SELECT_SCENE, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        if (Boot.Instance == null) StartupScene.StartUp(GameStateManager.GameState.LevelSelect);
        var canvas = MenuKit.MakeCanvas("LevelSelect", MenuKit.CANVAS_ORDER);
        var main = MainMenuBuilder.Build(canvas, canvas.Transform);
        var levels = LevelsScreenBuilder.Build(canvas, canvas.Transform);
        var editor = LevelEditorScreenBuilder.Build();
        var mine = UserLevelsScreenBuilder.Build(canvas, canvas.Transform);
        MenuKit.AddFocusRing(canvas);
        canvas.SceneObject.AddComponent(new MenuInitialiser
        {
            m_menuScreens = new MenuScreen[] { main, levels, editor, mine },
            m_defaultMenuScreen = main,
            m_parentCanvas = canvas,
            m_mainMenu = true,
        });
    }
}
