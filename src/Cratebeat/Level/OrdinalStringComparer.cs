/*
 * Sorts names so that numbers in them count by value, by cutting both names into alternating text
 * and digit pieces and comparing them pair by pair until one pair differs. Text pieces follow the
 * current culture, so the order of two names can change with the user's locale.
 */
using System.Globalization;

namespace Cratebeat.Level;

/// <summary>
/// Natural-order name comparison: runs of digits compare as numbers, so "Level 2" sorts before "Level10".
/// Spaces are ignored; a missing text sorts first.
/// </summary>
public sealed class OrdinalStringComparer : IComparer<string?>
{
    private readonly bool _ignoreCase;

    public OrdinalStringComparer() : this(true) { }
    public OrdinalStringComparer(bool ignoreCase) { _ignoreCase = ignoreCase; }

    public int Compare(string? x, string? y) => Compare(x, y, _ignoreCase);

    public static int Compare(string? x, string? y, bool ignoreCase)
    {
        if (x == null) return y == null ? 0 : -1;
        if (y == null) return 1;
        // "Level 2" becomes Level, 2, "" and "Level10" becomes Level, 10, "": the first pair ties,
        // then 2 < 10 gives -1.
        var xs = Split(x.Replace(" ", string.Empty, StringComparison.Ordinal));
        var ys = Split(y.Replace(" ", string.Empty, StringComparison.Ordinal));
        var culture = CultureInfo.CurrentCulture.CompareInfo;
        var options = ignoreCase ? CompareOptions.IgnoreCase : CompareOptions.None;
        for (int i = 0; i < xs.Count; i++)
        {
            if (i >= ys.Count) return 1;
            int result;
            if (int.TryParse(xs[i], NumberStyles.None, CultureInfo.InvariantCulture, out int xn))
            {
                if (!int.TryParse(ys[i], NumberStyles.None, CultureInfo.InvariantCulture, out int yn)) return 1;
                // Leading zeros vanish here, so "a02" and "a2" compare as equal.
                result = xn.CompareTo(yn);
            }
            else
            {
                result = culture.Compare(xs[i], ys[i], options);
            }
            if (result != 0) return result;
        }
        return ys.Count > xs.Count ? -1 : 0;
    }

    /// <summary>Pieces between and including digit runs: "ab12c3" → ab, 12, c, 3, "" — text pieces at even indices.</summary>
    private static List<string> Split(string s)
    {
        var pieces = new List<string>();
        int start = 0, i = 0;
        while (i < s.Length)
        {
            if (char.IsAsciiDigit(s[i]))
            {
                // Added even when empty, so "2b" gives "", 2, b. That keeps digit runs at odd
                // indices in both lists, and Compare can pair pieces by index alone.
                pieces.Add(s[start..i]);
                int run = i;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                pieces.Add(s[run..i]);
                start = i;
            }
            else i++;
        }
        pieces.Add(s[start..]);
        return pieces;
    }
}
