using System.Collections;
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Core;

/// <summary>
/// Start-up. Sits in the "Startup" scene, survives every later scene change, makes the system singletons one per
/// frame in a fixed order, loads the "Hud" scene beside it, then announces that the system is ready.
/// Configure it before adding it (its start-up runs inside AddComponent).
/// </summary>
public sealed class Boot : Component
{
    public const string HUD_SCENE = "Hud";
    public const string STARTUP_SCENE = "Startup";

    /// <summary>One row of the start-up order: the singleton it makes, named after its type.</summary>
    public readonly struct StartupStep
    {
        public StartupStep(string name, Action<Boot> make) { Name = name; Make = make; }
        public string Name { get; }
        public Action<Boot> Make { get; }
    }

    private static StartupStep Row<T>() where T : Component, new() => new(typeof(T).Name, static b => b.Make<T>());

    // The order is load-bearing: the bus comes first because everyone registers with it when created, and the
    // save data comes before the pack manager, which reads the stored selections when it is made. Each row takes one frame.
    public static readonly StartupStep[] StartupOrder =
    {
        Row<EventManager>(),
        Row<FrameRoutineManager>(),
        Row<Render.BatchRenderer>(),
        Row<UI.MenuManager>(),
        Row<Services.AnalyticsManager>(),
        Row<SaveController>(),
        Row<Progress.PackManager>(),
        Row<Music.Sequencer>(),
        Row<Board.LevelController>(),
        Row<Music.SoundPlayer>(),
        Row<Music.NotePlayer>(),
        Row<GameStateManager>(),
        Row<Music.FxManager>(),
        Row<Board.PlayerController>(),
        Row<Music.SampleSet>(),
    };

    private static Boot? s_instance;
    private static bool s_exceptionHandlerRegistered;

    public bool m_mobile;
    public List<Template> m_templatesToInstantiate = new();
    public GameStateManager.GameState m_initialGameState = GameStateManager.GameState.Boot;
    public LevelData? m_initialLevel;
    private bool m_initialised;
    private readonly List<Action> m_systemInitialisedCallbacks = new();

    // Callbacks asked for before any Boot exists (objects built ahead of it in the first scene) wait here.
    private static readonly List<Action> s_earlyCallbacks = new();
    private static Runtime? s_earlyRuntime;

    public static Boot? Instance => s_instance != null && !s_instance.IsDestroyed && Runtime.HasCurrent
                                    && ReferenceEquals(s_instance.Runtime, Runtime.Current) ? s_instance : null;

    public bool IsMobile => m_mobile;

    /// <summary>False until start-up has finished; true for the rest of the process.</summary>
    public bool Initialised => m_initialised;

    /// <summary>True once a Boot of the current runtime has finished start-up.</summary>
    public static bool IsSystemInitialised => Instance?.m_initialised ?? false;

    /// <summary>Runs the callback at once when start-up is over (and keeps nothing), else when it ends.</summary>
    public static void AddSystemInitialisedCallback(Action callback)
    {
        var boot = Instance;
        if (boot == null)
        {
            EarlyCallbacks().Add(callback);
            return;
        }
        if (boot.m_initialised) { callback(); return; }
        boot.m_systemInitialisedCallbacks.Add(callback);
    }

    /// <summary>Removes the most recently added equal callback, if any.</summary>
    public static void RemoveSystemInitialisedCallback(Action callback)
    {
        var list = Instance?.m_systemInitialisedCallbacks ?? EarlyCallbacks();
        int i = list.LastIndexOf(callback);
        if (i >= 0) list.RemoveAt(i);
    }

    private static List<Action> EarlyCallbacks()
    {
        if (Runtime.HasCurrent && !ReferenceEquals(s_earlyRuntime, Runtime.Current))
        {
            s_earlyCallbacks.Clear();
            s_earlyRuntime = Runtime.Current;
        }
        return s_earlyCallbacks;
    }

    protected internal override void OnCreated()
    {
        if (!m_mobile) return;
        if (Instance != null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (!s_exceptionHandlerRegistered)
        {
            s_exceptionHandlerRegistered = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        }

        Logger.Info("Starting up..");
        Logger.Info("Build is {0}", "FINAL");
        Logger.Info("Graphics device is '{0}'", Platform.GraphicsDeviceName);
        Logger.Info("Graphics device id is '{0}'", Platform.GraphicsDeviceId);
        Logger.Info("Graphics device vendor id is '{0}'", Platform.GraphicsDeviceVendorId);

        s_instance = this;
        m_systemInitialisedCallbacks.AddRange(EarlyCallbacks());
        s_earlyCallbacks.Clear();
        Transform.Position = Vector3.Zero;
        Platform.TargetFrameRate = 60;
        SceneObject.SurviveSceneLoads();
        // Colour and float tweens run all through play; reusing them keeps the frame free of allocations.
        Engine.Tweening.Tween.UsePooling = true;
        StartRoutine(Init());
    }

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private IEnumerator Init()
    {
        foreach (var step in StartupOrder)
        {
            step.Make(this);
            yield return null;
        }

        yield return Runtime.Scenes.LoadAdditive(HUD_SCENE);

        m_initialised = true;
        // Index loop: a callback may add another, which then runs at once rather than landing in this list.
        for (int i = 0; i < m_systemInitialisedCallbacks.Count; i++) m_systemInitialisedCallbacks[i]();
        EventManager.Instance?.BroadcastEvent(EventManager.Event.SystemInitialised, null);
        m_systemInitialisedCallbacks.Clear();
        HandOverToGameStateManager();
    }

    private void HandOverToGameStateManager() => GameStateManager.Instance?.Init(m_initialGameState, m_initialLevel);

    /// <summary>Makes singleton <typeparamref name="T"/> under this object, from the first template that carries it, else bare.</summary>
    public T Make<T>() where T : Component, new()
    {
        var obj = MakeFromTemplate<T>(m_templatesToInstantiate, Transform);
        T component;
        if (obj != null)
        {
            component = obj.GetComponentInChildren<T>(includeInactive: true)!;
        }
        else
        {
            obj = SceneObject.Create(typeof(T).Name, Transform);
            component = obj.AddComponent<T>();
        }
        // The level controller keeps the placement its template gives it; everything else sits at the origin.
        if (typeof(T).Name != "LevelController")
        {
            obj.Transform.Position = Vector3.Zero;
            obj.Transform.Rotation = Quaternion.Identity;
        }
        obj.Name = typeof(T).Name;
        return component;
    }

    /// <summary>A new instance of the first template carrying a <typeparamref name="T"/>, or none.</summary>
    public static SceneObject? MakeFromTemplate<T>(List<Template> templates, Transform? parent = null) where T : class
    {
        foreach (var t in templates)
            if (t.Carries<T>()) return t.Instantiate(parent);
        return null;
    }

    /// <summary>Destroys the live singleton of a kind. Start-up never calls it.</summary>
    public static void Destroy<T>() where T : Singleton<T>
    {
        var live = Singleton<T>.Instance;
        if (live != null) SceneObject.Destroy(live.SceneObject);
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) => LogUnhandled(e.ExceptionObject);

    /// <summary>Writes an exception nobody caught to the ordinary log; never shown to the player.</summary>
    internal static void LogUnhandled(object? exceptionObject)
    {
        Log.Write(Log.Channel.Info, "UnhandledException:");
        if (exceptionObject is Exception ex)
        {
            Log.Write(Log.Channel.Info, ex.Message);
            Log.Write(Log.Channel.Info, ex.StackTrace ?? string.Empty);
        }
        else
        {
            Log.Write(Log.Channel.Info, "Exception object is null");
        }
    }
}
