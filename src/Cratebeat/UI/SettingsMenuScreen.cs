using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Music;
using Cratebeat.UI.Widgets;

namespace Cratebeat.UI;

/// <summary>
/// The settings: effects level, theme (only themes already open), language, music and effects volume, full
/// screen, and (from the main menu) erasing all progress. Each takes effect at once and is kept for later runs.
/// </summary>
public sealed class SettingsMenuScreen : MenuScreen
{
    public const string NAME = MenuNames.SETTINGS;
    /// <summary>Steps of a volume bar; the empty bar is silence.</summary>
    public const int VOLUME_STEPS = 5;
    public const string WINDOWED = "Windowed";
    public const string FULL_SCREEN = "FullScreen";

    public AudioClip? m_resetClip;
    public ButtonBar? m_vfx;
    public ButtonExWithToggles? m_theme;
    public Button? m_reset;
    public float m_themeSelectLerpTime = 0.8f;
    public SceneObject? m_debugButtons;
    public ButtonExWithToggles? m_language;
    public ButtonBar? m_musicVolume;
    public ButtonBar? m_effectsVolume;
    public ButtonExWithToggles? m_fullScreen;
    /// <summary>Fills the theme row with one choice per open theme, named as the theme pack (content supplies it).</summary>
    public Action<ButtonExWithToggles>? m_buildThemeChoices;
    /// <summary>The row that holds the reset button; hidden while a level is being played.</summary>
    public SceneObject? m_resetRow;

    private bool m_showing;

    protected internal override void OnStarted()
    {
        if (m_debugButtons != null) m_debugButtons.SetActive(false);
        if (m_vfx != null) m_vfx.ValueChanged.AddListener(OnVfxChanged);
        if (m_musicVolume != null) m_musicVolume.ValueChanged.AddListener(v => AudioSettings.MusicVolume = VolumeFor(v));
        if (m_effectsVolume != null) m_effectsVolume.ValueChanged.AddListener(v => AudioSettings.EffectsVolume = VolumeFor(v));
        if (m_language != null) m_language.ValueChanged.AddListener(OnLanguageChanged);
        if (m_fullScreen != null) m_fullScreen.ValueChanged.AddListener(t => { if (m_showing && t != null) Platform.SetFullScreen(t.SceneObject.Name == FULL_SCREEN); });
        if (m_theme != null) m_theme.ValueChanged.AddListener(OnThemeChanged);
        m_reset?.Clicked.AddListener(AskToReset);
        Platform.FullScreenChanged += ShowFullScreen;
        ShowValues();
    }

    protected internal override void OnDestroyed() => Platform.FullScreenChanged -= ShowFullScreen;

    public override void OnStartAnimateIn()
    {
        ShowValues();
        // Erasing progress is offered from the menus only, never over a level being played.
        if (m_resetRow != null) m_resetRow.SetActive(GameStateManager.Instance?.InGame != true);
        base.OnStartAnimateIn();
    }

    public override void OnEndAnimateOut()
    {
        m_showing = false;
        base.OnEndAnimateOut();
    }

    /// <summary>Shows the stored settings on every control (without acting on them).</summary>
    public void ShowValues()
    {
        m_showing = false;
        m_vfx?.SetValueWithoutNotify((SaveController.Instance?.CurrentFxLevel ?? SaveController.FxLevelMax) - SaveController.FxLevelMin);
        m_musicVolume?.SetValueWithoutNotify(StepFor(AudioSettings.MusicVolume));
        m_effectsVolume?.SetValueWithoutNotify(StepFor(AudioSettings.EffectsVolume));
        m_language?.SetSelected(Localiser.Current.CurrentLanguage);
        ShowFullScreen();
        if (m_theme != null)
        {
            m_buildThemeChoices?.Invoke(m_theme);
            m_theme.CollectToggles();
            string current = SaveController.Instance?.GetString(SaveController.Keys.CurrentThemePack) ?? "";
            if (current.Length == 0 || !m_theme.SetSelected(current)) { if (m_theme.Toggles.Count > 0) m_theme.Toggles[0].IsOn = true; }
        }
        m_showing = true;
    }

    private void ShowFullScreen()
    {
        bool was = m_showing;
        m_showing = false;
        m_fullScreen?.SetSelected(Platform.IsFullScreen ? FULL_SCREEN : WINDOWED);
        m_showing = was;
    }

    /// <summary>A volume bar's value (−1 for silence up to <see cref="VOLUME_STEPS"/> − 1) as a volume 0..1.</summary>
    public static float VolumeFor(int value) => Math.Clamp(value + 1, 0, VOLUME_STEPS) / (float)VOLUME_STEPS;

    /// <summary>The bar value that shows a volume (the nearest step).</summary>
    public static int StepFor(float volume) => Math.Clamp((int)MathF.Round(Math.Clamp(volume, 0f, 1f) * VOLUME_STEPS), 0, VOLUME_STEPS) - 1;

    private void OnVfxChanged(int value)
    {
        if (!m_showing) return;
        var save = SaveController.Instance;
        if (save != null) save.CurrentFxLevel = Math.Clamp(value + SaveController.FxLevelMin, SaveController.FxLevelMin, SaveController.FxLevelMax);
    }

    private void OnLanguageChanged(Toggle? choice)
    {
        if (!m_showing || choice == null) return;
        Localiser.Current.SetLanguage(choice.SceneObject.Name);
    }

    private void OnThemeChanged(Toggle? choice)
    {
        if (!m_showing || choice == null) return;
        Progress.PackManager.Instance?.SelectPack(choice.SceneObject.Name, refresh: false, Progress.LoadLevelSource.ThemePackSelect);
        EventManager.Instance?.BroadcastEvent(EventManager.Event.AnimateColours, m_themeSelectLerpTime);
    }

    // --- Erasing progress ------------------------------------------------------------------------------------

    public const string RESET_QUESTION = "Settings/ResetProgress";
    /// <summary>Seconds the menus take to fade to the default theme before progress goes.</summary>
    public const float RESET_FADE = 0.5f;

    /// <summary>Asks first; No leaves everything as it was and puts the keys back on the reset button.</summary>
    public void AskToReset()
    {
        var menus = MenuManager.Instance;
        if (menus == null || menus.IsAnimating) return;
        menus.Ask(RESET_QUESTION, yes =>
        {
            if (!yes)
            {
                EventSystemExtensions.SetSelectedSceneObjectNoAudio(EventSystem.Current, m_reset?.SceneObject);
                return;
            }
            if (m_resetClip != null) Music.SoundPlayer.Instance?.PlayUIAudio(m_resetClip);
            Component host = (Component?)FrameRoutineManager.Instance ?? menus;
            host.StartRoutine(ResetRoutine());
        });
    }

    /// <summary>The screen leaves, everything fades to the default theme, progress goes (settings stay), and the splash opens.</summary>
    private static System.Collections.IEnumerator ResetRoutine()
    {
        var menus = MenuManager.Instance;
        var change = menus?.ChangeMenu("");
        if (change != null) yield return change;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.ResetSaveData, RESET_FADE);
        Progress.PackManager.Instance?.SetOverrideWithDefaultTheme(true, RESET_FADE);
        yield return Wait.Seconds(RESET_FADE);
        SaveController.Instance?.ResetSaveData();
        var states = GameStateManager.Instance;
        if (states != null) states.ReturnMenu = null;
        states?.LoadSplash();
    }
}
