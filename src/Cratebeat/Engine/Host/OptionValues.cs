using System.Globalization;

namespace Cratebeat.Engine.Host;

/// <summary>Checks for option values, shared by the host's options and a game's own: each returns null, or what is wrong.</summary>
public static class OptionValues
{
    /// <summary>A name looked up among the game's files: no '..', separators or drive letters.</summary>
    public static string? Name(string v, string opt, Action<string> set)
    {
        if (!Resources.IsSafeName(v)) return $"{opt} '{Show(v)}' is not a valid name (no '..', path separators or drive letters)";
        set(v);
        return null;
    }

    /// <summary>A file or folder path, ending in <paramref name="extension"/> when one is given.</summary>
    public static string? FilePath(string v, string opt, string? extension, Action<string> set)
    {
        if (v.Length == 0 || v.IndexOf('\0') >= 0) return $"{opt} needs a file or folder path";
        if (extension != null && !v.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            return $"{opt} '{Show(v)}' must end in {extension}";
        set(v);
        return null;
    }

    public static string? Whole(string v, string opt, int min, int max, Action<int> set)
    {
        // Plain digits only: no signs, spaces or thousands separators sneak through.
        bool digits = v.Length > 0 && v.Length <= 10;
        foreach (char c in v) digits &= c is >= '0' and <= '9';
        if (!digits || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            return $"{opt} needs a whole number from {min} to {max}, not '{Show(v)}'";
        set(n);
        return null;
    }

    /// <summary>Echoes user text safely in one line.</summary>
    public static string Show(string s)
    {
        var chars = (s.Length > 60 ? s[..60] : s).ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars) + (s.Length > 60 ? "…" : "");
    }
}
