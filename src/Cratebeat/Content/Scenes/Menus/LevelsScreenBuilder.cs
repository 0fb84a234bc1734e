using System.Globalization;
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Progress;
using Cratebeat.Render;
using Cratebeat.UI;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// The levels screen: a back arrow and the star total, the pack's name between its two arrows with the stars
/// won in it, the grid of its levels, and under the grid what the pack needs (its price and a buy button, or
/// that it is still to come).
/// </summary>
public static class LevelsScreenBuilder
{
    public static LevelsMenuScreen Build(Canvas canvas, Transform parent)
    {
        var root = MenuKit.Fill(MenuNames.LEVELS, parent);
        var screen = root.SceneObject.AddComponent<LevelsMenuScreen>();
        var column = ColumnFit.Make("Column", canvas, root.Transform, 620f);
        var items = new List<UIRect>();

        var header = SettingsScreenBuilder.Header(column.Transform, "Menu/Levels", out var back);
        back.Clicked.AddListener(screen.GotoLastMenu);
        screen.m_backButton = back;
        items.Add(header);

        // The pack band: arrows either side of the name and the stars won in it.
        var band = MenuKit.Band("PackRightSide", column.Transform, 108f, 88f);
        var name = MenuKit.Label(MenuKit.Rect("PackName", band.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(-150f, 0f)), "", 32, bold: true, MenuKit.Text);
        var progress = MenuKit.Label(MenuKit.Rect("PackStars", band.Transform, new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-150f, 0f)), "", 19, bold: false, MenuKit.Dim);
        screen.m_left = Arrow(band.Transform, left: true);
        screen.m_right = Arrow(band.Transform, left: false);
        items.Add(band);

        // The grid fills what is left above the footer.
        // Between the pack band (ending 196 units down) and the footer and the player's own levels (250 units up), with a little air.
        const float gridTop = 214f, gridBottom = 264f;
        var gridArea = MenuKit.Rect("GridArea", root.Transform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f),
            new Vector2(0f, (gridBottom - gridTop) * 0.5f), new Vector2(-48f, -(gridTop + gridBottom)));
        var grid = MenuKit.Fill("Grid", gridArea.Transform);
        grid.SceneObject.AddComponent<GridFit>().m_maxCell = 128f;
        screen.m_selectedLevel = MainMenuBuilder.Outline(gridArea.Transform);
        screen.m_allPingFx = MainMenuBuilder.Pings(gridArea.Transform);
        screen.m_layoutButtons = pack => LevelButtons.Layout(grid, pack);
        screen.m_newLevelUnlockedClip = MainMenuBuilder.Clip(Music.Synthesis.SynthBank.Names.LEVEL_UNLOCKED);
        screen.m_levelSelectedAudioClip = MainMenuBuilder.Clip(Music.Synthesis.SynthBank.Names.LEVEL_SELECTED);

        // The footer: a note on the pack, and the buy button of a locked one.
        var footer = MenuKit.Rect("Footer", column.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(0f, 150f));
        var note = MenuKit.Label(MenuKit.Band("Note", footer.Transform, 0f, 56f), "", 22, bold: true, MenuKit.Dim);
        // A pack with no levels yet says so where its grid would be.
        var empty = MenuKit.Label(MenuKit.Fill("Empty", gridArea.Transform), "", 34, bold: true, MenuKit.Faint);
        var buyRect = MenuKit.Band("Buy", footer.Transform, 66f, MenuKit.BUTTON_HEIGHT, 40f);
        screen.m_buyButton = MenuKit.Button(buyRect, "", MenuKit.Style.Primary, GameShapes.ICON_STAR, fontSize: 24);
        var buyLabel = buyRect.Transform.Find("Buy Label")!.SceneObject.GetComponent<Text>()!;
        items.Add(footer);

        // The player's own levels, a group of their own below the packs.
        var mine = MenuKit.Rect("MyLevelsRightSide", column.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(300f, 58f));
        var myLevels = MenuKit.Button(mine, "LevelEditor/List/Title", MenuKit.Style.Secondary, GameShapes.ICON_MENU, fontSize: 21);
        myLevels.Clicked.AddListener(() => screen.ChangeMenu(Editor.UserLevelsMenuScreen.NAME));
        items.Add(mine);

        screen.m_showPack = (s, pack) =>
        {
            ShowPack(s, pack, name, progress, note, buyLabel);
            bool none = pack == null || pack.RecordedLevelCount == 0;
            empty.Value = none ? note.Value : "";
            if (none) note.Value = "";
        };
        screen.m_menuItems = items.ToArray();
        screen.m_defaultMenuItem = back.SceneObject;
        return screen;
    }

    private static PackNavButton Arrow(Transform band, bool left)
    {
        var anchor = new Vector2(left ? 0f : 1f, 0.5f);
        var rect = MenuKit.Rect(left ? "PreviousPack" : "NextPackRightSide", band, anchor, anchor, anchor, Vector2.Zero, new Vector2(64f, 64f));
        var o = rect.SceneObject;
        var panel = MenuKit.Panel(o, MenuKit.Control);
        var b = o.AddComponent<PackNavButton>();
        b.m_left = left;
        b.m_animTime = 0.45f;
        b.Colours = MenuKit.Tints;
        b.TargetGraphic = panel;
        MenuKit.Icon(rect.Transform, "Icon", left ? GameShapes.ICON_CHEVRON_LEFT : GameShapes.ICON_CHEVRON_RIGHT, new Vector2(0.5f), Vector2.Zero, 30f, MenuKit.Text);
        return b;
    }

    /// <summary>The pack's name, its stars, and what it needs: nothing, its price and a buy button, or time.</summary>
    private static void ShowPack(LevelsMenuScreen screen, LevelPack? pack, Text name, Text progress, Text note, Text buyLabel)
    {
        var lib = Localiser.Current;
        name.Value = pack == null ? "" : PackNames.Display(pack);
        var state = pack == null ? Pack.State.ComingSoon : PackManager.StateOf(pack);
        int won = pack == null ? 0 : pack.TotalStarsCompletion + pack.TotalStarsMoves + pack.TotalStarsLoops;
        int most = pack == null ? 0 : pack.RecordedLevelCount * 3;
        progress.Value = most > 0 ? lib.Format("Levels/PackStars", won, most) ?? "" : "";
        bool buy = state == Pack.State.Locked;
        screen.m_buyButton?.SceneObject.SetActive(buy);
        note.Value = state switch
        {
            Pack.State.ComingSoon => lib.Translate("Pack/ComingSoon") ?? LocalisedLabel.MISSING,
            Pack.State.Locked when !PackManager.CanAfford(pack!) => lib.Format("Pack/Level/Earn", pack!.StarCost) ?? "",
            Pack.State.Locked => lib.Translate("Levels/Locked") ?? "",
            _ => "",
        };
        if (buy) buyLabel.Value = lib.Format("Pack/Level/Unlock", pack!.StarCost) ?? "";
        if (screen.m_buyButton != null) screen.m_buyButton.Interactable = buy && PackManager.CanAfford(pack!);
        _ = CultureInfo.InvariantCulture;
    }
}
