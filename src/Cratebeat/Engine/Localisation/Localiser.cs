using System.Globalization;

namespace Cratebeat.Engine.Localisation;

/// <summary>
/// The game's translations: one <see cref="TermTable"/> per language, the current language, and a notice
/// when it changes. A term the current language has no text for is reported as missing rather than shown as
/// another language's text, so screens can show their own placeholder ("??") and tests can find the gap.
/// </summary>
public sealed class Localiser
{
    public const string FOLDER = "Localisation";
    public const string DEFAULT_LANGUAGE = "English";
    /// <summary>Many times the largest table; a bigger file is not a translation.</summary>
    public const long MAX_FILE_BYTES = 1024 * 1024;

    private static Localiser s_current = new();

    private readonly Dictionary<string, TermTable> m_tables = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> m_languages = new();
    private string m_current = DEFAULT_LANGUAGE;
    private readonly HashSet<string> m_reported = new(StringComparer.Ordinal);

    /// <summary>The library the game's labels read; the interface module fills it from the content folder.</summary>
    public static Localiser Current
    {
        get => s_current;
        set => s_current = value ?? new Localiser();
    }

    // Labels listen while shown and stop when hidden, so the win card or a counter coming and going mid-play
    // adds and removes listeners: a list with room from the start does that without allocating, where a
    // multicast delegate would make a new one each time.
    private const int LISTENERS_RESERVED = 256;
    private readonly List<Action> m_listeners = new(LISTENERS_RESERVED);

    /// <summary>Raised after the current language changed (not when it is set to what it already was).</summary>
    public event Action? LanguageChanged
    {
        add { if (value != null) m_listeners.Add(value); }
        remove
        {
            if (value == null) return;
            int i = m_listeners.LastIndexOf(value);
            if (i >= 0) m_listeners.RemoveAt(i);
        }
    }

    /// <summary>Listeners added and not yet removed.</summary>
    public int ListenerCount => m_listeners.Count;

    /// <summary>The current language's name: "English", "French".</summary>
    public string CurrentLanguage => m_current;
    /// <summary>Languages with a table, in the order they were added.</summary>
    public IReadOnlyList<string> Languages => m_languages;
    public TermTable? CurrentTable => m_tables.TryGetValue(m_current, out var t) ? t : null;
    public TermTable? Table(string language) => m_tables.TryGetValue(language, out var t) ? t : null;

    /// <summary>Adds or replaces a language's table.</summary>
    public void AddTable(TermTable table)
    {
        if (!m_tables.ContainsKey(table.Language)) m_languages.Add(table.Language);
        m_tables[table.Language] = table;
    }

    /// <summary>Switches language. An unknown language leaves the current one and says so. True when it is now current.</summary>
    public bool SetLanguage(string language)
    {
        if (string.IsNullOrWhiteSpace(language) || !m_tables.TryGetValue(language, out var table))
        {
            Log.Warning("No translations for language '{0}'; staying with {1}", language, m_current);
            return false;
        }
        if (table.Language == m_current) return true;
        m_current = table.Language;
        // Those listening when the language changed are told, even if one of them adds or removes another.
        foreach (var listener in m_listeners.ToArray()) listener();
        return true;
    }

    /// <summary>The current language's text for <paramref name="term"/>; false (and null) when it has none.</summary>
    public bool TryTranslate(string? term, out string? text)
    {
        text = null;
        if (string.IsNullOrEmpty(term)) return false;
        var table = CurrentTable;
        if (table == null || !table.TryGet(term, out var found)) return false;
        text = found;
        return true;
    }

    /// <summary>The text for <paramref name="term"/>, or null when it is missing in the current language.</summary>
    public string? Translate(string? term) => TryTranslate(term, out var text) ? text : null;

    /// <summary>The text for <paramref name="term"/> with {0}, {1}... filled in; null when missing.</summary>
    public string? Format(string? term, params object?[] args)
    {
        var pattern = Translate(term);
        if (pattern == null) return null;
        try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
        catch (FormatException)
        {
            // A translator's broken placeholder should not take the screen down; show the text as written.
            Log.Warning("Translation of '{0}' in {1} has a broken placeholder: {2}", term, m_current, pattern);
            return pattern;
        }
    }

    /// <summary>
    /// Says once per language and term that a label is showing a missing translation, so a gap shows up in the
    /// log the first time a player could see it. True the first time.
    /// </summary>
    public bool ReportMissing(string term)
    {
        if (!m_reported.Add(m_current + "\u0001" + term)) return false;
        Log.Warning("No {0} text for '{1}'; the label shows a placeholder", m_current, term);
        return true;
    }

    /// <summary>Terms <paramref name="reference"/> has that <paramref name="language"/> lacks, in the reference's order.</summary>
    public List<string> MissingTerms(string language, string reference = DEFAULT_LANGUAGE)
    {
        var missing = new List<string>();
        var refTable = Table(reference);
        var table = Table(language);
        if (refTable == null) return missing;
        foreach (var term in refTable.Terms)
            if (table == null || !table.Contains(term)) missing.Add(term);
        return missing;
    }

    /// <summary>
    /// Reads every "*.json" in <paramref name="folder"/> as the table of the language it is named after. A bad
    /// file is one error line and is left out; the others still load. Returns the number of tables read.
    /// </summary>
    public int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Error("{0}: the translations folder is missing; labels will show their terms", folder);
            return 0;
        }
        string[] files;
        try { files = Directory.GetFiles(folder, "*.json"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("{0}: cannot list the translations ({1})", folder, ex.Message);
            return 0;
        }
        Array.Sort(files, StringComparer.Ordinal);
        int loaded = 0;
        foreach (var file in files)
        {
            if (!OutsideFile.TryReadText(file, MAX_FILE_BYTES, out string text, out string problem))
            {
                Log.Error("{0}: {1}", file, problem);
                continue;
            }
            var table = TermTable.Parse(text, Path.GetFileNameWithoutExtension(file), file, m => Log.Error("{0}", m));
            if (table == null) continue;
            AddTable(table);
            loaded++;
        }
        if (!m_tables.ContainsKey(m_current) && m_languages.Count > 0)
        {
            // The default language's file failed: fall back to whatever did load so the game still reads.
            m_current = m_languages[0];
        }
        return loaded;
    }
}
