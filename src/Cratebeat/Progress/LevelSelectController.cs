/*
 * Carries a level pack's buttons from load request to played level. Pack and event requests,
 * hooked up once the system is initialised, lead to LoadLevelPack, which holds the request while
 * the board is inactive and otherwise restarts the RefreshLevels coroutine. That coroutine hides
 * the old buttons, rebuilds or refills them through LevelGrid, plays the intro, reveals new
 * unlocks and pays any bonus; presses are ignored until EndRefresh. A press goes through Load,
 * which sends the menus away before the level starts. The animator array must stay parallel to the
 * grid's buttons, because animation orders are lists of indices into both.
 */
using System.Collections;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;
using Cratebeat.Level;

namespace Cratebeat.Progress;

/// <summary>
/// The level select board on the main menu: the selected level pack's levels as buttons laid out at the pack's
/// own cells. After a level it shows what opened (after a pause, with a sound and pings), moves the outline to
/// the level played last, and pays the bonus when a pack was completed for the first time. A press plays a level.
/// </summary>
public sealed class LevelSelectController : IntroOutroAnimationBehaviour
{
    public AudioClip? m_newLevelUnlockedClip;
    public AudioClip? m_introAudioClip;
    public AudioClip? m_outroAudioClip;
    public AnimationType m_introAnimType = AnimationType.SweepBottomLeftTopRight;
    public AnimationType m_outroAnimType = AnimationType.SweepTopRightBottomLeft;
    public SelectedLevel? m_selectedLevel;
    public CanvasGroup? m_canvasGroupRoot;
    /// <summary>
    /// Seconds handed to PlayIndices for the button animations and to the AnimateColours event;
    /// whole-board fades last this plus the outro clip, so 0.3 with a 0.5 second clip fades over
    /// 0.8.
    /// </summary>
    public float m_introOutroTime = 0.3f;
    public float m_unlockDisplayTime = 0.01f;
    public float m_newUnlockDisplayDelayTime = 1f;
    public int m_packCompleteBonusStars = LevelGrid.PACK_COMPLETE_BONUS_STARS;
    /// <summary>
    /// The array's length sets how many new buttons get a ping; null entries are skipped.
    /// </summary>
    public UIRect?[] m_allPingFx = new UIRect?[LevelGrid.PING_COUNT];
    /// <summary>Makes the buttons for a pack's cells under the board (content supplies the look and layout).</summary>
    public Func<LevelSelectController, LevelPack?, Level[]>? m_layoutButtons;

    private readonly LevelGrid m_grid = new();
    /// <summary>
    /// Entry i is the animator of m_grid.Levels[i], or null where that button has none;
    /// SortDiagonal rebuilds both together.
    /// </summary>
    private Animator?[] m_animators = Array.Empty<Animator?>();
    private static LevelSelectController? s_instance;
    private bool m_refreshLevelButtons;
    /// <summary>
    /// The latest request made while the board was inactive; a newer one replaces it. The tuple
    /// itself is nullable so that "nothing waiting" differs from a waiting request whose pack is
    /// null.
    /// </summary>
    private (LevelPack? Pack, LoadLevelSource Source)? m_pendingLoad;
    private RoutineHandle? m_refresh;
    private PackManager? m_packs;
    private bool m_subscribed;

    public static LevelSelectController? Instance => s_instance != null && !s_instance.IsDestroyed ? s_instance : null;

    public LevelGrid Grid => m_grid;
    public Level[] Levels => m_grid.Levels;
    public LevelPack? Pack => m_grid.Pack;
    /// <summary>
    /// Changes together with the grid's own Refreshing flag; while it is true, presses and pack
    /// refresh requests are dropped.
    /// </summary>
    public bool RefreshingLevelButtons { get; private set; }

