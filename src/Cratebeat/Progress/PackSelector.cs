using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.UI.Widgets;
using Device = Cratebeat.Engine.InputDevices.Input;

namespace Cratebeat.Progress;

/// <summary>
/// A carousel of packs (the level packs, or the themes) on the main menu. It lays the buttons out in a row: with
/// three packs or more, copies of the last two before the first and of the first two after the last, so the row
/// wraps round without an end; with fewer it does not wrap. The pack in the middle is focused: arrows, the wheel,
/// the keys and the automatic turn only move the focus; a press (or Enter) on the middle one chooses it, or buys
/// it when it is locked and the stars reach its price. A press on a side one brings it to the middle.
/// </summary>
public sealed class PackSelector : Component
{
    /// <summary>Below this many packs the row does not wrap (there is nothing to show beyond the ends).</summary>
    public const int MIN_WRAPPING_PACKS = 3;
    public const string DUMMY_SUFFIX = " (dummy)";

    public bool m_themes;
    /// <summary>Width of one button along the row; the view is three buttons wide.</summary>
    public float m_buttonWidth = 170f;
    /// <summary>Makes one button under the row (content supplies the look).</summary>
    public Func<Transform, Pack, PackButton>? m_makeButton;
    public ScrollView? m_scroll;
    public CarouselToggler? m_toggler;
    public CarouselRotator? m_rotator;

    private readonly List<PackButton> m_buttons = new();
    private readonly List<PackButton> m_all = new();
    private ToggleGroup? m_group;
    private UIRect? m_content;
    private PackManager? m_packs;
    private bool m_subscribed;

    /// <summary>The real buttons, one per pack, in the packs' order.</summary>
    public IReadOnlyList<PackButton> Buttons => m_buttons;
    /// <summary>Every button in the row, copies included, left to right.</summary>
    public IReadOnlyList<PackButton> Column => m_all;
    public bool Wraps { get; private set; }
    public UIRect? Content => m_content;

    /// <summary>The focused pack: the one whose toggle is on (the middle of the row once it has settled).</summary>
    public PackButton? Focused
    {
        get
        {
            foreach (var b in m_buttons) if (b.m_toggle != null && b.m_toggle.IsOn) return b;
            return null;
        }
    }

    // Not at creation: once start-up is over the callback runs at once, before the menu builder has set the
    // fields above (a main menu loaded after a level or the splash would build an empty row).
    protected internal override void OnStarted() => Core.Boot.AddSystemInitialisedCallback(OnSystemInitialised);

    private void OnSystemInitialised()
    {
        if (IsDestroyed) return;
        m_packs = PackManager.Instance;
        if (m_packs == null) return;
        m_packs.PacksRefreshRequested += OnPacksRefreshRequested;
        m_packs.SelectionChanged += OnSelectionChanged;
        m_packs.PackPurchased += OnPackChanged;
        m_subscribed = true;
        if (m_themes) Build(m_packs.ThemePacks); else Build(m_packs.LevelPacks);
    }

    protected internal override void OnDestroyed()
    {
        Core.Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (!m_subscribed || m_packs == null) return;
        m_packs.PacksRefreshRequested -= OnPacksRefreshRequested;
        m_packs.SelectionChanged -= OnSelectionChanged;
        m_packs.PackPurchased -= OnPackChanged;
    }

    /// <summary>The order of packs along the row: indices into the pack list (copies repeat them).</summary>
    public static int[] ColumnOrder(int n)
    {
        if (n <= 0) return Array.Empty<int>();
        if (n < MIN_WRAPPING_PACKS)
        {
            var plain = new int[n];
            for (int i = 0; i < n; i++) plain[i] = i;
            return plain;
        }
        var order = new int[n + 4];
        order[0] = (n - 2) % n;
        order[1] = (n - 1) % n;
        for (int i = 0; i < n; i++) order[i + 2] = i;
        order[n + 2] = 0 % n;
        order[n + 3] = 1 % n;
        return order;
    }

    /// <summary>The row's length in buttons: a wrapping row is n + 3 long (its outer copies stick out half each).</summary>
    public static float ContentButtons(int n) => n >= MIN_WRAPPING_PACKS ? n + 3 : n + 2;

