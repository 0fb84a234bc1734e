using System.Collections;
using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Graphics;
using Cratebeat.Music;
using Cratebeat.Render;
using Cratebeat.Level;

namespace Cratebeat.Board;

/// <summary>
/// Runs one level from loading to leaving: spawns the board, counts down in time with the sequencer, starts play,
/// counts moves and loops against the pars, declares the level complete, waits for the player's tap, and tears the
/// level down again. Made once at start-up and kept for the whole run.
/// </summary>
public sealed partial class LevelController : BoardRevealBehaviour, IMusicContext, NotePlayer.IPlayState
{
    public const int COUNTDOWN_START = 5;
    public const string LEVEL_OBJECTS_NAME = "LevelObjects";
    public const string GROUND_OBJECTS_NAME = "GroundObjects";
    public const string WHITE_FLASH_STATE = "WhiteFlash";
    public static readonly Vector3 BOARD_OFFSET = new(0f, 0f, -3.5f);

    private static LevelController? s_instance;

    // Configured on the controller's template; these are the values it is built with.
    public Vector3 m_spawnPos = new(8.74642f, -6.153745f, 0f);
    public float m_crateOnTargetScale = 0.65f;
    public float m_onTargetScale = 0.65f;
    public Template? m_chordLinkCrateTemplate;
    public Template? m_chordLinkTargetTemplate;
    public Template? m_extendedTargetLineTemplate;
    public Template? m_extendedTargetShadowLineTemplate;
    public float m_gameOverInputDelay = 1f;
    public AudioClip? m_countdownClip;
    public AudioClip? m_introClip;
    public AudioClip? m_outroClip;
    public Engine.Animation.Animator? m_whiteFlash;

    private RuntimeLevel? m_runtimeLevel;
    private SceneObject? m_levelObjects;
    private SceneObject? m_groundObjects;
    private readonly List<ITarget> m_targets = new();
    private int m_lastTargetsComplete;
    private int m_numMoves;
    private int m_numSequencerLoops;
    private bool m_loopStarted;
    // Steps the running sweep has sounded since it began, in whichever direction the music ran.
    private int m_sweepSteps;
    private int m_countdown = COUNTDOWN_START;
    private bool m_countdownSubscribed;
    private bool m_countdownListening;
    // Countdown ticks and the start of play wait here for the moment they sound, checked each frame, instead of in
    // a routine each: the countdown then allocates nothing.
    private readonly double[] m_countdownDue = new double[COUNTDOWN_START + 1];
    private int m_countdownPending;
    private double m_startDue = NOT_DUE;
    private const double NOT_DUE = double.NaN;
    private bool m_sequencerSubscribed;
    private string? m_loadedSceneName;
    private int m_gameOverCount;

    public static LevelController? Instance =>
        s_instance != null && !s_instance.IsDestroyed && Runtime.HasCurrent && ReferenceEquals(s_instance.Runtime, Runtime.Current) ? s_instance : null;

    public LevelData? LevelData => m_runtimeLevel?.LevelData;
    public RuntimeLevel? RuntimeLevel => m_runtimeLevel;
    public int NumMoves => m_numMoves;
    public int NumSequencerLoops => m_numSequencerLoops;
    /// <summary>
    /// Sweeps that count against the loop par so far: those finished during play and the one running now (play
    /// starts a quarter step before its first sweep, which counts from then on).
    /// </summary>
    public int LoopsUsed => !HasGameStarted || GameIsOver ? m_numSequencerLoops
        : Math.Max(1, m_numSequencerLoops + (m_loopStarted ? 1 : 0));
    public bool HasGameStarted { get; private set; }
    public bool GameIsOver { get; private set; }
    public bool ReturningToMainMenu { get; private set; }
    /// <summary>Nothing in the game pauses; the sound and effects players read it.</summary>
    public bool Paused { get; private set; }
    public bool InFailState { get; private set; }
    /// <summary>The value the countdown shows: 4, 3, 2, 1, then 0; hidden outside the countdown.</summary>
    public int Countdown => m_countdown;
    public bool CountdownVisible { get; private set; }
    /// <summary>Times <c>GameOver</c> was broadcast since start-up (the play driver and tests read it).</summary>
    public int GameOverCount => m_gameOverCount;
    public float CrateOnTargetScale => m_crateOnTargetScale;
    public float OnTargetScale => m_onTargetScale;
    public Template? ChordLinkCrateTemplate => m_chordLinkCrateTemplate;
    public Template? ChordLinkTargetTemplate => m_chordLinkTargetTemplate;
    public Template? ExtendedTargetLineTemplate => m_extendedTargetLineTemplate;
    public Template? ExtendedTargetShadowLineTemplate => m_extendedTargetShadowLineTemplate;
    public int TargetCount => m_targets.Count;
    public int TargetsComplete => m_lastTargetsComplete;

