using Cratebeat.Core;
using Cratebeat.Engine;

namespace Cratebeat.Tests.Core;

/// <summary>A fresh headless runtime with an in-memory store and a "Hud" scene, and a Boot started in it.</summary>
public sealed class BootHarness : IDisposable
{
    public const float DELTA = 1f / 60f;

    public readonly Runtime Runtime = new();
    public readonly LogCapture Log = new();
    public int Frames;

    public BootHarness()
    {
        Preferences.Open(null);
        // Start-up makes the pack manager; these tests bring their own levels, so it finds no shipped packs.
        Resources.RegisterLoader(Cratebeat.Level.PackConfig.FOLDER, _ => new Cratebeat.Level.PackConfig());
        Resources.ClearCache();
        Runtime.Scenes.Register(Boot.HUD_SCENE, _ => SceneObject.Create("HudRoot"));
    }

    public Boot AddBoot(bool mobile = true, GameStateManager.GameState state = GameStateManager.GameState.Boot, Cratebeat.Level.LevelData? level = null)
    {
        var obj = SceneObject.Create("Boot");
        return obj.AddComponent(new Boot { m_mobile = mobile, m_initialGameState = state, m_initialLevel = level });
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Frames++;
            Runtime.Step(DELTA, Frames * DELTA);
        }
    }

    /// <summary>Steps until start-up is over; fails the test when it never ends.</summary>
    public void StepUntilInitialised(int limit = 200)
    {
        for (int i = 0; i < limit && !Boot.IsSystemInitialised; i++) Step();
        if (!Boot.IsSystemInitialised) throw new InvalidOperationException($"start-up did not finish in {limit} frames");
    }

    public void Dispose()
    {
        Log.Dispose();
        Preferences.Open(null);
        Resources.RegisterLoader(Cratebeat.Level.PackConfig.FOLDER, Cratebeat.Level.PackConfig.LoadFromContent);
        Resources.ClearCache();
    }
}
