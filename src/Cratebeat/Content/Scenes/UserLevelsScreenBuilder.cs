/*
 * Builds the menu screen that lists the player's own levels and wires its controls to a
 * UserLevelsMenuScreen component. Build lays out the fixed parts once: header, note, scroll area,
 * empty-list label and footer button. It creates no rows; instead it hands the screen the content
 * transform, the row step and MakeRow as a delegate, so rows come from later calls with an index,
 * a level and a file name. Both methods take their spacing from the same two constants, which
 * keeps the screen's step and the rows' positions in agreement.
 */
using System.Numerics;
using Cratebeat.Content.Scenes.Menus;
using Cratebeat.Editor;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// The "My levels" screen in the menus' own look: a back arrow and the title, a line saying these levels earn no
/// stars, a scrolling list with Play and Edit on every row, and a button into the editor.
/// </summary>
public static class UserLevelsScreenBuilder
{
    public const float ROW_HEIGHT = 68f;
    public const float ROW_GAP = 8f;

    public static UserLevelsMenuScreen Build(Canvas canvas, Transform parent)
    {
        var root = MenuKit.Fill(UserLevelsMenuScreen.NAME, parent);
        var screen = root.SceneObject.AddComponent<UserLevelsMenuScreen>();
        var column = ColumnFit.Make("Column", canvas, root.Transform, 620f);
        var items = new List<UIRect>();

        var header = SettingsScreenBuilder.Header(column.Transform, "LevelEditor/List/Title", out var back);
        back.Clicked.AddListener(screen.GotoLastMenu);
        screen.m_backButton = back;
        items.Add(header);
        var note = MenuKit.Band("Note", column.Transform, 96f, 30f, 8f);
        MenuKit.Label(note, "MyLevels/NoStars", 18, bold: false, MenuKit.Dim);
        items.Add(note);

        // Stretches with the column but is 276 shorter, and is shifted up by 6: that leaves 132
        // above for the header and note, and 144 below for the footer.
        var listRect = MenuKit.Rect("ListRightSide", column.Transform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f), new Vector2(0f, 6f), new Vector2(-16f, -276f));
        MenuKit.Panel(listRect.SceneObject, MenuKit.Surface).RaycastTarget = true;
        var view = listRect.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.MaskEnabled = true;
        var content = UIRect.Create("Content", listRect.Transform);
        // Pinned to the top edge and stretched across, so rows can be placed by negative offsets
        // downwards from the top.
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 100f));
        view.Content = content;
        items.Add(listRect);
        var empty = MenuKit.Fill("Empty", listRect.Transform, 24f);
        screen.m_emptyText = MenuKit.Label(empty, "MyLevels/Empty", 20, bold: false, MenuKit.Dim);

        var footer = MenuKit.Rect("Footer", column.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(-16f, MenuKit.BUTTON_HEIGHT));
        screen.m_editorButton = MenuKit.Button(footer, "Menu/LevelEditor", MenuKit.Style.Secondary, GameShapes.ICON_MENU, fontSize: 22);
        items.Add(footer);

        screen.m_content = content;
        screen.m_rowStep = ROW_HEIGHT + ROW_GAP;
        screen.m_makeRow = MakeRow;
        screen.m_menuItems = items.ToArray();
        // The back button exists however many rows there are, so the default item holds for an
        // empty list too.
        screen.m_defaultMenuItem = back.SceneObject;
        return screen;
    }

    private static (SceneObject, Button, Button) MakeRow(Transform content, int index, LevelData level, string fileName)
    {
        // Row 0 starts at -8, row 1 at -84 and row 2 at -160: each step is 68 of row plus 8 of
        // gap.
        var row = MenuKit.Rect("Row " + fileName, content, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0f, -ROW_GAP - index * (ROW_HEIGHT + ROW_GAP)), new Vector2(-2f * ROW_GAP, ROW_HEIGHT));
        MenuKit.Panel(row.SceneObject, MenuKit.Control).RaycastTarget = false;
        // A null, empty or whitespace-only name falls back to the file name, so the row still has
        // a readable title.
        string shown = string.IsNullOrWhiteSpace(level.m_name) ? fileName : level.m_name!;
        // The text stops 212 short of the row's right edge, 8 clear of the Edit button, whose left
        // side is at 112 + 92 = 204. Widening either button means changing this and the info line
        // below.
        var name = MenuKit.Rect("Name", row.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f), new Vector2(-96f, -2f), new Vector2(-232f, 0f));
        MenuKit.Label(name, "", 21, bold: true, MenuKit.Text, Text.Alignment.MiddleLeft).Value = shown;
        var info = MenuKit.Rect("Info", row.Transform, new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(-96f, 4f), new Vector2(-232f, 0f));
        var infoText = MenuKit.Label(info, "", 15, bold: false, MenuKit.Dim, Text.Alignment.MiddleLeft);
        infoText.Value = UserLevelsMenuScreen.Describe(level);
        infoText.Wrap = false;
        var edit = MenuKit.Rect("Edit", row.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-112f, 0f), new Vector2(92f, 48f));
        var editButton = MenuKit.Button(edit, "MyLevels/Edit", MenuKit.Style.Secondary, fontSize: 17);
        var play = MenuKit.Rect("Play", row.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(96f, 48f));
        var playButton = MenuKit.Button(play, "Menu/Play", MenuKit.Style.Primary, fontSize: 18);
        // Play comes before Edit here although Edit is built first; both are Buttons, so swapping
        // them would still compile.
        return (row.SceneObject, playButton, editButton);
    }
}
