namespace Cratebeat.Engine;

/// <summary>
/// A reusable object tree. Its builder runs once into an inactive prototype (so no hooks run);
/// instances are copies of that prototype.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> m_build;
    private SceneObject? m_prototype;
    private readonly bool m_rootActive;

    public Template(string name, Action<SceneObject> build, bool rootActive = true)
    {
        Name = name;
        m_build = build;
        m_rootActive = rootActive;
    }

    public string Name { get; }

    /// <summary>The prototype tree (inactive, in the persistent scene). Edit it to change later instances.</summary>
    public SceneObject Prototype
    {
        get
        {
            if (m_prototype == null || m_prototype.IsDestroyed || m_prototype.Runtime != Runtime.Current)
            {
                var rt = Runtime.Current;
                m_prototype = rt.CreateObject(Name, null);
                m_prototype.MoveToScene(rt.Scenes.PersistentScene);
                m_prototype.SetActive(false);
                m_build(m_prototype);
            }
            return m_prototype;
        }
    }

    public bool Carries<T>() where T : class => Prototype.GetComponentInChildren<T>(includeInactive: true) != null;

    public SceneObject Instantiate(Transform? parent = null)
    {
        var o = Runtime.Current.Clone(Prototype, parent, keepWorldPosition: false, rootActive: m_rootActive);
        o.Name = Name;
        return o;
    }

    public SceneObject Instantiate(System.Numerics.Vector3 position, Transform? parent = null)
    {
        var o = Instantiate(parent);
        o.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        o.Transform.Position = position;
        return o;
    }
}
