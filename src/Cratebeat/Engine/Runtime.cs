namespace Cratebeat.Engine;

/// <summary>
/// Owns every scene, object and component, and advances them one frame at a time.
/// The host (window or headless) calls <see cref="Step"/> once per frame.
/// </summary>
public sealed class Runtime
{
    private static Runtime? s_current;

    private readonly List<Component> m_components = new();
    private readonly List<Component> m_pendingStart = new();
    private readonly List<SceneObject> m_destroyQueue = new();
    private readonly List<Component> m_componentDestroyQueue = new();
    private long m_nextCreationOrder;
    private bool m_componentsDirty;

    public Runtime()
    {
        Clock = new FrameClock();
        Routines = new RoutineScheduler(this);
        // Made with the runtime, so the first tween of a run allocates no driver and adds no frame hook.
        Tweens = new Tweening.TweenRunner(this);
        Scenes = new SceneManager(this);
        s_current = this;
        Log.ResetRepeats();
        s_created?.Invoke(this);
    }

    /// <summary>Told of every runtime made (tests tear down each runtime they made).</summary>
    internal static Action<Runtime>? s_created;

    /// <summary>The runtime the game is running in (one per process; tests make a fresh one each).</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("No runtime has been created.");
    public static bool HasCurrent => s_current != null;

    public FrameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    internal Tweening.TweenRunner Tweens { get; }
    public SceneManager Scenes { get; }

    /// <summary>Hooks run once per frame before any component ticks (input polling, audio clock snapshot).</summary>
    public event Action? BeforeFrame;
    /// <summary>Hooks run once per frame after destroys (drawing).</summary>
    public event Action? AfterFrame;

