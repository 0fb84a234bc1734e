using System.Collections;
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.UI.Widgets;

namespace Cratebeat.UI;

/// <summary>
/// Keeps the registered menu screens and shows one at a time. A change slides the outgoing screen's items off
/// the side one after another while its background tiles play "Outro", then slides the incoming screen's items in
/// while its tiles play "Intro"; the menus take no input while a change runs. A change asked for while another
/// runs is ignored (so two screens are never up at once), except that quitting always goes ahead.
/// </summary>
public sealed class MenuManager : IntroOutroAnimationBehaviour
{
    /// <summary>Gap kept between an item and the screen edge it has slid past.</summary>
    public const float OFFSCREEN_MARGIN = 24f;

    public AnimationType m_introAnimType = AnimationType.Random;
    public AnimationType m_outroAnimType = AnimationType.Random;
    public float m_introOutroTime = 0.8f;
    public float m_menuItemDelay = 1f;
    public float m_bgIntroDelay;
    public float m_menuOutroDelay = 0.1f;
    public EaseType m_menuItemIntroEasing = EaseType.BackOut;
    public EaseType m_menuItemOutroEasing = EaseType.BackOut;
    public AudioClip? m_blockedAudioClip;
    public AudioClip? m_introAudioClip;
    public AudioClip? m_outroAudioClip;
    /// <summary>Builds, under the manager, the screens that live for the whole run (content supplies it).</summary>
    public Action<MenuManager>? m_buildScreens;

    private MenuScreen? m_currentScreen;
    private MenuScreen? m_previousScreen;
    private readonly List<MenuScreen> m_menuScreens = new();
    private RoutineHandle? m_change;
    private bool m_quitting;
    private static MenuManager? s_instance;

    /// <summary>The yes/no question every screen asks with (quitting, erasing progress).</summary>
    public Popup? Popup { get; set; }

    public static MenuManager? Instance => s_instance != null && !s_instance.IsDestroyed && Runtime.HasCurrent
                                           && ReferenceEquals(s_instance.Runtime, Runtime.Current) ? s_instance : null;

    public bool IsAnimating { get; private set; }
    public bool IsQuitting => m_quitting;
    public MenuScreen? CurrentScreen => m_currentScreen != null && !m_currentScreen.IsDestroyed ? m_currentScreen : null;
    public MenuScreen? PreviousScreen => m_previousScreen != null && !m_previousScreen.IsDestroyed ? m_previousScreen : null;
    public IReadOnlyList<MenuScreen> MenuScreens => m_menuScreens;
    public float IntroOutroTime => m_introOutroTime;
    public EaseType MenuItemIntroEasing => m_menuItemIntroEasing;
    public EaseType MenuItemOutroEasing => m_menuItemOutroEasing;

    /// <summary>How long the current screen's items take to slide, from the first setting off to the last arriving.</summary>
    public float TotalAnimationTime
    {
        get
        {
            var screen = CurrentScreen;
            int items = screen?.MenuItems.Length ?? 0;
            return (screen?.TotalAnimTimeFudge ?? 0f) + m_introOutroTime + m_menuItemDelay * Math.Max(0, items - 1);
        }
    }

    /// <summary>A popup is up, or closed by back this very frame: back presses are then not the screen's.</summary>
    public static bool IsPopupShown() => Popup.IsCancelTaken;

    /// <summary>
    /// Asks a yes/no question and calls <paramref name="answered"/> with whether it was yes. False when there is no
    /// popup to ask with (the caller then decides alone).
    /// </summary>
    public bool Ask(string term, Action<bool> answered)
    {
        var popup = Popup;
        if (popup == null || popup.IsDestroyed) return false;
        void OnClose(Popup.Result result)
        {
            popup.CloseHandler -= OnClose;
            answered(result == Popup.Result.Yes);
        }
        popup.CloseHandler += OnClose;
        popup.Show(term, showOk: true, showCancel: true);
        return true;
    }

