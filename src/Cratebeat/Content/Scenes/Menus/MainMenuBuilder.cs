/*
 * Assembles the main menu's object tree once and hands the finished parts to the components that
 * run it. Build makes the screen and its layout first, then places each group in its own slot,
 * stores references to the slots in MainMenuLayout and applies that layout last. Button and pack
 * events are not wired here: the screen and the board controller receive references and a layout
 * callback instead. Outline, Pings and Clip also serve the levels screen, and each Outline or
 * Pings call makes new objects for its caller.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Cratebeat.Progress;
using Cratebeat.Render;
using Cratebeat.UI;
using Cratebeat.UI.Widgets;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// The main menu: a title, the star total, the level select board, the level-pack and theme carousels, and the
/// Play, Settings and Quit buttons. On a tall screen everything stacks in one column; on a wide one the title,
/// buttons and carousels take the left and the board the right.
/// </summary>
public static class MainMenuBuilder
{
    public static MainMenuScreen Build(Canvas canvas, Transform parent)
    {
        var root = MenuKit.Fill(MenuNames.MAIN_MENU, parent);
        var screen = root.SceneObject.AddComponent<MainMenuScreen>();
        var layout = root.SceneObject.AddComponent<MainMenuLayout>();
        layout.m_canvas = canvas;

        // Title and star total.
        var title = Slot(root, "Title");
        var logo = MenuKit.Fill("Logo", title.Transform);
        var logoText = MenuKit.Label(logo, "", 62, bold: true, MenuKit.Text);
        logoText.Value = "CRATEBEAT";
        logoText.Wrap = false;
        // Anchored to the slot's bottom edge but pivoted at its own top, so the tagline hangs
        // under the title: its top is 4 units above that edge and, being 28 high, it reaches 24
        // units below.
        var tagline = MenuKit.Rect("Tagline", title.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 4f), new Vector2(0f, 28f));
        MenuKit.Label(tagline, "Menu/Tagline", 19, bold: false, MenuKit.Dim);
        var pulse = logo.SceneObject.AddComponent<UIPulse>();
        pulse.m_pulseColour = MenuKit.Accent.WithAlpha(0.55f);
        pulse.m_duration = 0.28f;

        // The star total is the HUD's counter, which stays up in the menus, top right.

        // The board, under the name of its pack.
        var boardSlot = Slot(root, "Board");
        // The grid, outline and pings are siblings under one canvas group. Laying out a pack
        // destroys all the grid's children, so anything that must outlive a pack change has to
        // stay outside the grid.
        var boardRoot = MenuKit.Fill("BoardRoot", boardSlot.Transform);
        var boardGroup = boardRoot.SceneObject.AddComponent<CanvasGroup>();
        var grid = MenuKit.Fill("Grid", boardRoot.Transform);
        var board = boardRoot.SceneObject.AddComponent<LevelSelectController>();
        board.m_canvasGroupRoot = boardGroup;
        board.m_selectedLevel = Outline(boardRoot.Transform);
        board.m_allPingFx = Pings(boardRoot.Transform);
        board.m_newLevelUnlockedClip = Clip(Music.Synthesis.SynthBank.Names.LEVEL_UNLOCKED);
        // The controller's first argument is not needed. Layout looks for a GridFit on the grid
        // and adds one if there is none, so this callback must not run before the next statement
        // has added it.
        board.m_layoutButtons = (_, pack) => LevelButtons.Layout(grid, pack);
        var fit = grid.SceneObject.AddComponent<GridFit>();
        // Caps the cell size. With four columns in a 448-unit width and height to spare, the pitch
        // is 112 and the cell 112 / 1.12 = 100; more room stops at 112.
        fit.m_maxCell = 112f;
        layout.m_grid = fit;

        // The carousels.
        var levelPacks = Slot(root, "LevelPacks");
        var themes = Slot(root, "Themes");
        PackCarousels.Build(levelPacks, themes);

        // The buttons.
        var buttons = Slot(root, "Buttons");
        var playRect = MenuKit.Rect("Play", buttons.Transform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        screen.m_playButton = MenuKit.Button(playRect, "Menu/Play", MenuKit.Style.Primary, GameShapes.ICON_PLAY, fontSize: 28);
        var row = Slot(root, "MoreButtons");
        screen.m_settingsButton = MenuKit.Button(MenuKit.Cell(row.Transform, "Settings", 0, 3, 12f), "Menu/Settings", MenuKit.Style.Secondary, fontSize: 21);
        screen.m_levelEditorButton = MenuKit.Button(MenuKit.Cell(row.Transform, "LevelEditor", 1, 3, 12f), "Menu/LevelEditor", MenuKit.Style.Secondary, fontSize: 21);
        screen.m_quitButton = MenuKit.Button(MenuKit.Cell(row.Transform, "Quit", 2, 3, 12f), "Menu/Quit", MenuKit.Style.Secondary, fontSize: 21);
        screen.m_levelEditorButton.SceneObject.SetActive(false);

        layout.m_title = title;
        layout.m_board = boardSlot;
        layout.m_levelPacks = levelPacks;
        layout.m_themes = themes;
        layout.m_play = buttons;
        layout.m_more = row;
        // Needs the canvas, the grid fit and all the slots set above; until it runs, the slots
        // still have their placeholder rectangles.
        layout.Apply();

        // The board is not listed among the menu items. Quit doubles as the screen's back button.
        screen.m_menuItems = new[] { title, levelPacks, themes, buttons, row };
        screen.m_backButton = screen.m_quitButton;
        screen.m_defaultMenuItem = screen.m_playButton.SceneObject;
        return screen;
    }

    /// <summary>
    /// A 100-unit placeholder at the top centre, the same for every slot, which the layout then
    /// arranges.
    /// </summary>
    private static UIRect Slot(UIRect root, string name) => MenuKit.At(name, root.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(100f));

    internal static Engine.Audio.AudioClip? Clip(string name) => Music.Synthesis.SynthClips.Studio.Get(name);

    /// <summary>The outline round the chosen level, breathing with the beat.</summary>
    internal static SelectedLevel Outline(Transform parent)
    {
        var rect = MenuKit.At("SelectedLevel", parent, new Vector2(0.5f), Vector2.Zero, new Vector2(100f));
        var image = MenuKit.Panel(rect.SceneObject, Colour.White, SpriteAtlas.ROUNDED_SQUARE_OUTLINE, 0.6f);
        // The outline lies over a level button, so it must not catch the presses meant for it.
        image.RaycastTarget = false;
        var outline = rect.SceneObject.AddComponent<SelectedLevel>();
        outline.m_outline = image;
        rect.SceneObject.AddComponent<OutlineFollowsCell>();
        var pulse = rect.SceneObject.AddComponent<UIPulse>();
        pulse.m_pulseColour = MenuKit.Accent;
        rect.SceneObject.SetActive(false);
        return outline;
    }

    /// <summary>
    /// Fills every entry with a hidden outline that ignores the pointer, ready for the board to
    /// show.
    /// </summary>
    internal static UIRect?[] Pings(Transform parent)
    {
        var pings = new UIRect?[LevelGrid.PING_COUNT];
        for (int i = 0; i < pings.Length; i++)
        {
            var r = MenuKit.At("UnlockPing" + i, parent, new Vector2(0.5f), Vector2.Zero, new Vector2(100f));
            var image = MenuKit.Panel(r.SceneObject, Colour.White, SpriteAtlas.ROUNDED_SQUARE_OUTLINE, 0.6f);
            image.RaycastTarget = false;
            r.SceneObject.SetActive(false);
            pings[i] = r;
        }
        return pings;
    }
}
