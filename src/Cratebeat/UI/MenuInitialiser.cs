using System.Collections;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI;

/// <summary>
/// Hands a scene's menu screens to the menu manager once start-up is over, then opens the screen the game asked
/// to come back to (or the default one). On the main menu's scene it then announces that the menus are loaded,
/// once per load. Its screens leave the manager when the scene goes.
/// </summary>
public sealed class MenuInitialiser : Component
{
    public MenuScreen[] m_menuScreens = Array.Empty<MenuScreen>();
    public MenuScreen? m_defaultMenuScreen;
    public Canvas? m_parentCanvas;
    public bool m_mainMenu;
    private bool m_registered;

    protected internal override void OnCreated()
    {
        foreach (var s in m_menuScreens) if (s != null) s.SceneObject.SetActive(false);
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed) return;
        var menus = MenuManager.Instance;
        if (menus == null) return;
        foreach (var s in m_menuScreens) if (s != null) menus.RegisterMenuScreen(s, m_parentCanvas);
        m_registered = true;
        if (m_defaultMenuScreen == null && !m_mainMenu) return;
        Component host = (Component?)FrameRoutineManager.Instance ?? this;
        host.StartRoutine(OpenFirstScreen());
    }

    private IEnumerator OpenFirstScreen()
    {
        yield return null;
        if (IsDestroyed) yield break;
        var menus = MenuManager.Instance;
        string? name = GameStateManager.Instance?.ReturnMenu;
        if (string.IsNullOrEmpty(name) || menus?.GetMenuScreen(name) == null) name = m_defaultMenuScreen?.SceneObject.Name;
        if (menus != null && !string.IsNullOrEmpty(name))
        {
            // A change still running (the pause screen leaving as a level ends) is let finish first.
            while (menus.IsAnimating && !IsDestroyed) yield return null;
            if (IsDestroyed) yield break;
            menus.ChangeMenu(name);
        }
        if (m_mainMenu) EventManager.Instance?.BroadcastEvent(EventManager.Event.MainMenuLoaded, null);
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        var menus = MenuManager.Instance;
        if (!m_registered || menus == null) return;
        foreach (var s in m_menuScreens) if (s != null) menus.DeregisterMenuScreen(s);
    }
}
