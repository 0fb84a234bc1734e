/*
 * Builds the settings screen's objects and hands them to a SettingsMenuScreen through its fields.
 * Build runs down the column with an offset from the top, making each row with Bar (a strip of
 * segments) or Choices (named toggles in a group), and both append their row to the shared items
 * list that becomes m_menuItems. Backdrop and Header are internal so that other screens can use
 * them, as the pause screen does with Backdrop. Reading and storing the settings is not done here.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.UI;
using Cratebeat.UI.Widgets;
using Cratebeat.Render;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// The settings screen: a title with a back arrow, then one row per setting (caption over its control) in a
/// centred column, and the reset of progress at the foot.
/// </summary>
public static class SettingsScreenBuilder
{
    /// <summary>
    /// The height of a row's control alone. Row adds 34 for the caption, 92 in all, so ROW_STEP
    /// leaves 12 units between rows.
    /// </summary>
    private const float ROW_HEIGHT = 58f;
    private const float ROW_STEP = 104f;

    public static SettingsMenuScreen Build(Canvas canvas, Transform parent)
    {
        var root = MenuKit.Fill(MenuNames.SETTINGS, parent);
        var screen = root.SceneObject.AddComponent<SettingsMenuScreen>();
        screen.m_backdrop = Backdrop(root.Transform);
        var column = ColumnFit.Make("Column", canvas, root.Transform);
        var items = new List<UIRect>();

        var header = Header(column.Transform, "Settings/Title", out var back);
        // The arrow's click is wired here, and the same button is also given to the screen as its
        // back button.
        back.Clicked.AddListener(screen.GotoLastMenu);
        screen.m_backButton = back;
        items.Add(header);

        // The header ends at 24 + 64 = 88, so the first row starts 28 units below it.
        float top = 116f;
        screen.m_vfx = Bar(column.Transform, "Effects", "Settings/EffectsLevel", top, new[] { "Settings/Low", "Settings/Medium", "Settings/High" }, allowEmpty: false, items);
        top += ROW_STEP;
        // The theme row is built without cells. They are added when the screen calls
        // m_buildThemeChoices with a row, so this control has no toggles to collect yet.
        screen.m_theme = Choices(column.Transform, "Theme", "Settings/Theme", top, Array.Empty<(string, string)>(), items);
        screen.m_buildThemeChoices = row => ThemeChoices.Fill(row);
        top += ROW_STEP;
        var languages = new List<(string Name, string Text)>();
        // The language's own name is the value, and the display name from its table is what the
        // player reads. Where there is no table or no display name, the name is shown instead.
        foreach (var name in Localiser.Current.Languages) languages.Add((name, Localiser.Current.Table(name)?.DisplayName ?? name));
        screen.m_language = Choices(column.Transform, "Language", "Settings/Language", top, languages, items);
        top += ROW_STEP;
        // Both volume bars are built with allowEmpty true, unlike the effects level, where it is
        // false.
        screen.m_musicVolume = Bar(column.Transform, "MusicVolume", "Settings/Music", top, Pips(), allowEmpty: true, items);
        top += ROW_STEP;
        screen.m_effectsVolume = Bar(column.Transform, "EffectsVolume", "Settings/Effects", top, Pips(), allowEmpty: true, items);
        top += ROW_STEP;
        // The value of each choice is a constant of SettingsMenuScreen, and it becomes the name of
        // the toggle's object, so that constant is what ties a toggle to its setting.
        screen.m_fullScreen = Choices(column.Transform, "Display", "Settings/Display", top,
            new[] { (SettingsMenuScreen.WINDOWED, Term("Settings/Windowed")), (SettingsMenuScreen.FULL_SCREEN, Term("Settings/FullScreen")) }, items, terms: true);
        // Six rows have been placed by now: 116 + 6 × 104 + 8 = 748. The reset button ends at 816,
        // within the 960 units of the menus' canvases; another row would push it to 920.
        top += ROW_STEP + 8f;

        var resetRow = MenuKit.Band("ResetRow", column.Transform, top, MenuKit.BUTTON_HEIGHT);
        screen.m_reset = MenuKit.Button(resetRow, "Settings/Reset", MenuKit.Style.Secondary, GameShapes.ICON_RESTART, fontSize: 22);
        screen.m_resetClip = MainMenuBuilder.Clip(Music.Synthesis.SynthBank.Names.RESET);
        screen.m_resetRow = resetRow.SceneObject;
        items.Add(resetRow);

        screen.m_menuItems = items.ToArray();
        // The effects bar, the topmost setting, is the default item rather than the back arrow.
        screen.m_defaultMenuItem = screen.m_vfx.SceneObject;
        return screen;
    }

    /// <summary>
    /// The length of the array sets the number of cells in a volume bar, five.
    /// </summary>
    private static string[] Pips() => new[] { "", "", "", "", "" };
    private static string Term(string t) => "@" + t;

    /// <summary>A shade over whatever is behind (a paused level), faded in with the screen.</summary>
    internal static CanvasGroup Backdrop(Transform parent)
    {
        var r = MenuKit.Fill("Backdrop", parent);
        var image = r.SceneObject.AddComponent<Image>();
        image.Colour = MenuKit.Scrim;
        var group = r.SceneObject.AddComponent<CanvasGroup>();
        // Starts fully transparent, so the shade stays unseen until the screen raises the alpha
        // through m_backdrop.
        group.Alpha = 0f;
        return group;
    }

    /// <summary>The title band: a back arrow on the left, the title centred.</summary>
    internal static UIRect Header(Transform column, string titleTerm, out ButtonEx back)
    {
        var header = MenuKit.Band("Header", column, 24f, 64f);
        // The title fills the whole band, not the space beside the arrow, so it stays centred on
        // the column.
        var title = MenuKit.Fill("Title", header.Transform);
        MenuKit.Label(title, titleTerm, 38, bold: true, MenuKit.Text);
        var backRect = MenuKit.Rect("Back", header.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(60f, 60f));
        back = MenuKit.IconButton(backRect, GameShapes.ICON_ARROW_LEFT, 28f);
        return header;
    }

    private static void Caption(Transform row, string term)
    {
        // Hangs from the row's top edge. With 26 units here and 58 for the control at the bottom,
        // a row of 92 keeps 8 between them.
        var caption = MenuKit.Rect("Caption", row, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 26f));
        MenuKit.Label(caption, term, 17, bold: true, MenuKit.Dim, Text.Alignment.MiddleLeft);
    }

    private static UIRect Row(Transform column, string name, float top) => MenuKit.Band(name, column, top, ROW_HEIGHT + 34f);

    /// <summary>The control part of a row, under its caption: a faint panel the segments sit in.</summary>
    private static UIRect Well(UIRect row)
    {
        // Returns a bare rectangle. Bar and Choices add the panel themselves, as they also need it
        // for the control's TargetGraphic.
        var well = MenuKit.Rect("Control", row.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, ROW_HEIGHT));
        return well;
    }

    private static ButtonBar Bar(Transform column, string name, string term, float top, string[] segments, bool allowEmpty, List<UIRect> items)
    {
        var row = Row(column, name, top);
        Caption(row.Transform, term);
        var well = Well(row);
        var panel = MenuKit.Panel(well.SceneObject, MenuKit.Surface);
        var bar = well.SceneObject.AddComponent<ButtonBar>();
        bar.m_allowEmpty = allowEmpty;
        bar.Colours = MenuKit.Tints;
        bar.TargetGraphic = panel;
        // The segments are inset by 6 and stand 6 apart. With three of them each gives up 6 × 2 /
        // 3 = 4 units of its third, and the outer two shift by 2, so they still touch the edges of
        // this inset area.
        var cells = MenuKit.Fill("Segments", well.Transform, 6f);
        for (int i = 0; i < segments.Length; i++)
            MenuKit.Segment(MenuKit.Cell(cells.Transform, name + i, i, segments.Length, 6f), segments[i]);
        // Has to follow the loop, since the segments must exist before they can be collected.
        bar.CollectToggles();
        items.Add(row);
        return bar;
    }

    /// <summary>A row of named choices (toggle object names are the values); texts starting '@' are terms.</summary>
    private static ButtonExWithToggles Choices(Transform column, string name, string term, float top, IReadOnlyList<(string Name, string Text)> choices, List<UIRect> items, bool terms = false)
    {
        var row = Row(column, name, top);
        Caption(row.Transform, term);
        var well = Well(row);
        var panel = MenuKit.Panel(well.SceneObject, MenuKit.Surface);
        var control = well.SceneObject.AddComponent<ButtonExWithToggles>();
        control.Colours = MenuKit.Tints;
        control.TargetGraphic = panel;
        var cells = MenuKit.Fill("Choices", well.Transform, 6f);
        // The group sits on the cells' object while the control sits on the well around it. Bar
        // makes no group, so its segments are not tied together this way.
        var group = cells.SceneObject.AddComponent<ToggleGroup>();
        // Fills the row before CollectToggles runs, so the control finds its toggles.
        FillChoices(cells, group, choices, terms);
        control.CollectToggles();
        items.Add(row);
        return control;
    }

    /// <summary>
    /// Adds one toggle per choice, sharing the width equally. An empty list adds nothing and never
    /// reaches the division by the count in Cell.
    /// </summary>
    internal static void FillChoices(UIRect cells, ToggleGroup group, IReadOnlyList<(string Name, string Text)> choices, bool terms)
    {
        for (int i = 0; i < choices.Count; i++)
        {
            var (value, text) = choices[i];
            bool isTerm = terms || text.StartsWith('@');
            string shown = isTerm && text.StartsWith('@') ? text[1..] : text;
            // The cell is named after the value, not the text shown, so the choice can be told by
            // its object name in any language.
            var cell = MenuKit.Cell(cells.Transform, value, i, choices.Count, 6f);
            var t = MenuKit.Segment(cell, isTerm ? shown : "", isTerm ? "" : shown);
            t.Group = group;
        }
    }
}
