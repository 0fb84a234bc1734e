using Cratebeat.Engine;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Render;
using Cratebeat.UI.Widgets;

namespace Cratebeat.Progress;

/// <summary>
/// One pack in a carousel: its name and, by its state, what it needs (its price, how many stars to earn, or that
/// it is still to come) or what it holds. The button in the carousel's middle takes the keys; a press on it
/// chooses (or buys) its pack, a press on one at the side brings that one to the middle. Copies at the ends of a
/// wrapping carousel ("dummies") show the same pack and follow their real button.
/// </summary>
public class PackButton : ButtonEx
{
    public Text? m_nameText;
    public CanvasGroup? m_starCostGroup;
    public Text? m_starCostText;
    public Text? m_comingSoonText;
    public Text? m_unlockedText;
    public Text? m_earnText;
    public Image? m_starIcon;
    public SceneObject? m_selected;
    public CanvasGroup? m_group;
    public Toggle? m_toggle;
    public Image? m_panel;
    /// <summary>The carousel's selector, which left and right turn.</summary>
    public PackSelector? m_selector;
    private readonly List<PackButton> m_dummies = new();
    private Pack.State m_state;
    private bool m_dummy;
    private CarouselToggler? m_carousel;
    private Localiser? m_localiser;
    private Action? m_onLanguage;

    public Pack? Pack { get; private set; }
    public bool IsDummy => m_dummy;
    public Pack.State State => m_state;
    public bool IsUnlocked => m_state == Pack.State.Unlocked;
    public bool IsComingSoon => m_state == Pack.State.ComingSoon;
    public bool CanAfford => m_state == Pack.State.Locked && PackManager.CanAfford(Pack!);
    public IReadOnlyList<PackButton> Dummies => m_dummies;
    public CarouselToggler? Carousel => m_carousel;
    public bool IsSelectedMarkShown => m_selected != null && m_selected.ActiveSelf;

    /// <summary>A press on the button (the selector decides what it does).</summary>
    public event Action<PackButton>? PackPressed;

    public void Init(Pack pack, ToggleGroup? toggleGroup, bool dummy)
    {
        Pack = pack;
        m_dummy = dummy;
        m_dummies.Clear();
        m_toggle ??= GetComponent<Toggle>();
        if (m_toggle != null)
        {
            if (dummy)
            {
                m_toggle.SetIsOnWithoutNotify(false);
                m_toggle.Enabled = false;
            }
            else m_toggle.Group = toggleGroup;
        }
        Clicked.RemoveListener(OnClicked);
        Clicked.AddListener(OnClicked);
        if (m_onLanguage == null)
        {
            m_onLanguage = () => Refresh(animate: false);
            m_localiser = Localiser.Current;
            m_localiser.LanguageChanged += m_onLanguage;
        }
        ShowName();
        Reset();
    }

    protected internal override void OnDestroyed()
    {
        if (m_localiser != null && m_onLanguage != null) m_localiser.LanguageChanged -= m_onLanguage;
        m_onLanguage = null;
    }

    private void OnClicked() => PackPressed?.Invoke(this);

    public override void OnMove(MoveEvent e)
    {
        if (m_selector != null && e.Direction is MoveDirection.Left or MoveDirection.Right)
        {
            e.Use();
            m_selector.Step(forward: e.Direction == MoveDirection.Right);
            return;
        }
        base.OnMove(e);
    }

    public void AddDummy(PackButton packButton) => m_dummies.Add(packButton);

    /// <summary>Back to the pack's stored state, shown at once, not marked as chosen.</summary>
    public void Reset()
    {
        if (Pack == null) return;
        SetState(PackManager.StateOf(Pack), animate: false);
        SetSelected(false, playFx: false);
    }

    public virtual void SetState(Pack.State state, bool animate)
    {
        foreach (var d in m_dummies) d.SetState(state, animate: false);
        m_state = state;
        Refresh(animate);
    }

    /// <summary>Shows or hides the mark of the chosen pack (on the copies too).</summary>
    public void SetSelected(bool selected, bool playFx)
    {
        if (m_selected != null) m_selected.SetActive(selected);
        if (selected && playFx && m_selected != null)
        {
            var t = m_selected.Transform;
            Tween.Kill(t);
            Tween.Float(0.2f, 1f, 0.35f, s => t.LocalScale = new System.Numerics.Vector3(s, 1f, 1f), t).SetEase(EaseType.BackOut);
        }
        foreach (var d in m_dummies) d.SetSelected(selected, playFx);
    }

