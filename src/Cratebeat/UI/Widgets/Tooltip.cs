using Cratebeat.Engine;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// A hint label: a term's translation, with its shortcut key in square brackets when it has one ("Crate [3]").
/// Hidden until set, and hidden again by an empty term.
/// </summary>
public sealed class Tooltip : Component
{
    public Text? m_text;

    protected internal override void OnCreated()
    {
        m_text ??= GetComponentInChildren<Text>(includeInactive: true);
        SceneObject.SetActive(false);
    }

    /// <summary>The text a term and shortcut show as; shortcut key names lose an "Alpha" prefix ("Alpha3" is 3).</summary>
    public static string Format(string? translation, string? shortcut)
    {
        translation ??= LocalisedLabel.MISSING;
        if (string.IsNullOrEmpty(shortcut)) return translation;
        return $"{translation} [{shortcut.Replace("Alpha", "", StringComparison.Ordinal)}]";
    }

    public void Set(string? term, string? shortcut = null)
    {
        bool show = !string.IsNullOrEmpty(term);
        if (show && m_text != null)
        {
            var translation = Localiser.Current.Translate(term);
            if (translation == null) Localiser.Current.ReportMissing(term!);
            m_text.Value = Format(translation, shortcut);
        }
        SceneObject.SetActive(show);
    }

    protected internal override void OnCloned(CloneMap map) => m_text = map.RemapOrNull(m_text);
}
