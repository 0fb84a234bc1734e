using Cratebeat.Engine.UI;

namespace Cratebeat.Engine.Localisation;

/// <summary>
/// Keeps a text label showing a term's translation: when it is enabled, when its term or arguments change, and
/// whenever the language changes. After each it raises <see cref="Localised"/>, so an owner that shows
/// something other than the plain translation (a pack's own name, a formatted cost) can put its text back.
/// </summary>
public sealed class LocalisedLabel : Component
{
    public const string MISSING = "??";

    private string m_term = "";
    private object?[]? m_args;
    private Localiser? m_subscribed;
    private readonly Action m_onLanguageChanged;

    public LocalisedLabel() { m_onLanguageChanged = Localise; }

    /// <summary>The label written to; the first one on this object when not set.</summary>
    public Text? Target { get; set; }

    public string Term
    {
        get => m_term;
        set { m_term = value ?? ""; if (IsActiveAndEnabled) Localise(); }
    }

    /// <summary>Shown when the current language has no text for the term.</summary>
    public string MissingText { get; set; } = MISSING;

    /// <summary>True when the last localisation found no text for the term.</summary>
    public bool IsMissing { get; private set; }

    /// <summary>Raised after the label was (re)written from the tables.</summary>
    public UIAction Localised { get; private set; } = new();

    /// <summary>Values for the translation's {0}, {1}... placeholders; none shows the text as it stands.</summary>
    public void SetArguments(params object?[]? args)
    {
        m_args = args is { Length: > 0 } ? args : null;
        if (IsActiveAndEnabled) Localise();
    }

    protected internal override void OnCreated() { Target ??= GetComponent<Text>(); }

    protected internal override void OnEnabled()
    {
        Subscribe();
        Localise();
    }

    protected internal override void OnDisabled() => Unsubscribe();
    protected internal override void OnDestroyed() => Unsubscribe();

    protected internal override void OnCloned(CloneMap map)
    {
        Target = map.RemapOrNull(Target);
        Localised = new UIAction();
        m_subscribed = null;
    }

    /// <summary>Writes the current translation to the label now.</summary>
    public void Localise()
    {
        // The game may swap in a freshly loaded library; follow it.
        if (m_subscribed != Localiser.Current && IsActiveAndEnabled) { Unsubscribe(); Subscribe(); }
        var lib = Localiser.Current;
        string? text = m_args == null ? lib.Translate(m_term) : lib.Format(m_term, m_args);
        IsMissing = text == null;
        if (IsMissing && m_term.Length > 0) lib.ReportMissing(m_term);
        var target = Target ??= GetComponent<Text>();
        if (target != null) target.Value = text ?? MissingText;
        Localised.Invoke();
    }

    private void Subscribe()
    {
        m_subscribed = Localiser.Current;
        m_subscribed.LanguageChanged += m_onLanguageChanged;
    }

    private void Unsubscribe()
    {
        if (m_subscribed != null) m_subscribed.LanguageChanged -= m_onLanguageChanged;
        m_subscribed = null;
    }
}
