using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.UI.Widgets;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// The look every menu screen shares: the palette, type sizes, rounded panels, buttons, toggles and headers,
/// built in code. Sizes are interface units; the menus' canvases span 960 units from top to bottom.
/// </summary>
public static class MenuKit
{
    public const float REFERENCE_HEIGHT = 960f;
    public const float CORNER = 0.7f;
    public const float BUTTON_HEIGHT = 68f;
    public const float ROW_GAP = 14f;
    /// <summary>The widest a column of controls grows on a wide screen.</summary>
    public const float COLUMN_WIDTH = 500f;
    public const int CANVAS_ORDER = 200;
    /// <summary>Screens that show over a level sit above the level's own interface.</summary>
    public const int OVERLAY_CANVAS_ORDER = 400;

    public static readonly Colour Text = Colour.Hex("#F4F5FA");
    public static readonly Colour Dim = Colour.Hex("#9DA3C4");
    public static readonly Colour Faint = Colour.Hex("#5E6488");
    public static readonly Colour Surface = Colour.Hex("#1B1F36").WithAlpha(0.92f);
    public static readonly Colour Control = Colour.Hex("#2A3052");
    public static readonly Colour ControlOn = Colour.Hex("#3A4272");
    public static readonly Colour Accent = Colour.Hex("#FFD23C");
    public static readonly Colour OnAccent = Colour.Hex("#1B1404");
    public static readonly Colour Focus = Colour.Hex("#FFFFFF");
    public static readonly Colour Scrim = Colour.Hex("#070812").WithAlpha(0.72f);

    /// <summary>Lighter on hover and selection, darker when pressed, faded when it cannot be used.</summary>
    public static Selectable.ColourBlock Tints => new()
    {
        Normal = new Colour(0.88f, 0.88f, 0.9f),
        Highlighted = Colour.White,
        Pressed = new Colour(0.7f, 0.7f, 0.72f),
        Selected = Colour.White,
        Disabled = new Colour(0.6f, 0.6f, 0.62f, 0.5f),
        ColourMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    // --- Rectangles --------------------------------------------------------------------------------------

    public static UIRect Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var r = UIRect.Create(name, parent);
        r.SetLayout(anchorMin, anchorMax, pivot, position, sizeDelta);
        return r;
    }

    /// <summary>A fixed-size rectangle centred on a point of its parent.</summary>
    public static UIRect At(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => Rect(name, parent, anchor, anchor, new Vector2(0.5f), position, size);

    /// <summary>A band across the parent, <paramref name="top"/> units below its top edge.</summary>
    public static UIRect Band(string name, Transform parent, float top, float height, float inset = 0f)
        => Rect(name, parent, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(-2f * inset, height));

    public static UIRect Fill(string name, Transform parent, float inset = 0f)
    {
        var r = UIRect.Create(name, parent);
        r.Stretch(inset);
        return r;
    }

    // --- Graphics ----------------------------------------------------------------------------------------

    public static Image Panel(SceneObject o, Colour colour, string sprite = SpriteAtlas.ROUNDED_SQUARE, float corner = CORNER)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = SpriteAtlas.Default.Get(sprite);
        image.Type = Image.ImageType.Sliced;
        image.SliceScale = corner;
        image.Colour = colour;
        return image;
    }

    public static Image Icon(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, float size, Colour colour)
    {
        var r = At(name, parent, anchor, position, new Vector2(size));
        var image = r.SceneObject.AddComponent<Image>();
        image.Sprite = SpriteAtlas.Default.Get(sprite);
        image.Colour = colour;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A label showing a term's translation (empty term: a plain label to fill in from code).</summary>
    public static Text Label(UIRect rect, string term, int size, bool bold, Colour colour, Text.Alignment align = Engine.UI.Text.Alignment.MiddleCentre)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Style = bold ? Engine.UI.Text.FontStyle.Bold : Engine.UI.Text.FontStyle.Normal;
        text.Colour = colour;
        text.Align = align;
        if (term.Length > 0) rect.SceneObject.AddComponent<LocalisedLabel>().Term = term;
        return text;
    }

    /// <summary>A small upper-case caption over a group of controls.</summary>
    public static Text Caption(Transform parent, string name, string term, float top, float inset = 0f)
        => Label(Band(name, parent, top, 28f, inset), term, 17, bold: true, Dim, Engine.UI.Text.Alignment.MiddleLeft);

    // --- Controls ----------------------------------------------------------------------------------------

    public enum Style { Primary, Secondary, Quiet }

    /// <summary>A rounded button with a centred label (and an optional icon before it).</summary>
    public static ButtonEx Button(UIRect rect, string term, Style style, string? icon = null, int fontSize = 25)
        => Button<ButtonEx>(rect, term, style, icon, fontSize);