    internal SceneObject CreateObject(string name, Transform? parent)
    {
        var scene = parent?.SceneObject.Scene ?? Scenes.ActiveScene;
        var obj = new SceneObject(this, name, scene);
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPosition: false);
        else scene.AddRoot(obj);
        return obj;
    }

    internal Component AddComponent(SceneObject owner, Component component)
    {
        component.Attach(owner);
        component.m_creationOrder = m_nextCreationOrder++;
        owner.Components.Add(component);
        m_components.Add(component);
        if (owner.ActiveInHierarchy)
        {
            RunCreated(component);
            RefreshEnabledState(component);
        }
        return component;
    }

    // --- Fault isolation ---------------------------------------------------------------------------------
    // A component's callback that throws must not take the frame, or the game, with it: the fault is logged once
    // (component, scene object, frame, the exception) and play carries on with the next component. One that keeps
    // failing is switched off with one more line.

    /// <summary>Faults after which a component is switched off.</summary>
    public const int FAULT_LIMIT = 5;

    /// <summary>The callbacks the runtime makes, by name, for the fault lines.</summary>
    internal enum Hook { OnCreated, OnEnabled, OnStarted, Tick, LateTick, OnDisabled, OnDestroyed, OnApplicationFocus, OnApplicationQuit, OnCloned, Routine, EventHandler }

    /// <summary>Faults of all components so far; tests and --stats read it.</summary>
    public int FaultCount { get; private set; }

    /// <summary>Records a fault thrown by one of <paramref name="c"/>'s callbacks, and switches it off at the limit.</summary>
    internal void ReportFault(Component c, Hook hook, Exception ex)
    {
        FaultCount++;
        int n = ++c.m_faults;
        string where = Describe(c);
        if (n == 1)
            Log.Error("{0} threw in {1} at frame {2}; play goes on without that call: {3}", where, hook, Clock.FrameCount, ex);
        if (n < FAULT_LIMIT || c.m_switchedOff) return;
        c.m_switchedOff = true;
        Log.Error("{0} has failed {1} times (last in {2} at frame {3}: {4}); it is switched off",
            where, n, hook, Clock.FrameCount, ex.GetType().Name + ": " + OneLine(ex.Message));
        // Its own OnDisabled may throw too; that is counted like any other fault and changes nothing more.
        if (!c.m_destroyed) c.Enabled = false;
    }

    /// <summary>"Component 'Type' on 'Parent/Child'", for the fault lines.</summary>
    private static string Describe(Component c)
    {
        string obj = "(no object)";
        if (c.IsAttached)
        {
            var parts = new List<string>();
            for (var t = c.SceneObject.Transform; t != null && parts.Count < 8; t = t.Parent) parts.Add(t.SceneObject.Name);
            parts.Reverse();
            obj = string.Join("/", parts);
        }
        return $"Component '{c.GetType().Name}' on '{obj}'";
    }

    private static string OneLine(string s)
    {
        int nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }

    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.OnCreated: c.OnCreated(); break;
                case Hook.OnEnabled: c.OnEnabled(); break;
                case Hook.OnStarted: c.OnStarted(); break;
                case Hook.OnDisabled: c.OnDisabled(); break;
                case Hook.OnDestroyed: c.OnDestroyed(); break;
                case Hook.OnApplicationQuit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex) { ReportFault(c, hook, ex); }
    }

    private void RunCreated(Component c)
    {
        if (c.m_created || c.m_destroyed) return;
        c.m_created = true;
        Call(c, Hook.OnCreated);
        if (!c.m_destroyed) m_pendingStart.Add(c);
    }

    internal void RefreshEnabledState(Component c)
    {
        if (!c.m_created || c.m_destroyed) return;
        bool shouldRun = c.Enabled && c.SceneObject.ActiveInHierarchy && !c.SceneObject.m_destroyed;
        if (shouldRun && !c.m_enabledHookRan)
        {
            c.m_enabledHookRan = true;
            Call(c, Hook.OnEnabled);
        }
        else if (!shouldRun && c.m_enabledHookRan)
        {
            c.m_enabledHookRan = false;
            Routines.StopAll(c);
            Call(c, Hook.OnDisabled);
        }
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool wasActive)
    {
        bool now = root.ActiveInHierarchy;
        if (now == wasActive) return;
        // Lists are kept between changes, one for each level of nesting (a hook may switch other objects on or
        // off), so showing and hiding objects in play makes nothing.
        var list = m_activeChangeLists.Count > 0 ? m_activeChangeLists.Pop() : new List<Component>();
        try
        {
            CollectComponents(root, list);
            if (now) foreach (var c in list) RunCreated(c);
            foreach (var c in list) RefreshEnabledState(c);
        }
        finally
        {
            list.Clear();
            m_activeChangeLists.Push(list);
        }
    }

    private readonly Stack<List<Component>> m_activeChangeLists = new();

    private static void CollectComponents(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.Components);
        for (int i = 0; i < obj.Transform.ChildCount; i++) CollectComponents(obj.Transform.GetChild(i).SceneObject, into);
    }

    internal SceneObject Clone(SceneObject original, Transform? parent, bool keepWorldPosition, bool? rootActive = null)
    {
        var map = new CloneMap();
        var copies = new List<Component>();
        var root = CloneTree(original, parent, map, copies);
        if (rootActive.HasValue) root.SetActiveSilently(rootActive.Value);
        if (!keepWorldPosition && parent == null)
        {
            root.Transform.LocalPosition = original.Transform.LocalPosition;
        }
        else if (keepWorldPosition)
        {
            root.Transform.Position = original.Transform.Position;
            root.Transform.Rotation = original.Transform.Rotation;
        }
        foreach (var c in copies)
        {
            try { c.OnCloned(map); }
            catch (Exception ex) { ReportFault(c, Hook.OnCloned, ex); }
        }
        // Hooks run after the whole tree exists, so OnCreated can find siblings and children.
        if (root.ActiveInHierarchy)
        {
            foreach (var c in copies) if (c.SceneObject.ActiveInHierarchy) RunCreated(c);
            foreach (var c in copies) RefreshEnabledState(c);
        }
        return root;
    }

    private SceneObject CloneTree(SceneObject src, Transform? parent, CloneMap map, List<Component> copies)
    {
        var dst = new SceneObject(this, src.Name, parent?.SceneObject.Scene ?? Scenes.ActiveScene);
        dst.SetActiveSilently(src.ActiveSelf);
        dst.Layer = src.Layer;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent != null) dst.Transform.SetParent(parent, keepWorldPosition: false);
        else dst.Scene.AddRoot(dst);
        map.Add(src, dst);
        map.Add(src.Transform, dst.Transform);
        foreach (var c in src.Components)
        {
            if (c.m_destroyed) continue;
            var copy = c.CloneShallow();
            copy.ResetForClone();
            copy.Attach(dst);
            copy.m_creationOrder = m_nextCreationOrder++;
            dst.Components.Add(copy);
            m_components.Add(copy);
            map.Add(c, copy);
            copies.Add(copy);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CloneTree(src.Transform.GetChild(i).SceneObject, dst.Transform, map, copies);
        return dst;
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.m_destroyed || obj.m_destroyQueued) return;
        obj.m_destroyQueued = true;
        m_destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.m_destroyed) return;
        m_componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys an object and its subtree now. Used by scene unloads and the end-of-frame sweep.</summary>
    internal void DestroyImmediate(SceneObject obj)
    {
        if (obj.m_destroyed) return;
        var list = new List<Component>();
        CollectComponents(obj, list);
        foreach (var c in list) DestroyComponentNow(c);
        MarkDestroyed(obj);
        if (obj.Transform.Parent != null) obj.Transform.Parent.Children.Remove(obj.Transform);
        else obj.Scene.RemoveRoot(obj);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.m_destroyed = true;
        for (int i = 0; i < obj.Transform.ChildCount; i++) MarkDestroyed(obj.Transform.GetChild(i).SceneObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.m_destroyed) return;
        if (c.m_enabledHookRan)
        {
            c.m_enabledHookRan = false;
            Routines.StopAll(c);
            Call(c, Hook.OnDisabled);
        }
        Routines.StopAll(c);
        if (c.m_created) Call(c, Hook.OnDestroyed);
        c.m_destroyed = true;
        m_componentsDirty = true;
    }

    /// <summary>
    /// Advances one frame. Order, fixed so that runs are deterministic:
    /// before-frame hooks, tweens, scene operations, OnStarted for components not yet started, Tick, frame routines,
    /// LateTick, then the deferred destroys. Within each phase components run in creation order.
    /// </summary>
    public void Step(float deltaTime, double realTimeSinceStartup)
    {
        Clock.Advance(deltaTime, realTimeSinceStartup);
        BeforeFrame?.Invoke();
        Tweens.Step();
        Scenes.ProcessOperations();
        RunPendingStarts();
        int count = m_components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_components[i];
            if (!c.m_started || !c.m_enabledHookRan || c.m_destroyed) continue;
            try { c.Tick(); }
            catch (Exception ex) { ReportFault(c, Hook.Tick, ex); }
        }
        Routines.ResumeAll();
        count = m_components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_components[i];
            if (!c.m_started || !c.m_enabledHookRan || c.m_destroyed) continue;
            try { c.LateTick(); }
            catch (Exception ex) { ReportFault(c, Hook.LateTick, ex); }
        }
        FlushDestroys();
        AfterFrame?.Invoke();
    }

    private void RunPendingStarts()
    {
        if (m_pendingStart.Count == 0) return;
        // Starting may create more components; those start next frame.
        int n = m_pendingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = m_pendingStart[i];
            if (c.m_destroyed || c.m_started) continue;
            if (!c.m_enabledHookRan) continue;
            c.m_started = true;
            Call(c, Hook.OnStarted);
        }
        m_pendingStart.RemoveAll(c => c.m_started || c.m_destroyed);
    }

    public void FlushDestroys()
    {
        while (m_destroyQueue.Count > 0 || m_componentDestroyQueue.Count > 0)
        {
            if (m_componentDestroyQueue.Count > 0)
            {
                var cs = m_componentDestroyQueue.ToArray();
                m_componentDestroyQueue.Clear();
                foreach (var c in cs)
                {
                    DestroyComponentNow(c);
                    if (!c.SceneObject.m_destroyed) c.SceneObject.Components.Remove(c);
                }
            }
            if (m_destroyQueue.Count > 0)
            {
                var objs = m_destroyQueue.ToArray();
                m_destroyQueue.Clear();
                foreach (var o in objs) DestroyImmediate(o);
            }
        }
        if (m_componentsDirty)
        {
            m_components.RemoveAll(c => c.m_destroyed);
            m_componentsDirty = false;
        }
    }

    /// <summary>Tells every live component whether the window has focus.</summary>
    public void NotifyApplicationFocus(bool focused)
    {
        int count = m_components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_components[i];
            if (!c.m_created || c.m_destroyed) continue;
            try { c.OnApplicationFocus(focused); }
            catch (Exception ex) { ReportFault(c, Hook.OnApplicationFocus, ex); }
        }
    }

    /// <summary>Tells every live component that the run is ending, in creation order.</summary>
    public void NotifyApplicationQuit()
    {
        int count = m_components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_components[i];
            if (c.m_created && !c.m_destroyed) Call(c, Hook.OnApplicationQuit);
        }
    }

    /// <summary>Every live component of a kind in loaded scenes, in creation order.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var c in m_components)
        {
            if (c.m_destroyed || c is not T t) continue;
            var o = c.SceneObject;
            if (o.m_destroyed || !o.Scene.IsLoaded) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            into.Add(t);
        }
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in m_components)
        {
            if (c.m_destroyed || c is not T t) continue;
            var o = c.SceneObject;
            if (o.m_destroyed || !o.Scene.IsLoaded) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            return t;
        }
        return null;
    }
}
