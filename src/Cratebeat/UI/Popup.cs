using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI;

/// <summary>
/// The game's yes/no question: a line of text over a dimmed screen, a Yes and a No button, and a spinner for a
/// wait. No is selected when it opens, so Enter or a stray tap on the keyboard never says yes by accident, and
/// back (Escape) answers No. One Escape acts once: the press that opened the popup does not close it, and the
/// release that closes it is not also taken as "back" by the screen behind (<see cref="IsCancelTaken"/>).
/// </summary>
public sealed class Popup : Component, ICancelReceiver
{
    public enum Result { Yes = 0, No = 1 }

    public Button? m_yesButton;
    public Button? m_noButton;
    /// <summary>Dims (and blocks) what is behind; fades in with the popup.</summary>
    public CanvasGroup? m_blocker;
    public float m_animationTime = 0.5f;
    public Text? m_text;
    public SceneObject? m_spinner;

    private bool m_open;
    private bool m_cancelArmed;
    private long m_shownFrame = -1;
    private TweenHandle m_fade;
    private static long s_cancelTakenFrame = -1;

    /// <summary>Raised by <see cref="Close(Result)"/> only; <see cref="Hide"/> closes silently.</summary>
    public event Action<Result>? CloseHandler;

    /// <summary>True from <see cref="Show"/> until <see cref="Close(Result)"/>, for whichever popup was shown last.</summary>
    public static bool Visible { get; private set; }

    /// <summary>
    /// True while a popup is up, and for the rest of the frame in which back closed one: a screen's own back
    /// handling asks this first, so one Escape never closes the popup and leaves the screen as well.
    /// </summary>
    public static bool IsCancelTaken => Visible || (Runtime.HasCurrent && s_cancelTakenFrame == Runtime.Current.Clock.FrameCount);

    public bool IsActive => SceneObject.ActiveSelf;
    /// <summary>The popup has no animation of its own that must finish first.</summary>
    public bool IsAnimating => false;

    public bool ShowSpinner { set { m_spinner?.SetActive(value); } }
    public bool ShowOk { set { m_yesButton?.SceneObject.SetActive(value); } }
    public bool ShowCancel { set { m_noButton?.SceneObject.SetActive(value); } }

    private bool NoShown => m_noButton != null && m_noButton.SceneObject.ActiveInHierarchy;

    protected internal override void OnCreated()
    {
        m_yesButton?.Clicked.AddListener(OnYes);
        m_noButton?.Clicked.AddListener(OnNo);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_yesButton = map.RemapOrNull(m_yesButton);
        m_noButton = map.RemapOrNull(m_noButton);
        m_blocker = map.RemapOrNull(m_blocker);
        m_text = map.RemapOrNull(m_text);
        m_spinner = map.RemapOrNull(m_spinner);
        CloseHandler = null;
        m_fade = default;
    }

    private void OnYes() => Close(Result.Yes);
    private void OnNo() => Close(Result.No);

    /// <summary>Opens the popup with the translation of <paramref name="locTerm"/> and the buttons asked for.</summary>
    public void Show(string locTerm, bool showOk, bool showCancel)
    {
        Visible = true;
        m_open = true;
        if (m_text != null) m_text.Value = Localiser.Current.Translate(locTerm) ?? LocalisedLabel.MISSING;
        SceneObject.SetActive(true);
        m_shownFrame = Runtime.Clock.FrameCount;
        m_cancelArmed = false;
        if (m_blocker != null)
        {
            m_fade.Kill();
            var blocker = m_blocker;
            blocker.Alpha = 0f;
            m_fade = Tween.Float(0f, 1f, m_animationTime, a => blocker.Alpha = a, blocker).SetUnscaled();
        }
        ShowOk = showOk;
        ShowCancel = showCancel;
        ShowSpinner = false;
        SelectQuietly(m_noButton != null && m_noButton.SceneObject.ActiveInHierarchy ? m_noButton : m_yesButton);
    }

    /// <summary>Closes with Yes.</summary>
    public void Close() => Close(Result.Yes);

    /// <summary>Fades away and tells <see cref="CloseHandler"/> the answer.</summary>
    public void Close(Result result)
    {
        if (m_blocker != null && SceneObject.ActiveSelf && m_animationTime > 0f)
        {
            m_fade.Kill();
            var blocker = m_blocker;
            var obj = SceneObject;
            m_fade = Tween.Float(blocker.Alpha, 0f, m_animationTime * 0.5f, a => blocker.Alpha = a, blocker)
                .SetUnscaled().OnComplete(() => obj.SetActive(false));
            // Nothing behind may be pressed while it fades, nor may the fading buttons be.
            SetButtonsInteractable(false);
        }
        else
        {
            SceneObject.SetActive(false);
        }
        Visible = false;
        m_open = false;
        CloseHandler?.Invoke(result);
    }

    /// <summary>Closes at once without raising anything.</summary>
    public void Hide()
    {
        m_fade.Kill();
        SceneObject.SetActive(false);
        Visible = false;
        m_open = false;
    }

    /// <summary>Shows <paramref name="text"/> as it stands, untranslated.</summary>
    public void SetText(string text)
    {
        if (m_text != null) m_text.Value = text ?? string.Empty;
    }

    protected internal override void OnEnabled() => SetButtonsInteractable(true);

    private void SetButtonsInteractable(bool on)
    {
        if (m_yesButton != null) m_yesButton.Interactable = on;
        if (m_noButton != null) m_noButton.Interactable = on;
    }

    /// <summary>The press itself does nothing but keep the screen behind from taking it as back.</summary>
    public void OnCancel(UIEvent e) => e.Use();

    protected internal override void Tick()
    {
        if (!m_open) return;
        // Only a press begun while the popup was up can close it: the press that opened it is not an answer.
        if (Input.GetButtonDown(Input.CANCEL) && Runtime.Clock.FrameCount != m_shownFrame) m_cancelArmed = true;
        if (!Input.GetButtonUp(Input.CANCEL) || !m_cancelArmed) return;
        m_cancelArmed = false;
        if (!NoShown) return;
        s_cancelTakenFrame = Runtime.Clock.FrameCount;
        var events = EventSystem.Current;
        if (events == null || !events.SendSubmit(m_noButton!.SceneObject)) m_noButton!.Press();
    }

    /// <summary>Selects a button without the selection sound.</summary>
    private static void SelectQuietly(Selectable? target)
    {
        var events = EventSystem.Current;
        if (target == null || events == null) return;
        var sounds = Music.SoundPlayer.Instance;
        bool audio = sounds?.EnableUIAudio ?? false;
        if (sounds != null) sounds.EnableUIAudio = false;
        events.ClearSelection();
        events.SetSelected(target.SceneObject);
        if (sounds != null) sounds.EnableUIAudio = audio;
    }
}
