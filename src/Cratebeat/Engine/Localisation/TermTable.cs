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
                if (name.ValueKind == JsonValueKind.String) display = name.GetString();
                else error($"{fileName}: \"name\" must be a string; using \"{language}\"");
            }
            if (!root.TryGetProperty("terms", out var terms) || terms.ValueKind != JsonValueKind.Object)
            {
                error($"{fileName}: missing the \"terms\" object");
                return null;
            }
            var table = new TermTable(language, display);
            foreach (var p in terms.EnumerateObject())
            {
                if (p.Name.Trim().Length == 0) { error($"{fileName}: an empty term name was skipped"); continue; }
                if (p.Value.ValueKind != JsonValueKind.String) { error($"{fileName}: term \"{p.Name}\" is not a string and was skipped"); continue; }
                if (table.Contains(p.Name)) { error($"{fileName}: term \"{p.Name}\" appears twice; the first is kept"); continue; }
                table.Set(p.Name, p.Value.GetString()!);
            }
            return table;
        }
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }
}
