using System.Collections;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Progress;
using LevelButton = Cratebeat.Progress.Level;

namespace Cratebeat.UI;

/// <summary>
/// The levels screen: the buttons of one level pack as a grid, the outline on the level played last, new
/// unlocks and the pack-complete bonus after a level started from here, and arrows to the previous and next
/// pack (wrapping). A locked pack shows its price and a buy button; a pack still to come says so.
/// </summary>
public sealed class LevelsMenuScreen : MenuScreen
{
    public const string NAME = MenuNames.LEVELS;

    public AudioClip? m_newLevelUnlockedClip;
    public AudioClip? m_levelSelectedAudioClip;
    public float m_newUnlockDisplayDelayTime = 0.1f;
    public int m_packCompleteBonusStars = LevelGrid.PACK_COMPLETE_BONUS_STARS;
    public SelectedLevel? m_selectedLevel;
    public UIRect?[] m_allPingFx = new UIRect?[LevelGrid.PING_COUNT];
    public PackNavButton? m_left;
    public PackNavButton? m_right;
    /// <summary>Makes the grid's buttons for a pack's cells (content supplies the look and layout).</summary>
    public Func<LevelPack?, LevelButton[]>? m_layoutButtons;
    /// <summary>Shows the pack being looked at: its name, stars, state, price (content supplies it).</summary>
    public Action<LevelsMenuScreen, LevelPack?>? m_showPack;
    /// <summary>The buy button of a locked pack.</summary>
    public Button? m_buyButton;

    private readonly LevelGrid m_grid = new();
    private SceneObject? m_lastSelection;
    private SceneObject? m_prevSelection;
    private bool m_isAnimating;
    private LevelPack? m_viewPack;
    private bool m_bound;
    private static LevelsMenuScreen? s_instance;

    public static LevelsMenuScreen? Instance => s_instance != null && !s_instance.IsDestroyed ? s_instance : null;
    public override bool AnimateIn => false;
    public LevelGrid Grid => m_grid;
    public LevelButton[] Levels => m_grid.Levels;
    public SceneObject? PrevSelection => m_prevSelection;
    public PackNavButton? LeftPackButton => m_left;
    public PackNavButton? RightPackButton => m_right;
    /// <summary>The pack shown: the selected one, or a locked or coming one being looked at.</summary>
    public LevelPack? ViewPack => m_viewPack;
    public bool IsRefreshing => m_isAnimating;

    protected internal override void OnCreated()
    {
        s_instance = this;
        m_grid.ReturnMenu = NAME;
        m_rememberLastMenuItem = true;
    }

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public override void Init(Canvas? parentCanvas)
    {
        base.Init(parentCanvas);
        if (m_bound) return;
        m_bound = true;
        m_left?.Init(this);
        m_right?.Init(this);
        m_left?.Clicked.AddListener(() => StepPack(-1));
        m_right?.Clicked.AddListener(() => StepPack(1));
        m_buyButton?.Clicked.AddListener(BuyViewedPack);
    }

    public override void OnStartAnimateIn()
    {
        base.OnStartAnimateIn();
        m_left?.SceneObject.SetActive(false);
        m_right?.SceneObject.SetActive(false);
        m_viewPack = PackManager.Instance?.SelectedLevelPack;
        Show(m_viewPack, init: true);
    }

    public override void OnStartAnimateOut()
    {
        base.OnStartAnimateOut();
        m_selectedLevel?.Hide(fadeOut: true);
        if (m_left != null && m_left.SceneObject.ActiveSelf) m_left.Hide();
        if (m_right != null && m_right.SceneObject.ActiveSelf) m_right.Hide();
    }

    /// <summary>Fills the grid with a pack's levels and runs the refresh (after hiding the old ones unless <paramref name="init"/>).</summary>
    private void Show(LevelPack? pack, bool init)
    {
        Component host = (Component?)FrameRoutineManager.Instance ?? this;
        host.StartRoutine(RefreshLevels(pack, init));
    }

