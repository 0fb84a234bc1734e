using Cratebeat.Engine;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// A label showing a term's translation with every "XX" replaced by a value given at run time (a pack's name,
/// a star count), kept up to date when the language changes.
/// </summary>
public sealed class LocalisedText : Component
{
    public const string PLACEHOLDER = "XX";

    public string m_text = "";
    public bool m_autoSet = true;
    private string m_replacement = "";
    private Localiser? m_subscribed;
    private readonly Action m_onLanguage;

    public LocalisedText() { m_onLanguage = () => Refresh(m_replacement); }

    public Text? Target { get; set; }

    protected internal override void OnCreated()
    {
        Target ??= GetComponent<Text>();
        if (m_autoSet) Refresh("");
    }

    protected internal override void OnEnabled()
    {
        m_subscribed = Localiser.Current;
        m_subscribed.LanguageChanged += m_onLanguage;
        Refresh(m_replacement);
    }

    protected internal override void OnDisabled()
    {
        if (m_subscribed != null) m_subscribed.LanguageChanged -= m_onLanguage;
        m_subscribed = null;
    }

    /// <summary>Shows the translation with "XX" replaced by <paramref name="replacement"/> (left as it is when empty).</summary>
    public void Refresh(string replacement)
    {
        m_replacement = replacement ?? "";
        var target = Target ??= GetComponent<Text>();
        if (target == null) return;
        var text = Localiser.Current.Translate(m_text);
        if (text == null && m_text.Length > 0) Localiser.Current.ReportMissing(m_text);
        text ??= LocalisedLabel.MISSING;
        target.Value = m_replacement.Length == 0 ? text : text.Replace(PLACEHOLDER, m_replacement, StringComparison.Ordinal);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        Target = map.RemapOrNull(Target);
        m_subscribed = null;
    }
}
