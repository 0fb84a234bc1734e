using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Host;
using Cratebeat.Level;
using Cratebeat.Render;
using System.Numerics;

namespace Cratebeat.Content.Scenes;

/// <summary>The first scene: the start-up object and nothing else. Everything it makes outlives the scene.</summary>
public static class StartupScene
{
    /// <summary>
    /// The player controller with its input: the combined controller comes before the swipe controller so that
    /// it is the one the player controller finds; the restart and leave keys ride along.
    /// </summary>
    public static readonly Template PlayerControllerTemplate = new("PlayerController", o =>
    {
        Templates.GameplayTemplates.ConfigurePlayerSounds(o.AddComponent<PlayerController>());
        o.AddComponent<PlayerInputController>();
        o.AddComponent<SwipeController>();
        o.AddComponent<KeyCommands>();
        o.AddComponent<UndoController>();
        o.AddComponent<HintController>();
    });

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Boot.STARTUP_SCENE, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        StartUp(null);
    }

    /// <summary>
    /// For a scene that is one part of the running game (the HUD, a level's scene), opened by itself (--scene NAME):
    /// starts the game up straight into a level, which brings the scene back in its own place, and unloads this
    /// copy. <paramref name="levelName"/> names the level; null takes the first level of the first pack. True when
    /// it did so, and the builder then builds nothing; false inside a game already running.
    /// </summary>
    public static bool StartsTheGameInstead(Scene scene, string? levelName = null)
    {
        if (Boot.Instance != null) return false;
        var level = levelName != null
            ? Resources.Load<LevelData>(string.Format(GameStateManager.LEVEL_PATH, levelName))
            : FirstPackLevel();
        if (level == null) StartUp(null);
        else StartUp(GameStateManager.GameState.InGame, level);
        Runtime.Current.Scenes.Unload(scene.Name);
        return true;
    }

    private static LevelData? FirstPackLevel()
    {
        var packs = Resources.Load<PackConfig>(PackConfig.DEFAULT_PATH);
        if (packs == null) return null;
        foreach (var pack in packs.LevelPacks)
            foreach (var entry in pack.Levels)
                if (entry.LevelData != null) return entry.LevelData;
        return null;
    }

    /// <summary>
    /// The camera and the start-up object. <paramref name="initialState"/> overrides where the game begins (the
    /// menus' scene opened on its own starts up this way, at the level select), with <paramref name="initialLevel"/>
    /// the level to start in.
    /// </summary>
    public static Boot StartUp(GameStateManager.GameState? initialState, LevelData? initialLevel = null)
    {
        MakeMainCamera();
        var obj = SceneObject.Create("Boot");
        var boot = new Boot { m_mobile = true };
        boot.m_templatesToInstantiate.Add(PlayerControllerTemplate);
        boot.m_templatesToInstantiate.AddRange(Templates.SystemTemplates.All());
        boot.m_templatesToInstantiate.Add(Templates.GameplayTemplates.LevelControllerTemplate);
        if (initialState is { } state) (boot.m_initialGameState, boot.m_initialLevel) = (state, initialLevel);
        else StartLevel.Configure(boot, GameHost.Current?.Options, GameHost.Current);
        // Configured before it is added: start-up runs as the component is created.
        return obj.AddComponent(boot);
    }

    /// <summary>
    /// The one camera every place of the game is seen through, centred on the board and kept for the whole run,
    /// with its effect chain and its fitting to the window.
    /// </summary>
    public static Camera MakeMainCamera()
    {
        var obj = SceneObject.Create("Main Camera", new Vector3(7.5f, -7.5f, -10f));
        var camera = obj.AddComponent<Camera>();
        camera.IsMain = true;
        camera.BackgroundColour = ColourSet.Current.BackgroundColour;
        camera.PostEffects = new PostEffects();
        camera.PostEffects.Bloom.Threshold = 0.6f;
        camera.PostEffects.Bloom.Intensity = 0.8f;
        camera.PostEffects.Vignette.Intensity = 0.4f;
        camera.PostEffects.MotionBlur.Amount = 0.35f;
        obj.AddComponent<PostFx>();
        obj.AddComponent<Music.FxControl>();
        obj.AddComponent<Music.CameraShakeController>();
        CameraShakeHooks.Install();
        SceneObject.Create("CameraAnimHook", obj.Transform).AddComponent<Music.CameraAnimHook>();
        obj.AddComponent<CameraScaler>();
        obj.SurviveSceneLoads();
        return camera;
    }
}
