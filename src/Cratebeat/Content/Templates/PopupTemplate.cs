/*
 * Assembles a yes/no question box from UI pieces under a canvas and returns the Popup that holds
 * references to them. Build works from the outside in: a full-screen dimmer, the card, the text
 * area, the button row and the spinner, with Panel and MakeButton making the shared shapes. The
 * Popup component comes last because it needs the finished buttons, text and spinner. After that
 * only two small components do work per frame: CardFit corrects the card's width and Spin turns
 * the ring.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Render;
using Cratebeat.UI;

namespace Cratebeat.Content.Templates;

/// <summary>
/// Builds the game's popup inside a canvas: the whole screen dimmed behind a rounded card with the question,
/// and No and Yes side by side under it (Yes in the theme's accent), hidden until shown.
/// </summary>
public static class PopupTemplate
{
    /// <summary>
    /// Upper limit rather than a fixed width: CardFit narrows the card when its parent is too
    /// small.
    /// </summary>
    public const float CARD_WIDTH = 440f;
    public const float CARD_HEIGHT = 230f;
    public const float BUTTON_HEIGHT = 56f;
    public const float PAD = 24f;
    /// <summary>
    /// Shared by the card's fill and its outline, so that both slice their corners at the same
    /// scale.
    /// </summary>
    private const float CORNER_SCALE = 0.7f;

    public static Popup Build(Transform canvasRoot, string name = "Popup")
    {
        // Colours are read once here, so a later change of the current set does not reach a popup
        // already built.
        var colours = ColourSet.Current;
        var rootRect = UIRect.Create(name, canvasRoot);
        rootRect.Stretch();
        var root = rootRect.SceneObject;

        // The dimmer takes every hit, so nothing behind can be pressed while the question is up.
        var blocker = root.AddComponent<CanvasGroup>();
        var dim = root.AddComponent<Image>();
        dim.Colour = new Colour(0f, 0f, 0f, 0.62f);

        var card = UIRect.Create("Card", root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(CARD_WIDTH, CARD_HEIGHT));
        card.SceneObject.AddComponent<CardFit>();
        // A quarter of the way from ground to background colour, with alpha forced to 1 so the
        // dimmed screen does not show through.
        Panel(card.SceneObject, Colour.Lerp(colours.GroundColour, colours.BackgroundColour, 0.25f).WithAlpha(1f));
        var outline = UIRect.Create("Outline", card.Transform);
        outline.Stretch();
        var outlineImage = outline.SceneObject.AddComponent<Image>();
        outlineImage.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE_OUTLINE);
        outlineImage.Type = Image.ImageType.Sliced;
        outlineImage.SliceScale = CORNER_SCALE;
        outlineImage.Colour = colours.TextColour.WithAlpha(0.12f);
        outlineImage.RaycastTarget = false;

        var textRect = UIRect.Create("Text", card.Transform);
        // Leaves room for the button row: the area is 440 - 48 = 392 wide and 230 - 104 = 126
        // high, raised by 40, which leaves 12 units above it and 12 between it and the buttons.
        textRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, (BUTTON_HEIGHT + PAD) * 0.5f),
            new Vector2(-2f * PAD, -(BUTTON_HEIGHT + 2f * PAD)));
        var text = textRect.SceneObject.AddComponent<Text>();
        text.FontSize = 22;
        text.Colour = colours.TextColour;
        text.Align = Text.Alignment.MiddleCentre;

        var buttons = UIRect.Create("Buttons", card.Transform);
        buttons.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, PAD),
            new Vector2(-2f * PAD, BUTTON_HEIGHT));
        var no = MakeButton(buttons.Transform, "No", "Common/No", 0, colours.TextColour.WithAlpha(0.12f), colours.TextColour);
        // Falls back to a fixed yellow when the pack colours are null or empty, or when the first
        // one is fully transparent.
        var accent = colours.m_levelPackColours is { Length: > 0 } p && p[0].A > 0f ? p[0] : new Colour(1f, 0.8f, 0.25f);
        var yes = MakeButton(buttons.Transform, "Yes", "Common/Yes", 1, accent, colours.BackgroundColour);

        var spinner = UIRect.Create("Spinner", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, PAD + BUTTON_HEIGHT * 0.5f), new Vector2(40f, 40f));
        var ring = spinner.SceneObject.AddComponent<Image>();
        ring.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.RING);
        ring.Colour = colours.TextColour.WithAlpha(0.8f);
        // The ring is 40 wide over a 16 gap, so it overlaps both buttons and must let their hits
        // through.
        ring.RaycastTarget = false;
        spinner.SceneObject.AddComponent<Spin>();

        var popup = root.AddComponent(new Popup { m_yesButton = yes, m_noButton = no, m_blocker = blocker, m_text = text, m_spinner = spinner.SceneObject });
        // The links are set here because each button must exist before the other can point to it.
        no.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.Explicit, Right = yes };
        yes.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.Explicit, Left = no };
        root.SetActive(false);
        return popup;
    }

    private static Image Panel(SceneObject o, Colour colour)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE);
        image.Type = Image.ImageType.Sliced;
        image.SliceScale = CORNER_SCALE;
        image.Colour = colour;
        return image;
    }

    /// <summary>
    /// Index 0 takes the left half of the row and 1 the right. In a 392 row each half is 196;
    /// shrinking by 8 and shifting 4 outwards gives two 188 buttons, flush with the row's ends and
    /// 16 apart.
    /// </summary>
    private static Button MakeButton(Transform row, string name, string term, int index, Colour back, Colour label)
    {
        var r = UIRect.Create(name, row);
        const float gap = 16f;
        r.SetLayout(new Vector2(index * 0.5f, 0f), new Vector2(index * 0.5f + 0.5f, 1f), new Vector2(0.5f),
            new Vector2(index == 0 ? -gap * 0.25f : gap * 0.25f, 0f), new Vector2(-gap * 0.5f, 0f));
        Panel(r.SceneObject, back);
        var b = r.SceneObject.AddComponent<Button>();
        b.Colours = new Selectable.ColourBlock
        {
            Normal = new Colour(0.88f, 0.88f, 0.88f),
            Highlighted = Colour.White,
            Pressed = new Colour(0.7f, 0.7f, 0.7f),
            Selected = Colour.White,
            Disabled = new Colour(0.7f, 0.7f, 0.7f, 0.5f),
            ColourMultiplier = 1f,
            FadeDuration = 0.08f,
        };
        var labelRect = UIRect.Create(name + " Label", r.Transform);
        labelRect.Stretch(4f);
        var text = labelRect.SceneObject.AddComponent<Text>();
        text.FontSize = 21;
        text.Style = Text.FontStyle.Bold;
        text.Colour = label;
        // Only the term is set here; no wording is written to the text.
        labelRect.SceneObject.AddComponent<LocalisedLabel>().Term = term;
        return b;
    }

    /// <summary>Keeps the card inside a narrow screen.</summary>
    private sealed class CardFit : Component
    {
        /// <summary>
        /// Runs each frame, so the card follows a resized parent: 400 wide gives 352, 600 gives the
        /// full 440. A parent of 48 or less is ignored, and differences up to half a unit are left
        /// alone to avoid needless resizing.
        /// </summary>
        protected internal override void LateTick()
        {
            var rect = GetComponent<UIRect>();
            var parent = rect?.ParentRect;
            if (rect == null || parent == null) return;
            float width = MathF.Min(CARD_WIDTH, parent.Width - 2f * PAD);
            if (width > 0f && MathF.Abs(rect.Width - width) > 0.5f) rect.SetSize(0, width);
        }
    }

    /// <summary>Turns the spinner while it shows.</summary>
    private sealed class Spin : Component
    {
        /// <summary>
        /// Six radians per second, about one turn a second, on unscaled time so that the game's
        /// time scale does not affect it.
        /// </summary>
        protected internal override void Tick() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Runtime.Clock.UnscaledDeltaTime * 6f);
    }
}
