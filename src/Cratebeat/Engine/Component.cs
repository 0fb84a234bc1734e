using System.Collections;

namespace Cratebeat.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks below; override the ones you need.
/// Order for one component: OnCreated (inside AddComponent / Instantiate), OnEnabled (when active and enabled),
/// OnStarted (before its first Tick), Tick and LateTick each frame, OnDisabled, OnDestroyed.
/// </summary>
public abstract class Component
{
    private bool m_enabled = true;
    internal bool m_created;
    internal bool m_started;
    internal bool m_enabledHookRan;
    internal bool m_destroyed;
    internal long m_creationOrder;
    /// <summary>Faults this component's callbacks have thrown (the runtime logs the first and switches it off at the limit).</summary>
    internal int m_faults;
    internal bool m_switchedOff;
    private SceneObject? m_sceneObject;

    public SceneObject SceneObject => m_sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public string Name => SceneObject.Name;
    public bool IsDestroyed => m_destroyed;
    /// <summary>Times one of this component's callbacks has thrown; see <see cref="Runtime.FAULT_LIMIT"/>.</summary>
    public int FaultCount => m_faults;
    /// <summary>True once the component has been added to an object.</summary>
    public bool IsAttached => m_sceneObject != null;

    internal void Attach(SceneObject owner) { m_sceneObject = owner; }

    /// <summary>Ticks run only while this is true and the object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (m_sceneObject != null && m_created) Runtime.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled, attached, alive and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_enabled && !m_destroyed && m_sceneObject != null && m_sceneObject.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void Tick() { }
    protected internal virtual void LateTick() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The run is ending (window closed, a stop signal, the last frame): the last moment to keep progress.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called on the copy after <see cref="SceneObject.Instantiate"/> cloned this component field by field.
    /// Override to give the copy its own lists and to point references into the copied tree.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        m_created = false; m_started = false; m_enabledHookRan = false; m_destroyed = false; m_sceneObject = null;
        m_faults = 0; m_switchedOff = false;
    }

    // Shortcuts every game component uses.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Runs a frame routine hosted on this component: it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle? handle) { if (handle != null) Runtime.Routines.Stop(handle); }
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);
}
