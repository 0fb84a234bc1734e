using Cratebeat.Engine.UI;

namespace Cratebeat.UI;

/// <summary>
/// The main menu: the title, the level select board of the chosen pack with its two carousels (level packs and
/// themes), and Play (the levels screen), Settings and Quit. Escape asks before quitting.
/// </summary>
public sealed class MainMenuScreen : MenuScreen
{
    public const string NAME = MenuNames.MAIN_MENU;

    public Button? m_playButton;
    public Button? m_settingsButton;
    public Button? m_quitButton;
    /// <summary>The level editor's entry; hidden until the editor screen is in the game.</summary>
    public Button? m_levelEditorButton;
    private bool m_bound;

    public override void Init(Canvas? parentCanvas)
    {
        base.Init(parentCanvas);
        if (m_bound) return;
        m_bound = true;
        m_playButton?.Clicked.AddListener(() => ChangeMenu(MenuNames.LEVELS));
        m_settingsButton?.Clicked.AddListener(() => ChangeMenu(MenuNames.SETTINGS));
        m_quitButton?.Clicked.AddListener(AskToQuit);
        m_levelEditorButton?.Clicked.AddListener(() => ChangeMenu(MenuNames.LEVEL_EDITOR));
    }

    public override void OnStartAnimateIn()
    {
        // The editor's entry shows once its screen is registered.
        if (m_levelEditorButton != null) m_levelEditorButton.SceneObject.SetActive(MenuManager.Instance?.GetMenuScreen(MenuNames.LEVEL_EDITOR) != null);
        base.OnStartAnimateIn();
    }

    public const string QUIT_QUESTION = "Menu/QuitQuestion";

    /// <summary>Asks before quitting; No puts the keys back on the Quit button.</summary>
    public void AskToQuit()
    {
        var menus = MenuManager.Instance;
        if (menus == null || menus.IsAnimating) return;
        bool asked = menus.Ask(QUIT_QUESTION, yes =>
        {
            if (yes) Quit();
            else Widgets.EventSystemExtensions.SetSelectedSceneObjectNoAudio(EventSystem.Current, m_quitButton?.SceneObject);
        });
        if (!asked) Quit();
    }
}
