/*
 * Assembles the level editor's interface in code and returns its screen component with the
 * references filled in. Build makes the camera, canvas and root, then has one helper for each
 * region create its widgets. Helpers pass results along two routes: rectangles go into
 * LevelEditorLayout, which positions the regions, and controls go into a temporary Fields object,
 * from which Build copies them to the screen. The order matters: the screen is wired only after
 * the helpers have run, and the layout is arranged last, when its slots are filled. The only
 * behaviour over time here is FitInParent, which resizes the level list's box on each tick.
 */
using System.Numerics;
using Cratebeat.Editor;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Cratebeat.Render;
using Tool = Cratebeat.Editor.LevelEditorMenuScreen.Tool;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// Builds the level editor screen: its canvas, the board area, the level's name, pars and tempo, the status
/// line, the toolbar with its tooltips, the actions, the list of the player's levels and the yes/no popup.
/// The screen is returned for the menu manager to show as "LevelEditor".
/// </summary>
public static class LevelEditorScreenBuilder
{
    public const int SORTING_ORDER = 60;

    /// <summary>Toolbar order, each tool with its label and hint terms and its key.</summary>
    private static readonly (Tool Tool, string Name)[] s_toolbar =
    {
        (Tool.Ground, "Ground"), (Tool.Player, "Player"), (Tool.Target, "Target"), (Tool.Crate, "Crate"),
        (Tool.TargetExtended, "TargetExtended"), (Tool.TargetChordLink, "TargetChordLink"), (Tool.CrateChordLink, "CrateChordLink"),
        (Tool.BeatTarget, "BeatTarget"), (Tool.Pivot, "Pivot"), (Tool.Beat, "Beat"), (Tool.Arm, "Arm"),
        (Tool.Select, "Select"), (Tool.Clear, "Clear"),
    };

