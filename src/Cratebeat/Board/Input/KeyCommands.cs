using Cratebeat.Engine;

namespace Cratebeat.Board;

/// <summary>
/// The desktop keys that stand for the in-level buttons: R restarts and Escape leaves, through the same level
/// controller calls the buttons make. Like the buttons they work only while the level is being played (not during
/// the intro, countdown, a restart, after completion or on the way out), and only where the level shows them.
/// </summary>
public sealed class KeyCommands : Component
{
    // A restart runs its outro before the new attempt begins; one press is enough until it has.
    private bool m_restartPending;

    protected internal override void Tick()
    {
        var level = LevelController.Instance;
        var data = level?.LevelData;
        if (level == null || data == null) return;
        if (m_restartPending && !level.HasGameStarted) m_restartPending = false;
        // While the pause screen is up its own buttons (and Escape, to resume) are the way on.
        if (m_restartPending || !level.HasGameStarted || level.GameIsOver || level.ReturningToMainMenu || level.Paused) return;

        if (KeyInputController.IsRestartPressed() && data.ShowRestart)
        {
            m_restartPending = true;
            level.ResetLevel();
        }
        else if (KeyInputController.IsLeavePressed() && data.ShowMainMenu)
        {
            // A play-test from the editor goes straight back to it; otherwise the same way out as the HUD's menu
            // button, so the two never differ.
            if (data.IsUserLevel && Core.GameStateManager.Instance?.ReturnMenu == Editor.LevelEditorMenuScreen.NAME) level.ReturnToMainMenu(false);
            else if (UI.HudManager.Instance is { } hud) hud.RequestMenu();
            else level.ReturnToMainMenu(false);
        }
    }
}