    public static T Button<T>(UIRect rect, string term, Style style, string? icon = null, int fontSize = 25) where T : ButtonEx, new()
    {
        var o = rect.SceneObject;
        var panel = Panel(o, style switch { Style.Primary => Accent, Style.Secondary => Control, _ => Control.WithAlpha(0.0f) });
        var b = o.AddComponent<T>();
        b.Colours = style == Style.Quiet ? QuietTints : Tints;
        b.TargetGraphic = panel;
        var ink = style == Style.Primary ? OnAccent : Text;
        var labelRect = Fill(o.Name + " Label", rect.Transform, 8f);
        if (icon != null)
        {
            Icon(rect.Transform, o.Name + " Icon", icon, new Vector2(0f, 0.5f), new Vector2(34f, 0f), 26f, ink);
            labelRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(14f, 0f), new Vector2(-44f, -8f));
        }
        Label(labelRect, term, fontSize, bold: true, ink);
        return b;
    }

    /// <summary>Invisible until hovered or pressed: for text-like buttons over a panel.</summary>
    public static Selectable.ColourBlock QuietTints => new()
    {
        Normal = new Colour(1f, 1f, 1f, 0f),
        Highlighted = new Colour(1f, 1f, 1f, 0.6f),
        Pressed = new Colour(0.8f, 0.8f, 0.8f, 0.9f),
        Selected = new Colour(1f, 1f, 1f, 0.6f),
        Disabled = new Colour(1f, 1f, 1f, 0f),
        ColourMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    /// <summary>A square button with only an icon (back arrows, pack arrows).</summary>
    public static ButtonEx IconButton(UIRect rect, string sprite, float iconSize)
    {
        var o = rect.SceneObject;
        var panel = Panel(o, Control);
        var b = o.AddComponent<ButtonEx>();
        b.Colours = Tints;
        b.TargetGraphic = panel;
        Icon(rect.Transform, o.Name + " Icon", sprite, new Vector2(0.5f), Vector2.Zero, iconSize, Text);
        return b;
    }

    /// <summary>
    /// A segment of a choice row: a rounded cell with a label that fills with the accent when on. Used by the
    /// settings' choice rows (a theme, a language) and the bars (effects, volumes).
    /// </summary>
    public static ToggleEx Segment(UIRect rect, string term, string text = "", int fontSize = 20)
    {
        var o = rect.SceneObject;
        var back = Panel(o, Control);
        var t = o.AddComponent<ToggleEx>();
        t.Colours = Tints;
        t.m_onColor = Colour.White;
        t.TargetGraphic = back;
        // The bar or row around the segment takes the keys; the segment itself answers the pointer.
        t.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };
        var fill = Fill(o.Name + " On", rect.Transform, 3f);
        var fillImage = Panel(fill.SceneObject, Accent);
        fillImage.RaycastTarget = false;
        t.CheckGraphic = fillImage;
        var labelRect = Fill(o.Name + " Label", rect.Transform, 4f);
        var label = Label(labelRect, term, fontSize, bold: true, Text);
        if (term.Length == 0) label.Value = text;
        t.ValueChanged.AddListener(v => label.Colour = v ? OnAccent : Text);
        return t;
    }

    /// <summary>Cells side by side across a row, <paramref name="gap"/> apart.</summary>
    public static UIRect Cell(Transform row, string name, int index, int of, float gap)
    {
        float w = 1f / of;
        // Each cell gives up gap × (of − 1) / of of its share and shifts so the gaps come out even and the end
        // cells touch the row's edges.
        float shrink = gap * (of - 1) / of;
        float offset = of <= 1 ? 0f : gap / of * (index - (of - 1) * 0.5f);
        var r = UIRect.Create(name, row);
        r.SetLayout(new Vector2(index * w, 0f), new Vector2((index + 1) * w, 1f), new Vector2(0.5f), new Vector2(offset, 0f), new Vector2(-shrink, 0f));
        return r;
    }

    /// <summary>The focus ring for a canvas: drawn over everything else in it.</summary>
    public static FocusRing AddFocusRing(Canvas canvas)
    {
        var frame = UIRect.Create("FocusRing", canvas.Transform);
        var image = frame.SceneObject.AddComponent<Image>();
        image.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE_OUTLINE);
        image.Type = Image.ImageType.Sliced;
        image.SliceScale = CORNER;
        image.Colour = Focus;
        image.RaycastTarget = false;
        var ring = frame.SceneObject.AddComponent<FocusRing>();
        ring.Init(canvas, image);
        return ring;
    }

    /// <summary>A canvas over the main camera, 960 units tall.</summary>
    public static Canvas MakeCanvas(string name, int sortingOrder, bool persistent = false)
    {
        // A root object: a canvas follows its camera only while nothing holds it.
        var o = SceneObject.Create(name);
        if (persistent) o.SurviveSceneLoads();
        var canvas = o.AddComponent<Canvas>();
        canvas.WorldCamera = Camera.Main;
        canvas.ReferenceHeight = REFERENCE_HEIGHT;
        canvas.SortingOrder = sortingOrder;
        o.AddComponent<CameraFollower>();
        return canvas;
    }
}
