/*
 * Represents one node of the object tree, holding its components and its own active flag, with
 * parent and child links kept in its Transform. Whether it is really active is worked out by
 * walking up the parents, and SetActive hands changes to Runtime, which runs the component hooks.
 * Destroy only queues; Runtime sets the destroyed flag when it sweeps the queue. A scene lists
 * only its roots, so moving between scenes must keep the Scene property of the whole subtree and
 * both root lists in step.
 */
using System.Numerics;

namespace Cratebeat.Engine;

/// <summary>A named node in a scene: a transform, an active flag and a list of components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    /// <summary>
    /// Runtime sets this on the whole subtree after the components' OnDestroyed hooks have run, so
    /// those hooks still see it false.
    /// </summary>
    internal bool m_destroyed;
    /// <summary>
    /// Stops a second Destroy from queueing the object again. Set on the queued object alone, so
    /// its children do not report themselves as queued.
    /// </summary>
    internal bool m_destroyQueued;

    internal SceneObject(Runtime runtime, string name, Scene scene)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        // Being listed as a root is left to the creator, which calls either AddRoot or SetParent.
        Scene = scene;
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public int Layer { get; set; }
    public bool IsDestroyed => m_destroyed;
    /// <summary>Destroyed, or queued to be destroyed at the end of this frame.</summary>
    public bool IsDestroyedOrQueued => m_destroyed || m_destroyQueued;
    internal List<Component> Components => m_components;
    public int ComponentCount => m_components.Count;
    public Component GetComponentAt(int index) => m_components[index];

    public bool ActiveSelf => m_activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One switched-off ancestor is enough: a child with its own flag on under a parent
            // that is off gives false.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.m_activeSelf) return false;
            return !m_destroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (m_activeSelf == active) return;
        // Read before the flag changes, since Runtime compares it with the new state. Under an
        // inactive parent both are false, so no hooks run.
        bool was = ActiveInHierarchy;
        m_activeSelf = active;
        Runtime.OnHierarchyActiveChanged(this, was);
    }

    /// <summary>
    /// On an inactive object the component is attached but its OnCreated waits until the object
    /// becomes active.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)Runtime.AddComponent(this, new T());
    public T AddComponent<T>(T component) where T : Component => (T)Runtime.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        // The first match in list order wins. T may be an interface, and a component queued for
        // destruction is still found until the sweep.
        foreach (var c in m_components) if (!c.m_destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when the method returns false, despite the non-nullable type.
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        // Appends without clearing, which lets GetComponentsInChildren gather a whole tree into
        // one list.
        foreach (var c in m_components) if (!c.m_destroyed && c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of a kind on this object and all its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips rather than stops, because an inactive object can have active ancestors: with
            // this object off and its parent on, the parent's component is still found.
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps this object (a root) alive across scene loads and unloads.</summary>
    public void SurviveSceneLoads() => Runtime.Scenes.MoveToPersistent(this);

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        // Must come before SetSceneRecursive, while Scene still names the old scene whose list
        // holds this root.
        if (Transform.Parent == null) Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (Transform.Parent == null) scene.AddRoot(this);
    }

    /// <summary>
    /// For use around a parent change: detach before it and attach after it. Each tests the parent
    /// at the time of the call, so both do nothing for an object that has one.
    /// </summary>
    internal void DetachRootFromScene() { if (Transform.Parent == null) Scene.RemoveRoot(this); }
    internal void AttachRootToScene() { if (Transform.Parent == null) Scene.AddRoot(this); }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Runs no hooks. Runtime.Clone sets flags this way while the tree is incomplete, then runs the
    /// hooks itself.
    /// </summary>
    internal void SetActiveSilently(bool active) => m_activeSelf = active;

    public override string ToString() => Name;

    // --- Creation helpers -------------------------------------------------------------------

    /// <summary>Makes an empty object in the active scene, or under <paramref name="parent"/>.</summary>
    public static SceneObject Create(string name, Transform? parent = null) => Runtime.Current.CreateObject(name, parent);

    public static SceneObject Create(string name, Vector3 localPosition, Transform? parent = null)
    {
        var o = Runtime.Current.CreateObject(name, parent);
        // Set after parenting, so the position is relative to the parent when there is one.
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>Deep copy of a live object tree, with every component copied field by field.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorldPosition = false)
        => Runtime.Current.Clone(original, parent, keepWorldPosition);

    /// <summary>Destroys the object at the end of the frame; it stays in the tree until then.</summary>
    public static void Destroy(SceneObject? obj) { if (obj != null) obj.Runtime.QueueDestroy(obj); }

    /// <summary>
    /// Removes just the component at the sweep and leaves its object. Queueing it twice is
    /// harmless, since the second pass finds it already destroyed.
    /// </summary>
    public static void Destroy(Component? component) { if (component != null) component.Runtime.QueueDestroy(component); }
}
