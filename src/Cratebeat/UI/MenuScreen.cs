using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI;

/// <summary>
/// One menu screen: the items that slide in and out, the background tiles that play "Intro" and "Outro", an
/// optional back button that Escape presses, and the control selected when the screen opens. The menu manager
/// shows one screen at a time; the object's name is the screen's name ("MainMenu", "Levels", "Settings", "Pause").
/// </summary>
public class MenuScreen : Component
{
    public const string ANIMATE_IN = "AnimateIn";
    public const string ANIMATE_OUT = "AnimateOut";
    /// <summary>An item whose name contains this enters and leaves by the right edge.</summary>
    public const string RIGHT_SIDE = "RightSide";

    public UIRect[] m_menuItems = Array.Empty<UIRect>();
    public SceneObject? m_bgParent;
    public Animator? m_animator;
    public Button? m_backButton;
    public SceneObject? m_defaultMenuItem;
    public bool m_rememberLastMenuItem = true;
    /// <summary>A full-screen shade behind the screen, faded in and out with it (optional).</summary>
    public CanvasGroup? m_backdrop;
    private Animator[] m_bgAnimators = Array.Empty<Animator>();
    // Only a back press that began while this screen was up and still counts (the Escape that opened the pause
    // screen, let go once it is up, is not also a press of its back button).
    private bool m_backPressedHere;

    public Canvas? ParentCanvas { get; private set; }
    public bool IsAnimating { get; private set; }

    public virtual float TotalAnimTimeFudge => 0f;
    public virtual Board.IntroOutroAnimationBehaviour.PlayCallback? PlayCallback => null;
    public virtual Board.IntroOutroAnimationBehaviour.StartStopCallback? StartStopCallback => null;
    public virtual UIRect[] MenuItems => m_menuItems;
    public virtual Animator[] BgAnimators => m_bgAnimators;
    public virtual SceneObject? DefaultMenuItem { get => m_defaultMenuItem; set => m_defaultMenuItem = value; }
    /// <summary>False: the manager does not play the tile intro; the screen does, and enables input itself.</summary>
    public virtual bool AnimateIn => true;
    public SceneObject? BgParent => m_bgParent;
    public Button? BackButton => m_backButton;

    /// <summary>Called when the screen is registered: hidden until shown, tiles collected.</summary>
    public virtual void Init(Canvas? parentCanvas)
    {
        SceneObject.SetActive(false);
        ParentCanvas = parentCanvas;
        if (m_bgParent != null)
        {
            var list = m_bgParent.GetComponentsInChildren<Animator>(includeInactive: true);
            m_bgAnimators = list.ToArray();
        }
    }

    public virtual void OnStartAnimateIn()
    {
        FadeBackdrop(1f);
        m_animator?.Play(ANIMATE_IN);
        IsAnimating = true;
    }

    public virtual void OnStartAnimateOut()
    {
        if (m_rememberLastMenuItem)
        {
            // Only a control of this screen is worth coming back to.
            var selected = EventSystem.Current?.CurrentSelected;
            if (selected != null && selected.Transform.IsChildOf(Transform)) DefaultMenuItem = selected;
        }
        FadeBackdrop(0f);
        m_animator?.Play(ANIMATE_OUT);
        IsAnimating = true;
    }

    public virtual void OnEndAnimateIn() => IsAnimating = false;
    public virtual void OnEndAnimateOut() => IsAnimating = false;

    private void FadeBackdrop(float to)
    {
        var group = m_backdrop;
        if (group == null) return;
        float time = MenuManager.Instance?.IntroOutroTime ?? 0f;
        Engine.Tweening.Tween.Kill(group);
        if (to > 0f) group.Alpha = 0f;
        // The setter is made once for the group it writes (a screen cloned from another gets its own).
        if (!ReferenceEquals(m_backdropSetterFor, group))
        {
            m_backdropSetter = AlphaSetter(group);
            m_backdropSetterFor = group;
        }
        Engine.Tweening.Tween.Float(group.Alpha, to, time, m_backdropSetter!, group).SetEase(Engine.Tweening.EaseType.QuadOut);
    }

    private object? m_backdropSetterFor;
    private Action<float>? m_backdropSetter;

    private static Action<float> AlphaSetter(CanvasGroup group) => a => group.Alpha = a;

    protected internal override void Tick() => CheckBackButton();

    /// <summary>
    /// Escape (the "Cancel" button) let go this frame presses the back button, unless start-up is still running,
    /// a change of screen is under way, a popup is up, or the back button cannot be pressed.
    /// </summary>
    public virtual void CheckBackButton()
    {
        var menus = MenuManager.Instance;
        bool open = Boot.IsSystemInitialised && m_backButton != null && menus != null && !menus.IsAnimating
                    && menus.CurrentScreen == this && !MenuManager.IsPopupShown();
        if (!open) { m_backPressedHere = false; return; }
        if (MenuInput.BackPressed()) m_backPressedHere = true;
        if (!MenuInput.BackReleased() || !m_backPressedHere) return;
        m_backPressedHere = false;
        if (!m_backButton!.IsActiveAndEnabled || !m_backButton.IsInteractable()) return;
        EventSystem.Current?.SendSubmit(m_backButton.SceneObject);
    }

    /// <summary>Bound to buttons: changes to the screen named <paramref name="menuName"/>.</summary>
    public void ChangeMenu(string menuName) => MenuManager.Instance?.ChangeMenu(menuName);
    public void GotoLastMenu() => MenuManager.Instance?.GotoLastMenu();
    public void Quit() => MenuManager.Instance?.Quit();
}