    private IEnumerator RefreshLevels(LevelPack? pack, bool init)
    {
        m_isAnimating = true;
        m_grid.SetRefreshing(true);
        MenuManager.Instance?.SetMenusEnabled(false);
        if (!init) yield return HideLevels(loadingLevel: false);
        if (IsDestroyed) yield break;
        if (m_layoutButtons != null && (init || !ReferenceEquals(pack, m_grid.Pack) || m_grid.Levels.Length == 0))
        {
            foreach (var l in m_grid.Levels) if (l != null) l.Pressed -= OnLevelPressed;
            m_grid.Levels = m_layoutButtons(pack);
            foreach (var l in m_grid.Levels) l.Pressed += OnLevelPressed;
        }
        m_grid.Outline = m_selectedLevel;
        m_grid.Pings = m_allPingFx;
        m_grid.NewLevelUnlockedClip = m_newLevelUnlockedClip;
        m_grid.NewUnlockDisplayDelayTime = m_newUnlockDisplayDelayTime;
        m_grid.PackCompleteBonusStars = m_packCompleteBonusStars;
        m_grid.Fill(pack);
        m_showPack?.Invoke(this, pack);
        var last = m_grid.TakeLastCompletedLevel();
        var pending = m_grid.ResetAndInitOpen(out int open);
        var menus = MenuManager.Instance;
        if (menus != null) yield return menus.ShowBgElements();
        yield return PlayButtons(Board.IntroOutroAnimationBehaviour.INTRO);
        if (IsDestroyed) yield break;
        var chosen = m_grid.ChooseSelection(open);
        var fallback = chosen ?? m_grid.GetLevel(new Vector2I(1, 1));
        m_selectedLevel?.Set(fallback, force: true);
        m_selectedLevel?.PlaySelectedFx();
        ShowArrows();
        // The keys start on the outlined level (or the arrows and buy button of a pack that shows none).
        var start = fallback != null && fallback.CanPlay ? fallback.SceneObject : FirstControl();
        Widgets.EventSystemExtensions.SetSelectedSceneObjectNoAudio(EventSystem.Current, start);
        m_lastSelection = start;
        DefaultMenuItem = start;
        yield return Wait.Seconds(m_newUnlockDisplayDelayTime);
        m_grid.ShowNewUnlocks(pending);
        bool complete = m_grid.IsPackComplete(last);
        m_isAnimating = false;
        m_grid.SetRefreshing(false);
        MenuManager.Instance?.SetMenusEnabled(true);
        if (complete) yield return m_grid.PayBonus(LoadLevelSource.None);
    }

    private SceneObject? FirstControl()
    {
        if (m_buyButton != null && m_buyButton.IsActiveAndEnabled) return m_buyButton.SceneObject;
        if (m_right != null && m_right.SceneObject.ActiveSelf) return m_right.SceneObject;
        return m_backButton?.SceneObject;
    }

    private void ShowArrows()
    {
        int packs = PackManager.Instance?.LevelPacks.Count ?? 0;
        if (packs < 2) return;
        if (m_left != null && !m_left.SceneObject.ActiveSelf) m_left.Show();
        if (m_right != null && !m_right.SceneObject.ActiveSelf) m_right.Show();
    }

    /// <summary>The buttons grow in (or shrink away) one after another, bottom left first.</summary>
    private IEnumerator PlayButtons(string anim)
    {
        var menus = MenuManager.Instance;
        var levels = m_grid.Levels;
        if (menus == null || levels.Length == 0) yield break;
        var animators = new Engine.Animation.Animator?[levels.Length];
        for (int i = 0; i < levels.Length; i++) animators[i] = levels[i].m_animator;
        var order = LevelSelectController.ButtonOrder(levels,
            anim == Board.IntroOutroAnimationBehaviour.INTRO ? Board.IntroOutroAnimationBehaviour.AnimationType.SweepBottomLeftTopRight
                                                            : Board.IntroOutroAnimationBehaviour.AnimationType.SweepTopRightBottomLeft);
        menus.StartStopAnim(true, anim, null, animators, null);
        yield return menus.PlayIndices(order, anim, 0.3f, null, null, null, animators, null);
    }

    /// <summary>
    /// The outline fades; not loading a level, the tiles and buttons play their outro. Loading one, the screen
    /// leaves through the menu manager and the routine waits for it.
    /// </summary>
    private IEnumerator HideLevels(bool loadingLevel)
    {
        m_selectedLevel?.Hide(fadeOut: true);
        var menus = MenuManager.Instance;
        if (!loadingLevel)
        {
            if (menus != null) yield return menus.HideBgElements();
            yield return PlayButtons(Board.IntroOutroAnimationBehaviour.OUTRO);
            yield break;
        }
        if (menus == null) yield break;
        while (menus.IsAnimating) yield return null;
        menus.ChangeMenu("");
        while (menus.IsAnimating) yield return null;
    }

