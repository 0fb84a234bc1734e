namespace Cratebeat.Engine;

/// <summary>Maps objects and components of a copied tree to their copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> m_map = new(ReferenceEqualityComparer.Instance);
    internal void Add(object from, object to) => m_map[from] = to;

    /// <summary>The copy of <paramref name="original"/> if it was inside the copied tree, else the original itself.</summary>
    public T Remap<T>(T original) where T : class
        => original != null && m_map.TryGetValue(original, out var c) ? (T)c : original!;

    public T? RemapOrNull<T>(T? original) where T : class
        => original == null ? null : Remap(original);
}
