using System.Numerics;
using Cratebeat.Engine.InputDevices;
using Device = Cratebeat.Engine.InputDevices.Input;
using System.Text;

namespace Cratebeat.Engine.UI;

/// <summary>
/// A one-line text field. Selecting it gives it keyboard focus: typed characters go in at the caret,
/// Backspace and Delete remove, Left/Right/Home/End move the caret, Enter confirms and Escape puts back the
/// text it had when focus came. The caret is a child image named after the field plus " Input Caret".
/// </summary>
public sealed class InputField : Selectable, IPointerTap, ISubmitReceiver
{
    public enum Content { Standard, IntegerNumber }

    public const string CARET_SUFFIX = " Input Caret";
    /// <summary>Interface units between the text and the caret.</summary>
    public const float CARET_GAP = 1f;

    private string m_value = "";
    private string m_valueOnFocus = "";
    private bool m_focused;
    private int m_caret;
    private float m_blinkClock;
    private Key m_repeatKey = Key.None;
    private float m_repeatAt;
    private StringBuilder m_edit = new();
    private Image? m_caretImage;

    /// <summary>The label that shows the value.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public Content ContentType { get; set; } = Content.Standard;
    public Colour CaretColour { get; set; } = Colour.White;
    public float CaretWidth { get; set; } = 3f;
    /// <summary>Seconds for one on-off cycle of the caret.</summary>
    public float CaretBlinkRate { get; set; } = 1f;

    /// <summary>Raised after every change of the value while typing (and when set from code).</summary>
    public UIAction<string> ValueChanged { get; private set; } = new();
    /// <summary>Raised when focus ends, by Enter, Escape, Tab or a press elsewhere.</summary>
    public UIAction<string> EndEdit { get; private set; } = new();
    /// <summary>Raised when Enter confirms the value.</summary>
    public UIAction<string> Submitted { get; private set; } = new();

    public string Value
    {
        get => m_value;
        set
        {
            var v = Filter(value ?? "");
            if (v == m_value) return;
            m_value = v;
            m_caret = Math.Min(m_caret, m_value.Length);
            ShowValue();
            ValueChanged.Invoke(m_value);
        }
    }

    /// <summary>The field has keyboard focus and takes typing.</summary>
    public bool IsFocused => m_focused;
    public int CaretPosition { get => m_caret; set => m_caret = Math.Clamp(value, 0, m_value.Length); }
    public bool CaretVisible => m_focused && (m_blinkClock % CaretBlinkRate) < CaretBlinkRate * 0.5f;

