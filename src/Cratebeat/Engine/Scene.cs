namespace Cratebeat.Engine;

/// <summary>A named set of root objects that load and unload together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_roots = new();

    internal Scene(string name, string path) { Name = name; Path = path; }

    public string Name { get; }
    /// <summary>"Scenes/" + name; some lookups match on a part of it.</summary>
    public string Path { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => m_roots.Count;
    public SceneObject GetRoot(int i) => m_roots[i];
    public IReadOnlyList<SceneObject> Roots => m_roots;

    internal void AddRoot(SceneObject o) { if (!m_roots.Contains(o)) m_roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => m_roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => m_roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        m_roots.Remove(o);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), o);
    }

    public override string ToString() => Name;
}