    /// <summary>Raised with every countdown value shown (4 … 0) and with -1 when it hides; the HUD's label follows it.</summary>
    public event Action<int>? CountdownChanged;

    protected internal override void OnCreated()
    {
        Transform.Position = m_spawnPos;
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Log.Error("LevelController instance already exists!");
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance = this;
        SubscribeSequencer();

        m_levelObjects = SceneObject.Create(LEVEL_OBJECTS_NAME, Transform);
        m_levelObjects.Transform.Position = BOARD_OFFSET;
        m_groundObjects = SceneObject.Create(GROUND_OBJECTS_NAME, Transform);
        m_groundObjects.Transform.Position = BOARD_OFFSET;
        m_runtimeLevel = new RuntimeLevel(m_levelObjects, m_groundObjects);
        m_runtimeLevel.LevelObjectCreatedHandler += OnLevelObjectCreated;
        // The note player is made after this controller; it reads the board through it once start-up is over.
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
        Enabled = false;
    }

    protected internal override void OnDestroyed()
    {
        var states = GameStateManager.Instance;
        if (states != null) states.LevelHandedOver -= OnLevelHandedOver;
        UnsubscribeSequencer();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private void SubscribeSequencer()
    {
        var seq = Sequencer.Instance;
        if (seq == null || m_sequencerSubscribed) return;
        seq.Context = this;
        seq.SequencerStepped += OnSequencerStepped;
        m_sequencerSubscribed = true;
    }

    private void UnsubscribeSequencer()
    {
        var seq = Sequencer.Instance;
        if (seq == null) return;
        if (m_sequencerSubscribed) seq.SequencerStepped -= OnSequencerStepped;
        if (m_countdownSubscribed) seq.SequencerSteppedDelay -= OnSequencerSteppedDelay;
        m_sequencerSubscribed = m_countdownSubscribed = m_countdownListening = false;
    }

    // --- Loading ----------------------------------------------------------------------------------------------

    /// <summary>Opens a level. With one already set, only <paramref name="force"/> replaces it.</summary>
    public void LoadLevel(LevelData levelData, bool doSwitchScene, bool force)
    {
        if (m_runtimeLevel == null) return;
        if (m_runtimeLevel.LevelData != null && !force) return;
        m_runtimeLevel.LevelData = levelData;
        string? scene = doSwitchScene && !string.IsNullOrEmpty(levelData.Scene) && !Runtime.Scenes.IsAnyLoadedPathContaining(levelData.Scene)
            ? levelData.Scene : null;
        StartRoutineOnSelf(LoadRoutine(scene));
    }

    private RoutineHandle StartRoutineOnSelf(IEnumerator routine)
    {
        // Disabled components cannot host routines; the controller is switched on here and stays on while a level is loaded.
        Enabled = true;
        return StartRoutine(routine);
    }

    private IEnumerator LoadRoutine(string? scene)
    {
        if (scene != null)
        {
            var op = Runtime.Scenes.LoadAdditive(scene);
            yield return op;
            if (op.Scene != null) Runtime.Scenes.SetActiveScene(op.Scene);
            m_loadedSceneName = scene;
        }
        EventManager.Instance?.BroadcastEvent(EventManager.Event.PreGameReset, null);
        Enabled = true;
        CollectActivators();
        Reset();
    }

    /// <summary>A fresh attempt: spawn the board, count from zero, intro, countdown.</summary>
    private void Reset()
    {
        m_loopStarted = false;
        InFailState = false;
        HasGameStarted = false;
        GameIsOver = false;
        m_numMoves = 0;
        m_numSequencerLoops = 0;
        m_lastTargetsComplete = 0;
        SetCountdownVisible(false, m_countdown);

        SpawnEverything();
        PrepareForPlay();
        EventManager.Instance?.BroadcastEvent(EventManager.Event.GameReset, null);
        SetMoves(0, false);
        SetSequencerLoops(0, false);
        UpdateTargetsComplete();
        ResetHud();
        StartRoutine(PlayIntro());
    }

    private void SpawnEverything()
    {
        var grid = m_runtimeLevel!;
        var level = grid.LevelData!;
        var seq = Sequencer.Instance;
        if (seq != null) seq.Bpm = level.Bpm;
        PlayerController.Instance?.ClearPlayers();
        grid.Clear(false);
        // Spawns into fresh batches; every object prepares its batched parts before the meshes are built.
        SpawnBatched(grid, false);
        PlayerController.Instance?.OnObjectsCreated();

        m_targets.Clear();
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var list = grid.GetObjects(i);
            for (int k = 0; k < list.Count; k++)
                if (list[k] is ITarget t) m_targets.Add(t);
        }
        UpdateTargetsComplete();
    }

