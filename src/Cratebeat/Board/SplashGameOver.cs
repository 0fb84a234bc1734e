using Cratebeat.Engine;

namespace Cratebeat.Board;

/// <summary>
/// What leaves the splash level: the splash waits for no tap and shows no flash, so its scene calls this when
/// it is over. Also a target for configured call lists and animation events.
/// </summary>
public sealed class SplashGameOver : Component
{
    public void ReturnToMainMenu() => LevelController.Instance?.ReturnToMainMenu(true);
}
