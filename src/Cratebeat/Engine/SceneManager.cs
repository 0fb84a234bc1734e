/*
 * Keeps the list of loaded scenes and turns load and unload requests into built or destroyed
 * object trees. LoadAdditive and Unload only queue an operation; Runtime.Step calls
 * ProcessOperations after tweens and before pending starts, and Execute does the work there.
 * LoadNow goes straight to Execute. The active scene links this to object creation: Runtime puts
 * objects without a parent into it, so Execute switches it while a builder runs.
 */
namespace Cratebeat.Engine;

/// <summary>Loads and unloads scenes built by registered builders.</summary>
public sealed class SceneManager
{
    public const string PERSISTENT_SCENE = "Persistent";

    private readonly Runtime m_runtime;
    private readonly Dictionary<string, Action<Scene>> m_builders = new(StringComparer.Ordinal);
    private readonly List<Scene> m_loaded = new();
    private readonly List<SceneOperation> m_pending = new();
    /// <summary>
    /// Kept out of m_loaded, so name lookups and Unload do not reach this scene.
    /// </summary>
    private readonly Scene m_persistent;
    private Scene m_active;

    internal SceneManager(Runtime runtime)
    {
        m_runtime = runtime;
        m_persistent = new Scene(PERSISTENT_SCENE, "Scenes/" + PERSISTENT_SCENE) { IsLoaded = true };
        // Until a scene is loaded, objects go to an empty default scene.
        m_active = new Scene("Default", "Scenes/Default") { IsLoaded = true };
        m_loaded.Add(m_active);
    }

    public Scene ActiveScene => m_active;
    public Scene PersistentScene => m_persistent;
    public IReadOnlyList<Scene> Loaded => m_loaded;

    /// <summary>Registers the code that fills a scene with its objects when it loads.</summary>
    public void Register(string name, Action<Scene> builder) => m_builders[name] = builder;
    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    public bool IsLoaded(string name)
    {
        foreach (var s in m_loaded) if (s.Name == name) return true;
        return false;
    }

    /// <summary>True when some loaded scene's path contains <paramref name="part"/>.</summary>
    public bool IsAnyLoadedPathContaining(string part)
    {
        foreach (var s in m_loaded) if (s.Path.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public Scene? GetLoaded(string name)
    {
        foreach (var s in m_loaded) if (s.Name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        m_active = scene;
        return true;
    }

    /// <summary>Starts loading a scene beside those already loaded; it is built at the start of the next frame.</summary>
    public SceneOperation LoadAdditive(string name)
    {
        var op = new SceneOperation(name, true);
        m_pending.Add(op);
        return op;
    }

    /// <summary>Builds a scene now. For start-up and tests.</summary>
    public Scene LoadNow(string name)
    {
        var op = new SceneOperation(name, true);
        Execute(op);
        return op.Scene!;
    }

    public SceneOperation Unload(string name)
    {
        var op = new SceneOperation(name, false);
        m_pending.Add(op);
        return op;
    }

    internal void ProcessOperations()
    {
        if (m_pending.Count == 0) return;
        // Copied and cleared first, so operations queued by a builder or a destroy hook wait for
        // the next call instead of changing the list being walked.
        var ops = m_pending.ToArray();
        m_pending.Clear();
        foreach (var op in ops) Execute(op);
    }

    private void Execute(SceneOperation op)
    {
        if (op.IsLoad)
        {
            var scene = new Scene(op.SceneName, "Scenes/" + op.SceneName) { IsLoaded = true };
            // Listed before it is built, so the builder can already look it up. Loading a name
            // twice gives two scenes, and GetLoaded returns the older.
            m_loaded.Add(scene);
            op.Scene = scene;
            if (m_builders.TryGetValue(op.SceneName, out var build))
            {
                // Comes back after the build, even if the builder throws, unless the builder
                // itself made another scene active.
                var previous = m_active;
                m_active = scene; // objects the builder makes land in the new scene
                try { build(scene); }
                finally { if (m_active == scene) m_active = previous.IsLoaded ? previous : scene; }
            }
            else
            {
                // The scene still counts as loaded, only empty, and the operation completes.
                Log.Error("Scene '{0}' is not registered", op.SceneName);
            }
        }
        else
        {
            var scene = GetLoaded(op.SceneName);
            if (scene != null)
            {
                // A copy, because DestroyImmediate takes each root out of the scene's own list.
                var roots = scene.Roots.ToArray();
                foreach (var r in roots) m_runtime.DestroyImmediate(r);
                // Cleared after the roots are gone, so their OnDisabled and OnDestroyed hooks
                // still see a loaded scene.
                scene.IsLoaded = false;
                m_loaded.Remove(scene);
                // The most recently loaded scene takes over: with Default, A and B loaded and B
                // active, unloading B makes A active.
                if (m_active == scene) m_active = m_loaded.Count > 0 ? m_loaded[^1] : m_persistent;
                op.Scene = scene;
            }
        }
        op.Complete();
    }

    internal void MoveToPersistent(SceneObject o)
    {
        // Only roots are listed in a scene, so a call on a child moves its whole tree.
        var root = o;
        while (root.Transform.Parent != null) root = root.Transform.Parent.SceneObject;
        root.MoveToScene(m_persistent);
    }
}
