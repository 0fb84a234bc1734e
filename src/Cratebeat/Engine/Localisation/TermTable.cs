using System.Text.Json;

namespace Cratebeat.Engine.Localisation;

/// <summary>
/// One language's translations: term ("Settings/ResetProgress") to text. Read from a JSON file named after
/// the language, holding an optional display "name" (in the language itself) and a "terms" object.
/// </summary>
public sealed class TermTable
{
    private readonly Dictionary<string, string> m_terms = new(StringComparer.Ordinal);

    public TermTable(string language, string? displayName = null)
    {
        Language = language;
        DisplayName = string.IsNullOrWhiteSpace(displayName) ? language : displayName;
    }

    /// <summary>The language's name as the game refers to it: "English", "French".</summary>
    public string Language { get; }
    /// <summary>What a language picker shows: the language's own name for itself.</summary>
    public string DisplayName { get; }
    public int Count => m_terms.Count;
    public IEnumerable<string> Terms => m_terms.Keys;

    public void Set(string term, string text) => m_terms[term] = text;
    public bool TryGet(string term, out string text) => m_terms.TryGetValue(term, out text!);
    public bool Contains(string term) => m_terms.ContainsKey(term);

    /// <summary>
    /// Reads a table. A file that is not a JSON object with a "terms" object gives null and one error line;
    /// a single bad entry (not a string, empty term, repeated term) is reported on its own line and skipped.
    /// </summary>
    public static TermTable? Parse(string json, string language, string fileName, Action<string> error)
    {
        // One guard for every name and text read below: none of them can throw out of the reader.
        try { return ParseUnguarded(json, language, fileName, error); }
        catch (InvalidOperationException e) when (Engine.OutsideFile.IsUndecodableText(e))
        {
            error($"{fileName}: {OutsideFile.UNDECODABLE}");
            return null;
        }
    }

    private static TermTable? ParseUnguarded(string json, string language, string fileName, Action<string> error)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            error($"{fileName}: not valid JSON ({FirstLine(ex.Message)})");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error($"{fileName}: the file must hold an object with a \"terms\" object");
                return null;
            }
            string? display = null;
            if (root.TryGetProperty("name", out var name))
            {
                if (name.ValueKind != JsonValueKind.String || !TryText(name, out display))
                    error($"{fileName}: \"name\" must be a string of valid text; using \"{language}\"");
            }
            if (!root.TryGetProperty("terms", out var terms) || terms.ValueKind != JsonValueKind.Object)
            {
                error($"{fileName}: missing the \"terms\" object");
                return null;
            }
            var table = new TermTable(language, display);
            int index = 0;
            foreach (var p in terms.EnumerateObject())
            {
                index++;
                // A lone surrogate escape ("\ud800") is valid JSON but cannot become text; it loses that term only.
                if (!TryName(p, out string term)) { error($"{fileName}: term {index} has a name that is not valid text and was skipped"); continue; }
                string shown = OneLine(term);
                if (term.Trim().Length == 0) { error($"{fileName}: an empty term name was skipped"); continue; }
                if (p.Value.ValueKind != JsonValueKind.String) { error($"{fileName}: term \"{shown}\" is not a string and was skipped"); continue; }
                if (!TryText(p.Value, out string? text)) { error($"{fileName}: term \"{shown}\" holds text that is not valid and was skipped"); continue; }
                if (table.Contains(term)) { error($"{fileName}: term \"{shown}\" appears twice; the first is kept"); continue; }
                table.Set(term, text!);
            }
            return table;
        }
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = string.Empty; return false; }
    }

    private static bool TryText(JsonElement e, out string? text)
    {
        try { text = e.GetString(); return text != null; }
        catch (InvalidOperationException) { text = null; return false; }
    }

    /// <summary>A term from the file, fit for one log line.</summary>
    private static string OneLine(string s)
    {
        var chars = (s.Length > 80 ? s[..80] : s).ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars) + (s.Length > 80 ? "…" : "");
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }
}