    /// <summary>The screen, for the menus to register; its canvas, camera and board are objects of the scene being built.</summary>
    public static LevelEditorMenuScreen Build()
    {
        // The interface draws through its own camera over the finished picture, so the board's glow never
        // blurs a label. The canvas is a root object: a root canvas follows its camera.
        var cameraObj = SceneObject.Create("LevelEditorCamera");
        var uiCamera = cameraObj.AddComponent<Camera>();
        uiCamera.ClearsBackground = false;
        uiCamera.Depth = 10f;
        // The mask is a set of layer bits, so shifting 1 by the layer number selects that one
        // layer. The canvas object gets the same layer below; if the two differ, this camera no
        // longer draws the interface.
        uiCamera.CullingMask = 1 << LevelEditorMenuScreen.INTERFACE_LAYER;
        // The camera object is built switched off. The screen receives the camera as
        // m_interfaceCamera, so nothing is drawn through it until its object is activated.
        cameraObj.SetActive(false);
        var canvasObj = SceneObject.Create("LevelEditorCanvas");
        canvasObj.Layer = LevelEditorMenuScreen.INTERFACE_LAYER;
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.WorldCamera = uiCamera;
        canvas.ReferenceHeight = LevelEditorLayout.PORTRAIT_HEIGHT;
        canvas.SortingOrder = SORTING_ORDER;

        var root = UIRect.Create(LevelEditorMenuScreen.NAME, canvas.Transform);
        root.Stretch();
        // The layout sits on the same object as the screen and the grid. The helpers below fill
        // its slots with bare rectangles, many of them created without a position, because the
        // layout decides where the regions go.
        var layout = root.SceneObject.AddComponent<LevelEditorLayout>();
        layout.m_canvas = canvas;

        // The two halves slide in as the screen opens: the level's side from the left, the tools' from the right.
        var left = UIRect.Create("LevelSide", root.Transform);
        left.Stretch();
        var right = UIRect.Create("ToolsRightSide", root.Transform);
        right.Stretch();
        // Behind everything: the two side cards of a wide window.
        layout.m_sidePanelLeft = Card(left.Transform, "LeftPanel");
        layout.m_sidePanelRight = Card(right.Transform, "RightPanel");

        // Children of the root are created from back to front: the two sides, the board area, the
        // level list, then the popup. Moving one of these steps changes what covers what.
        var boardArea = UIRect.Create("BoardArea", root.Transform);
        var hit = boardArea.SceneObject.AddComponent<Image>();
        // The image is invisible but keeps its raycast setting, unlike the decorative images here
        // that switch it off. It gives the board area a surface for the pointer to hit.
        hit.Colour = Colour.Clear;
        var area = boardArea.SceneObject.AddComponent<LevelEditorBoardArea>();
        layout.m_boardArea = boardArea;

        // The edited level has no parent, so it stands outside the canvas and is not scaled or
        // moved with the interface. Only the transparent area above belongs to the canvas.
        var levelRoot = SceneObject.Create("EditedLevel");
        var board = levelRoot.AddComponent<LevelEditorBoard>();

        // The screen component waits until its fields are set: it is added last.
        var fields = new Fields();
        // Each helper creates its region under the given side, stores the region in the layout and
        // leaves its controls in fields. The copying further down depends on these calls: a
        // control whose helper has not run is still null there.
        BuildTopBar(left.Transform, layout, fields);
        BuildFields(left.Transform, layout, fields);
        BuildStatus(left.Transform, layout, fields);
        BuildHelp(left.Transform, layout);
        BuildToolInfo(right.Transform, layout, fields);
        var tools = BuildToolbar(right.Transform, layout, fields);
        BuildActions(right.Transform, layout, fields);
        var list = BuildLevelList(root.Transform);
        var popup = Templates.PopupTemplate.Build(root.Transform);
        // The popup is built together with the screen and hidden at once, so it exists for the
        // screen to use without showing when the editor first appears.
        popup.Hide();

        var screen = root.SceneObject.AddComponent<LevelEditorMenuScreen>();
        screen.m_canvas = canvas;
        screen.m_interfaceCamera = uiCamera;
        screen.m_levelRoot = levelRoot;
        screen.m_board = board;
        screen.m_boardArea = area;
        screen.m_grid = root.SceneObject.AddComponent<LevelEditorGrid>();
        screen.m_tools = tools;
        screen.m_hintText = fields.Hint;
        screen.m_statusText = fields.Status;
        screen.m_statusIcon = fields.StatusDot;
        screen.m_checkTrack = fields.CheckTrack;
        screen.m_checkFill = fields.CheckFill;
        screen.m_savedText = fields.Saved;
        screen.m_levelName = fields.Name;
        screen.m_parMoves = fields.ParMoves;
        screen.m_parLoops = fields.ParLoops;
        screen.m_tempo = fields.Tempo;
        screen.m_backButton = fields.Back;
        screen.m_levelsButton = fields.Levels;
        screen.m_undoButton = fields.Undo;
        screen.m_redoButton = fields.Redo;
        screen.m_checkButton = fields.Check;
        screen.m_playButton = fields.Play;
        screen.m_saveButton = fields.Save;
        screen.m_levelsList = list;
        screen.m_popup = popup;
        // A delegate is passed instead of a rectangle, so each call reads the layout's present
        // board area. A value taken here would be stale, since Arrange has not run yet and may run
        // again later.
        screen.m_boardAreaRect = () => layout.BoardArea;
        // The two sides are the parts that slide in. The board area, list and popup hang directly
        // from the root, so moving the sides does not carry them along.
        screen.m_menuItems = new[] { left, right };
        screen.m_defaultMenuItem = area.SceneObject;
        // The tool buttons share one line of text for their tooltips. It is connected here and not
        // in ToolButton, which does not receive the fields; the null-forgiving mark holds because
        // ToolButton gives each button a tooltip component.
        foreach (var t in tools) t.m_tooltip!.m_tooltip = fields.Tooltip;
        // This first arrangement has to follow the helpers, because it works on the rectangles
        // they stored. Anything new that the layout should place must be assigned before this
        // call.
        layout.Arrange(force: true);
        return screen;
    }

    /// <summary>
    /// Carries controls from the helpers to Build and is dropped when Build returns. The members
    /// are nullable because they are filled step by step; a new control needs both an assignment in
    /// its helper and a copy onto the screen in Build.
    /// </summary>
    private sealed class Fields
    {
        public Text? Hint, Tooltip, Status, Saved;
        public Image? StatusDot;
        public UIRect? CheckTrack, CheckFill;
        public InputField? Name, ParMoves, ParLoops, Tempo;
        public Button? Back, Levels, Undo, Redo, Check, Play, Save;
    }