    protected internal override void OnCreated()
    {
        s_instance = this;
        // TakeLastCompletedLevel compares this with the menu the game came back to, so it has to
        // match the menu name that LoadRoutine passes to LoadLevel.
        m_grid.ReturnMenu = GameStateManager.MAIN_MENU;
        // The board stays invisible until RefreshLevels raises the alpha; filling it with
        // fromEditor does not.
        if (m_canvasGroupRoot != null) m_canvasGroupRoot.Alpha = 0f;
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    private void OnSystemInitialised()
    {
        // The callback may arrive after the board is gone, and subscribing then would leave
        // handlers on a destroyed component.
        if (IsDestroyed) return;
        m_packs = PackManager.Instance;
        if (m_packs != null)
        {
            m_packs.LevelPackLoadRequested += OnLevelPackLoadRequested;
            m_packs.PacksRefreshRequested += OnPacksRefreshRequested;
        }
        EventManager.Instance?.RegisterEventCallback(EventManager.Event.CloudDataUpdated, OnCloudDataUpdated);
        m_subscribed = true;
    }

    protected internal override void OnEnabled()
    {
        if (m_pendingLoad is { } load)
        {
            // Cleared before the call, because LoadLevelPack may store the request again if the
            // board is still not active; clearing afterwards would lose it.
            m_pendingLoad = null;
            LoadLevelPack(load.Pack, load.Source, fromEditor: false);
        }
    }

    protected internal override void OnDestroyed()
    {
        // Another board may have taken the static slot since, so it is emptied just when it still
        // points here.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        // Without a completed OnSystemInitialised there are no handlers to take off. The pack
        // manager kept from that moment is used below, so they come off the same object they were
        // added to.
        if (!m_subscribed) return;
        if (m_packs != null)
        {
            m_packs.LevelPackLoadRequested -= OnLevelPackLoadRequested;
            m_packs.PacksRefreshRequested -= OnPacksRefreshRequested;
        }
        EventManager.Instance?.DeregisterEventCallback(EventManager.Event.CloudDataUpdated, OnCloudDataUpdated);
    }

    private void OnLevelPackLoadRequested(LevelPack pack, LoadLevelSource source) => LoadLevelPack(pack, source, fromEditor: false);

    private void OnPacksRefreshRequested(bool animate)
    {
        _ = animate;
        // Progress was reset: every button shows its starting state at once.
        if (!RefreshingLevelButtons) RefreshLevelButtons(force: true);
    }

    private void OnCloudDataUpdated(object? userdata)
    {
        _ = userdata;
        // Marks the buttons stale without touching them; the repaint waits for a call to
        // RefreshLevelButtons.
        m_refreshLevelButtons = true;
    }

    // --- Filling ------------------------------------------------------------------------------------------

    /// <summary>Shows a pack's levels; the board refreshes (with the source's animation) unless <paramref name="fromEditor"/>.</summary>
    public void LoadLevelPack(LevelPack? levelPack, LoadLevelSource source, bool fromEditor)
    {
        if (!IsActiveAndEnabled)
        {
            // The main menu is not up (the game came back to another screen): show it when it is.
            m_pendingLoad = (levelPack, source);
            return;
        }
        if (fromEditor)
        {
            // Buttons are reused when the same pack is shown again. The test must come before
            // Fill, which overwrites m_grid.Pack and would make any pack look unchanged.
            if (!ReferenceEquals(levelPack, m_grid.Pack) || m_grid.Levels.Length == 0) Rebuild(levelPack);
            m_grid.Fill(levelPack);
            return;
        }
        // One refresh runs at a time. A run stopped halfway skips its EndRefresh, but the new run
        // sets the same flags and clears them at its own end.
        StopRoutine(m_refresh);
        m_refresh = StartRoutine(RefreshLevels(source, levelPack));
    }

    /// <summary>New buttons for a pack's cells, the old ones gone.</summary>
    private void Rebuild(LevelPack? pack)
    {
        // Handlers come off before the layout call: with no layout function the old buttons stay
        // in use, and adding the handler below would otherwise make one press count twice.
        foreach (var l in m_grid.Levels) if (l != null) l.Pressed -= OnLevelPressed;
        if (m_layoutButtons != null) m_grid.Levels = m_layoutButtons(this, pack);
        // These settings reach the grid just here, so a field changed later takes effect there
        // with the next rebuild.
        m_grid.Outline = m_selectedLevel;
        m_grid.Pings = m_allPingFx;
        m_grid.NewLevelUnlockedClip = m_newLevelUnlockedClip;
        m_grid.NewUnlockDisplayDelayTime = m_newUnlockDisplayDelayTime;
        m_grid.PackCompleteBonusStars = m_packCompleteBonusStars;
        // The layout function must return no null entries; this loop and the sort both dereference
        // each button.
        foreach (var l in m_grid.Levels) l.Pressed += OnLevelPressed;
        SortDiagonal();
    }

    private void OnLevelPressed(Level level)
    {
        if (level.LevelResource != null && !RefreshingLevelButtons) Load(level.LevelResource);
    }

    /// <summary>The buttons in the board's diagonal order: farthest from (8, 8) first.</summary>
    private void SortDiagonal()
    {
        var levels = m_grid.Levels;
        var keys = new List<float>(levels.Length);
        var order = new List<int>(levels.Length);
        for (int i = 0; i < levels.Length; i++)
        {
            order.Add(i);
            // The negated distance puts far cells first in rising key order: (1, 1) is (7, 7) away
            // from the corner and gets the lowest key on an 8 by 8 board, while (8, 8) gets 0 and
            // comes last.
            keys.Add(-(new Vector2I(8, 8) - levels[i].Position).Length);
        }
        UI.MenuManager.SortByKeys(order, keys);
        var sorted = new Level[levels.Length];
        for (int i = 0; i < order.Count; i++) sorted[i] = levels[order[i]];
        m_grid.Levels = sorted;
        // Rebuilt from the sorted buttons, since an index that picked a button and some other
        // button's animator would animate the wrong cell.
        m_animators = new Animator?[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) m_animators[i] = sorted[i].m_animator;
    }

    // --- Refresh --------------------------------------------------------------------------------------------

    private IEnumerator RefreshLevels(LoadLevelSource source, LevelPack? pack)
    {
        RefreshingLevelButtons = true;
        m_grid.SetRefreshing(true);
        SetInteractable(false);
        // With source None there is no outro; the board fades in below instead.
        if (source != LoadLevelSource.None && m_grid.Levels.Length > 0) yield return HideLevels(source);
        if (!ReferenceEquals(pack, m_grid.Pack) || m_grid.Levels.Length == 0) Rebuild(pack);
        m_grid.Fill(pack);
        SortDiagonal();
        var levels = m_grid.Levels;
        // Must follow Fill, because Reset reads the button's level to decide whether the move and
        // loop marks are shown.
        foreach (var l in levels) l.Reset();
        if (source == LoadLevelSource.None && m_canvasGroupRoot != null)
        {
            var group = m_canvasGroupRoot;
            // Ends a fade still running on the group, which would otherwise write the same alpha
            // in competition with this one.
            Tween.Kill(group);
            Tween.Float(0f, 1f, m_introOutroTime + OutroLength(), a => group.Alpha = a, group);
        }
        else if (m_canvasGroupRoot != null) m_canvasGroupRoot.Alpha = 1f;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.AnimateColours, m_introOutroTime);
        if (m_introAudioClip != null) Music.SoundPlayer.Instance?.PlayUIAudio(m_introAudioClip);
        // Taking the win also clears it from the save, so this local is what both completion
        // checks below rely on.
        var last = m_grid.TakeLastCompletedLevel();
        // New unlocks come back still looking locked and are left out of the open count. With one
        // level open and one new, the count is 1, so ChooseSelection puts the outline at (1, 1)
        // rather than on the level played last.
        var pending = m_grid.ResetAndInitOpen(out int open);
        if (m_animators.Length > 0) yield return PlayAnims(m_introAnimType, INTRO, null, m_animators, null, reveal: false);
        m_selectedLevel?.Set(m_grid.ChooseSelection(open), force: false);
        // The pause lets the finished board be seen before it changes; it is skipped when nothing
        // new opened and no pack was completed.
        if (pending.Count > 0 || m_grid.IsPackComplete(last)) yield return Wait.Seconds(m_newUnlockDisplayDelayTime);
        m_grid.ShowNewUnlocks(pending);
        // ForcePackComplete pays the bonus whether or not the pack is complete.
        if (source == LoadLevelSource.ForcePackComplete || m_grid.IsPackComplete(last))
        {
            // Input comes back as the bonus begins; its stars land while the player may already move on.
            EndRefresh();
            // PayBonus stores the stars before its first wait, so a later load that stops this
            // routine cuts short the show, not the payment.
            yield return m_grid.PayBonus(source);
            yield break;
        }
        EndRefresh();
    }