    protected internal override void OnCreated()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Log.Error("{0} instance already exists", nameof(MenuManager));
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance = this;
        m_buildScreens?.Invoke(this);
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed) return;
        EventManager.Instance?.RegisterEventCallback(EventManager.Event.GameStarted, OnGameStarted);
    }

    protected internal override void OnDestroyed()
    {
        EventManager.Instance?.DeregisterEventCallback(EventManager.Event.GameStarted, OnGameStarted);
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private void OnGameStarted(object? userdata)
    {
        _ = userdata;
        SetMenusEnabled(true);
    }

    // --- Registration ---------------------------------------------------------------------------------------

    public void RegisterMenuScreen(MenuScreen menuScreen, Canvas? parentCanvas)
    {
        if (m_menuScreens.Contains(menuScreen)) return;
        // The canvas follows the camera; the screen jolts with it, so a selection run into an edge is felt.
        if (menuScreen.GetComponent<Music.UICameraShakeResponder>() == null) menuScreen.SceneObject.AddComponent<Music.UICameraShakeResponder>();
        menuScreen.Init(parentCanvas);
        m_menuScreens.Add(menuScreen);
    }

    public void DeregisterMenuScreen(MenuScreen menuScreen)
    {
        m_menuScreens.Remove(menuScreen);
        if (ReferenceEquals(m_currentScreen, menuScreen)) m_currentScreen = null;
        if (ReferenceEquals(m_previousScreen, menuScreen)) m_previousScreen = null;
    }

    public MenuScreen? GetMenuScreen(string name)
    {
        foreach (var s in m_menuScreens) if (!s.IsDestroyed && s.SceneObject.Name == name) return s;
        return null;
    }

    public T? GetMenuScreen<T>() where T : MenuScreen
    {
        foreach (var s in m_menuScreens) if (!s.IsDestroyed && s.GetType() == typeof(T)) return (T)s;
        return null;
    }

    // --- Changing screens -----------------------------------------------------------------------------------

    /// <summary>
    /// Changes to the screen named <paramref name="menu"/>, or to no screen when none has that name (the current
    /// one leaves). Returns the change so callers can wait for it, or null when it was ignored because a change is
    /// already running.
    /// </summary>
    public RoutineHandle? ChangeMenu(string? menu, Action? transitionCompleteCallback = null)
    {
        if (IsAnimating || m_quitting) return null;
        var next = string.IsNullOrEmpty(menu) ? null : GetMenuScreen(menu);
        return StartChange(next, transitionCompleteCallback);
    }

    public RoutineHandle? ChangeMenu<T>() where T : MenuScreen
    {
        var next = GetMenuScreen<T>();
        if (next == null || IsAnimating || m_quitting) return null;
        return StartChange(next, null);
    }

    public RoutineHandle? GotoLastMenu()
    {
        var previous = PreviousScreen;
        return previous == null ? null : ChangeMenu(previous.SceneObject.Name);
    }

    private RoutineHandle StartChange(MenuScreen? next, Action? callback)
    {
        // Set before the routine runs its first part, so a second request in the same frame is refused.
        IsAnimating = true;
        m_change = StartRoutine(AnimateMenu(next, callback));
        return m_change;
    }

    /// <summary>The menus take pointer and key input, or none (during a change).</summary>
    public void SetMenusEnabled(bool enabled)
    {
        var events = EventSystem.Current;
        if (events == null) return;
        events.InputEnabled = enabled;
        // With no screen up (a level being played) keys and pads belong to the board, never to a stray control.
        events.KeyNavigation = CurrentScreen != null || IsAnimating;
    }

    private IEnumerator AnimateMenu(MenuScreen? nextScreen, Action? callback)
    {
        IsAnimating = true;
        SetMenusEnabled(false);
        var current = CurrentScreen;
        if (current != null)
        {
            current.OnStartAnimateOut();
            IEnumerator? outro = null;
            var tiles = current.BgAnimators;
            if (tiles.Length > 0)
            {
                PlayUI(m_outroAudioClip);
                outro = PlayAnims(m_outroAnimType, OUTRO, current.StartStopCallback, tiles, null, reveal: false);
            }
            RoutineHandle? outroHandle = outro != null ? StartRoutine(outro) : null;
            if (m_menuOutroDelay > 0f) yield return Wait.Seconds(m_menuOutroDelay);
            AnimateMenuItems(current, animateIn: false, justInit: false);
            if (outroHandle != null) yield return outroHandle;
            else yield return Wait.Seconds(TotalAnimationTime);
            current.OnEndAnimateOut();
            if (!current.IsDestroyed) current.SceneObject.SetActive(false);
        }

        m_previousScreen = current;
        m_currentScreen = nextScreen;
        if (nextScreen == null || nextScreen.IsDestroyed)
        {
            m_currentScreen = null;
            EventSystem.Current?.ClearSelection();
            if (EventSystem.Current is { } events) events.KeyNavigation = false;
            Finish(callback);
            // In a level (the pause screen closed) the level's own controls go on taking input.
            if (GameStateManager.Instance?.InGame == true && LevelController.Instance is { HasGameStarted: true }) SetMenusEnabled(true);
            yield break;
        }

        nextScreen.SceneObject.SetActive(true);
        nextScreen.OnStartAnimateIn();
        EventSystemExtensions.SetSelectedSceneObjectNoAudio(EventSystem.Current, nextScreen.DefaultMenuItem);
        var nextTiles = nextScreen.BgAnimators;
        AnimateMenuItems(nextScreen, animateIn: true, justInit: true);
        StartStopAnim(true, INTRO, nextScreen.StartStopCallback, nextTiles, null);
        yield return null;
        AnimateMenuItems(nextScreen, animateIn: true, justInit: false);

        if (!nextScreen.AnimateIn)
        {
            nextScreen.OnEndAnimateIn();
            Finish(callback);
            yield break;
        }
        if (m_bgIntroDelay > 0f) yield return Wait.Seconds(m_bgIntroDelay);
        if (nextTiles.Length > 0)
        {
            PlayUI(m_introAudioClip);
            yield return PlayAnims(m_introAnimType, INTRO, nextScreen.StartStopCallback, nextTiles, null, reveal: false);
        }
        else
        {
            yield return Wait.Seconds(m_introOutroTime + m_menuItemDelay * Math.Max(0, nextScreen.MenuItems.Length - 1));
        }
        SetMenusEnabled(true);
        nextScreen.OnEndAnimateIn();
        Finish(callback);
    }

    private void Finish(Action? callback)
    {
        IsAnimating = false;
        m_change = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Slides a screen's items in from off the left edge (or the right, for "RightSide" items) to where they rest,
    /// or out again, one after another. Inactive items are skipped but still count for the delays.
    /// </summary>
    public void AnimateMenuItems(MenuScreen screen, bool animateIn, bool justInit)
    {
        var items = screen.MenuItems;
        var canvas = screen.ParentCanvas;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item == null || item.IsDestroyed || !item.SceneObject.ActiveInHierarchy) continue;
            Tween.Kill(item);
            float off = OffscreenX(item, canvas, item.SceneObject.Name.Contains(MenuScreen.RIGHT_SIDE, StringComparison.Ordinal));
            var pos = item.AnchoredPosition;
            if (justInit)
            {
                item.AnchoredPosition = new Vector2(animateIn ? off : 0f, pos.Y);
                continue;
            }
            float from = animateIn ? off : 0f, to = animateIn ? 0f : off;
            Tween.Float(from, to, m_introOutroTime, SlideSetter(item), item)
                .SetDelay(m_menuItemDelay * i)
                .SetEase(animateIn ? m_menuItemIntroEasing : m_menuItemOutroEasing);
        }
    }

    // Each item's slide setter is made on its first slide and kept with the item, so changing screens makes none.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIRect, Action<float>> m_slideSetters = new();

    private Action<float> SlideSetter(UIRect rect)
    {
        if (m_slideSetters.TryGetValue(rect, out var setter)) return setter;
        setter = NewSlideSetter(rect);
        m_slideSetters.Add(rect, setter);
        return setter;
    }

    // Apart from the look-up, whose captured parameter would otherwise be made on every call.
    private static Action<float> NewSlideSetter(UIRect rect) => x => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);

    /// <summary>
    /// The anchored x at which an item resting at x = 0 lies wholly beyond the canvas's left (or right) edge.
    /// Measured from the item's own rectangle, so items anchored anywhere leave the screen completely.
    /// </summary>
    public static float OffscreenX(UIRect item, Canvas? canvas, bool rightSide)
    {
        var parent = item.Transform.Parent;
        if (canvas == null || parent == null) return rightSide ? 10000f : -10000f;
        Span<Vector3> c = stackalloc Vector3[4];
        item.GetWorldCorners(c);
        var area = canvas.Rect;
        Span<Vector3> k = stackalloc Vector3[4];
        area.GetWorldCorners(k);
        // Measured in the parent's units, with the item's current slide taken out.
        float slide = item.AnchoredPosition.X;
        float itemMin = parent.InverseTransformPoint(c[0]).X - slide, itemMax = parent.InverseTransformPoint(c[2]).X - slide;
        float edgeMin = parent.InverseTransformPoint(k[0]).X, edgeMax = parent.InverseTransformPoint(k[2]).X;
        return rightSide ? edgeMax - itemMin + OFFSCREEN_MARGIN : edgeMin - itemMax - OFFSCREEN_MARGIN;
    }

    // --- Background tiles -------------------------------------------------------------------------------------

    public IEnumerator ShowBgElements()
    {
        var screen = CurrentScreen;
        if (screen == null || screen.BgAnimators.Length == 0) yield break;
        PlayUI(m_introAudioClip);
        yield return PlayAnims(m_introAnimType, INTRO, screen.StartStopCallback, screen.BgAnimators, null, reveal: false);
    }

    public IEnumerator HideBgElements()
    {
        var screen = CurrentScreen;
        if (screen == null || screen.BgAnimators.Length == 0) yield break;
        PlayUI(m_outroAudioClip);
        yield return PlayAnims(m_outroAnimType, OUTRO, screen.StartStopCallback, screen.BgAnimators, null, reveal: false);
    }

    // The orders: the tiles sorted by world position; shuffles use the game's seeded random, so they never throw.
    protected override IEnumerator PlayRandom(string anim) => PlayOrder(anim, TileOrder(AnimationType.Random));
    protected override IEnumerator PlaySweepHorizontal(bool leftToRight, string anim)
        => PlayOrder(anim, TileOrder(leftToRight ? AnimationType.SweepLeftRight : AnimationType.SweepRightLeft));
    protected override IEnumerator PlaySweepVertical(bool topToBottom, string anim)
        => PlayOrder(anim, TileOrder(topToBottom ? AnimationType.SweepTopBottom : AnimationType.SweepBottomTop));
    protected override IEnumerator PlaySweepDiagonal(bool leftRight, string anim)
        => PlayOrder(anim, TileOrder(leftRight ? AnimationType.SweepBottomLeftTopRight : AnimationType.SweepTopRightBottomLeft));
    protected override IEnumerator PlayRadial(string anim, IReadOnlyList<Vector2I>? positions) => PlayOrder(anim, TileOrder(AnimationType.Radial));
    protected override IEnumerator PlayPinWipe(string anim, IReadOnlyList<Vector2I>? positions) => PlayOrder(anim, TileOrder(AnimationType.PinWipeFromPlayer));

    private IEnumerator PlayOrder(string anim, List<int> order)
    {
        var screen = CurrentScreen;
        if (screen == null) yield break;
        yield return PlayIndices(order, anim, m_introOutroTime, screen.PlayCallback, screen.StartStopCallback, null, screen.BgAnimators, null);
    }

    /// <summary>The current screen's tile indices in the order an animation type sets them off.</summary>
    public List<int> TileOrder(AnimationType type)
    {
        var tiles = CurrentScreen?.BgAnimators ?? Array.Empty<Animator>();
        var order = new List<int>(tiles.Length);
        var keys = new List<float>(tiles.Length);
        for (int i = 0; i < tiles.Length; i++)
        {
            if (tiles[i] == null || tiles[i].IsDestroyed || !tiles[i].SceneObject.ActiveInHierarchy) continue;
            order.Add(i);
            var p = tiles[i].Transform.Position;
            keys.Add(type switch
            {
                AnimationType.SweepLeftRight => p.X,
                AnimationType.SweepRightLeft => -p.X,
                AnimationType.SweepBottomTop => p.Y,
                AnimationType.SweepTopBottom => -p.Y,
                AnimationType.SweepBottomLeftTopRight => Vector3.Distance(p, new Vector3(0f, -16f, 0f)),
                AnimationType.SweepTopRightBottomLeft => -Vector3.Distance(p, new Vector3(0f, -16f, 0f)),
                AnimationType.Radial => Vector3.Distance(p, new Vector3(8f, -8f, 0f)),
                _ => 0f,
            });
        }
        if (type is AnimationType.Random or AnimationType.PinWipeFromPlayer)
        {
            GameRandom.Shuffle(order);
            return order;
        }
        SortByKeys(order, keys);
        return order;
    }

    /// <summary>A stable insertion sort of indices by key (ties keep their order).</summary>
    internal static void SortByKeys(List<int> order, List<float> keys)
    {
        for (int i = 1; i < order.Count; i++)
        {
            int o = order[i]; float k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > k) { order[j + 1] = order[j]; keys[j + 1] = keys[j]; j--; }
            order[j + 1] = o; keys[j + 1] = k;
        }
    }

    // --- Feedback and quitting ---------------------------------------------------------------------------------

    /// <summary>
    /// The selection cannot move further in <paramref name="dir"/> (a cell direction, y down): the blocked sound,
    /// and a small camera shake pushing back the other way.
    /// </summary>
    public void PlayBlocked(Vector2I dir)
    {
        PlayUI(m_blockedAudioClip);
        var back = -dir.ToWorld(0f);
        Music.CameraShakeController.Instance?.Play(back, Music.CameraShakeController.Intensity.Low);
    }

    /// <summary>Bound to buttons: the interface tap.</summary>
    public void OnButtonClick() => EventManager.Instance?.BroadcastEvent(EventManager.Event.UIClick, null);

    private static void PlayUI(AudioClip? clip)
    {
        if (clip != null) Music.SoundPlayer.Instance?.PlayUIAudio(clip);
    }

    /// <summary>
    /// Leaves the game: the current screen slides out, Quit is broadcast, and the application ends. It waits for
    /// a change that is already running rather than being ignored.
    /// </summary>
    public void Quit()
    {
        if (m_quitting) return;
        m_quitting = true;
        Component host = (Component?)FrameRoutineManager.Instance ?? this;
        host.StartRoutine(QuitRoutine());
    }

    private IEnumerator QuitRoutine()
    {
        while (IsAnimating) yield return null;
        IsAnimating = true;
        var change = StartRoutine(AnimateMenu(null, null));
        EventManager.Instance?.BroadcastEvent(EventManager.Event.Quit, 1f);
        yield return change;
        GameHost.Current?.RequestQuit(GameHost.EXIT_OK);
    }
}