    public void SetEnabled(bool enabled)
    {
        Interactable = enabled;
        foreach (var d in m_dummies) d.SetEnabled(enabled);
    }

    public void RefreshCarousel(CarouselToggler? carousel, ToggleGroup? toggleGroup)
    {
        m_carousel = carousel;
        if (m_toggle != null && m_toggle.Enabled && !m_dummy) m_toggle.Group = toggleGroup;
        foreach (var d in m_dummies) d.RefreshCarousel(carousel, toggleGroup);
    }

    private void ShowName()
    {
        if (m_nameText != null && Pack != null) m_nameText.Value = DisplayName(Pack);
    }

    /// <summary>A pack's shown name: a name starting "Pack/" is a term ("??" when it has no translation).</summary>
    public static string DisplayName(Pack pack)
    {
        if (!pack.Name.StartsWith("Pack/", StringComparison.Ordinal)) return pack.Name;
        var text = Localiser.Current.Translate(pack.Name);
        if (text == null) Localiser.Current.ReportMissing(pack.Name);
        return text ?? LocalisedLabel.MISSING;
    }

    /// <summary>A carousel button is narrow: it shows the short form of the price terms ("Pack/Level/UnlockShort").</summary>
    public const string SHORT_SUFFIX = "Short";

    /// <summary>"Level" or "Theme": which of the star-cost terms a pack's button uses.</summary>
    protected virtual string KindTerm => "Level";

    /// <summary>The term of the price line: "Pack/{kind}/Unlock" when the stars reach it, else "Pack/{kind}/Earn".</summary>
    public string StarCostTerm => $"Pack/{KindTerm}/{(CanAfford ? "Unlock" : "Earn")}";

    public virtual void Refresh(bool animate)
    {
        foreach (var d in m_dummies) d.Refresh(animate);
        ShowName();
        var set = PackManager.GetCurrentColourSet();
        var lib = Localiser.Current;
        Show(m_comingSoonText, m_state == Pack.State.ComingSoon);
        Show(m_unlockedText, m_state == Pack.State.Unlocked);
        if (m_starCostGroup != null) m_starCostGroup.SceneObject.SetActive(m_state == Pack.State.Locked);
        switch (m_state)
        {
            case Pack.State.ComingSoon:
                // Opaque, as a locked pack's price is: the disabled colour's own alpha left it unreadable.
                Paint(m_comingSoonText, set.ButtonDisabledColour.WithAlpha(1f) * 0.9f, animate);
                Paint(m_nameText, set.ButtonDisabledColour.WithAlpha(1f) * 0.9f, animate);
                if (m_comingSoonText != null) m_comingSoonText.Value = lib.Translate("Pack/ComingSoon") ?? LocalisedLabel.MISSING;
                break;
            case Pack.State.Unlocked:
                Paint(m_nameText, set.TextColour, animate);
                Paint(m_unlockedText, set.TextColour, animate);
                break;
            case Pack.State.Locked:
                var c = CanAfford ? set.TextColour : set.ButtonDisabledColour.WithAlpha(1f) * 0.9f;
                Paint(m_nameText, c, animate);
                Paint(m_unlockedText, c, animate);
                Paint(m_earnText, c, animate);
                if (m_starIcon != null) m_starIcon.Colour = CanAfford ? Colour.White : new Colour(0.5f, 0.5f, 0.5f, 1f);
                if (m_starCostText != null)
                {
                    m_starCostText.Value = lib.Format(StarCostTerm + SHORT_SUFFIX, Pack!.StarCost) ?? LocalisedLabel.MISSING;
                    Paint(m_starCostText, c, animate);
                }
                break;
        }
        RefreshContents(set, animate);
    }

    /// <summary>What a kind of pack shows beyond the common parts (a level pack's stars, a theme's swatch).</summary>
    protected virtual void RefreshContents(ColourSet set, bool animate) { }

    protected static void Show(Graphic? g, bool shown)
    {
        if (g != null) g.SceneObject.SetActive(shown);
    }

    protected void Paint(Graphic? g, Colour c, bool animate)
    {
        if (g == null) return;
        Tween.Kill(g);
        var packs = PackManager.Instance;
        if (animate && packs != null && g.SceneObject.ActiveInHierarchy) Tween.Colour(g, c, packs.UnlockTransitionTime).SetEase(packs.UnlockEasing);
        else g.Colour = c;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        PackPressed = null;
        m_onLanguage = null;
        m_localiser = null;
    }
}