    public Image? Caret => m_caretImage;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        TextComponent ??= GetComponentInChildren<Text>(includeInactive: true);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Rebuild();
    }

    protected internal override void OnDisabled()
    {
        if (m_focused) Deactivate(commit: true);
        base.OnDisabled();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        TextComponent = map.RemapOrNull(TextComponent);
        Placeholder = map.RemapOrNull(Placeholder);
        ValueChanged = new(); EndEdit = new(); Submitted = new();
        m_edit = new StringBuilder();
        m_caretImage = null;
        m_focused = false;
    }

    /// <summary>Makes sure the caret child exists and that the label and placeholder show the value.</summary>
    public void Rebuild()
    {
        if (!IsAttached) return;
        string caretName = Name + CARET_SUFFIX;
        var existing = Transform.Find(caretName);
        if (existing != null) m_caretImage = existing.SceneObject.GetComponent<Image>();
        if (m_caretImage == null || m_caretImage.IsDestroyed)
        {
            var rect = UIRect.Create(caretName, Transform);
            m_caretImage = rect.SceneObject.AddComponent<Image>();
            m_caretImage.RaycastTarget = false;
        }
        m_caretImage.Transform.SetAsLastSibling();
        ShowValue();
        PlaceCaret();
    }

    private void ShowValue()
    {
        if (TextComponent != null) TextComponent.Value = m_value;
        if (Placeholder != null) Placeholder.Enabled = m_value.Length == 0;
    }

    /// <summary>Puts the caret after the character before it, at the label's first line.</summary>
    private void PlaceCaret()
    {
        if (m_caretImage == null) return;
        m_caretImage.Colour = CaretColour;
        m_caretImage.Enabled = CaretVisible;
        var label = TextComponent;
        var caretRect = m_caretImage.Rect;
        if (label == null) return;
        var metrics = Text.Metrics;
        label.LayoutLines(metrics);
        float size = label.FontSize;
        Vector2 origin;
        float advance = metrics.Width(m_value.AsSpan(0, m_caret), label.IsBold) * size;
        if (label.LineCount > 0)
        {
            // Measure from where the whole first line starts so alignment is honoured.
            origin = label.LineOrigin(0, metrics);
        }
        else origin = new Vector2(label.Rect.Rect.XMin, label.Rect.Rect.Centre.Y - size * 0.35f);
        if (m_value.Length == 0)
        {
            int col = (int)label.Align % 3;
            var r = label.Rect.Rect;
            origin.X = col == 0 ? r.XMin : col == 1 ? r.Centre.X : r.XMax;
        }
        // The caret's left edge sits just clear of the last glyph so the two never touch.
        var bottom = new Vector3(origin.X + advance + CaretWidth * 0.5f + CARET_GAP, origin.Y - size * 0.2f, 0f);
        var world = label.Transform.TransformPoint(bottom);
        var local = Transform.InverseTransformPoint(world);
        var fieldRect = Rect();
        caretRect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f),
            new Vector2(local.X, local.Y) - fieldRect.Centre, new Vector2(CaretWidth, size * 1.05f));
        caretRect.ApplyNow();
    }

    private LayoutRect Rect() => GetComponent<UIRect>()?.Rect ?? default;

    // --- Focus ----------------------------------------------------------------------------------------

    public void ActivateInputField()
    {
        if (m_focused || !IsActiveAndEnabled || !IsInteractable()) return;
        m_focused = true;
        m_valueOnFocus = m_value;
        m_caret = m_value.Length;
        m_blinkClock = 0f;
        m_repeatKey = Key.None;
        PlaceCaret();
    }

    public void DeactivateInputField() => Deactivate(commit: true);

    private void Deactivate(bool commit)
    {
        if (!m_focused) return;
        m_focused = false;
        if (!commit) Value = m_valueOnFocus;
        PlaceCaret();
        EndEdit.Invoke(m_value);
    }

    public override void OnSelect(UIEvent e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(UIEvent e)
    {
        Deactivate(commit: true);
        base.OnDeselect(e);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        if (e.EventSystem?.CurrentSelected != SceneObject) e.EventSystem?.SetSelected(SceneObject, e);
        ActivateInputField();
        if (m_focused) { m_caret = CaretIndexAt(e.WorldPosition); m_blinkClock = 0f; PlaceCaret(); }
    }

    /// <summary>The gap between characters nearest to a world point on the label's line.</summary>
    public int CaretIndexAt(Vector3 world)
    {
        var label = TextComponent;
        if (label == null || m_value.Length == 0) return m_value.Length;
        var metrics = Text.Metrics;
        label.LayoutLines(metrics);
        if (label.LineCount == 0) return m_value.Length;
        float x = label.Transform.InverseTransformPoint(world).X - label.LineOrigin(0, metrics).X;
        float size = label.FontSize;
        float previous = 0f;
        for (int i = 1; i <= m_value.Length; i++)
        {
            float edge = metrics.Width(m_value.AsSpan(0, i), label.IsBold) * size;
            if (x < (previous + edge) * 0.5f) return i - 1;
            previous = edge;
        }
        return m_value.Length;
    }

    /// <summary>Enter on a selected field that is not being edited starts editing again.</summary>
    public void OnSubmit(UIEvent e) => ActivateInputField();

    // --- Typing -------------------------------------------------------------------------------------

    protected internal override void Tick()
    {
        base.Tick();
        if (m_focused) m_blinkClock += Runtime.Clock.UnscaledDeltaTime;
        PlaceCaret();
    }

    private const float REPEAT_DELAY = 0.45f;
    private const float REPEAT_INTERVAL = 0.05f;

    private bool Repeating(Key key)
    {
        if (Device.GetKeyDown(key)) { m_repeatKey = key; m_repeatAt = m_blinkClock + REPEAT_DELAY; return true; }
        if (m_repeatKey != key) return false;
        if (!Device.GetKey(key)) { m_repeatKey = Key.None; return false; }
        if (m_blinkClock < m_repeatAt) return false;
        m_repeatAt += REPEAT_INTERVAL;
        return true;
    }

    /// <summary>Takes this frame's keys and typing while focused; the event system calls it before navigating.</summary>
    internal void HandleKeys()
    {
        if (!m_focused) return;
        if (Device.GetKeyDown(Key.Enter))
        {
            Deactivate(commit: true);
            Submitted.Invoke(m_value);
            return;
        }
        if (Device.GetKeyDown(Key.Escape)) { Deactivate(commit: false); return; }

        bool changed = false;
        m_edit.Clear().Append(m_value);
        if (Repeating(Key.Backspace) && m_caret > 0)
        {
            m_edit.Remove(m_caret - 1, 1); m_caret--; changed = true;
        }
        if (Repeating(Key.Delete) && m_caret < m_edit.Length)
        {
            m_edit.Remove(m_caret, 1); changed = true;
        }
        if (Repeating(Key.Left)) m_caret = Math.Max(0, m_caret - 1);
        if (Repeating(Key.Right)) m_caret = Math.Min(m_edit.Length, m_caret + 1);
        if (Device.GetKeyDown(Key.Home)) m_caret = 0;
        if (Device.GetKeyDown(Key.End)) m_caret = m_edit.Length;

        var typed = Device.TypedCharacters;
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && m_edit.Length >= CharacterLimit) break;
            if (!Accepts(ch, m_caret)) continue;
            m_edit.Insert(m_caret, ch);
            m_caret++;
            changed = true;
        }
        if (typed.Length > 0 || changed) m_blinkClock = 0f;
        if (!changed) return;
        m_value = m_edit.ToString();
        ShowValue();
        ValueChanged.Invoke(m_value);
    }

    private bool Accepts(char ch, int at) => ContentType switch
    {
        Content.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !m_edit.ToString().Contains('-')),
        _ => true,
    };

    private string Filter(string v)
    {
        if (ContentType == Content.IntegerNumber)
        {
            var sb = new StringBuilder(v.Length);
            foreach (char ch in v) if (char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0)) sb.Append(ch);
            v = sb.ToString();
        }
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        return v;
    }
}