    private void OnLevelObjectCreated(LevelObject levelObject)
    {
        (levelObject.Root ?? levelObject.SceneObject).SetActive(levelObject.Data?.Enabled ?? true);
        if (levelObject is PlayerLevelObject player) PlayerController.Instance?.AddPlayer(player);
    }

    // --- Intro and countdown ----------------------------------------------------------------------------------

    private IEnumerator PlayIntro()
    {
        if (m_introAnimType != AnimationType.None) yield return PlayAnimsImp(m_introAnimType, INTRO);
        StartCountdown();
    }

    protected override RuntimeLevel? Board => m_runtimeLevel;

    protected override void SetSequencerAlpha(float alpha) => Sequencer.Instance?.SetAlpha(alpha);

    protected override void PlayIntroOutroClip(bool intro) => BoardSound.Play(intro ? m_introClip : m_outroClip);

    private void StartCountdown()
    {
        var level = LevelData;
        var seq = Sequencer.Instance;
        ClearPendingCountdown();
        if (level != null && level.HasCountdown)
        {
            m_countdown = COUNTDOWN_START;
            SetCountdownVisible(true, 4);
            m_countdownListening = true;
        }
        else
        {
            SetCountdownVisible(false, m_countdown);
            OnGameStarted();
        }
        seq?.Reset();
        // Without a sequencer nothing would ever tick: start at once rather than wait forever.
        if (seq == null && !HasGameStarted) OnGameStarted();
    }

    /// <summary>Ahead of each step: ticks on the beats of the first sweep, and play starts a quarter step before its end.</summary>
    internal void OnSequencerSteppedDelay(int nextx, float delay)
    {
        if (!m_countdownListening) return;
        if (nextx % 4 == 0)
        {
            if (m_countdown > 1 && m_countdownClip != null) SoundPlayer.Instance?.Play(m_countdownClip, delay, 1f, 0f, 1f, false);
            if (delay <= 0f) CountdownTick();
            else if (m_countdownPending < m_countdownDue.Length) m_countdownDue[m_countdownPending++] = Runtime.Clock.TimeAsDouble + delay;
        }
        if (nextx == 15 && !HasGameStarted)
        {
            float sixteenth = Sequencer.Instance?.SixteenthDuration ?? 0f;
            float wait = delay - 0.25f * sixteenth;
            if (wait <= 0f) OnGameStarted();
            else m_startDue = Runtime.Clock.TimeAsDouble + wait;
        }
    }

    /// <summary>Countdown ticks and the start of play whose moment has come, in the order they were due.</summary>
    protected internal override void Tick()
    {
        if (m_countdownPending == 0 && double.IsNaN(m_startDue)) return;
        double now = Runtime.Clock.TimeAsDouble + 1e-9;
        while (m_countdownPending > 0 && m_countdownDue[0] <= now)
        {
            m_countdownPending--;
            Array.Copy(m_countdownDue, 1, m_countdownDue, 0, m_countdownPending);
            CountdownTick();
        }
        if (m_startDue <= now)
        {
            m_startDue = NOT_DUE;
            OnGameStarted();
        }
    }

    /// <summary>
    /// Forgets the ticks and start still waiting, and the win's wait for its tap (a restart or leaving the level
    /// ends them, as it ends routines).
    /// </summary>
    private void ClearPendingCountdown()
    {
        m_countdownPending = 0;
        m_startDue = NOT_DUE;
        m_gameOverWait = GameOverWait.None;
    }

