using Cratebeat.Core;
using Cratebeat.Editor;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// Puts the editor screen into the level select and opens it when the game comes here for it: a file to edit
/// from the command line, or the return from a play-test. Leaving the editor ends the run until the menus
/// offer somewhere else to go.
/// </summary>
public sealed class LevelEditorHost : Component
{
    private LevelEditorMenuScreen? m_screen;

    public LevelEditorMenuScreen? Screen => m_screen;

    public static LevelEditorHost Build(Transform parent)
    {
        var host = SceneObject.Create("LevelEditorHost", parent).AddComponent<LevelEditorHost>();
        // The menus bring the interface's event system; until they are there the editor brings its own.
        if (Engine.UI.EventSystem.Current == null) SceneObject.Create("EventSystem", parent).AddComponent<Engine.UI.EventSystem>();
        host.m_screen = LevelEditorScreenBuilder.Build(parent);
        host.m_screen.m_onClose = () => GameHost.Current?.RequestQuit(GameHost.EXIT_OK);
        return host;
    }

    protected internal override void OnStarted()
    {
        bool wanted = LevelEditorMenuScreen.PendingEditPath != null || GameStateManager.Instance?.ReturnMenu == LevelEditorMenuScreen.NAME;
        if (wanted) m_screen?.Open();
    }
}