    private void EndRefresh()
    {
        SetInteractable(true);
        RefreshingLevelButtons = false;
        m_grid.SetRefreshing(false);
    }

    /// <summary>
    /// Takes the first button's clip as the measure for the whole board, and 0 when there are no
    /// buttons or the first has no animator.
    /// </summary>
    private float OutroLength() => m_animators.Length > 0 && m_animators[0] != null ? m_animators[0]!.GetClipLength(OUTRO) : 0f;

    private void SetInteractable(bool on)
    {
        if (m_canvasGroupRoot == null) return;
        m_canvasGroupRoot.Interactable = on;
        m_canvasGroupRoot.BlocksRaycasts = on;
    }

    /// <summary>
    /// Leaves input switched off when it ends; RefreshLevels turns it back on through EndRefresh,
    /// and any other caller has to see to that itself.
    /// </summary>
    public IEnumerator HideLevels(LoadLevelSource source)
    {
        SetInteractable(false);
        if (source == LoadLevelSource.None && m_canvasGroupRoot != null)
        {
            var group = m_canvasGroupRoot;
            Tween.Kill(group);
            // Starts from the present alpha, so hiding a board that is still fading in causes no
            // jump.
            Tween.Float(group.Alpha, 0f, m_introOutroTime + OutroLength(), a => group.Alpha = a, group);
            m_selectedLevel?.Hide(fadeOut: true);
        }
        else m_selectedLevel?.Hide(fadeOut: false);
        if (m_outroAudioClip != null) Music.SoundPlayer.Instance?.PlayUIAudio(m_outroAudioClip);
        if (m_outroAnimType != AnimationType.None && m_animators.Length > 0)
            yield return PlayAnims(m_outroAnimType, OUTRO, null, m_animators, null, reveal: false);
    }

