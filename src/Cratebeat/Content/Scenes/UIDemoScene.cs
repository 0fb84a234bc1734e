/*
 * Builds an interface screen and the small behaviours that keep it live. Build places the camera,
 * event system, canvas and one column, then lays out the sections downwards through a running
 * offset, with helpers turning row rectangles into controls. The controls' listeners write what
 * happened into one shared status label at the foot of the column. ColumnFit sets the column's
 * width, ScrollThumb mirrors the list's scrolling, SelectionFrame tracks the selected control and
 * CancelToFirst answers Escape. Each gets its references through Init straight after being added,
 * since its fields hold null until then.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Render;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// A showcase of the interface toolkit on one portrait screen: buttons (one disabled), check toggles, a
/// one-of-three toggle group, a scrolling level list, a text field and a language switch. Every label is
/// localised, the selection wears a frame, and everything works with the mouse, touch and the keys.
/// </summary>
public static class UIDemoScene
{
    public const string NAME = "UIDemo";

    /// <summary>Interface units the screen's height spans; at the default window one unit is one pixel.</summary>
    private const float REFERENCE_HEIGHT = 960f;
    private const float MARGIN = 32f;
    private const float GAP = 12f;
    private const float CORNER_SCALE = 0.7f;
    private const float MAX_COLUMN_WIDTH = 600f;

    private static readonly Colour s_background = Colour.Hex("#12131F");
    private static readonly Colour s_surface = Colour.Hex("#1F2136");
    private static readonly Colour s_control = Colour.Hex("#2C2F4A");
    private static readonly Colour s_accent = Colour.Hex("#FFC53D");
    private static readonly Colour s_text = Colour.Hex("#F2F2F7");
    private static readonly Colour s_dim = Colour.Hex("#9EA1C0");
    /// <summary>
    /// Dark text for use on accent fills, where the pale s_text would be hard to read.
    /// </summary>
    private static readonly Colour s_onAccent = Colour.Hex("#1A1405");

    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var camObj = SceneObject.Create("Main Camera");
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.BackgroundColour = s_background;

        var events = SceneObject.Create("EventSystem").AddComponent<EventSystem>();

        var canvasObj = SceneObject.Create("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.WorldCamera = cam;
        canvas.ReferenceHeight = REFERENCE_HEIGHT;
        canvas.SortingOrder = 100;
        // Everything sits in one column, as wide as a phone, so a wide window does not stretch the controls.
        var column = UIRect.Create("Column", canvas.Transform);
        // The anchors span the canvas from bottom to top at its middle, so the size's zero height
        // means full height while its x is the actual width. ColumnFit later rewrites only that
        // width.
        column.SetLayout(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(MAX_COLUMN_WIDTH, 0f));
        column.SceneObject.AddComponent<ColumnFit>().Init(canvas, column);
        var root = column.Transform;

        // Distance from the column's top edge to the next row. Each section adds its own height
        // and gap, so changing one height moves what follows it, except the status line.
        float top = 36f;
        Label(Row(root, "Title", top, 48f), "UIDemo/Title", 36, bold: true, s_text, Text.Alignment.MiddleCentre);
        top += 52f;
        Label(Row(root, "Subtitle", top, 44f), "UIDemo/Subtitle", 17, bold: false, s_dim, Text.Alignment.UpperCentre);
        top += 60f;

        // Made before the controls because their listeners capture it, and placed at a fixed
        // offset rather than at top. The sections end at 898 (842 for the field plus its 56), so
        // 912 leaves 14 units free, and the line ends at 942 of the 960 reference units.
        var status = Label(Row(root, "Status", 912f, 30f), "UIDemo/Clicked", 18, bold: false, s_dim, Text.Alignment.MiddleCentre);
        // Fills the term's argument until the first control reports something.
        status.SetArguments("—");

        // Buttons: a primary action, the language switch, and one that is locked.
        Header(root, "UIDemo/Buttons", ref top);
        var buttonRow = Row(root, "Buttons", top, 56f);
        var play = MakeButton(buttonRow.Transform, "Play", 0, 3, "Menu/Play", primary: true);
        var language = MakeButton(buttonRow.Transform, "Language", 1, 3, "UIDemo/SwitchLanguage", primary: false);
        var locked = MakeButton(buttonRow.Transform, "Locked", 2, 3, "UIDemo/Disabled", primary: false);
        locked.Interactable = false;
        // Translated at the click, not while building, so the word comes out in the language in
        // use at that moment.
        play.Clicked.AddListener(() => status.SetArguments(Localiser.Current.Translate("Menu/Play") ?? "?"));
        language.Clicked.AddListener(() =>
        {
            var lib = Localiser.Current;
            // Toggles between two languages: anything other than English, French or not, leads
            // back to English.
            string next = lib.CurrentLanguage == "English" ? "French" : "English";
            lib.SetLanguage(next);
            // Read after the switch, so the name shown is that of the new language; without a
            // table it falls back to the plain language name.
            status.SetArguments(lib.CurrentTable?.DisplayName ?? next);
        });
        top += 56f + 24f;

        // Check toggles, then a group where exactly one speed is on.
        Header(root, "UIDemo/Options", ref top);
        var checks = Row(root, "Checks", top, 48f);
        var metronome = MakeCheck(checks.Transform, "Metronome", 0, "UIDemo/Metronome", on: true);
        var hints = MakeCheck(checks.Transform, "Hints", 1, "UIDemo/Hints", on: false);
        // Joined after MakeCheck has set the starting state, so that first assignment does not
        // overwrite the status line.
        metronome.ValueChanged.AddListener(v => status.SetArguments(OnOff("UIDemo/Metronome", v)));
        hints.ValueChanged.AddListener(v => status.SetArguments(OnOff("UIDemo/Hints", v)));
        top += 48f + GAP;
        Label(Row(root, "SpeedLabel", top, 26f), "UIDemo/Speed", 17, bold: false, s_dim, Text.Alignment.MiddleLeft);
        top += 30f;
        var segments = Row(root, "Speed", top, 48f);
        Panel(segments.SceneObject, s_surface);
        var group = segments.SceneObject.AddComponent<ToggleGroup>();
        string[] speeds = { "UIDemo/Slow", "UIDemo/Normal", "UIDemo/Fast" };
        for (int i = 0; i < speeds.Length; i++)
        {
            var t = MakeSegment(segments.Transform, speeds[i], i, speeds.Length, group, on: i == 1);
            // A copy made inside the loop. The listener runs long after the loop, when i has
            // reached 3, so reading speeds[i] there would go past the end of the array.
            string term = speeds[i];
            // A toggle going off writes nothing, so a change of speed is named only by the one
            // going on.
            t.ValueChanged.AddListener(v => { if (v) status.SetArguments(Localiser.Current.Translate(term) ?? "?"); });
        }
        top += 48f + 24f;

        // A list longer than its window: drag it, flick it, or walk it with the arrows (it follows the selection).
        Header(root, "UIDemo/Levels", ref top);
        const float listHeight = 292f; // four rows and the top of a fifth, so the list plainly goes on
        var viewRect = Row(root, "LevelList", top, listHeight);
        Panel(viewRect.SceneObject, s_surface);
        var view = viewRect.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.MaskEnabled = true;
        const int levels = 14;
        const float rowHeight = 56f, rowGap = 8f, pad = 8f;
        // Fourteen rows of 56 with 8 between them, less the gap after the last, plus padding at
        // both ends: 14 * 64 - 8 + 16 = 904.
        float contentHeight = levels * (rowHeight + rowGap) - rowGap + 2f * pad;
        var content = UIRect.Create("Content", viewRect.Transform);
        // Anchored and pivoted at the view's top edge, so the content starts level with the top of
        // the window and its extra height hangs below.
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, contentHeight));
        view.Content = content;
        var scrollBar = MakeScrollBar(viewRect.Transform, view);
        _ = scrollBar;
        for (int i = 0; i < levels; i++)
        {
            // Row offsets run 8, 72, 136 and so on to 840 for the last, which ends at 896 and
            // leaves the 8 units of bottom padding.
            var row = MakeLevelRow(content.Transform, i, pad + i * (rowHeight + rowGap), rowHeight);
            // A separate copy for the listener, for the same reason as the speed's term: i itself
            // would read 14 in every row.
            int n = i + 1;
            row.Clicked.AddListener(() => status.SetArguments(Localiser.Current.Format("UIDemo/Level", n) ?? "?"));
        }
        top += listHeight + 24f;

        // A text field, filled in as a player would have named a level.
        Header(root, "LevelEditor/Name", ref top);
        var fieldRect = Row(root, "LevelName", top, 56f);
        var field = MakeField(fieldRect);
        field.Value = "Moonlight shuffle";
        field.EndEdit.AddListener(v => status.SetArguments(v));

        // Drawn last so it sits over whatever it frames.
        var frame = UIRect.Create("SelectionFrame", canvas.Transform);
        var frameImage = frame.SceneObject.AddComponent<Image>();
        frameImage.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE_OUTLINE);
        frameImage.Type = Image.ImageType.Sliced;
        frameImage.SliceScale = CORNER_SCALE;
        frameImage.Colour = s_accent;
        // The frame lies over the selected control, so it must not take the clicks meant for that
        // control.
        frameImage.RaycastTarget = false;
        // The frame hangs from the canvas, not the column, because its component works out
        // positions in the canvas's own space.
        frame.SceneObject.AddComponent<SelectionFrame>().Init(canvas, frameImage);

        // Kept as well as selected: CancelToFirst reads FirstSelected later to know where to
        // return.
        events.FirstSelected = play.SceneObject;
        events.SetSelected(play.SceneObject);
        // Sits on the column, the common ancestor of the controls.
        column.SceneObject.AddComponent<CancelToFirst>().Init(status);
    }

    /// <summary>
    /// Translates the option's name and its state separately, then puts both into the sentence
    /// term. The result is a finished string in the language of that moment, and a missing format
    /// gives a question mark.
    /// </summary>
    private static string OnOff(string term, bool on)
        => Localiser.Current.Format("UIDemo/Switched", Localiser.Current.Translate(term), Localiser.Current.Translate(on ? "UIDemo/On" : "UIDemo/Off")) ?? "?";

    // --- Building blocks ---------------------------------------------------------------------------

    /// <summary>A full-width band under the top edge, inside the side margins.</summary>
    private static UIRect Row(Transform parent, string name, float top, float height)
    {
        var r = UIRect.Create(name, parent);
        // Stretches across the parent's top edge. The offset is negated because top counts
        // downwards while y grows upwards, and the width of -64 takes 32 from each side: a
        // 600-unit column gives rows of 536.
        r.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(-2f * MARGIN, height));
        return r;
    }

    /// <summary>
    /// Writes the section title at the current offset and moves the caller's offset on by 34: the
    /// 26 of the band and 8 of space before the controls.
    /// </summary>
    private static void Header(Transform root, string term, ref float top)
    {
        Label(Row(root, term.Replace('/', '_'), top, 26f), term, 18, bold: true, s_accent, Text.Alignment.MiddleLeft);
        top += 34f;
    }

    /// <summary>A localised label filling <paramref name="rect"/>.</summary>
    private static LocalisedLabel Label(UIRect rect, string term, int size, bool bold, Colour colour, Text.Alignment align)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Style = bold ? Text.FontStyle.Bold : Text.FontStyle.Normal;
        text.Colour = colour;
        text.Align = align;
        var label = rect.SceneObject.AddComponent<LocalisedLabel>();
        label.Term = term;
        // Returns the localised label rather than its Text, so callers can fill in arguments;
        // those needing the Text go through Target.
        return label;
    }

    /// <summary>
    /// Gives an object a rounded, sliced background whose corners keep their size as it stretches.
    /// It leaves RaycastTarget alone, so a caller using it for decoration on top of a control has
    /// to switch that off itself.
    /// </summary>
    private static Image Panel(SceneObject o, Colour colour)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE);
        image.Type = Image.ImageType.Sliced;
        image.SliceScale = CORNER_SCALE;
        image.Colour = colour;
        return image;
    }

    /// <summary>Tints that lighten on hover and darken on press, over a base drawn at its hovered look.</summary>
    private static Selectable.ColourBlock Tints => new()
    {
        Normal = new Colour(0.86f, 0.86f, 0.86f),
        Highlighted = Colour.White,
        Pressed = new Colour(0.68f, 0.68f, 0.68f),
        Selected = Colour.White,
        Disabled = new Colour(0.7f, 0.7f, 0.7f, 0.45f),
        ColourMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    /// <summary>One of <paramref name="of"/> equal cells across a row.</summary>
    private static UIRect Cell(Transform row, string name, int index, int of, float gap)
    {
        var r = UIRect.Create(name, row);
        // Each cell gives up half the gap in width, and the first and last move outwards by a
        // quarter of it so they meet the row's edges. With a gap of 12, two cells stand 12 apart;
        // three stand 9 apart, the middle one keeping 3 on each side and its neighbours 6 on their
        // inner sides.
        r.SetLayout(new Vector2(index / (float)of, 0f), new Vector2((index + 1) / (float)of, 1f), new Vector2(0.5f),
            new Vector2(index == 0 ? -gap * 0.25f : index == of - 1 ? gap * 0.25f : 0f, 0f), new Vector2(-gap * 0.5f, 0f));
        return r;
    }

    /// <summary>
    /// The primary flag changes fill and text colour together, so the two stay a readable pair. The
    /// label is a child inset by 6, which keeps the text off the rounded edge.
    /// </summary>
    private static Button MakeButton(Transform row, string name, int index, int of, string term, bool primary)
    {
        var r = Cell(row, name, index, of, GAP);
        Panel(r.SceneObject, primary ? s_accent : s_control);
        var b = r.SceneObject.AddComponent<Button>();
        b.Colours = Tints;
        var labelRect = UIRect.Create(name + " Label", r.Transform);
        labelRect.Stretch(6f);
        Label(labelRect, term, 21, bold: true, primary ? s_onAccent : s_text, Text.Alignment.MiddleCentre);
        return b;
    }

    /// <summary>
    /// Lays out one of exactly two checks in a row: the cell count is fixed at 2, so index must be
    /// 0 or 1.
    /// </summary>
    private static Toggle MakeCheck(Transform row, string name, int index, string term, bool on)
    {
        var r = Cell(row, name, index, 2, GAP);
        Panel(r.SceneObject, s_control);
        var t = r.SceneObject.AddComponent<Toggle>();
        t.Colours = Tints;
        // Hung from the cell's left edge at mid height; it covers 14 to 40 units from that edge.
        var box = UIRect.Create(name + " Box", r.Transform, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(26f, 26f), pivot: new Vector2(0f, 0.5f));
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE_OUTLINE);
        boxImage.Type = Image.ImageType.Sliced;
        boxImage.SliceScale = 0.45f;
        boxImage.Colour = s_dim;
        // The box and its mark let presses through to the cell's panel, so the whole cell works as
        // the switch.
        boxImage.RaycastTarget = false;
        var mark = UIRect.Create(name + " Check", box.Transform);
        mark.Stretch(6f);
        var markImage = Panel(mark.SceneObject, s_accent);
        markImage.SliceScale = 0.25f;
        markImage.RaycastTarget = false;
        t.CheckGraphic = markImage;
        var labelRect = UIRect.Create(name + " Label", r.Transform);
        // Shifting by 26 while shrinking by 64 leaves 58 units free on the left, 18 past the box,
        // and 6 on the right.
        labelRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(26f, 0f), new Vector2(-64f, 0f));
        Label(labelRect, term, 19, bold: false, s_text, Text.Alignment.MiddleLeft);
        // Set once CheckGraphic is wired, so the mark is already there for the starting state to
        // act on.
        t.IsOn = on;
        return t;
    }

    /// <summary>
    /// Builds one choice of the speed group. The accent fill serves as the check graphic, so the
    /// chosen segment looks filled in, and the text colour has to follow it separately.
    /// </summary>
    private static Toggle MakeSegment(Transform row, string term, int index, int of, ToggleGroup group, bool on)
    {
        var r = Cell(row, term.Replace('/', '_'), index, of, 8f);
        var back = r.SceneObject.AddComponent<Image>();
        back.Colour = new Colour(1f, 1f, 1f, 0f); // takes hits and the hover tint, invisible until hovered
        back.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE);
        back.Type = Image.ImageType.Sliced;
        back.SliceScale = CORNER_SCALE;
        var t = r.SceneObject.AddComponent<Toggle>();
        t.Colours = Tints;
        var fill = UIRect.Create(term + " On", r.Transform);
        fill.Stretch(4f);
        var fillImage = Panel(fill.SceneObject, s_accent);
        fillImage.RaycastTarget = false;
        t.CheckGraphic = fillImage;
        var labelRect = UIRect.Create(term + " Label", r.Transform);
        labelRect.Stretch(4f);
        var label = Label(labelRect, term, 19, bold: true, s_text, Text.Alignment.MiddleCentre);
        // Target may still be null this early; the fallback cannot be, because Label has just
        // added a Text to this very object.
        var text = label.Target ?? labelRect.SceneObject.GetComponent<Text>()!;
        t.ValueChanged.AddListener(v => text.Colour = v ? s_onAccent : s_text);
        t.IsOn = on;
        t.Group = group;
        // Set by hand as well, because a segment that starts off may raise no change for the
        // listener to act on. It reads the toggle back, so it matches whatever state joining the
        // group left.
        text.Colour = t.IsOn ? s_onAccent : s_text;
        return t;
    }

    private static Button MakeLevelRow(Transform content, int i, float top, float height)
    {
        var r = UIRect.Create("Level" + (i + 1), content);
        // Shrinking by 28 and shifting left by 6 leaves 8 units on the left and 20 on the right.
        // The scroll bar takes up 6 to 11 units from the right edge, so the rows stay clear of it.
        r.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-6f, -top), new Vector2(-28f, height));
        Panel(r.SceneObject, s_control);
        var b = r.SceneObject.AddComponent<Button>();
        b.Colours = Tints;
        // With fourteen rows, levels 1 to 9 are open and 10 to 14 are locked.
        bool isLocked = i >= 9;
        b.Interactable = !isLocked;

        var numberRect = UIRect.Create("Number", r.Transform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(36f, 36f), pivot: new Vector2(0f, 0.5f));
        Panel(numberRect.SceneObject, s_surface).RaycastTarget = false;
        var number = numberRect.SceneObject.AddComponent<Text>();
        number.Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        number.FontSize = 17;
        number.Style = Text.FontStyle.Bold;
        number.Colour = s_accent;
        _ = number;

        var nameRect = UIRect.Create("Name", r.Transform);
        // Leaves 64 units on the left, 16 past the number's badge, and 110 on the right. Three
        // stars reach 96 units in from the right edge, so a long name stops 14 short of them.
        nameRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-23f, 0f), new Vector2(-174f, 0f));
        var name = Label(nameRect, "UIDemo/Level", 20, bold: false, s_text, Text.Alignment.MiddleLeft);
        name.SetArguments(i + 1);

        var atlas = SpriteAtlas.Default;
        if (isLocked)
        {
            var lockRect = UIRect.Create("Lock", r.Transform, new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(26f, 26f), pivot: new Vector2(1f, 0.5f));
            var lockImage = lockRect.SceneObject.AddComponent<Image>();
            lockImage.Sprite = atlas.Get(GameShapes.ICON_LOCK);
            lockImage.Colour = s_dim;
            lockImage.RaycastTarget = false;
            // A locked row ends here: the lock takes the place of the stars.
            return b;
        }
        // Sample scores that vary without chance: rows 0 to 3 give 3, 2, 1 and 0 stars, and the
        // pattern then repeats.
        int stars = (i * 7 + 3) % 4;
        for (int s = 0; s < 3; s++)
        {
            // Counted from the right edge: star 2 sits at -14, star 1 at -42 and star 0 at -70, so
            // they fill from left to right.
            var starRect = UIRect.Create("Star" + s, r.Transform, new Vector2(1f, 0.5f), new Vector2(-14f - (2 - s) * 28f, 0f), new Vector2(26f, 26f), pivot: new Vector2(1f, 0.5f));
            var star = starRect.SceneObject.AddComponent<Image>();
            star.Sprite = atlas.Get(GameShapes.ICON_STAR);
            // Stars not earned are still drawn, faintly, so the row shows the score out of three.
            star.Colour = s < stars ? s_accent : new Colour(1f, 1f, 1f, 0.14f);
            star.RaycastTarget = false;
        }
        return b;
    }

    /// <summary>
    /// Builds the bar under the view and not under its content, so it stays in place while the rows
    /// scroll. Neither part takes presses: the bar only shows the position.
    /// </summary>
    private static Image MakeScrollBar(Transform view, ScrollView scroll)
    {
        var track = UIRect.Create("ScrollTrack", view);
        // Five units wide and 6 in from the right edge, with 10 units free above and below.
        track.SetLayout(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(5f, -20f));
        var trackImage = Panel(track.SceneObject, new Colour(1f, 1f, 1f, 0.06f));
        trackImage.SliceScale = 0.1f;
        trackImage.RaycastTarget = false;
        var thumb = UIRect.Create("ScrollThumb", track.Transform);
        var thumbImage = Panel(thumb.SceneObject, new Colour(1f, 1f, 1f, 0.35f));
        thumbImage.SliceScale = 0.1f;
        thumbImage.RaycastTarget = false;
        thumb.SceneObject.AddComponent<ScrollThumb>().Init(scroll, thumb);
        return thumbImage;
    }

    /// <summary>
    /// Assembles the field from a background, an outline, a prompt and the typed text. The last two
    /// share one inset of 18, so typing starts exactly where the prompt stood.
    /// </summary>
    private static InputField MakeField(UIRect rect)
    {
        Panel(rect.SceneObject, s_surface);
        var outlineRect = UIRect.Create("Outline", rect.Transform);
        outlineRect.Stretch();
        var outline = outlineRect.SceneObject.AddComponent<Image>();
        outline.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE_OUTLINE);
        outline.Type = Image.ImageType.Sliced;
        outline.SliceScale = 0.45f;
        outline.Colour = new Colour(1f, 1f, 1f, 0.12f);
        outline.RaycastTarget = false;

        var placeholderRect = UIRect.Create("Placeholder", rect.Transform);
        placeholderRect.Stretch(18f);
        var placeholder = Label(placeholderRect, "UIDemo/NamePrompt", 20, bold: false, new Colour(s_dim.R, s_dim.G, s_dim.B, 0.7f), Text.Alignment.MiddleLeft);

        var textRect = UIRect.Create("Text", rect.Transform);
        textRect.Stretch(18f);
        var text = textRect.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Colour = s_text;
        text.Align = Text.Alignment.MiddleLeft;
        // Keeps a long name on one line instead of breaking it inside a field one line high.
        text.Wrap = false;

        var field = rect.SceneObject.AddComponent<InputField>();
        field.Colours = Tints;
        // The panel added at the top of this method, so the state tints fall on the background and
        // not on the outline.
        field.TargetGraphic = rect.SceneObject.GetComponent<Image>();
        field.TextComponent = text;
        // The prompt is a localised label, but the field needs the Text behind it.
        field.Placeholder = placeholder.Target;
        field.CharacterLimit = 28;
        field.CaretColour = s_accent;
        field.CaretWidth = 2f;
        return field;
    }

    // --- Behaviour of the demo ------------------------------------------------------------------------

    /// <summary>Sits over the current selection, a little larger, and breathes so the eye finds it.</summary>
    private sealed class SelectionFrame : Component
    {
        private const float PAD = 4f;
        private Canvas m_canvas = null!;
        private Image m_image = null!;
        private UIRect m_rect = null!;
        private float m_time;

        public void Init(Canvas canvas, Image image)
        {
            m_canvas = canvas;
            m_image = image;
            m_rect = image.Rect;
        }

        /// <summary>
        /// Measures the selected control afresh each frame and lays the frame round it, so
        /// scrolling, resizing and a new selection need no notice of their own.
        /// </summary>
        protected internal override void LateTick()
        {
            // Unscaled time keeps the pulse going at the same pace when the game clock is slowed
            // or stopped.
            m_time += Runtime.Clock.UnscaledDeltaTime;
            var selected = EventSystem.Current?.CurrentSelected;
            var target = selected != null && selected.ActiveInHierarchy ? selected.GetComponent<UIRect>() : null;
            // Hides the picture only, so this component keeps running and brings the frame back
            // once something active is selected.
            m_image.Enabled = target != null;
            if (target == null) return;
            Span<Vector3> c = stackalloc Vector3[4];
            target.GetWorldCorners(c);
            var ct = m_canvas.Transform;
            // Two opposite corners are enough. They are turned into canvas space, where the frame
            // is laid out, and sorted below so that their order does not matter.
            var a = ct.InverseTransformPoint(c[0]);
            var b = ct.InverseTransformPoint(c[2]);
            var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
            var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            // Inside a scrolled list the frame keeps to the list's window.
            var mask = target.GetComponentInParent<RectMask>();
            if (mask != null)
            {
                var area = mask.WorldArea;
                var m0 = ct.InverseTransformPoint(new Vector3(area.XMin, area.YMin, 0f));
                var m1 = ct.InverseTransformPoint(new Vector3(area.XMax, area.YMax, 0f));
                // The limits reach 4 units past the window so that a row lying flush with its edge
                // keeps its full frame. The padding added to the size below comes on top, so the
                // frame can stand out by up to 8.
                min = Vector2.Max(min, new Vector2(m0.X, m0.Y) - new Vector2(PAD));
                max = Vector2.Min(max, new Vector2(m1.X, m1.Y) + new Vector2(PAD));
            }
            var centre = (min + max) * 0.5f;
            // A row scrolled wholly out of the window makes max smaller than min. Clamping to zero
            // before the padding keeps the size positive, and the frame shrinks to 8 units in that
            // direction.
            var size = Vector2.Max(max - min, Vector2.Zero) + new Vector2(2f * PAD);
            m_rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), centre, size);
            // Applies the new place at once, so the frame does not trail behind a moving list.
            m_rect.ApplyNow();
            // Swings between 0.5 and 1, so the frame never fades out completely; one breath takes
            // 2π / 4, about 1.6 seconds.
            float pulse = 0.75f + 0.25f * MathF.Cos(m_time * 4f);
            m_image.Colour = m_image.Colour.WithAlpha(pulse);
        }
    }

    /// <summary>Escape anywhere on the screen takes the selection back to the first control.</summary>
    private sealed class CancelToFirst : Component, ICancelReceiver
    {
        private LocalisedLabel m_status = null!;

        public void Init(LocalisedLabel status) => m_status = status;

        /// <summary>
        /// Reports the cancel first, then moves the selection. Without an event system or a first
        /// control, only the status line changes.
        /// </summary>
        public void OnCancel(UIEvent e)
        {
            m_status.SetArguments(Localiser.Current.Translate("Common/Cancel") ?? "?");
            var events = e.EventSystem;
            if (events?.FirstSelected != null) events.SetSelected(events.FirstSelected, e);
        }
    }

    /// <summary>Keeps the column as wide as the screen, up to <see cref="MAX_COLUMN_WIDTH"/>.</summary>
    private sealed class ColumnFit : Component
    {
        private Canvas m_canvas = null!;
        private UIRect m_rect = null!;

        public void Init(Canvas canvas, UIRect rect) { m_canvas = canvas; m_rect = rect; }

        protected internal override void Tick()
        {
            float width = MathF.Min(m_canvas.Width, MAX_COLUMN_WIDTH);
            // A canvas with no width yet is passed over, and the size is written only when it
            // differs, so a steady window causes no layout change. A canvas 540 wide gives a
            // column of 540; one 1700 wide gives 600.
            if (width > 0f && m_rect.SizeDelta.X != width) m_rect.SizeDelta = new Vector2(width, 0f);
        }
    }

    /// <summary>The list's scroll bar thumb: as tall as the share of the list in view, placed by the scroll position.</summary>
    private sealed class ScrollThumb : Component
    {
        private ScrollView m_view = null!;
        private UIRect m_thumb = null!;

        public void Init(ScrollView view, UIRect thumb) { m_view = view; m_thumb = thumb; }

        protected internal override void LateTick()
        {
            // With no content there is nothing to measure, and the thumb stays as it was.
            if (m_view.Content == null) return;
            float viewH = m_view.Viewport.Height, contentH = m_view.Content.Height;
            // Here 292 / 904 gives about 0.32. The floor of 0.1 keeps the thumb visible on very
            // long lists, the ceiling of 1 covers lists shorter than the window, and an empty list
            // avoids the division and fills the track.
            float share = contentH <= 0f ? 1f : Math.Clamp(viewH / contentH, 0.1f, 1f);
            // Clamped so that a list pulled past its end does not push the thumb off the track.
            float pos = Math.Clamp(m_view.VerticalNormalizedPosition, 0f, 1f);
            // Normalised 1 is the top of the list, so the thumb sits at the top of the track.
            float lo = (1f - share) * pos;
            // The anchors alone set the thumb's place, with no extra size. At a share of 0.32 it
            // spans 0.68 to 1 of the track at the top of the list and 0 to 0.32 at the bottom.
            m_thumb.SetLayout(new Vector2(0f, lo), new Vector2(1f, lo + share), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            m_thumb.ApplyNow();
        }
    }
}
