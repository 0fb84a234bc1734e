using Cratebeat.Engine.Host;
using Cratebeat.Engine.Localisation;

namespace Cratebeat.Engine.UI;

/// <summary>
/// Readies the interface for a run: labels measure with the real fonts (once the renderer has set up its
/// font loader, so this module goes after it), the translations load from the content folder, and the
/// player's language comes back from the stored preferences and is kept there when it changes.
/// </summary>
public sealed class UIModule : IHostModule
{
    public const string LANGUAGE_KEY = "Language";

    private Localiser? m_localiser;
    private Localiser? m_previousLocaliser;
    private ITextMeasure? m_previousMetrics;

    public void OnHostStarted(GameHost host)
    {
        _ = host;
        // Put back on stop, so a run inside a longer process (tests, tools) leaves nothing behind.
        m_previousLocaliser = Localiser.Current;
        m_previousMetrics = Text.Metrics;
        Text.Metrics = UIFonts.CreateMeasure() ?? ApproximateTextMeasure.Instance;

        var lib = new Localiser();
        lib.LoadFolder(Path.Combine(Resources.ContentRoot, Localiser.FOLDER));
        string stored = Preferences.GetString(LANGUAGE_KEY, "");
        if (stored.Length > 0) lib.SetLanguage(stored);
        lib.LanguageChanged += Remember;
        Localiser.Current = lib;
        m_localiser = lib;
    }

    private void Remember()
    {
        if (m_localiser != null) Preferences.SetString(LANGUAGE_KEY, m_localiser.CurrentLanguage);
    }

    public void OnBeforeFrame() { }
    public void OnAfterFrame() { }

    public void OnHostStopping()
    {
        if (m_localiser != null) m_localiser.LanguageChanged -= Remember;
        if (m_localiser != null && Localiser.Current == m_localiser && m_previousLocaliser != null) Localiser.Current = m_previousLocaliser;
        if (m_previousMetrics != null) Text.Metrics = m_previousMetrics;
        m_localiser = null;
        m_previousLocaliser = null;
        m_previousMetrics = null;
    }
}