    private void OnLevelPressed(LevelButton level)
    {
        if (m_isAnimating || level.LevelResource == null) return;
        Load(level.LevelResource);
    }

    /// <summary>Plays a level; the menus come back to this screen afterwards.</summary>
    public void Load(LevelData levelData)
    {
        var button = m_grid.FindLevel(levelData);
        if (button != null) m_selectedLevel?.Set(button, force: false);
        m_selectedLevel?.PlaySelectedFx();
        Component host = (Component?)FrameRoutineManager.Instance ?? this;
        host.StartRoutine(LoadRoutine(levelData));
    }

    private IEnumerator LoadRoutine(LevelData levelData)
    {
        m_isAnimating = true;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.PreLoadLevel, null);
        if (m_left != null && m_left.SceneObject.ActiveSelf) m_left.Hide();
        if (m_right != null && m_right.SceneObject.ActiveSelf) m_right.Hide();
        Music.Sequencer.Instance?.Pause();
        yield return HideLevels(loadingLevel: true);
        m_isAnimating = false;
        GameStateManager.Instance?.LoadLevel(levelData, NAME);
    }

    public LevelButton? GetLevel(Vector2I position) => m_grid.GetLevel(position);

    public void SelectLevel(LevelButton level) => m_selectedLevel?.Set(level, force: false);

    // --- Packs ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The previous (−1) or next (+1) pack, wrapping. An open pack becomes the selected one (the main menu's board
    /// follows); a locked or coming one is only looked at.
    /// </summary>
    public void StepPack(int direction)
    {
        var packs = PackManager.Instance;
        if (packs == null || packs.LevelPacks.Count < 2 || m_isAnimating) return;
        EventSystem.Current?.ClearSelection();
        int n = packs.LevelPacks.Count;
        int at = 0;
        for (int i = 0; i < n; i++) if (ReferenceEquals(packs.LevelPacks[i], m_viewPack)) at = i;
        m_viewPack = packs.LevelPacks[((at + direction) % n + n) % n];
        if (PackManager.StateOf(m_viewPack) == Pack.State.Unlocked) packs.SelectPack(m_viewPack, refresh: true, LoadLevelSource.LevelPackSelect);
        EventManager.Instance?.BroadcastEvent(EventManager.Event.UIClick, null);
        Show(m_viewPack, init: false);
    }

    /// <summary>Buys the locked pack being looked at, when the stars reach its price; then shows it open.</summary>
    public void BuyViewedPack()
    {
        var packs = PackManager.Instance;
        if (packs == null || m_viewPack == null || m_isAnimating) return;
        if (packs.Buy(m_viewPack) == PackManager.PurchaseResult.Bought) Show(m_viewPack, init: false);
    }

    // --- Following the selection ------------------------------------------------------------------------------

    protected internal override void Tick()
    {
        CheckBackButton();
        if (!Boot.IsSystemInitialised) return;
        var menus = MenuManager.Instance;
        if (menus == null || menus.IsAnimating || m_isAnimating) return;
        var events = EventSystem.Current;
        var selected = events?.CurrentSelected;
        if (selected == m_lastSelection) return;
        var level = selected?.GetComponent<LevelButton>();
        if (level != null && level.CanPlay)
        {
            if (m_levelSelectedAudioClip != null) Music.SoundPlayer.Instance?.PlayUIAudio(m_levelSelectedAudioClip);
            m_selectedLevel?.Set(level, force: false);
        }
        else if (level != null)
        {
            // A locked level never keeps the selection.
            Widgets.EventSystemExtensions.SetSelectedSceneObjectNoAudio(events, m_lastSelection);
            return;
        }
        m_prevSelection = m_lastSelection;
        m_lastSelection = selected;
        if (level == null && selected != null) m_selectedLevel?.Hide(fadeOut: true);
    }

    public override void CheckBackButton()
    {
        if (!m_isAnimating) base.CheckBackButton();
    }
}