    /// <summary>Shows the open buttons again when stored progress changed from elsewhere (or always, forced).</summary>
    public void RefreshLevelButtons(bool force = false)
    {
        if (!m_refreshLevelButtons && !force) return;
        // A forced call uses up the stale mark as well, as it repaints the same buttons.
        m_refreshLevelButtons = false;
        foreach (var l in m_grid.Levels)
        {
            if (l == null) continue;
            l.Reset();
            // New unlocks keep the locked look here, so that the next RefreshLevels can still
            // reveal them with sound and pings.
            if (l.IsUnlocked && l.LevelResource != null && !l.LevelResource.IsNewUnlock) l.Init();
        }
    }

    // --- Playing ---------------------------------------------------------------------------------------------

    /// <summary>Plays a level: the outline jumps to it, the menus leave, and the game returns to the main menu after.</summary>
    public void Load(LevelData levelData)
    {
        var button = m_grid.FindLevel(levelData);
        // A level that is not on this board leaves the outline where it is, but is still loaded.
        if (button != null) m_selectedLevel?.Set(button, force: false);
        m_selectedLevel?.PlaySelectedFx();
        // The routine has to outlast this menu, which ChangeMenu sends away before LoadLevel is
        // reached, so the board hosts it just when there is no frame routine manager.
        Component host = (Component?)FrameRoutineManager.Instance ?? this;
        host.StartRoutine(LoadRoutine(levelData));
    }

    private IEnumerator LoadRoutine(LevelData levelData)
    {
        EventManager.Instance?.BroadcastEvent(EventManager.Event.PreLoadLevel, null);
        var menus = UI.MenuManager.Instance;
        var change = menus?.ChangeMenu("");
        // With no menu manager, or no change to wait for, the level loads straight away.
        if (change != null) yield return change;
        GameStateManager.Instance?.LoadLevel(levelData, GameStateManager.MAIN_MENU);
    }

    public Level? FindLevel(LevelData levelData) => m_grid.FindLevel(levelData);

