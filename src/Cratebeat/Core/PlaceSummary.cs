using Cratebeat.Engine.Host;

namespace Cratebeat.Core;

/// <summary>
/// Adds where the player is to the run's summary line: <c>level=NAME</c>, the level being played (or "-"), and
/// <c>screen=NAME</c>, the menu screen shown (or "-"), as they stand when the run ends.
/// </summary>
public sealed class PlaceSummary : IHostModule
{
    public const string LEVEL_KEY = "level";
    public const string SCREEN_KEY = "screen";

    private GameHost? m_host;
    private string? m_level;
    private string? m_screen;

    public void OnHostStarted(GameHost host)
    {
        m_host = host;
        Update();
    }

    public void OnBeforeFrame() { }
    public void OnAfterFrame() => Update();
    public void OnHostStopping() => Update();

    /// <summary>The level being played: handed to the level controller and not yet left.</summary>
    public static string LevelName()
    {
        var states = GameStateManager.Instance;
        if (states == null || !states.InGame) return "";
        return Board.LevelController.Instance?.LevelData?.AssetName ?? "";
    }

    public static string ScreenName()
    {
        var screen = UI.MenuManager.Instance?.CurrentScreen;
        return screen == null || screen.IsDestroyed ? "" : screen.SceneObject.Name;
    }

    private void Update()
    {
        if (m_host == null) return;
        string level = LevelName(), screen = ScreenName();
        if (level != m_level) m_host.SetSummary(LEVEL_KEY, level);
        if (screen != m_screen) m_host.SetSummary(SCREEN_KEY, screen);
        m_level = level;
        m_screen = screen;
    }
}
