using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;

namespace Cratebeat.Editor;

/// <summary>
/// The line that names a tool and its key: the translated term followed by the shortcut in square brackets,
/// "Crate [4]". Shown for the tool pointed at, else for the chosen one; hidden when there is no term.
/// </summary>
public sealed class LevelEditorTooltip : Component
{
    public string m_tooltipTerm = string.Empty;
    public Key m_shortcut;
    public bool m_showOnHover = true;
    /// <summary>The label the text goes to (the screen's one tooltip line).</summary>
    public Text? m_tooltip;

    private static LevelEditorTooltip? s_hovered;
    private static LevelEditorTooltip? s_chosen;

    /// <summary>"{term} [{key}]"; just the term without a key; nothing without a term.</summary>
    public static string Format(string? term, Key shortcut)
    {
        if (string.IsNullOrEmpty(term)) return string.Empty;
        string text = Localiser.Current.Translate(term) ?? LocalisedLabel.MISSING;
        string key = Keys.Label(shortcut);
        return key.Length == 0 ? text : text + " [" + key + "]";
    }

    public void Show(bool show)
    {
        if (m_showOnHover || show == false)
        {
            if (show) s_hovered = this;
            else if (s_hovered == this) s_hovered = null;
        }
        Refresh();
    }

    /// <summary>The tool that is chosen: its line shows whenever no other is pointed at.</summary>
    public void MarkChosen()
    {
        s_chosen = this;
        Refresh();
    }

    private void Refresh()
    {
        var shown = s_hovered ?? s_chosen;
        if (m_tooltip == null) return;
        m_tooltip.Value = shown == null ? string.Empty : Format(shown.m_tooltipTerm, shown.m_shortcut);
    }

    protected internal override void OnDestroyed()
    {
        if (s_hovered == this) s_hovered = null;
        if (s_chosen == this) s_chosen = null;
    }
}
