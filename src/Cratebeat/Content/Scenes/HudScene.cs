using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Progress;
using Cratebeat.Render;
using Cratebeat.UI;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// The in-level HUD, loaded beside everything else at start-up and kept for the whole run: the interface's event
/// system, the star counter, the title, the three bars, the countdown, the buttons and the game-over message, all
/// on one canvas seen through the main camera and laid out around the board by <see cref="HudLayout"/>.
/// </summary>
public static class HudScene
{
    public const int SORTING_ORDER = 100;
    private const float CORNER_SCALE = 0.7f;

    // The palette of the HUD being built: every coloured part is registered with its role as it is made.
    private static HudPalette s_palette = null!;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Boot.HUD_SCENE, Build);

    private static Sprite Sprite(string name) => SpriteAtlas.Default.Get(name);

    private static void Build(Scene scene)
    {
        // Opened by itself, the HUD is shown over the first level, as a player sees it.
        if (StartupScene.StartsTheGameInstead(scene)) return;
        var root = SceneObject.Create("Hud");
        s_palette = root.AddComponent<HudPalette>();
        // One event system for the whole game; the menus' screens use it too.
        if (EventSystem.Current == null) SceneObject.Create("EventSystem", root.Transform).AddComponent<EventSystem>();

        // A canvas at the top of its tree follows the camera; one under another object would stay where it was put.
        var canvasObj = SceneObject.Create("HudCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.WorldCamera = Camera.Main;
        canvas.SortingOrder = SORTING_ORDER;
        canvas.ReferenceHeight = 960f;
        var ct = canvas.Transform;

        // Swipes may begin anywhere but on the buttons: this covers the screen behind everything else.
        var swipe = UIRect.Create("SwipeArea", ct);
        swipe.Stretch();
        var swipeImage = swipe.SceneObject.AddComponent<Image>();
        swipeImage.Colour = Colour.Clear.WithAlpha(0f);
        swipe.SceneObject.AddComponent<SwipeArea>();
        swipe.SceneObject.SetActive(false);

        var levelRect = UIRect.Create("Level", ct);
        levelRect.Stretch();
        var levelGroup = levelRect.SceneObject.AddComponent<CanvasGroup>();
        levelGroup.BlocksRaycasts = true;
        var level = levelRect.Transform;

        // Title: the pack and the level's place in it, then its name.
        var title = UIRect.Create("Title", level);
        var pack = Label(title.Transform, "Pack", 14, bold: true, HudColours.DimText, Text.Alignment.UpperLeft);
        pack.Rect.SetLayout(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 18f));
        var name = Label(title.Transform, "Name", 28, bold: true, HudColours.Text, Text.Alignment.LowerLeft);
        name.Rect.SetLayout(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero, new Vector2(-150f, 36f));
        name.Wrap = false;

        // The star counter, top right; bars fly into it. It stays up in the menus (outside the level's fading group),
        // where packs are bought with its stars and the pack bonus lands in it.
        var starsRect = UIRect.Create("Stars", ct);
        var starsGroup = starsRect.SceneObject.AddComponent<CanvasGroup>();
        var starIcon = UIRect.Create("Icon", starsRect.Transform, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(34f, 34f), pivot: new Vector2(1f, 0.5f));
        var starIconImage = starIcon.SceneObject.AddComponent<Image>();
        starIconImage.Sprite = Sprite(GameShapes.ICON_STAR);
        s_palette.Add(starIconImage, HudColours.Star);
        starIconImage.RaycastTarget = false;
        var starsText = Label(starsRect.Transform, "Count", 30, bold: true, HudColours.Text, Text.Alignment.MiddleRight);
        starsText.Rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(1f, 0.5f), new Vector2(-42f, 0f), new Vector2(-42f, 0f));
        starsText.Wrap = false;
        var ping = UIRect.Create("Ping", starsRect.Transform, new Vector2(1f, 0.5f), new Vector2(-17f, 0f), new Vector2(64f, 64f));
        var pingImage = ping.SceneObject.AddComponent<Image>();
        pingImage.Sprite = Sprite(SpriteAtlas.RING);
        s_palette.Add(pingImage, HudColours.Star);
        pingImage.RaycastTarget = false;
        ping.SceneObject.SetActive(false);

        // The bars, in slot order.
        var moves = MakeBar(level, ProgressBar.ProgressTypeEnum.Moves, "Hud/Moves");
        var loops = MakeBar(level, ProgressBar.ProgressTypeEnum.Loops, "Hud/Loops");
        var targets = MakeBar(level, ProgressBar.ProgressTypeEnum.Completion, "Hud/Targets");

        // The buttons: restart, undo (hold), menu, each with the key that does the same.
        var buttons = UIRect.Create("Buttons", level);
        var keyHints = new List<SceneObject>();
        var restart = MakeRoundButton<Button>(buttons.Transform, "Restart", 0, GameShapes.ICON_RESTART, "Hud/Restart", "R", keyHints, out var restartLabel);
        var undo = MakeRoundButton<HoldButton>(buttons.Transform, "Undo", 1, GameShapes.ICON_UNDO, "Hud/Undo", "Z", keyHints, out var undoLabel);
        var menu = MakeRoundButton<Button>(buttons.Transform, "Menu", 2, GameShapes.ICON_MENU, "Hud/Menu", "Esc", keyHints, out _);
        restart.SceneObject.AddComponent(new ButtonEnabler { m_buttonType = ButtonEnabler.ButtonTypeEnum.Restart });
        undo.SceneObject.AddComponent(new ButtonEnabler { m_buttonType = ButtonEnabler.ButtonTypeEnum.Undo });
        menu.SceneObject.AddComponent(new ButtonEnabler { m_buttonType = ButtonEnabler.ButtonTypeEnum.MainMenu });
        var restartAnim = AddPulse(restart);
        var undoAnim = AddPulse(undo);
        _ = restartLabel;

        var stuck = UIRect.Create("StuckHint", level);
        var stuckGroup = stuck.SceneObject.AddComponent<CanvasGroup>();
        stuckGroup.BlocksRaycasts = false;
        var stuckText = Label(stuck.Transform, "Text", 17, bold: true, c => HudColours.BarColour(c, ProgressBar.ProgressTypeEnum.Completion), Text.Alignment.MiddleCentre);
        stuckText.Rect.Stretch();
        stuckText.SceneObject.AddComponent<LocalisedLabel>().Term = "Hud/Stuck";

        // Over the board's middle: the countdown, then the game-over message.
        var countdownRect = UIRect.Create("Countdown", level);
        var countdown = countdownRect.SceneObject.AddComponent<Text>();
        countdown.FontSize = 150;
        countdown.Style = Text.FontStyle.Bold;
        s_palette.Add(countdown, c => HudColours.Text(c).WithAlpha(0.92f));
        countdown.Wrap = false;
        // The digits are drawn large: a face baked bigger keeps them sharp. Only a window has the renderer to bake it.
        if (Engine.Host.GameHost.Current is { IsWindowed: true } && Font.Loader != null)
        {
            countdown.Font = Font.Load(Font.DEFAULT_PATH, 192);
            // On the device before the count-in, which would otherwise upload it on its first beat.
            countdown.Font?.Atlas.Preload();
        }

        // The message card: "Level complete!", and under it, once the tap is taken, how to move on.
        var gameOverRect = UIRect.Create("GameOver", level);
        gameOverRect.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Panel(gameOverRect.SceneObject, HudColours.Panel);
        var message = Label(gameOverRect.Transform, "Message", 40, bold: true, HudColours.Text, Text.Alignment.MiddleCentre);
        message.Rect.SetLayout(new Vector2(0f, 0.38f), Vector2.One, new Vector2(0.5f), new Vector2(0f, -4f), new Vector2(-24f, 0f));
        message.SceneObject.AddComponent<LocalisedLabel>().Term = "GameOver/Complete";

        var continueRect = UIRect.Create("Continue", gameOverRect.Transform);
        continueRect.SetLayout(Vector2.Zero, new Vector2(1f, 0.38f), new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(-24f, 0f));
        var continueGroup = continueRect.SceneObject.AddComponent<CanvasGroup>();
        continueGroup.BlocksRaycasts = false;
        var continueText = Label(continueRect.Transform, "Text", 19, bold: false, c => HudColours.DimText(c).WithAlpha(0.85f), Text.Alignment.MiddleCentre);
        continueText.Rect.Stretch();

        // Saving the loop (also the C key): a small button just under the card. It takes its own clicks, so the
        // card's tap-anywhere does not see them.
        var shareRect = UIRect.Create("SaveLoop", gameOverRect.Transform, new Vector2(0.5f, 0f), new Vector2(0f, -12f), new Vector2(190f, 34f), pivot: new Vector2(0.5f, 1f));
        shareRect.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Panel(shareRect.SceneObject, HudColours.Panel, 0.5f).RaycastTarget = true; // the button's face takes the press
        var shareButton = shareRect.SceneObject.AddComponent<Button>();
        shareButton.Colours = new Selectable.ColourBlock
        {
            Normal = new Colour(0.92f, 0.92f, 0.92f), Highlighted = new Colour(1.25f, 1.25f, 1.3f), Pressed = new Colour(0.7f, 0.7f, 0.7f),
            Selected = new Colour(1.1f, 1.1f, 1.15f), Disabled = new Colour(0.75f, 0.75f, 0.75f, 0.45f), ColourMultiplier = 1f, FadeDuration = 0.08f,
        };
        shareButton.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };
        shareButton.Clicked.AddListener(() => Services.ShareController.Instance?.ShareLoop());
        var shareText = Label(shareRect.Transform, "Label", 16, bold: true, HudColours.Text, Text.Alignment.MiddleCentre);
        shareText.Wrap = false;
        shareText.SceneObject.AddComponent<LocalisedLabel>().Term = "Hud/SaveLoop";

        var pingStarRect = UIRect.Create("PackStar", ct);
        var pingStar = pingStarRect.SceneObject.AddComponent<Image>();
        pingStar.Sprite = Sprite(GameShapes.ICON_STAR);
        s_palette.Add(pingStar, HudColours.Star);
        pingStar.RaycastTarget = false;
        pingStarRect.SceneObject.SetActive(false);

        canvasObj.AddComponent(new HudLayout
        {
            m_canvas = canvas,
            m_title = title,
            m_stars = starsRect,
            m_bars = new[] { moves.GetComponent<UIRect>()!, loops.GetComponent<UIRect>()!, targets.GetComponent<UIRect>()! },
            m_buttons = buttons,
            m_stuckHint = stuck,
            m_countdown = countdownRect,
            m_gameOver = gameOverRect,
            m_pingStar = pingStarRect,
        });

        root.AddComponent(new ProgressController
        {
            m_progressBars = new[] { moves, loops, targets },
            m_stars = starsGroup,
            m_starsText = starsText,
            m_pingFx = pingImage,
            m_pingStar = pingStar,
        });
        root.AddComponent(new HudManager
        {
            m_moves = moves,
            m_loops = loops,
            m_completion = targets,
            m_countdown = countdown,
            m_resetButton = restart,
            m_undoButton = undo,
            m_exitButton = menu,
            m_buttons = buttons,
            m_gameOver = gameOverRect.SceneObject,
            m_root = canvas.Transform,
            UICanvas = canvas,
            m_resetButtonAnimator = restartAnim,
            m_undoButtonAnimator = undoAnim,
            m_undoButtonText = undoLabel,
            m_levelName = name,
            m_packLabel = pack,
            m_continue = continueGroup,
            m_continueText = continueText,
            m_stuckHint = stuckGroup,
            m_levelGroup = levelGroup,
            m_keyHints = keyHints.ToArray(),
            m_swipeArea = swipe.SceneObject,
        });
        foreach (var bar in new[] { moves, loops, targets }) bar.SetVisible(false);
        // Loop capture for sharing: its key now; the continue line is hidden while a capture is asked for.
        root.AddComponent(new Services.ShareController { m_continue = continueRect.SceneObject, m_share = shareRect.SceneObject });
    }

    private static Text Label(Transform parent, string name, int size, bool bold, Func<ColourSet, Colour> colour, Text.Alignment align)
    {
        var r = UIRect.Create(name, parent);
        r.Stretch();
        var text = r.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Style = bold ? Text.FontStyle.Bold : Text.FontStyle.Normal;
        s_palette.Add(text, colour);
        text.Align = align;
        return text;
    }

    private static Image Panel(SceneObject o, Func<ColourSet, Colour> colour, float cornerScale = CORNER_SCALE)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = Sprite(SpriteAtlas.ROUNDED_SQUARE);
        image.Type = Image.ImageType.Sliced;
        image.SliceScale = cornerScale;
        s_palette.Add(image, colour);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// One bar: its name and its count against the par above a thin track, and its star at the right end, dim until
    /// the star is secured. The moving part (the root) fills the bar's own rectangle at rest.
    /// </summary>
    private static ProgressBar MakeBar(Transform parent, ProgressBar.ProgressTypeEnum type, string term)
    {
        var barRect = UIRect.Create("Bar" + type, parent);
        var group = barRect.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var root = UIRect.Create("Root", barRect.Transform);
        root.Stretch();
        var rt = root.Transform;
        const float star = 30f;

        var label = Label(rt, "Label", 13, bold: true, HudColours.DimText, Text.Alignment.UpperLeft);
        label.Rect.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-star * 0.5f - 4f, 0f), new Vector2(-star - 8f, 18f));
        label.SceneObject.AddComponent<LocalisedLabel>().Term = term;
        label.Wrap = false;
        var count = Label(rt, "Count", 15, bold: true, HudColours.Text, Text.Alignment.UpperRight);
        count.Rect.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-star * 0.5f - 8f, 1f), new Vector2(-star - 16f, 18f));
        count.Wrap = false;

        var track = UIRect.Create("Track", rt);
        track.SetLayout(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-star * 0.5f - 8f, 3f), new Vector2(-star - 16f, 10f));
        Panel(track.SceneObject, HudColours.Track, 0.16f);
        var fill = UIRect.Create("Fill", track.Transform);
        fill.Stretch();
        var fillImage = Panel(fill.SceneObject, c => HudColours.BarColour(c, type), 0.16f);

        var starRect = UIRect.Create("Star", rt, new Vector2(1f, 0.5f), new Vector2(0f, -2f), new Vector2(star, star), pivot: new Vector2(1f, 0.5f));
        var dim = starRect.SceneObject.AddComponent<Image>();
        dim.Sprite = Sprite(GameShapes.ICON_STAR);
        s_palette.Add(dim, c => HudColours.Text(c).WithAlpha(0.16f));
        dim.RaycastTarget = false;
        var lit = UIRect.Create("Lit", starRect.Transform);
        lit.Stretch();
        var glowRect = UIRect.Create("Glow", lit.Transform);
        glowRect.Stretch(-14f);
        var glow = glowRect.SceneObject.AddComponent<Image>();
        glow.Sprite = Sprite(SpriteAtlas.GLOW_DOT);
        s_palette.Add(glow, c => HudColours.Star(c).WithAlpha(0.45f));
        glow.RaycastTarget = false;
        var litStar = UIRect.Create("Icon", lit.Transform);
        litStar.Stretch();
        var litImage = litStar.SceneObject.AddComponent<Image>();
        litImage.Sprite = Sprite(GameShapes.ICON_STAR);
        s_palette.Add(litImage, HudColours.Star);
        litImage.RaycastTarget = false;
        lit.SceneObject.SetActive(false);

        return barRect.SceneObject.AddComponent(new ProgressBar
        {
            m_progressType = type,
            m_canvasGroup = group,
            m_root = rt,
            m_containerRect = track,
            m_rect = fill,
            m_flashImages = new[] { fillImage },
            m_completeObject = lit.SceneObject,
            m_incompleteImage = dim,
            m_countText = count,
        });
    }

    /// <summary>A round button with its icon, its name under it and, on a keyboard, the key that does the same.</summary>
    private static T MakeRoundButton<T>(Transform row, string name, int index, string icon, string term, string key,
        List<SceneObject> keyHints, out Text label) where T : Button, new()
    {
        var cell = UIRect.Create(name, row);
        cell.SetLayout(new Vector2(index / 3f, 0.5f), new Vector2(index / 3f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(HudLayout.BUTTON_SIZE, HudLayout.BUTTON_SIZE));
        var back = cell.SceneObject.AddComponent<Image>();
        back.Sprite = Sprite(SpriteAtlas.CIRCLE);
        s_palette.Add(back, c => c.GroundColour.WithAlpha(1f));
        var button = cell.SceneObject.AddComponent<T>();
        button.Colours = new Selectable.ColourBlock
        {
            Normal = new Colour(0.92f, 0.92f, 0.92f),
            Highlighted = new Colour(1.25f, 1.25f, 1.3f),
            Pressed = new Colour(0.7f, 0.7f, 0.7f),
            Selected = new Colour(1.1f, 1.1f, 1.15f),
            Disabled = new Colour(0.75f, 0.75f, 0.75f, 0.45f),
            ColourMultiplier = 1f,
            FadeDuration = 0.08f,
        };
        // Keys drive the level; arrows must never wander onto these buttons.
        button.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };

        var ringRect = UIRect.Create("Ring", cell.Transform);
        ringRect.Stretch();
        var ring = ringRect.SceneObject.AddComponent<Image>();
        ring.Sprite = Sprite(SpriteAtlas.RING);
        s_palette.Add(ring, c => c.TextColour.WithAlpha(0.22f));
        ring.RaycastTarget = false;

        var iconRect = UIRect.Create("Icon", cell.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(30f, 30f));
        var iconImage = iconRect.SceneObject.AddComponent<Image>();
        iconImage.Sprite = Sprite(icon);
        s_palette.Add(iconImage, c => c.TextColour);
        iconImage.RaycastTarget = false;

        var labelRect = UIRect.Create("Label", cell.Transform, new Vector2(0.5f, 0f), new Vector2(0f, -6f), new Vector2(110f, HudLayout.BUTTON_LABEL_HEIGHT), pivot: new Vector2(0.5f, 1f));
        label = labelRect.SceneObject.AddComponent<Text>();
        label.FontSize = 14;
        label.Style = Text.FontStyle.Bold;
        s_palette.Add(label, HudColours.DimText);
        label.Wrap = false;
        labelRect.SceneObject.AddComponent<LocalisedLabel>().Term = term;

        // The keycap sits on the button's upper right edge.
        float capWidth = key.Length > 1 ? 34f : 22f;
        var cap = UIRect.Create("Key", cell.Transform, new Vector2(1f, 1f), new Vector2(2f, 2f), new Vector2(capWidth, 20f), pivot: new Vector2(0.7f, 0.7f));
        Panel(cap.SceneObject, c => c.BackgroundColour.WithAlpha(1f), 0.25f);
        var capOutline = UIRect.Create("Outline", cap.Transform);
        capOutline.Stretch();
        var capOutlineImage = capOutline.SceneObject.AddComponent<Image>();
        capOutlineImage.Sprite = Sprite(SpriteAtlas.ROUNDED_SQUARE_OUTLINE);
        capOutlineImage.Type = Image.ImageType.Sliced;
        capOutlineImage.SliceScale = 0.25f;
        s_palette.Add(capOutlineImage, c => c.TextColour.WithAlpha(0.45f));
        capOutlineImage.RaycastTarget = false;
        var capText = Label(cap.Transform, "Text", 11, bold: true, c => c.TextColour, Text.Alignment.MiddleCentre);
        capText.Value = key;
        capText.Wrap = false;
        keyHints.Add(cap.SceneObject);
        return button;
    }

    private static ButtonAnimator AddPulse(Button button)
    {
        var ringRect = UIRect.Create("Pulse", button.Transform);
        ringRect.Stretch();
        var ring = ringRect.SceneObject.AddComponent<Image>();
        ring.Sprite = Sprite(SpriteAtlas.RING);
        s_palette.Add(ring, HudColours.Star);
        ring.RaycastTarget = false;
        return button.SceneObject.AddComponent(new ButtonAnimator { m_button = button, m_pingFx = ring });
    }
}
