using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;

namespace Cratebeat.Editor;

/// <summary>The editor's interface pieces, built from the toolkit in one consistent look.</summary>
public static class LevelEditorKit
{
    public static Selectable.ColourBlock Tints => new()
    {
        Normal = new Colour(0.9f, 0.9f, 0.92f),
        Highlighted = Colour.White,
        Pressed = new Colour(0.7f, 0.7f, 0.74f),
        Selected = Colour.White,
        Disabled = new Colour(0.8f, 0.8f, 0.8f, 0.35f),
        ColourMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    public static UIRect Rect(string name, Transform parent) => UIRect.Create(name, parent);

    /// <summary>A rectangle at fixed offsets from its parent's edges: left, top, right, bottom insets.</summary>
    public static UIRect Inset(string name, Transform parent, float left, float top, float right, float bottom)
    {
        var r = UIRect.Create(name, parent);
        r.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f), new Vector2(-left - right, -top - bottom));
        return r;
    }

    /// <summary>Places <paramref name="r"/> at (x, y) from its parent's top-left, sized w × h (interface units, y down).</summary>
    public static void Place(UIRect r, float x, float y, float w, float h)
        => r.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h));

    public static Image Panel(SceneObject o, Colour colour, string sprite = SpriteAtlas.ROUNDED_SQUARE, float slice = LevelEditorStyle.CORNER)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = SpriteAtlas.Default.Get(sprite);
        image.Type = Image.ImageType.Sliced;
        image.SliceScale = slice;
        image.Colour = colour;
        return image;
    }

    public static Image Outline(Transform parent, Colour colour, float inset = 0f, float slice = LevelEditorStyle.CORNER)
    {
        var r = UIRect.Create("Outline", parent);
        r.Stretch(inset);
        var image = Panel(r.SceneObject, colour, SpriteAtlas.ROUNDED_SQUARE_OUTLINE, slice);
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(UIRect rect, string text, int size, bool bold, Colour colour, Text.Alignment align)
    {
        var t = rect.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Style = bold ? Text.FontStyle.Bold : Text.FontStyle.Normal;
        t.Colour = colour;
        t.Align = align;
        return t;
    }

    /// <summary>A label whose text is a term, kept in the player's language.</summary>
    public static Text Term(UIRect rect, string term, int size, bool bold, Colour colour, Text.Alignment align)
    {
        var t = Label(rect, string.Empty, size, bold, colour, align);
        var l = rect.SceneObject.AddComponent<LocalisedLabel>();
        l.Target = t;
        l.Term = term;
        return t;
    }

    public static Image Icon(Transform parent, Sprite sprite, Colour colour, Vector2 centre, float size)
    {
        var r = UIRect.Create("Icon", parent);
        r.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), centre, new Vector2(size));
        var image = r.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Colour = colour;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A button: a rounded panel, an optional icon left of (or above, when <paramref name="stacked"/>) its
    /// label, a flash for refusals. Primary buttons wear the accent.
    /// </summary>
    public static Button Button(UIRect rect, string? term, Sprite? icon, bool primary, bool stacked = false, int fontSize = LevelEditorStyle.BODY_SIZE)
    {
        var o = rect.SceneObject;
        var back = Panel(o, primary ? LevelEditorStyle.Accent : LevelEditorStyle.Control);
        var b = o.AddComponent<Button>();
        b.Colours = Tints;
        b.TargetGraphic = back;
        // Keys drive the board, not the buttons: a click returns the keyboard to the board.
        b.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };
        var ink = primary ? LevelEditorStyle.OnAccent : LevelEditorStyle.Text;
        Image? iconImage = null;
        Text? label = null;
        if (icon != null)
        {
            float s = stacked ? 26f : term == null ? 26f : 18f;
            var centre = stacked ? new Vector2(0f, term == null ? 0f : 8f) : Vector2.Zero;
            iconImage = Icon(rect.Transform, icon, ink, centre, s);
        }
        if (term != null)
        {
            var lr = UIRect.Create("Label", rect.Transform);
            if (stacked) lr.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(-4f, 18f));
            else lr.Stretch(6f);
            label = Term(lr, term, stacked ? LevelEditorStyle.SMALL_SIZE : fontSize, bold: true, ink, Text.Alignment.MiddleCentre);
            label.Wrap = false;
            if (icon != null && !stacked)
            {
                // Icon and label sit together in the middle, the icon just left of the words.
                label.Rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(12f, 0f), new Vector2(-32f, 0f));
                rect.SceneObject.AddComponent<IconBesideLabel>().Init(iconImage!, label);
            }
        }
        var flash = o.AddComponent<LevelEditorFlash>();
        flash.m_overlay = Flash(rect.Transform);
        // A primary button's accent panel is most of what the eye reads, so it dims with the words.
        flash.m_ink = primary ? new Graphic?[] { iconImage, label, back } : new Graphic?[] { iconImage, label };
        return b;
    }

    /// <summary>A red overlay that flashes when a control refuses.</summary>
    public static Image Flash(Transform parent)
    {
        var r = UIRect.Create("Flash", parent);
        r.Stretch();
        var image = Panel(r.SceneObject, LevelEditorStyle.Refusal.WithAlpha(0f));
        image.RaycastTarget = false;
        image.Enabled = false;
        return image;
    }

    /// <summary>A one-line text field on a dark well.</summary>
    public static InputField Field(UIRect rect, int size, bool numeric, Text.Alignment align, int limit)
    {
        var o = rect.SceneObject;
        var back = Panel(o, LevelEditorStyle.Field);
        Outline(rect.Transform, LevelEditorStyle.PanelEdge, 0f, 0.4f);
        var tr = UIRect.Create("Text", rect.Transform);
        tr.Stretch(10f);
        var text = Label(tr, string.Empty, size, bold: true, LevelEditorStyle.Text, align);
        text.Wrap = false;
        var field = o.AddComponent<InputField>();
        field.Colours = Tints;
        field.TargetGraphic = back;
        field.TextComponent = text;
        field.CharacterLimit = limit;
        field.ContentType = numeric ? InputField.Content.IntegerNumber : InputField.Content.Standard;
        field.CaretColour = LevelEditorStyle.Accent;
        field.CaretWidth = 2f;
        return field;
    }

    /// <summary>Keeps an icon just left of its label's words, wherever the words end up (they change with the language).</summary>
    private sealed class IconBesideLabel : Component
    {
        private Image? m_icon;
        private Text? m_label;
        private string? m_laidOutFor;
        private float m_width = -1f;

        public void Init(Image icon, Text label) { m_icon = icon; m_label = label; }

        protected internal override void LateTick()
        {
            if (m_icon == null || m_label == null) return;
            float width = m_label.Rect.Width;
            if (m_label.Value == m_laidOutFor && width == m_width) return;
            m_laidOutFor = m_label.Value;
            m_width = width;
            float words = Text.Metrics.Width(m_label.Value, m_label.IsBold) * m_label.FontSize;
            float iconSize = m_icon.Rect.Width;
            const float gap = 7f;
            float total = iconSize + gap + words;
            m_icon.Rect.AnchoredPosition = new Vector2(-total * 0.5f + iconSize * 0.5f, 0f);
            m_label.Align = Text.Alignment.MiddleLeft;
            m_label.Rect.SetLayout(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(iconSize * 0.5f + gap * 0.5f, 0f), new Vector2(words + 4f, 0f));
        }
    }
}
