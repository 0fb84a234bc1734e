using Cratebeat.Engine;

namespace Cratebeat.Board;

/// <summary>Something for an animation event or a button to call: leave the level once the success sound has played.</summary>
public sealed class SplashGameOver : Component
{
    public void ReturnToMainMenu() => LevelController.Instance?.ReturnToMainMenu(true);
}
