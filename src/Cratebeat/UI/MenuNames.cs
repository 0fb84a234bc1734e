namespace Cratebeat.UI;

/// <summary>The menu screens' names: each screen's object is called so, and changes of screen name them.</summary>
public static class MenuNames
{
    public const string MAIN_MENU = Core.GameStateManager.MAIN_MENU;
    public const string LEVELS = "Levels";
    public const string SETTINGS = "Settings";
    public const string PAUSE = "Pause";
    public const string LEVEL_EDITOR = "LevelEditor";
}
