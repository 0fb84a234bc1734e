using System.Text.Json;

namespace Cratebeat.Level;

/// <summary>
/// Typed reads of optional JSON properties. A missing property keeps the caller's default; a present one of
/// the wrong kind is a fault, described in words a level author can act on.
/// </summary>
internal static class JsonFields
{
    public static bool TryGetBool(JsonElement obj, string name, ref bool value, ref string? fault)
    {
        if (!obj.TryGetProperty(name, out var p)) return true;
        if (p.ValueKind == JsonValueKind.True) { value = true; return true; }
        if (p.ValueKind == JsonValueKind.False) { value = false; return true; }
        fault ??= $"\"{name}\" must be true or false, found {Describe(p)}";
        return false;
    }

    public static bool TryGetInt(JsonElement obj, string name, ref int value, ref string? fault)
    {
        if (!obj.TryGetProperty(name, out var p)) return true;
        if (p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int v)) { value = v; return true; }
        fault ??= $"\"{name}\" must be a 32-bit whole number, found {Describe(p)}";
        return false;
    }

    public static bool TryGetULong(JsonElement obj, string name, ref ulong value, ref string? fault)
    {
        if (!obj.TryGetProperty(name, out var p)) return true;
        if (p.ValueKind == JsonValueKind.Number && p.TryGetUInt64(out ulong v)) { value = v; return true; }
        fault ??= $"\"{name}\" must be a whole number from 0 up, found {Describe(p)}";
        return false;
    }

    public static bool TryGetFloat(JsonElement obj, string name, ref float value, ref string? fault)
    {
        if (!obj.TryGetProperty(name, out var p)) return true;
        if (p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out double d) && double.IsFinite(d)
            && Math.Abs(d) <= float.MaxValue)
        {
            value = (float)d;
            return true;
        }
        fault ??= $"\"{name}\" must be a number, found {Describe(p)}";
        return false;
    }

    /// <summary>Text or null; null keeps "none".</summary>
    public static bool TryGetString(JsonElement obj, string name, ref string? value, ref string? fault)
    {
        if (!obj.TryGetProperty(name, out var p)) return true;
        if (p.ValueKind == JsonValueKind.String)
        {
            if (TryReadText(p, out string text)) { value = text; return true; }
            fault ??= $"\"{name}\" holds text that is not valid Unicode";
            return false;
        }
        if (p.ValueKind == JsonValueKind.Null) { value = null; return true; }
        fault ??= $"\"{name}\" must be text, found {Describe(p)}";
        return false;
    }

    /// <summary>An array of texts, or null for none.</summary>
    public static bool TryGetStringList(JsonElement obj, string name, ref List<string>? value, ref string? fault)
    {
        if (!obj.TryGetProperty(name, out var p)) return true;
        if (p.ValueKind == JsonValueKind.Null) { value = null; return true; }
        if (p.ValueKind != JsonValueKind.Array)
        {
            fault ??= $"\"{name}\" must be an array of texts, found {Describe(p)}";
            return false;
        }
        var list = new List<string>(Math.Min(p.GetArrayLength(), 256));
        foreach (var e in p.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                fault ??= $"\"{name}\" must hold only texts, found {Describe(e)}";
                return false;
            }
            if (!TryReadText(e, out string text))
            {
                fault ??= $"\"{name}\" holds text that is not valid Unicode";
                return false;
            }
            list.Add(text);
        }
        value = list;
        return true;
    }

    /// <summary>
    /// The text of a JSON string. Broken UTF-8 or a lone surrogate escape ("\\ud800") cannot become a string;
    /// that is a fault of the file, not of the game, so it comes back as false instead of an exception.
    /// </summary>
    public static bool TryReadText(JsonElement e, out string text)
    {
        try
        {
            text = e.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "the number " + Clip(e.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Text from a file (or a parser quoting it) made safe for one log line: control characters become '?',
    /// and anything very long is cut.
    /// </summary>
    public static string OneLine(string s)
    {
        const int MAX = 300;
        bool clean = s.Length <= MAX;
        foreach (char c in s) clean &= !char.IsControl(c);
        if (clean) return s;
        var chars = (s.Length > MAX ? s[..MAX] : s).ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars) + (s.Length > MAX ? "…" : "");
    }

    private static string Clip(string s) => s.Length > 24 ? s[..24] + "…" : s;
}
