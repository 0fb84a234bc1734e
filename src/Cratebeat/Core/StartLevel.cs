using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Level;

namespace Cratebeat.Core;

/// <summary>
/// The level the command line asks to start straight into (--level NAME from the shipped levels, --level-file PATH
/// from anywhere). A level that cannot be loaded has been reported in one line by its loader; the game then starts
/// as usual instead.
/// </summary>
public static class StartLevel
{
    public static LevelData? FromOptions(HostOptions? options)
    {
        if (options == null) return null;
        if (options.Level != null)
        {
            // The name was checked by the parser (no separators, no ".."), so it stays inside the levels folder.
            return Resources.Load<LevelData>(string.Format(GameStateManager.LEVEL_PATH, options.Level));
        }
        if (options.LevelFile != null)
            return LevelFile.LoadFile(options.LevelFile);
        return null;
    }

    /// <summary>
    /// Sets start-up to go straight into the asked-for level, when there is one. When it cannot be loaded, a
    /// player at a window gets the game as usual; a scripted run (headless, or replaying moves) ends with the
    /// usage exit code instead, since its moves and its result were meant for that level.
    /// </summary>
    public static void Configure(Boot boot, HostOptions? options, GameHost? host = null)
    {
        if (options?.EditFile != null)
        {
            // The editor is a screen of the menus: start there, with the file waiting for it.
            Editor.LevelEditorMenuScreen.PendingEditPath = options.EditFile;
            boot.m_initialGameState = GameStateManager.GameState.LevelSelect;
            return;
        }
        var level = FromOptions(options);
        if (level == null)
        {
            if (options != null && (options.Level != null || options.LevelFile != null) && (options.Headless || options.Play != null))
                host?.RequestQuit(GameHost.EXIT_USAGE);
            return;
        }
        boot.m_initialGameState = GameStateManager.GameState.InGame;
        boot.m_initialLevel = level;
    }
}
