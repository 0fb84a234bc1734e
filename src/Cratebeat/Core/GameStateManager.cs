using System.Collections;
using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Core;

/// <summary>
/// Which of the three places the player is in (start-up, level select, a level) and the moves between them:
/// the splash level after start-up, the onboarding chain, the level select, and a chosen level.
/// It loads and unloads scenes around the level controller, which loads the level's own scene.
/// </summary>
public sealed class GameStateManager : Singleton<GameStateManager>
{
    public enum GameState { Boot = 0, LevelSelect = 1, InGame = 2 }

    public const string LEVEL_SELECT_SCENE = "LevelSelect";
    public const string STARTUP_SCENE = "Startup";
    public const string SPLASH_LEVEL = "Levels/Splash";
    public const string LEVEL_PATH = "Levels/{0}";
    public const string MAIN_MENU = "MainMenu";
    public const char LAST_LEVEL_SEPARATOR = '|';

    /// <summary>Seconds after start-up before the splash level opens.</summary>
    public float m_bootDelay = 1.5f;
    private GameState m_state = GameState.Boot;
    private LevelData? m_currentLevel;
    private bool m_initialised;

    /// <summary>The last ordinary level played; the level select and the main menu read it.</summary>
    public LevelData? LastLevel;
    /// <summary>The menu to show when the menus come back; whoever loads a level sets it.</summary>
    public string? ReturnMenu;

    public GameState State => m_state;
    public bool InGame => m_state == GameState.InGame;
    /// <summary>The level most recently handed to the level controller.</summary>
    public LevelData? CurrentLevel => m_currentLevel;

    /// <summary>Raised when a level is handed over to be played; the level controller takes it from here.</summary>
    public event Action<LevelData>? LevelHandedOver;

    protected internal override void OnDestroyed()
    {
        if (IsRegisteredInstance && m_initialised)
        {
            var bus = EventManager.Instance;
            bus?.DeregisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
            bus?.DeregisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
        }
        base.OnDestroyed();
    }

    /// <summary>Called once, by start-up, with its configured state and level.</summary>
    public void Init(GameState initialGameState, LevelData? initialLevel)
    {
        if (m_initialised) return;
        m_initialised = true;
        var bus = EventManager.Instance;
        bus?.RegisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
        bus?.RegisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
        LastLevel = RestoreLastLevel(SaveController.Instance?.GetString(SaveController.Keys.LastLevelPlayed),
            Progress.PackManager.Instance?.SelectedLevelPack);

        m_state = initialGameState;
        switch (initialGameState)
        {
            case GameState.InGame:
                if (initialLevel == null)
                {
                    // Nothing to start into: carry on as a normal start rather than sit on an empty screen.
                    Log.Error("No level to start with; opening the splash level instead");
                    m_state = GameState.Boot;
                    StartRoutine(LoadSplashImp());
                }
                else
                {
                    RoutineHost.StartRoutine(LoadInitialLevel(initialLevel));
                }
                break;
            case GameState.Boot:
                StartRoutine(LoadSplashImp());
                break;
            case GameState.LevelSelect:
                // Started at the menus (--scene LevelSelect, or the editor opened by --edit): straight there.
                RoutineHost.StartRoutine(OpenLevelSelect());
                break;
        }
    }

    /// <summary>
    /// The level a stored "pack|level" text names, when the pack is the selected level pack; none for anything else
    /// (another pack, no such level, not two parts).
    /// </summary>
    public static LevelData? RestoreLastLevel(string? stored, LevelPack? selectedPack)
    {
        if (string.IsNullOrEmpty(stored) || selectedPack == null) return null;
        var parts = stored.Split(LAST_LEVEL_SEPARATOR);
        if (parts.Length != 2 || !string.Equals(parts[0], selectedPack.Name, StringComparison.Ordinal)) return null;
        foreach (var l in selectedPack.Levels)
            if (l.LevelData != null && string.Equals(l.LevelData.AssetName, parts[1], StringComparison.Ordinal)) return l.LevelData;
        return null;
    }

    /// <summary>Routines that must outlive scene changes run on the routine host when there is one.</summary>
    private Component RoutineHost => (Component?)FrameRoutineManager.Instance ?? this;

    private IEnumerator LoadSplashImp()
    {
        // The first things a player sees are always in the default theme, whatever was chosen before.
        Progress.PackManager.Instance?.SetOverrideWithDefaultTheme(true, 0f);
        yield return Wait.Seconds(m_bootDelay);
        var scenes = Runtime.Scenes;
        if (scenes.IsLoaded(STARTUP_SCENE)) yield return scenes.Unload(STARTUP_SCENE);
        LoadSplash();
    }

    /// <summary>Opens the splash level (also after the player erases progress).</summary>
    public void LoadSplash()
    {
        var splash = Resources.Load<LevelData>(SPLASH_LEVEL);
        if (splash == null)
        {
            // The loader has said what is missing; the level select is still there to play from.
            m_state = GameState.LevelSelect;
            RoutineHost.StartRoutine(LoadLevelSelect(false));
            return;
        }
        ChooseLevel(splash);
    }

    /// <summary>
    /// Opens a level that the game itself chose (the splash, the next in the chain, the command line's): it is
    /// announced as one chosen from the level select is, so whatever gets ready for a level on PreLoadLevel (board
    /// batching, the sequencer's stop) does so for these too.
    /// </summary>
    private void ChooseLevel(LevelData levelData)
    {
        EventManager.Instance?.BroadcastEvent(EventManager.Event.PreLoadLevel, null);
        LoadLevel(levelData, null);
    }

