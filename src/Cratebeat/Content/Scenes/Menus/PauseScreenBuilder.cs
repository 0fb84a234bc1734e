/*
 * Builds the pause menu's objects and hands them to a PauseMenu component, which holds the
 * references from then on. Build works from the top down: backdrop, column, title and subtitle,
 * then the buttons, each placed by a local function that moves a running offset. No click handlers
 * are attached here; the screen gets the buttons through its fields.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Cratebeat.UI;
using Cratebeat.Render;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>The pause screen: the level shaded behind a title and a column of five buttons, Resume first.</summary>
public static class PauseScreenBuilder
{
    /// <summary>
    /// 68 + 14 = 82 units from the top of one button to the top of the next.
    /// </summary>
    private const float BUTTON_STEP = MenuKit.BUTTON_HEIGHT + MenuKit.ROW_GAP;

    public static PauseMenu Build(Canvas canvas, Transform parent)
    {
        var root = MenuKit.Fill(MenuNames.PAUSE, parent);
        var screen = root.SceneObject.AddComponent<PauseMenu>();
        screen.m_backdrop = SettingsScreenBuilder.Backdrop(root.Transform);
        var column = ColumnFit.Make("Column", canvas, root.Transform, 420f);
        // The buttons sit a little above the middle of the screen, the title over them.
        var block = MenuKit.Rect("Block", column.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(0f, 560f));
        var items = new List<UIRect>();

        var title = MenuKit.Band("Title", block.Transform, 0f, 70f);
        MenuKit.Label(title, "Pause/Title", 46, bold: true, MenuKit.Text);
        var subtitle = MenuKit.Band("LevelName", block.Transform, 70f, 30f);
        // m_exitText receives the dim line under the title, whose object is named LevelName.
        screen.m_exitText = MenuKit.Label(subtitle, "", 19, bold: false, MenuKit.Dim);
        items.Add(title);
        items.Add(subtitle);

        float top = 130f;
        // Each call takes the next place and moves top on, so the order of the calls is the order
        // on screen. The fifth button starts at 130 + 4 × 82 = 458 and ends at 526, inside the
        // block's 560; a sixth would end at 608, outside it.
        UIRect Slot(string name) { var r = MenuKit.Band(name, block.Transform, top, MenuKit.BUTTON_HEIGHT); top += BUTTON_STEP; items.Add(r); return r; }
        screen.m_returnToGameButton = MenuKit.Button(Slot("Resume"), "Pause/Resume", MenuKit.Style.Primary, GameShapes.ICON_PLAY);
        screen.m_restartButton = MenuKit.Button(Slot("Restart"), "Pause/Restart", MenuKit.Style.Secondary, GameShapes.ICON_RESTART);
        screen.m_levelSelectButton = MenuKit.Button(Slot("Levels"), "Pause/Levels", MenuKit.Style.Secondary, GameShapes.ICON_MENU);
        screen.m_settingsButton = MenuKit.Button(Slot("Settings"), "Menu/Settings", MenuKit.Style.Secondary);
        screen.m_mainMenuButton = MenuKit.Button(Slot("MainMenu"), "Pause/Exit", MenuKit.Style.Secondary);

        // Resume serves as the back button and the default item too, so these lines must come
        // after it is made.
        screen.m_backButton = screen.m_returnToGameButton;
        screen.m_defaultMenuItem = screen.m_returnToGameButton.SceneObject;
        screen.m_menuItems = items.ToArray();
        return screen;
    }
}
