namespace Cratebeat.Render;

/// <summary>
/// The colour sets the game knows, by name. A theme pack names its set; the pack manager looks it up here, so a
/// new theme needs only a set registered with the content and a pack entry naming it.
/// </summary>
public static class ColourSetRegistry
{
    private static readonly Dictionary<string, Func<ColourSet>> s_makers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ColourSet> s_made = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) how the set called <paramref name="name"/> is made; it is made on first use.</summary>
    public static void Register(string name, Func<ColourSet> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_makers[name] = make;
        s_made.Remove(name);
    }

    public static bool Contains(string name) => name != null && s_makers.ContainsKey(name);

    /// <summary>The set registered under <paramref name="name"/> (one shared instance), or null when there is none.</summary>
    public static ColourSet? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_made.TryGetValue(name, out var set)) return set;
        if (!s_makers.TryGetValue(name, out var make)) return null;
        set = make();
        s_made[name] = set;
        return set;
    }

    /// <summary>Names registered so far, in no particular order.</summary>
    public static IReadOnlyCollection<string> Names => s_makers.Keys;
}
