using System.Collections;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI;

/// <summary>
/// The pause screen, over a level: Escape in a level holds it and opens this. Resume (or Escape again) lets the
/// level go on; the others restart it, leave for the levels screen or the main menu, or open the settings, from
/// which Escape comes back here.
/// </summary>
public sealed class PauseMenu : MenuScreen
{
    public const string NAME = MenuNames.PAUSE;

    public Button? m_restartButton;
    public Button? m_levelSelectButton;
    public Button? m_returnToGameButton;
    public Button? m_settingsButton;
    public Button? m_mainMenuButton;
    public Text? m_exitText;
    public float m_blurTime = 0.25f;
    private bool m_bound;

    /// <summary>True from opening until the level goes on or is left.</summary>
    public static bool IsOpen => MenuManager.Instance?.CurrentScreen is PauseMenu || s_holding;
    private static bool s_holding;

    /// <summary>
    /// Opens the pause screen over the level being played, when it can be paused now (playing, not won, not on
    /// its way out, no other screen up). False when it cannot, and nothing changes.
    /// </summary>
    public static bool TryOpen()
    {
        var menus = MenuManager.Instance;
        var level = LevelController.Instance;
        if (menus == null || level == null || level.LevelData == null) return false;
        if (menus.GetMenuScreen(NAME) == null || menus.IsAnimating || menus.CurrentScreen != null) return false;
        if (!level.HasGameStarted || level.GameIsOver || level.ReturningToMainMenu || level.Paused) return false;
        if (menus.ChangeMenu(NAME) == null) return false;
        level.SetPaused(true);
        s_holding = true;
        // The level's full glow would wash the screen's labels out: the menu look while it is up.
        Music.FxControl.Instance?.DisableFx();
        return true;
    }

    public override void Init(Canvas? parentCanvas)
    {
        base.Init(parentCanvas);
        if (m_bound) return;
        m_bound = true;
        m_returnToGameButton?.Clicked.AddListener(Resume);
        m_restartButton?.Clicked.AddListener(Restart);
        m_levelSelectButton?.Clicked.AddListener(() => Leave(MenuNames.LEVELS));
        m_mainMenuButton?.Clicked.AddListener(() => Leave(MenuNames.MAIN_MENU));
        m_settingsButton?.Clicked.AddListener(() => ChangeMenu(MenuNames.SETTINGS));
    }

    public override void OnStartAnimateIn()
    {
        base.OnStartAnimateIn();
        if (m_exitText != null) m_exitText.Value = LevelTitle(LevelController.Instance?.LevelData);
        // The same level keeps the last chosen control; a new level starts from Resume.
        if (m_returnToGameButton != null && (DefaultMenuItem == null || !DefaultMenuItem.Transform.IsChildOf(Transform)))
            DefaultMenuItem = m_returnToGameButton.SceneObject;
    }

    /// <summary>Back to the level, which goes on once the screen has left.</summary>
    public void Resume()
    {
        var menus = MenuManager.Instance;
        if (menus == null) return;
        menus.ChangeMenu("", () =>
        {
            s_holding = false;
            LevelController.Instance?.SetPaused(false);
            Music.FxControl.Instance?.EnableFx();
        });
    }

    public void Restart()
    {
        var menus = MenuManager.Instance;
        if (menus == null) return;
        menus.ChangeMenu("", () =>
        {
            s_holding = false;
            var level = LevelController.Instance;
            if (level == null) return;
            level.SetPaused(false);
            Music.FxControl.Instance?.EnableFx();
            level.ResetLevel();
        });
    }

    /// <summary>Leaves the level for the menus, which open on <paramref name="returnMenu"/>.</summary>
    public void Leave(string returnMenu)
    {
        var menus = MenuManager.Instance;
        if (menus == null) return;
        menus.ChangeMenu("", () =>
        {
            s_holding = false;
            var level = LevelController.Instance;
            var states = GameStateManager.Instance;
            if (states != null) states.ReturnMenu = returnMenu;
            if (level == null) return;
            level.SetPaused(false);
            level.ReturnToMainMenu(false);
        });
    }

    /// <summary>What the pause screen says is being played: the pack and the level's title ("Overture · Downbeat").</summary>
    public static string LevelTitle(Level.LevelData? level)
    {
        if (level == null) return "";
        string title = HudManager.DisplayName(level);
        return level.Pack == null ? title : Progress.PackButton.DisplayName(level.Pack) + " · " + title;
    }

    /// <summary>Forgets a pause left behind by a level that ended some other way.</summary>
    internal static void Forget() => s_holding = false;
}
