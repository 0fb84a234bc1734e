using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Level;

namespace Cratebeat.Core;

/// <summary>
/// The level the command line asks to start straight into (--level NAME from the shipped levels, --level-file PATH
/// from anywhere). A level that cannot be loaded has been reported in one line by its loader, and one that cannot
/// be played (no player, more than two) is reported here; either way the run ends with the usage code.
/// </summary>
public static class StartLevel
{
    public static LevelData? FromOptions(HostOptions? options)
    {
        if (options == null) return null;
        var game = GameOptions.Of(options);
        LevelData? level = null;
        // The name was checked by the parser (no separators, no ".."), so it stays inside the levels folder.
        if (game.Level != null) level = Resources.Load<LevelData>(string.Format(GameStateManager.LEVEL_PATH, game.Level));
        else if (game.LevelFile != null) level = LevelFile.LoadFile(game.LevelFile);
        if (level?.PlayFault() is { } fault)
        {
            Logger.Error("Level '{0}' cannot be played: {1}", game.Level ?? game.LevelFile, fault);
            return null;
        }
        return level;
    }

    /// <summary>
    /// Sets start-up to go straight into the asked-for level, when there is one. When it cannot be loaded (or
    /// played) the run ends with the usage exit code, in a window as headless: the player asked for that level,
    /// and a scripted run's moves and result were meant for it.
    /// </summary>
    public static void Configure(Boot boot, HostOptions? options, GameHost? host = null)
    {
        var game = GameOptions.Of(options);
        if (game.EditFile != null)
        {
            // The editor is a screen of the menus: start there, with the file waiting for it.
            Editor.LevelEditorMenuScreen.PendingEditPath = game.EditFile;
            boot.m_initialGameState = GameStateManager.GameState.LevelSelect;
            return;
        }
        var level = FromOptions(options);
        if (level == null)
        {
            // Whoever named a level meant that one, in a window as much as headless.
            if (game.NamesLevel)
                host?.RequestQuit(GameHost.EXIT_USAGE);
            return;
        }
        boot.m_initialGameState = GameStateManager.GameState.InGame;
        boot.m_initialLevel = level;
    }
}