    /// <summary>Opens a level; a non-empty <paramref name="returnMenu"/> is the menu to come back to.</summary>
    public void LoadLevel(LevelData levelData, string? returnMenu)
    {
        if (!string.IsNullOrEmpty(returnMenu)) ReturnMenu = returnMenu;
        if (levelData.PlayFault() is { } fault)
        {
            // Undo and the move rules know one or two players; such a board would play wrongly or not at all.
            Logger.Error("Level '{0}' cannot be played: {1}", levelData.AssetName, fault);
            if (m_state != GameState.LevelSelect || !Runtime.Scenes.IsLoaded(LEVEL_SELECT_SCENE)) GoToLevelSelect(null, splash: false, onboarding: false);
            return;
        }
        EventManager.Instance?.BroadcastEvent(EventManager.Event.LoadLevel, levelData);
        RoutineHost.StartRoutine(LoadLevelWithUnload(levelData, LEVEL_SELECT_SCENE));
    }

    private IEnumerator LoadLevelWithUnload(LevelData levelData, string mainMenu)
    {
        var scenes = Runtime.Scenes;
        if (scenes.IsLoaded(mainMenu)) yield return scenes.Unload(mainMenu);
        if (!levelData.IsSplash && !levelData.IsOnboardingLevel)
        {
            levelData.IncLevelLoaded();
            if (levelData.Pack is { } pack)
                Services.AnalyticsManager.Instance?.BeginEvent("levelLoad").With("pack", pack.Name).With("name", levelData.AssetName).Write();
        }
        m_currentLevel = levelData;
        LevelHandedOver?.Invoke(levelData);
    }

    private IEnumerator OpenLevelSelect()
    {
        var scenes = Runtime.Scenes;
        if (scenes.IsLoaded(STARTUP_SCENE)) yield return scenes.Unload(STARTUP_SCENE);
        if (!scenes.IsLoaded(LEVEL_SELECT_SCENE)) yield return LoadLevelSelect(false);
    }

    private IEnumerator LoadInitialLevel(LevelData initialLevel)
    {
        // Started straight into a level: its scene may already be there from the start, so begin from clean.
        string scene = LastPathPart(initialLevel.Scene);
        var scenes = Runtime.Scenes;
        if (scene.Length > 0 && scenes.IsLoaded(scene)) yield return scenes.Unload(scene);
        ChooseLevel(initialLevel);
    }

    private static string LastPathPart(string? path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private void OnPreGameReset(object? userdata)
    {
        _ = userdata;
        m_state = GameState.InGame;
    }

    /// <summary>The level is over: chain to its successor, or go back to the level select.</summary>
    private void OnReturnToMainMenu(object? userdata)
    {
        _ = userdata;
        var level = m_currentLevel;
        string? next = level?.NextLevel;
        bool splash = level?.IsSplash ?? false;
        bool onboarding = level?.IsOnboardingLevel ?? false;
        bool onboardingComplete = (SaveController.Instance?.GetInt(SaveController.Keys.OnboardingComplete) ?? 0) != 0;

        if (string.IsNullOrEmpty(next) || (onboardingComplete && splash))
        {
            GoToLevelSelect(level, splash, onboarding);
            return;
        }

        var nextLevel = Resources.IsSafeName(next) ? Resources.Load<LevelData>(string.Format(LEVEL_PATH, next)) : null;
        if (nextLevel == null)
        {
            // The level that was left is already gone from the screen; staying would leave nothing to play and no
            // way on, so the broken chain ends at the level select as a chain without a successor does.
            Log.Error("Unknown level '{0}'", next);
            GoToLevelSelect(level, splash, onboarding);
            return;
        }
        m_state = GameState.InGame;
        ChooseLevel(nextLevel);
    }

    private void GoToLevelSelect(LevelData? level, bool splash, bool onboarding)
    {
        if (!splash && !onboarding && level != null) LastLevel = level;
        m_state = GameState.LevelSelect;
        RoutineHost.StartRoutine(LoadLevelSelect(splash || onboarding));
    }

    /// <summary>Seconds the chosen theme takes to blend in when the menus follow the splash or first steps.</summary>
    public const float THEME_RETURN_BLEND = 0.5f;

    private IEnumerator LoadLevelSelect(bool lastLevelWasSpecial)
    {
        var packs = Progress.PackManager.Instance;
        if (lastLevelWasSpecial && packs != null && packs.IsOverrideWithDefaultTheme)
        {
            // The menu look at once, then the chosen theme blends in over it.
            Music.FxControl.Instance?.DisableFxImmediate();
            packs.SetOverrideWithDefaultTheme(false, THEME_RETURN_BLEND);
            yield return Wait.Seconds(THEME_RETURN_BLEND);
        }
        if (lastLevelWasSpecial) ReturnMenu = MAIN_MENU;
        var scenes = Runtime.Scenes;
        if (!scenes.IsRegistered(LEVEL_SELECT_SCENE))
        {
            Log.Error("Scene '{0}' does not exist", LEVEL_SELECT_SCENE);
            yield break;
        }
        var op = scenes.LoadAdditive(LEVEL_SELECT_SCENE);
        yield return op;
        if (op.Scene != null) scenes.SetActiveScene(op.Scene);
    }
}
