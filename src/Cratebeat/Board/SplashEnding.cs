using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Board;

/// <summary>
/// Ends a splash level that gives the player nothing to do (no player, no targets, or every target complete from
/// the start): it plays its tune for its loop par of sweeps, one at least, and then completes by itself, so the game
/// never sits on it. A splash the player can solve is left by the level controller once it is solved. Does nothing
/// on any other level.
/// </summary>
public sealed class SplashEnding : Component
{
    private bool m_registered;
    private bool m_endsByItself;

    /// <summary>True while a splash with nothing to play is counting its sweeps down.</summary>
    public bool EndsByItself => m_endsByItself;

    protected internal override void OnCreated() => Boot.AddSystemInitialisedCallback(OnSystemInitialised);

    private void OnSystemInitialised()
    {
        var bus = EventManager.Instance;
        if (IsDestroyed || m_registered || bus == null) return;
        bus.RegisterEventCallback(EventManager.Event.GameStarted, OnGameStarted);
        m_registered = true;
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (!m_registered) return;
        m_registered = false;
        EventManager.Instance?.DeregisterEventCallback(EventManager.Event.GameStarted, OnGameStarted);
    }

    private static LevelController? SplashController()
    {
        var level = LevelController.Instance;
        return level?.LevelData is { IsSplash: true } ? level : null;
    }

    /// <summary>Sweeps a splash with nothing to play runs before it completes: its loop par, one at least.</summary>
    public static int SweepsToPlay(LevelData level) => Math.Max(1, level.ParSequencerLoops);

    private void OnGameStarted(object? userdata)
    {
        _ = userdata;
        var level = SplashController();
        if (level == null) return;
        bool hasPlayer = PlayerController.Instance?.HasPlayers ?? false;
        m_endsByItself = !hasPlayer || level.TargetCount == 0 || level.TargetsComplete == level.TargetCount;
    }

    protected internal override void Tick()
    {
        if (!m_endsByItself) return;
        var level = SplashController();
        if (level == null || level.GameIsOver)
        {
            m_endsByItself = false;
            return;
        }
        // Between a restart and the next start of play the count is back at zero; it simply waits.
        if (!level.HasGameStarted || level.NumSequencerLoops < SweepsToPlay(level.LevelData!)) return;
        m_endsByItself = false;
        // Completing it leaves it, as solving it would.
        level.CheckLevelComplete(true);
    }
}