    protected internal override void OnDisabled()
    {
        ClearPendingCountdown();
        HandOverFlourish();
    }

    private void CountdownTick()
    {
        m_countdown--;
        if (m_countdown <= -1)
        {
            // The handler stays on the sequencer and only stops listening: taking it off mid-play would make a
            // new handler list.
            m_countdownListening = false;
            SetCountdownVisible(false, m_countdown);
            return;
        }
        SetCountdownVisible(true, m_countdown);
        if (m_countdown > 0) CameraShakeController.Instance?.Play(CameraShakeController.Intensity.Low, CountdownShakeDuration(Sequencer.Instance?.Bpm ?? LevelData.DEFAULT_BPM));
    }

    /// <summary>Share of a beat the countdown's shake lasts, so every beat of the count gets a jolt of its own.</summary>
    public const float COUNTDOWN_SHAKE_BEATS = 0.35f;

    /// <summary>
    /// The countdown's shake: a short fraction of a beat, never longer than an ordinary shake. A full-length shake
    /// would still be running at the next beat above 60 BPM, and a shake asked for during another is dropped.
    /// </summary>
    public static float CountdownShakeDuration(float bpm)
    {
        float beat = 60f / Math.Clamp(bpm, Sequencer.MIN_BPM, Sequencer.MAX_BPM);
        float normal = CameraShakeController.Instance?.m_shakeDuration ?? 1f;
        return MathF.Min(normal, beat * COUNTDOWN_SHAKE_BEATS);
    }

    private void SetCountdownVisible(bool visible, int value)
    {
        CountdownVisible = visible;
        CountdownChanged?.Invoke(visible ? value : -1);
    }

    private void OnGameStarted()
    {
        if (HasGameStarted) return;
        var pc = PlayerController.Instance;
        if (pc != null && pc.HasPlayers) TriggerActivators(pc.GetPlayer(0).Position);
        HasGameStarted = true;
        Hud?.SetHudInteractable(true);
        EventManager.Instance?.BroadcastEvent(EventManager.Event.GameStarted, null);
    }

    // --- Counting ---------------------------------------------------------------------------------------------

    /// <summary>
    /// A loop counts when a sweep seen to begin during play reaches its last step, fifteen steps on. The steps are
    /// counted the way the music runs, forwards and, while rewinding, backwards alike: the time a rewind takes uses
    /// loops as any other time does, and a sweep that turns with the music still ends a whole sweep later.
    /// </summary>
    internal void OnSequencerStepped(int x)
    {
        _ = x;
        if (!HasGameStarted || GameIsOver) return;
        if (m_loopStarted)
        {
            m_sweepSteps++;
            if (m_sweepSteps < Music.Sequencer.NUM_STEPS - 1) return;
            m_loopStarted = false;
            SetSequencerLoops(m_numSequencerLoops + 1, true);
        }
        else
        {
            m_loopStarted = true;
            m_sweepSteps = 0;
            // A sweep past the loop par has begun: the loops star is gone.
            PushLoops(false);
        }
    }

    public void IncMoves() => SetMoves(m_numMoves + 1, true);
    public void IncSequencerLoops() => SetSequencerLoops(m_numSequencerLoops + 1, true);

    public void SetMoves(int numMoves, bool ping)
    {
        m_numMoves = numMoves;
        PushMoves(ping);
    }

    public void SetSequencerLoops(int numLoops, bool ping)
    {
        m_numSequencerLoops = numLoops;
        PushLoops(ping);
    }

    /// <summary>The value a progress bar shows for a count against its par: full at 0, empty at par.</summary>
    public static float BarValue(int count, int par) => par == 0 ? 1f : 1f - count / (float)par;
    /// <summary>A bar is hidden once the par is gone (or there is none).</summary>
    public static bool BarHidden(int count, int par) => par == 0 || count > par;

    public bool IsUnderParSequencerLoops() => LevelData?.IsUnderParSequencerLoops(m_numSequencerLoops) ?? false;

