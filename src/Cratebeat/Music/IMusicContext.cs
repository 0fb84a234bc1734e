using Cratebeat.Render;

namespace Cratebeat.Music;

/// <summary>
/// What the sequencer and the sound player need to know from the game around them: the level controller's state,
/// its loop effect and the current colour set. Whoever owns those registers one with
/// <see cref="Sequencer.Context"/>; until then the music behaves as in the menus (game not started, never paused,
/// no loop effect, the bar in plain white).
/// </summary>
public interface IMusicContext
{
    /// <summary>The level controller says play has begun (the sweep bar shows from the next step 0).</summary>
    bool HasGameStarted { get; }
    /// <summary>The level controller is paused: the sound player leaves its sources alone.</summary>
    bool IsPaused { get; }
    /// <summary>The loaded level asks for the loop effect.</summary>
    bool LevelPlaysLoopFx { get; }
    /// <summary>A finished sweep earns the loop effect: in a level, under its loop par, not over, and the level asks for it.</summary>
    bool LoopFxDue { get; }
    /// <summary>The loop-completion effect under the level controller, if the scene has one.</summary>
    ILoopFx? LoopFx { get; }
    /// <summary>The colour set every coloured part of the game follows.</summary>
    ColourSet? ColourSet { get; }
}