    /// <summary>Opens every level of the board one after another (a debug control).</summary>
    public IEnumerator UnlockAll()
    {
        foreach (var l in m_grid.Levels)
        {
            if (l.LevelResource == null) continue;
            // Must come before Init, which reads the unlocked state to choose the look. In a pack
            // that is not open, Init still paints the button locked.
            l.Unlock();
            l.Init();
            yield return Wait.Seconds(m_unlockDisplayTime);
        }
    }

    public void AddStars(int numStars) => AddStars(numStars, false);

    public void AddStars(int numStars, bool animate)
    {
        var save = SaveController.Instance;
        // Without a save controller the whole call is skipped, its arguments included.
        save?.SetStars(save.GetInt(SaveController.Keys.TotalStars) + numStars, animate, boughtPack: false);
    }

    // --- Orders -----------------------------------------------------------------------------------------------

    protected override IEnumerator PlayRandom(string anim) => Play(anim, Order(AnimationType.Random));
    protected override IEnumerator PlaySweepHorizontal(bool leftToRight, string anim)
        => Play(anim, Order(leftToRight ? AnimationType.SweepLeftRight : AnimationType.SweepRightLeft));
    protected override IEnumerator PlaySweepVertical(bool topToBottom, string anim)
        => Play(anim, Order(topToBottom ? AnimationType.SweepTopBottom : AnimationType.SweepBottomTop));
    protected override IEnumerator PlaySweepDiagonal(bool leftRight, string anim)
        => Play(anim, Order(leftRight ? AnimationType.SweepBottomLeftTopRight : AnimationType.SweepTopRightBottomLeft));
    /// <summary>
    /// The given positions are not used: radial and pin wipe both run around the fixed board
    /// centre.
    /// </summary>
    protected override IEnumerator PlayRadial(string anim, IReadOnlyList<Vector2I>? positions) => Play(anim, Order(AnimationType.Radial));
    protected override IEnumerator PlayPinWipe(string anim, IReadOnlyList<Vector2I>? positions) => Play(anim, Order(AnimationType.Radial));

    /// <summary>
    /// The order must come from the present buttons, as its indices are looked up in m_animators.
    /// </summary>
    private IEnumerator Play(string anim, List<int> order)
        => PlayIndices(order, anim, m_introOutroTime, null, null, null, m_animators, null);

    /// <summary>The button indices in an animation type's order (shuffles use the game's seeded random).</summary>
    public List<int> Order(AnimationType type) => ButtonOrder(m_grid.Levels, type);

    /// <summary>
    /// Returns indices into the given list and leaves the list untouched. Cells with equal keys,
    /// such as a whole column in a horizontal sweep, have no order set between them here.
    /// </summary>
    public static List<int> ButtonOrder(IReadOnlyList<Level> levels, AnimationType type)
    {
        var order = new List<int>(levels.Count);
        var keys = new List<float>(levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            order.Add(i);
            var p = levels[i].Position;
            keys.Add(type switch
            {
                AnimationType.SweepLeftRight => p.x,
                AnimationType.SweepRightLeft => -p.x,
                AnimationType.SweepBottomTop => p.y,
                AnimationType.SweepTopBottom => -p.y,
                AnimationType.SweepBottomLeftTopRight => -(new Vector2I(8, 8) - p).Length,
                AnimationType.SweepTopRightBottomLeft => (new Vector2I(8, 8) - p).Length,
                AnimationType.Radial or AnimationType.PinWipeFromPlayer => -Distance(p),
                _ => 0f,
            });
        }
        // A shuffle needs no keys, so it returns before the sort, which would reorder the shuffled
        // indices.
        if (type == AnimationType.Random) { GameRandom.Shuffle(order); return order; }
        UI.MenuManager.SortByKeys(order, keys);
        return order;
    }

    /// <summary>
    /// Measures from (4.5, 4.5), the middle of cells 1 to 8. Corner (1, 1) is about 4.95 away and
    /// (4, 4) about 0.71; negated by the caller, the corners come first and the wave closes
    /// inwards.
    /// </summary>
    private static float Distance(Vector2I p)
    {
        float dx = p.x - 4.5f, dy = p.y - 4.5f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