    /// <summary>Makes the buttons for a list of packs and focuses the selected one.</summary>
    public void Build<T>(IReadOnlyList<T> packs) where T : Pack
    {
        m_scroll ??= GetComponent<ScrollView>();
        m_toggler ??= GetComponent<CarouselToggler>();
        m_rotator ??= GetComponent<CarouselRotator>();
        if (m_scroll == null || m_makeButton == null) return;
        m_content = m_scroll.Content;
        if (m_content == null) return;
        m_group = m_content.SceneObject.GetComponent<ToggleGroup>() ?? m_content.SceneObject.AddComponent<ToggleGroup>();
        m_buttons.Clear();
        m_all.Clear();
        int n = packs.Count;
        Wraps = n >= MIN_WRAPPING_PACKS;
        if (m_toggler != null) m_toggler.horizontalWrap = Wraps;
        var order = ColumnOrder(n);
        // Three buttons fill the view: the focused one and one either side.
        if (m_scroll.Viewport.Width > 0f) m_buttonWidth = m_scroll.Viewport.Width / 3f;
        float h = m_buttonWidth;
        m_content.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(ContentButtons(n) * h, m_scroll.Viewport.Height));
        m_content.ApplyNow();
        var real = new PackButton?[n];
        // Real buttons first, so each copy can attach to its own.
        var made = new PackButton[order.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int j = 0; j < order.Length; j++)
            {
                bool dummy = Wraps && (j < 2 || j >= n + 2);
                if ((pass == 0) == dummy) continue;
                var pack = packs[order[j]];
                var b = m_makeButton(m_content.Transform, pack);
                b.SceneObject.Name = (m_themes ? "ThemePackSelect" : "LevelPackSelect") + order[j] + (dummy ? DUMMY_SUFFIX : "");
                b.Init(pack, m_group, dummy);
                float centre = Wraps ? (j - 0.5f) * h : (j + 1.5f) * h;
                var r = b.GetComponent<UIRect>()!;
                r.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(centre, 0f), new Vector2(h - 10f, r.SizeDelta.Y));
                b.PackPressed += OnPackPressed;
                b.m_selector = this;
                if (b.m_toggle != null) b.m_toggle.Interactable = false;
                made[j] = b;
                if (dummy) real[order[j]]!.AddDummy(b); else { real[order[j]] = b; }
            }
        }
        // Children in row order, so the carousel's toggles read left to right.
        for (int j = 0; j < made.Length; j++) made[j].Transform.SetSiblingIndex(j);
        m_all.AddRange(made);
        foreach (var b in real) if (b != null) m_buttons.Add(b);
        foreach (var b in m_buttons)
        {
            b.RefreshCarousel(m_toggler, m_group);
            if (b.m_toggle != null) b.m_toggle.ValueChanged.AddListener(_ => UpdateNavigation());
        }
        ShowSelection(playFx: false);
        FocusSelected();
        m_toggler?.Init();
        UpdateNavigation();
    }

    private Pack? SelectedPack => m_themes ? m_packs?.SelectedThemePack : m_packs?.SelectedLevelPack;

    private PackButton? ButtonFor(Pack? pack)
    {
        foreach (var b in m_buttons) if (ReferenceEquals(b.Pack, pack)) return b;
        return null;
    }

    /// <summary>Turns the focus to the chosen pack (no move: the carousel centres it when it starts).</summary>
    public void FocusSelected()
    {
        var b = ButtonFor(SelectedPack) ?? (m_buttons.Count > 0 ? m_buttons[0] : null);
        if (b?.m_toggle != null) b.m_toggle.IsOn = true;
    }

    private void ShowSelection(bool playFx)
    {
        var selected = SelectedPack;
        foreach (var b in m_buttons) b.SetSelected(ReferenceEquals(b.Pack, selected), playFx);
    }

    /// <summary>Only the focused button takes the keys; the others are reached by turning the carousel.</summary>
    private void UpdateNavigation()
    {
        var events = EventSystem.Current;
        bool hadSelection = false;
        foreach (var b in m_all)
        {
            bool focused = !b.IsDummy && b.m_toggle != null && b.m_toggle.IsOn;
            b.Nav = focused ? Selectable.Navigation.Automatic : new Selectable.Navigation { Mode = Selectable.NavigationMode.None };
            if (events?.CurrentSelected == b.SceneObject && !focused) hadSelection = true;
        }
        // The keys were on a pack that turned away: they follow the focus.
        if (hadSelection && Focused is { } now) EventSystemExtensions.SetSelectedSceneObjectNoAudio(events, now.SceneObject);
    }

    // --- Presses and steps --------------------------------------------------------------------------------------

    private void OnPackPressed(PackButton button)
    {
        var toggler = m_toggler;
        if (toggler != null && toggler.moving) return;
        var realButton = button.IsDummy ? m_buttons.Find(b => ReferenceEquals(b.Pack, button.Pack)) : button;
        if (realButton?.m_toggle == null || realButton.Pack == null) return;
        if (!realButton.m_toggle.IsOn || button.IsDummy)
        {
            // A side pack comes to the middle; choosing it takes a second press.
            realButton.m_toggle.IsOn = true;
            toggler?.CenterOnToggled();
            m_rotator?.ResetWaitTimer();
            Core.EventManager.Instance?.BroadcastEvent(Core.EventManager.Event.UIClick, null);
            return;
        }
        Choose(realButton);
    }

    /// <summary>The middle pack was pressed: an open one is chosen, a locked one bought when the stars reach it.</summary>
    public void Choose(PackButton button)
    {
        var packs = m_packs;
        var pack = button.Pack;
        if (packs == null || pack == null) return;
        switch (PackManager.StateOf(pack))
        {
            case Pack.State.ComingSoon:
                return;
            case Pack.State.Unlocked:
                if (ReferenceEquals(pack, SelectedPack)) return;
                packs.SelectPack(pack, refresh: true, m_themes ? LoadLevelSource.ThemePackSelect : LoadLevelSource.LevelPackSelect);
                Core.EventManager.Instance?.BroadcastEvent(Core.EventManager.Event.UIClick, null);
                return;
            default:
                packs.Buy(pack);
                return;
        }
    }

    /// <summary>Turns the carousel one pack along (the focus only).</summary>
    public void Step(bool forward)
    {
        if (m_toggler is { moving: true }) return;
        m_rotator?.Step(forward);
        Core.EventManager.Instance?.BroadcastEvent(Core.EventManager.Event.UIClick, null);
    }

    protected internal override void LateTick()
    {
        // The window changed shape: the row is laid out again for the new width, on the same pack.
        var view = m_scroll?.Viewport;
        if (view == null || m_content == null || m_buttons.Count == 0) return;
        if (MathF.Abs(view.Width / 3f - m_buttonWidth) <= 0.5f || view.Width <= 0f) return;
        m_buttonWidth = view.Width / 3f;
        int n = m_buttons.Count;
        m_content.SizeDelta = new Vector2(ContentButtons(n) * m_buttonWidth, view.Height);
        for (int j = 0; j < m_all.Count; j++)
        {
            var r = m_all[j].GetComponent<UIRect>();
            if (r == null) continue;
            float centre = Wraps ? (j - 0.5f) * m_buttonWidth : (j + 1.5f) * m_buttonWidth;
            r.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(centre, 0f), new Vector2(m_buttonWidth - 10f, r.SizeDelta.Y));
        }
        m_content.ApplyNow();
        m_toggler?.Init();
    }

    protected internal override void Tick()
    {
        // The wheel turns the carousel under the pointer.
        float wheel = Device.MouseWheel;
        if (wheel == 0f) return;
        var hovered = EventSystem.Current?.Hovered;
        if (hovered != null && hovered.Transform.IsChildOf(Transform)) Step(forward: wheel < 0f);
    }

    // --- Following the pack manager -----------------------------------------------------------------------------

    private void OnPacksRefreshRequested(bool animate)
    {
        foreach (var b in m_buttons) if (b.Pack != null) b.SetState(PackManager.StateOf(b.Pack), animate);
        ShowSelection(playFx: false);
    }

    private void OnSelectionChanged(Pack pack, LoadLevelSource source)
    {
        _ = source;
        if ((pack is ThemePack) != m_themes) return;
        ShowSelection(playFx: true);
    }

    private void OnPackChanged(Pack pack)
    {
        var b = ButtonFor(pack);
        b?.SetState(PackManager.StateOf(pack), animate: true);
    }
}