    /// <summary>
    /// Makes a background panel with a faint edge and returns it without a position, which the
    /// layout supplies. Raycasts are off so that the card does not catch the pointer.
    /// </summary>
    private static UIRect Card(Transform parent, string name)
    {
        var r = UIRect.Create(name, parent);
        LevelEditorKit.Panel(r.SceneObject, LevelEditorStyle.Panel).RaycastTarget = false;
        LevelEditorKit.Outline(r.Transform, LevelEditorStyle.PanelEdge.WithAlpha(0.6f));
        return r;
    }

    /// <summary>
    /// Looks in the shared interface atlas. The board's own pictures come from BoardAtlas instead,
    /// so a name from one atlas must not be looked up in the other.
    /// </summary>
    private static Sprite UiSprite(string name) => SpriteAtlas.Default.Get(name);

    private static void BuildTopBar(Transform root, LevelEditorLayout layout, Fields f)
    {
        var bar = UIRect.Create("TopBar", root);
        layout.m_topBar = bar;
        var back = UIRect.Create("Back", bar.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(52f, 52f), pivot: new Vector2(0f, 0.5f));
        f.Back = LevelEditorKit.Button(back, null, UiSprite(GameShapes.ICON_ARROW_LEFT), primary: false);
        var levels = UIRect.Create("Levels", bar.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(52f, 52f), pivot: new Vector2(1f, 0.5f));
        f.Levels = LevelEditorKit.Button(levels, null, UiSprite(GameShapes.ICON_MENU), primary: false);

        var nameRect = UIRect.Create("Name", bar.Transform);
        // Anchored to the whole bar, so the size is relative to it. The width loses 128, which is
        // 64 at each end: a 52 wide button and a gap of 12. The height loses 18 and the centre
        // moves up 7, leaving 2 free above and 16 below for the saved line.
        nameRect.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f), new Vector2(0f, 7f), new Vector2(-128f, -18f));
        f.Name = LevelEditorKit.Field(nameRect, LevelEditorStyle.TITLE_SIZE, numeric: false, Text.Alignment.MiddleCentre, 40);
        var savedRect = UIRect.Create("Saved", bar.Transform);
        // The saved line is 16 high and starts 3 below the bar's foot, so it ends 13 above it.
        // That is 3 short of the name field, whose lower edge is at 16.
        savedRect.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -3f), new Vector2(-128f, 16f));
        f.Saved = LevelEditorKit.Label(savedRect, string.Empty, LevelEditorStyle.SMALL_SIZE - 1, bold: false, LevelEditorStyle.TextFaint, Text.Alignment.MiddleCentre);
    }

    private static void BuildFields(Transform root, LevelEditorLayout layout, Fields f)
    {
        var row = UIRect.Create("Fields", root);
        layout.m_fields = row;
        f.ParMoves = NumberCard(row.Transform, "ParMoves", 0, "LevelEditor/Field/ParMoves");
        f.ParLoops = NumberCard(row.Transform, "ParLoops", 1, "LevelEditor/Field/ParLoops");
        f.Tempo = NumberCard(row.Transform, "Tempo", 2, "LevelEditor/Field/Tempo");
    }

    /// <summary>
    /// Builds one of three equal cards in a row and returns its input field. The index must be 0, 1
    /// or 2, as it selects both the third of the row and the sideways shift that evens out the
    /// gaps.
    /// </summary>
    private static InputField NumberCard(Transform row, string name, int index, string term)
    {
        const float gap = 8f;
        var card = UIRect.Create(name, row);
        // Each card is two thirds of a gap narrower than its third, and the outer cards shift by a
        // third of a gap to touch the row's ends. In a row 316 wide the cards are 100 wide and
        // span 0 to 100, 108 to 208 and 216 to 316, leaving gaps of exactly 8.
        card.SetLayout(new Vector2(index / 3f, 0f), new Vector2((index + 1) / 3f, 1f), new Vector2(0.5f),
            new Vector2(index == 0 ? -gap / 3f : index == 2 ? gap / 3f : 0f, 0f), new Vector2(-gap * 2f / 3f, 0f));
        LevelEditorKit.Panel(card.SceneObject, LevelEditorStyle.Control).RaycastTarget = false;
        var label = UIRect.Create("Label", card.Transform);
        label.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(-16f, 18f));
        var t = LevelEditorKit.Term(label, term, LevelEditorStyle.SMALL_SIZE - 1, bold: true, LevelEditorStyle.TextDim, Text.Alignment.MiddleCentre);
        t.Wrap = false;
        var fieldRect = UIRect.Create("Value", card.Transform);
        // The label takes 18 units starting 4 below the top, and the field takes 30 units starting
        // 6 above the foot. The card therefore needs a height of at least 58 before the two stop
        // overlapping.
        fieldRect.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(-16f, 30f));
        return LevelEditorKit.Field(fieldRect, LevelEditorStyle.BODY_SIZE + 2, numeric: true, Text.Alignment.MiddleCentre, 4);
    }

    private static void BuildStatus(Transform root, LevelEditorLayout layout, Fields f)
    {
        var status = UIRect.Create("Status", root);
        layout.m_status = status;
        // The dot spans 6 to 15 from the left edge, and the text is inset by 22 so that it starts
        // clear of the dot.
        var dot = UIRect.Create("Dot", status.Transform, new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(9f, 9f), pivot: new Vector2(0f, 0.5f));
        f.StatusDot = dot.SceneObject.AddComponent<Image>();
        f.StatusDot.Sprite = UiSprite(SpriteAtlas.CIRCLE);
        f.StatusDot.RaycastTarget = false;
        var text = LevelEditorKit.Inset("Text", status.Transform, 22f, 0f, 4f, 0f);
        f.Status = LevelEditorKit.Label(text, string.Empty, LevelEditorStyle.BODY_SIZE - 1, bold: false, LevelEditorStyle.TextDim, Text.Alignment.MiddleLeft);
        // How far a running check has got towards its cap: a thin bar along the foot of the line.
        var track = UIRect.Create("CheckTrack", status.Transform);
        // The width is 26 less than the line's and the centre is moved 11 to the right, so the bar
        // runs from 24 inside the left edge to 2 inside the right edge.
        track.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(11f, 0f), new Vector2(-26f, 3f));
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Sprite = UiSprite(SpriteAtlas.WHITE);
        trackImage.Colour = LevelEditorStyle.Control;
        trackImage.RaycastTarget = false;
        var fill = UIRect.Create("Fill", track.Transform);
        // Both anchors lie on the track's left edge and the size is zero, so the fill starts with
        // no width but the track's full height. Progress shows only once this rectangle is
        // widened.
        fill.SetLayout(Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = UiSprite(SpriteAtlas.WHITE);
        fillImage.Colour = LevelEditorStyle.Accent;
        fillImage.RaycastTarget = false;
        f.CheckTrack = track;
        f.CheckFill = fill;
        // The track starts hidden, and the fill is its child and so hides with it. The screen
        // holds both and has to activate the track before any progress can be seen.
        track.SceneObject.SetActive(false);
    }

    /// <summary>The keys, listed where a wide window has room for them.</summary>
    private static void BuildHelp(Transform root, LevelEditorLayout layout)
    {
        var help = UIRect.Create("Help", root);
        layout.m_help = help;
        var title = UIRect.Create("Title", help.Transform);
        title.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 22f));
        LevelEditorKit.Term(title, "LevelEditor/Help/Title", LevelEditorStyle.SMALL_SIZE, bold: true, LevelEditorStyle.TextDim, Text.Alignment.MiddleLeft);
        string[] rows =
        {
            "LevelEditor/Help/Draw", "LevelEditor/Help/Cursor", "LevelEditor/Help/Tools", "LevelEditor/Help/Undo",
            "LevelEditor/Help/Save", "LevelEditor/Help/Play", "LevelEditor/Help/Check", "LevelEditor/Help/Levels",
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var r = UIRect.Create("Row" + i, help.Transform);
            // Rows are 22 high and 24 apart, starting 28 below the top to clear the title. The
            // last of the eight starts at 196 and ends at 218, so adding a row makes the help 24
            // taller.
            r.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -28f - i * 24f), new Vector2(0f, 22f));
            var t = LevelEditorKit.Term(r, rows[i], LevelEditorStyle.SMALL_SIZE, bold: false, LevelEditorStyle.TextFaint, Text.Alignment.MiddleLeft);
            t.Wrap = false;
        }
    }

    private static void BuildToolInfo(Transform root, LevelEditorLayout layout, Fields f)
    {
        var info = UIRect.Create("ToolInfo", root);
        layout.m_toolInfo = info;
        var tip = UIRect.Create("Tooltip", info.Transform);
        tip.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-8f, 20f));
        f.Tooltip = LevelEditorKit.Label(tip, string.Empty, LevelEditorStyle.BODY_SIZE, bold: true, LevelEditorStyle.Accent, Text.Alignment.MiddleCentre);
        f.Tooltip.Wrap = false;
        var hint = UIRect.Create("Hint", info.Transform);
        // The hint fills the area from the foot up to 22 below the top. The tooltip line above it
        // is 20 high, which leaves 2 between them.
        hint.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(-8f, -22f));
        f.Hint = LevelEditorKit.Label(hint, string.Empty, LevelEditorStyle.SMALL_SIZE, bold: false, LevelEditorStyle.TextDim, Text.Alignment.UpperCentre);
    }

    /// <summary>
    /// Creates one button for each entry of s_toolbar. The returned buttons and the rectangles
    /// given to the layout keep the table's order, so the same index means the same tool in both
    /// arrays.
    /// </summary>
    private static LevelEditorToolButton[] BuildToolbar(Transform root, LevelEditorLayout layout, Fields f)
    {
        _ = f;
        var bar = UIRect.Create("Toolbar", root);
        layout.m_toolbar = bar;
        var buttons = new LevelEditorToolButton[s_toolbar.Length];
        var rects = new UIRect?[s_toolbar.Length];
        for (int i = 0; i < s_toolbar.Length; i++)
        {
            var (tool, name) = s_toolbar[i];
            Key key = Key.None;
            // Finds the tool's key by scanning the screen's own key table, which keeps the
            // button's label in step with that table. A tool without an entry keeps Key.None; if a
            // tool were listed twice, the later key would win because the loop runs to the end.
            foreach (var (t, k) in LevelEditorMenuScreen.ToolKeys) if (t == tool) key = k;
            var r = UIRect.Create(name, bar.Transform);
            rects[i] = r;
            buttons[i] = ToolButton(r, tool, name, key);
        }
        layout.m_toolButtons = rects;
        return buttons;
    }

    /// <summary>
    /// Turns an empty rectangle into a complete tool button. The name becomes part of the
    /// translation terms for the label and the tooltip, so changing it in the toolbar table also
    /// changes which terms are looked up.
    /// </summary>
    private static LevelEditorToolButton ToolButton(UIRect r, Tool tool, string name, Key key)
    {
        var o = r.SceneObject;
        var back = LevelEditorKit.Panel(o, LevelEditorStyle.Control);
        var button = o.AddComponent<Button>();
        button.Colours = LevelEditorKit.Tints;
        button.TargetGraphic = back;
        // Navigation is switched off so that directional input does not move the interface's
        // selection from one tool button to another.
        button.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };

        var selected = LevelEditorKit.Outline(r.Transform, LevelEditorStyle.Accent, 0f, 0.45f);
        DrawToolIcon(r.Transform, tool);
        var labelRect = UIRect.Create("Label", r.Transform);
        labelRect.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(-4f, 16f));
        // The label uses the tool's term with /Short added, while the tooltip below uses the same
        // term without it. A new tool needs both texts.
        var label = LevelEditorKit.Term(labelRect, LevelEditorTerms.TOOLTIP_PREFIX + name + "/Short", LevelEditorStyle.SMALL_SIZE - 2, bold: true, LevelEditorStyle.TextDim, Text.Alignment.MiddleCentre);
        label.Wrap = false;
        var keyRect = UIRect.Create("Key", r.Transform, new Vector2(0f, 1f), new Vector2(5f, -3f), new Vector2(14f, 14f), pivot: new Vector2(0f, 1f));
        LevelEditorKit.Label(keyRect, Keys.Label(key), LevelEditorStyle.SMALL_SIZE - 3, bold: true, LevelEditorStyle.TextFaint, Text.Alignment.UpperLeft).Wrap = false;

        var component = o.AddComponent<LevelEditorToolButton>();
        component.m_toolType = tool;
        component.m_shortcut = key;
        component.m_button = button;
        component.m_selectedOutline = selected;
        component.m_flash = LevelEditorKit.Flash(r.Transform);
        var tooltip = o.AddComponent<LevelEditorTooltip>();
        tooltip.m_tooltipTerm = LevelEditorTerms.TOOLTIP_PREFIX + name;
        tooltip.m_shortcut = key;
        component.m_tooltip = tooltip;
        return component;
    }

    /// <summary>Each tool's picture, drawn from the board's own sprites in the colours the board uses.</summary>
    private static void DrawToolIcon(Transform parent, Tool tool)
    {
        // Colours are read once, while the button is being built. The icons keep them, so a later
        // change of the current colour set does not reach icons already drawn.
        var colours = ColourSet.Current;
        // Moves the pictures up by 7 from the button's centre, away from the label that occupies 3
        // to 19 above its foot.
        var up = new Vector2(0f, 7f);
        Colour row = colours.GetColour(4), low = colours.GetColour(11);
        // There is no default case: a tool added to the toolbar without a case here gets a working
        // button with no picture.
        switch (tool)
        {
            case Tool.Ground:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.GROUND), Lighten(colours.GroundColour, 0.22f), up, 30f);
                break;
            case Tool.Player:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.PLAYER), colours.PlayerColour, up, 26f);
                break;
            case Tool.Target:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.TARGET), row, up, 28f);
                break;
            case Tool.Crate:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.CRATE), colours.CrateDefaultColour, up, 26f);
                break;
            case Tool.TargetExtended:
                // The pieces are drawn from back to front: the line first, then the target on its
                // left end and the knob on its right, so that both cover the line.
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.EXTENDED_LINE), row, up + new Vector2(4f, 0f), 26f);
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.TARGET), row, up + new Vector2(-10f, 0f), 18f);
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.KNOB), row, up + new Vector2(12f, 0f), 14f);
                break;
            case Tool.TargetChordLink:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.TARGET), row, up + new Vector2(0f, 8f), 15f);
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.TARGET), low, up + new Vector2(0f, -8f), 15f);
                // Icon takes a single size, so the link's rectangle is changed afterwards to 3 by
                // 6. The targets, 15 high and centred 8 above and below, leave a gap of 1, and the
                // link bridges it by reaching 2.5 into each.
                LevelEditorKit.Icon(parent, UiSprite(SpriteAtlas.WHITE), colours.CrateChordLinkColour, up, 3f).Rect.SizeDelta = new Vector2(3f, 6f);
                break;
            case Tool.CrateChordLink:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.CRATE), colours.CrateDefaultColour, up + new Vector2(0f, 8f), 14f);
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.CRATE), colours.CrateDefaultColour, up + new Vector2(0f, -8f), 14f);
                // The crates are 14 high with centres 8 above and below the middle, so the gap
                // here is 2 and the same 3 by 6 link reaches 2 into each crate.
                LevelEditorKit.Icon(parent, UiSprite(SpriteAtlas.WHITE), colours.CrateChordLinkColour, up, 3f).Rect.SizeDelta = new Vector2(3f, 6f);
                break;
            case Tool.BeatTarget:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.BEAT_TARGET), colours.BeatTargetSuccessColour, up, 28f);
                break;
            case Tool.Pivot:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.PIVOT), colours.PlayerColour, up, 26f);
                break;
            case Tool.Beat:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.BEAT), colours.CrateDefaultColour, up, 26f);
                break;
            case Tool.Arm:
                LevelEditorKit.Icon(parent, BoardAtlas.Get(BoardAtlas.ARM), colours.PlayerColour, up, 26f);
                break;
            case Tool.Select:
                LevelEditorKit.Icon(parent, UiSprite(SpriteAtlas.ROUNDED_SQUARE_OUTLINE), LevelEditorStyle.Selection, up, 24f);
                LevelEditorKit.Icon(parent, UiSprite(SpriteAtlas.CIRCLE), LevelEditorStyle.Selection, up, 7f);
                break;
            case Tool.Clear:
                LevelEditorKit.Icon(parent, UiSprite(GameShapes.ICON_CROSS), LevelEditorStyle.Refusal, up, 22f);
                break;
        }
    }

    /// <summary>
    /// Moves each colour channel the given fraction of the way to 1 and leaves alpha alone. With
    /// 0.22, a channel of 0.5 becomes 0.61; an amount of 0 changes nothing and 1 gives white.
    /// </summary>
    private static Colour Lighten(Colour c, float amount) => new(c.R + (1f - c.R) * amount, c.G + (1f - c.G) * amount, c.B + (1f - c.B) * amount, c.A);

    private static void BuildActions(Transform root, LevelEditorLayout layout, Fields f)
    {
        var bar = UIRect.Create("Actions", root);
        layout.m_actions = bar;
        f.Undo = Action(bar.Transform, "Undo", null, UiSprite(GameShapes.ICON_UNDO), primary: false);
        f.Redo = Action(bar.Transform, "Redo", null, UiSprite(GameShapes.ICON_REDO), primary: false);
        f.Save = Action(bar.Transform, "Save", "LevelEditor/Save", null, primary: false);
        f.Check = Action(bar.Transform, "Check", "LevelEditor/Check", UiSprite(GameShapes.ICON_CHECK), primary: false);
        f.Play = Action(bar.Transform, "Play", "LevelEditor/Play", UiSprite(GameShapes.ICON_PLAY), primary: true);
        // The layout receives the buttons by position, without names, so this order has to agree
        // with how it arranges them.
        layout.m_actionButtons = new[] { Rect(f.Undo), Rect(f.Redo), Rect(f.Save), Rect(f.Check), Rect(f.Play) };
    }

    private static UIRect? Rect(Button b) => b.GetComponent<UIRect>();

    private static Button Action(Transform bar, string name, string? term, Sprite? icon, bool primary)
    {
        var r = UIRect.Create(name, bar);
        return LevelEditorKit.Button(r, term, icon, primary);
    }

    /// <summary>
    /// Builds the list as a layer over the entire screen: a shade at the back, then a centred box
    /// with title, close button, scrolling content and three buttons. The list component goes on
    /// the outer rectangle, so deactivating its object hides the shade along with the box.
    /// </summary>
    private static LevelEditorLevelList BuildLevelList(Transform root)
    {
        var panelRoot = UIRect.Create("LevelList", root);
        panelRoot.Stretch();
        var shade = UIRect.Create("Shade", panelRoot.Transform);
        shade.Stretch();
        var shadeImage = shade.SceneObject.AddComponent<Image>();
        shadeImage.Sprite = UiSprite(SpriteAtlas.WHITE);
        // The shade's image keeps its raycast setting, so presses outside the box land on the
        // shade's button and not on the editor behind it.
        shadeImage.Colour = LevelEditorStyle.Shade;
        var shadeButton = shade.SceneObject.AddComponent<Button>();
        // Without this the full-screen shade would change tint whenever the pointer hovered over
        // it or pressed it.
        shadeButton.UseColourTint = false;
        shadeButton.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };

        var box = UIRect.Create("Box", panelRoot.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(440f, 620f));
        box.SceneObject.AddComponent<FitInParent>().m_margin = 16f;
        // Solid: the board's glowing pieces must not show through the list.
        LevelEditorKit.Panel(box.SceneObject, LevelEditorStyle.Panel.WithAlpha(1f));
        LevelEditorKit.Outline(box.Transform, LevelEditorStyle.PanelEdge);
        var title = UIRect.Create("Title", box.Transform);
        title.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(-40f, 30f));
        LevelEditorKit.Term(title, "LevelEditor/List/Title", LevelEditorStyle.TITLE_SIZE, bold: true, LevelEditorStyle.Text, Text.Alignment.MiddleLeft);
        var close = UIRect.Create("Close", box.Transform, new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(36f, 36f), pivot: new Vector2(1f, 1f));
        var closeButton = LevelEditorKit.Button(close, null, UiSprite(GameShapes.ICON_CROSS), primary: false);

        // The insets of 56 and 76 keep the scrolling area away from the title, which ends 44 below
        // the box's top, and from the button row, which reaches 62 above its foot.
        var viewRect = LevelEditorKit.Inset("List", box.Transform, 14f, 56f, 14f, 76f);
        var view = viewRect.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.MaskEnabled = true;
        var hitBack = viewRect.SceneObject.AddComponent<Image>();
        // The clear image lets the pointer hit the empty parts of the view as well, so scrolling
        // does not depend on being over a row.
        hitBack.Colour = Colour.Clear;
        var content = UIRect.Create("Content", viewRect.Transform);
        // The content is pinned to the view's top edge with its pivot there, so a change of height
        // extends it downwards and the first row stays in place. The height of 100 is only a
        // starting value.
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 100f));
        view.Content = content;

        var buttons = LevelEditorKit.Inset("Buttons", box.Transform, 14f, 0f, 14f, 14f);
        // This replaces the placement from Inset with a strip 48 high, 14 above the box's foot and
        // 14 in from each side.
        buttons.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(-28f, 48f));
        var list = panelRoot.SceneObject.AddComponent<LevelEditorLevelList>();
        list.m_content = content;
        list.m_scroll = view;
        list.m_newButton = ThirdButton(buttons.Transform, "New", 0, "LevelEditor/List/New", primary: true);
        list.m_cloneButton = ThirdButton(buttons.Transform, "Clone", 1, "LevelEditor/List/Clone", primary: false);
        list.m_deleteButton = ThirdButton(buttons.Transform, "Delete", 2, "LevelEditor/List/Delete", primary: false);
        list.m_closeButton = closeButton;
        list.m_shadeButton = shadeButton;
        return list;
    }

    /// <summary>
    /// Uses the same spacing sums as NumberCard, so a change to the gap belongs in both. In the
    /// full-size box the row is 412 wide, giving buttons 132 wide at 0, 140 and 280.
    /// </summary>
    private static Button ThirdButton(Transform parent, string name, int index, string term, bool primary)
    {
        const float gap = 8f;
        var r = UIRect.Create(name, parent);
        r.SetLayout(new Vector2(index / 3f, 0f), new Vector2((index + 1) / 3f, 1f), new Vector2(0.5f),
            new Vector2(index == 0 ? -gap / 3f : index == 2 ? gap / 3f : 0f, 0f), new Vector2(-gap * 2f / 3f, 0f));
        return LevelEditorKit.Button(r, term, null, primary);
    }

    /// <summary>Shrinks a fixed-size box to fit a small window, keeping its margin.</summary>
    private sealed class FitInParent : Component
    {
        public float m_margin;
        /// <summary>
        /// The size the box has when there is room. It is kept apart from the current size, because
        /// shrinking overwrites that one and the box could not grow back from it.
        /// </summary>
        private Vector2 m_wanted;

        protected internal override void OnStarted() => m_wanted = GetComponent<UIRect>()?.SizeDelta ?? Vector2.Zero;

        protected internal override void Tick()
        {
            var r = GetComponent<UIRect>();
            var parent = r?.ParentRect;
            if (r == null || parent == null) return;
            // Zero means that no size has been recorded yet, as when the rectangle was absent or
            // had no size at start, so the present size is taken before it is limited.
            if (m_wanted == Vector2.Zero) m_wanted = r.SizeDelta;
            // The minimum is taken separately for width and height, with the margin counted on
            // both sides. With a margin of 16, a parent of 400 by 800 allows 368 by 768, so a box
            // of 440 by 620 becomes 368 by 620; in a parent 1000 wide it returns to 440.
            var fit = Vector2.Min(m_wanted, parent.Size - new Vector2(2f * m_margin));
            if (r.SizeDelta != fit) r.SizeDelta = fit;
        }
    }
}