    /// <summary>Counts complete targets; true when every one is complete.</summary>
    public bool UpdateTargetsComplete()
    {
        int complete = 0;
        for (int i = 0; i < m_targets.Count; i++) if (m_targets[i].IsComplete) complete++;
        int previous = m_lastTargetsComplete;
        m_lastTargetsComplete = complete;
        PushCompletion(previous);
        return complete == m_targets.Count;
    }

    /// <summary>After a crate or pivot moved: complete when every target is (a level without targets never is).</summary>
    public void CheckLevelComplete(bool forceComplete)
    {
        bool all = UpdateTargetsComplete();
        if ((all && m_targets.Count > 0) || forceComplete) OnGameOver();
        else UpdateFailState();
    }


    private void OnGameOver()
    {
        if (GameIsOver) return;
        // The sweep running when the last crate lands counts too: otherwise a level solved inside its first sweep
        // would score 0 loops, which never meets a par, and the quickest solve would lose the loops star.
        int used = LoopsUsed;
        m_loopStarted = false;
        if (used != m_numSequencerLoops) SetSequencerLoops(used, false);
        GameIsOver = true;
        SoundPlayer.Instance?.PlaySuccess();
        m_gameOverCount++;
        int starsBefore = StoredStars;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.GameOver, null);
        var level = LevelData;
        if (level == null) return;
        GameOverHud(starsBefore, StoredStars);
        if (level.IsSplash)
        {
            // The splash asks for no tap: it moves on once its flourish has sounded.
            ReturnToMainMenu(true);
            return;
        }
        StartGameOverWait();
        if (!level.IsOnboardingLevel)
            Services.AnalyticsManager.Instance?.BeginEvent("levelComplete")
                .With("pack", level.Pack?.Name ?? "<no pack>").With("name", level.AssetName).With("totalStars", StoredStars).Write();
    }

    // --- Restart and return -----------------------------------------------------------------------------------

    /// <summary>The restart button: outro, then a fresh attempt.</summary>
    public void ResetLevel()
    {
        if (LevelData == null || m_returning) return;
        StopAllRoutines();
        ClearPendingCountdown();
        // Play stops at once: no move may slip in while the pulses finish and the board hides.
        HasGameStarted = false;
        Hud?.SetHudInteractable(false);
        StartRoutine(ResetLevelRoutine());
    }

    private IEnumerator ResetLevelRoutine()
    {
        Sequencer.Instance?.Stop();
        FxManager.Instance?.Stop();
        UnsubscribeCountdown();
        var notes = NotePlayer.Instance;
        if (notes != null) yield return notes.StopPings();
        yield return PlayAnimsImp(m_outroAnimType, OUTRO);
        Reset();
    }

    /// <summary>
    /// The count-in stops listening; its handler stays on the sequencer for the next attempt, since taking it off
    /// and putting it back would make a new handler list each time.
    /// </summary>
    private void UnsubscribeCountdown() => m_countdownListening = false;

    // The pause's payload, boxed once rather than on every pause.
    private static readonly object s_pausedTrue = true, s_pausedFalse = false;

    /// <summary>
    /// Holds the level for the pause screen, or lets it go on: no moves are taken, and the music and sounds stop
    /// where they are (the Pause broadcast tells them).
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.Pause, paused ? s_pausedTrue : s_pausedFalse);
    }

    /// <summary>Leaves the level; <paramref name="wait"/> lets the success sound finish first.</summary>
    public void ReturnToMainMenu(bool wait)
    {
        if (LevelData == null || ReturningToMainMenu || m_returning) return;
        StopAllRoutines();
        ClearPendingCountdown();
        m_returning = true;
        Hud?.SetHudInteractable(false);
        var level = LevelData!;
        if (level.SaveLevel && level.Pack != null) SaveController.Instance?.SavePackData(level.Pack);
        float length = wait ? SoundPlayer.Instance?.SuccessClipLength ?? 0f : 0f;
        // The success sound is waited out on this controller's frame (see WaitOutFlourish), so a win starts no
        // routine; the return proper begins once it has sounded.
        if (length > 0f && FrameRoutineManager.Instance != null) WaitOutFlourish(length);
        else StartReturn(length);
    }

    private bool m_returning;

    /// <summary>The controller is switched off at once; the return outlives that on the routine host.</summary>
    private void StartReturn(float wait)
    {
        Component host = FrameRoutineManager.Instance is { } frm ? frm : this;
        host.StartRoutine(ReturnRoutine(wait));
    }

    private IEnumerator ReturnRoutine(float wait)
    {
        var level = LevelData!;
        if (FrameRoutineManager.Instance != null) Enabled = false;
        if (wait > 0f) yield return Wait.Seconds(wait);
        ReturningToMainMenu = true;
        UnsubscribeCountdown();
        var notes = NotePlayer.Instance;
        if (notes != null) yield return notes.StopPings();
        FxManager.Instance?.Stop();
        // A level left before it was won (or the splash) hides tile by tile; a won one is cleared straight away.
        if ((!GameIsOver || level.IsSplash) && m_outroAnimType != AnimationType.None)
            yield return PlayAnimsImp(m_outroAnimType, OUTRO);
        m_activators.Clear();
        ReturningToMainMenu = false;
        HasGameStarted = false;
        var batches = BatchRenderer.Instance;
        batches?.SetVisible(false);
        batches?.RemoveAll();
        PlayerController.Instance?.ClearPlayers();
        m_runtimeLevel!.Clear(false);
        if (m_loadedSceneName != null)
        {
            var op = Runtime.Scenes.Unload(m_loadedSceneName);
            m_loadedSceneName = null;
            yield return op;
        }
        m_returning = false;
        Enabled = false;
        // Last: the game-state manager may open the next level straight from this broadcast.
        EventManager.Instance?.BroadcastEvent(EventManager.Event.ReturnToMainMenu, null);
    }

    // --- What the music reads ---

    private void OnSystemInitialised()
    {
        var notes = NotePlayer.Instance;
        if (notes != null && notes.PlayState == null) notes.PlayState = this;
        var states = GameStateManager.Instance;
        if (states != null) states.LevelHandedOver += OnLevelHandedOver;
    }

    /// <summary>The game-state manager has unloaded the menus: the level's own scene and board come next.</summary>
    private void OnLevelHandedOver(LevelData level) => LoadLevel(level, doSwitchScene: true, force: true);

    public bool InGame => GameStateManager.Instance?.InGame ?? false;
    bool NotePlayer.IPlayState.IsSplash => LevelData?.IsSplash ?? false;

    bool IMusicContext.IsPaused => Paused;
    bool IMusicContext.LevelPlaysLoopFx => LevelData?.PlayLoopFx ?? false;
    bool IMusicContext.LoopFxDue => LevelData != null && IsUnderParSequencerLoops() && !GameIsOver && LevelData.PlayLoopFx;
    ILoopFx? IMusicContext.LoopFx => GetComponentInChildren<LoopFx>(includeInactive: true);
    ColourSet? IMusicContext.ColourSet => ColourSet.Current;

    // --- Board hooks ------------------------------------------------------------------------------------------

    // --- Hint activators ---------------------------------------------------------------------------------------

    private readonly List<SceneObjectActivator> m_activators = new();

    /// <summary>The activators of the loaded scenes, found once per load.</summary>
    public IReadOnlyList<SceneObjectActivator> Activators => m_activators;

    private void CollectActivators()
    {
        m_activators.Clear();
        Runtime.FindAll(m_activators, includeInactive: true);
    }

    /// <summary>
    /// A player has ended a move on <paramref name="position"/> (or play has started there): every activator the
    /// level's table names for that cell shows or hides its object. Rewinding onto a cell triggers it again.
    /// </summary>
    public void TriggerActivators(Vector2I position)
    {
        var row = LevelData?.GetGoc(position.x, position.y);
        if (row == null || row.m_sceneObjects.Count == 0) return;
        for (int i = 0; i < m_activators.Count; i++)
        {
            var activator = m_activators[i];
            if (activator.IsDestroyed) continue;
            string name = activator.SceneObject.Name;
            var entries = row.m_sceneObjects;
            for (int k = 0; k < entries.Count; k++)
            {
                if (!string.Equals(entries[k].m_sceneObjectName, name, StringComparison.Ordinal)) continue;
                activator.SetActive(entries[k].m_activate);
                break;
            }
        }
    }

    /// <summary>A move began; a stuck board would replay its restart hint here.</summary>
    public void OnPlayerMoved()
    {
        // Moving on a board that cannot be solved any more: point at restart as well.
        if (InFailState) Hud?.PlayResetAnim();
    }
}
