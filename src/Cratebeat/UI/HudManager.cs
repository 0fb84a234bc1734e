using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Progress;

namespace Cratebeat.UI;

/// <summary>
/// The in-level overlay: the three progress bars, the countdown, the restart, undo and menu buttons, the level's
/// name and the game-over message. The level controller and the undo controller drive it; it hands the button
/// presses back to them.
/// </summary>
public sealed class HudManager : Singleton<HudManager>
{
    public const string GO_TERM = "Hud/Go";
    public const string CONTINUE_TERM = "Hud/Continue";
    public const string CONTINUE_TOUCH_TERM = "Hud/ContinueTouch";
    public const float COUNTDOWN_POP_SECONDS = 0.45f;
    public const int COUNTDOWN_DIGIT_SIZE = 132;
    public const int COUNTDOWN_GO_SIZE = 100;
    public const float MESSAGE_SECONDS = 0.45f;
    public const float LEVEL_FADE_SECONDS = 0.35f;

    public ProgressBar? m_moves;
    public ProgressBar? m_loops;
    public ProgressBar? m_completion;
    public Text? m_countdown;
    public Button? m_resetButton;
    public HoldButton? m_undoButton;
    public Button? m_exitButton;
    public UIRect? m_buttons;
    /// <summary>The game-over message; shown and hidden as a whole.</summary>
    public SceneObject? m_gameOver;
    /// <summary>The HUD's root, for the camera shake to move.</summary>
    public Transform? m_root;
    public Canvas? UICanvas;
    public ButtonAnimator? m_resetButtonAnimator;
    public ButtonAnimator? m_undoButtonAnimator;
    public Text? m_undoButtonText;

    // The desktop's extras.
    public Text? m_levelName;
    public Text? m_packLabel;
    public CanvasGroup? m_continue;
    public Text? m_continueText;
    public CanvasGroup? m_stuckHint;
    /// <summary>Everything that belongs to a level (name, bars, buttons): fades in with it and out as it goes.</summary>
    public CanvasGroup? m_levelGroup;
    /// <summary>The key hints beside the buttons; shown where there is a keyboard.</summary>
    public SceneObject[] m_keyHints = Array.Empty<SceneObject>();
    /// <summary>Where swipes may begin; only there while a level is.</summary>
    public SceneObject? m_swipeArea;

    private bool m_interactable;
    private float m_countdownTimer = -1f;
    private float m_messageTimer = -1f;
    private float m_gameOverTime = -1f;
    private bool m_stuck;
    private bool m_countdownSubscribed;
    private EventManager? m_bus;
    private Action<int>? m_onCountdown;

    public bool Interactable => m_interactable;
    public Transform Root => m_root ?? Transform;
    public bool GameOverShown => m_gameOver != null && m_gameOver.ActiveSelf;
    public bool CountdownShown => m_countdown != null && m_countdown.SceneObject.ActiveSelf;
    public string CountdownText => m_countdown?.Value ?? string.Empty;
    public bool ContinueShown => m_continue != null && m_continue.SceneObject.ActiveSelf && m_continue.Alpha > 0f;
    public bool StuckHintShown => m_stuck;
    /// <summary>
    /// False while another hint already says the board is stuck (the first steps' own, naming the keys), so the
    /// line above the buttons does not repeat it.
    /// </summary>
    public bool StuckLineAllowed { get; set; } = true;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        UICanvas ??= GetComponentInChildren<Canvas>(includeInactive: true);
        m_resetButtonAnimator ??= m_resetButton?.GetComponent<ButtonAnimator>();
        m_undoButtonAnimator ??= m_undoButton?.GetComponent<ButtonAnimator>();
        m_resetButton?.Clicked.AddListener(OnResetClicked);
        m_exitButton?.Clicked.AddListener(RequestMenu);
        if (m_undoButton != null)
        {
            m_undoButton.Down.AddListener(OnUndoButtonDown);
            m_undoButton.Up.AddListener(OnUndoButtonUp);
            m_undoButton.Exit.AddListener(OnUndoButtonExit);
        }
        SetUndoButtonEnabled(false);
        SetHudInteractable(false);
        SetCountdownEnabled(false);
        SetGameOverEnabled(false);
        ShowContinue(false);
        if (m_stuckHint != null) m_stuckHint.Alpha = 0f;
        if (m_levelGroup != null) m_levelGroup.Alpha = 0f;
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed || m_bus != null) return;
        m_bus = EventManager.Instance;
        m_bus?.RegisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
        m_bus?.RegisterEventCallback(EventManager.Event.GameReset, OnGameReset);
        SubscribeCountdown();
    }

    private void SubscribeCountdown()
    {
        var level = LevelController.Instance;
        if (level == null || m_countdownSubscribed) return;
        m_onCountdown = OnCountdownChanged;
        level.CountdownChanged += m_onCountdown;
        m_countdownSubscribed = true;
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (m_bus != null && ReferenceEquals(EventManager.Instance, m_bus))
        {
            m_bus.DeregisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
            m_bus.DeregisterEventCallback(EventManager.Event.GameReset, OnGameReset);
        }
        if (m_countdownSubscribed && LevelController.Instance is { } level && m_onCountdown != null) level.CountdownChanged -= m_onCountdown;
        m_bus = null;
        m_countdownSubscribed = false;
        base.OnDestroyed();
    }

    // --- Bars --------------------------------------------------------------------------------------------------

    public void SetMovesProgress(float progress, bool ping, bool hide) => m_moves?.SetProgress(progress, ping, hide);
    public void SetLoopsProgress(float progress, bool ping, bool hide) => m_loops?.SetProgress(progress, ping, hide);
    public void SetCompletionProgress(float progress, bool ping, bool hide) => m_completion?.SetProgress(progress, ping, hide);
    public void SetMovesProgressComplete() => m_moves?.SetComplete();
    public void SetLoopsProgressComplete() => m_loops?.SetComplete();
    public void SetCompletionProgressComplete() => m_completion?.SetComplete();

    /// <summary>The numbers beside a bar ("Moves 3 / 5").</summary>
    public void SetProgressCount(ProgressBar.ProgressTypeEnum type, int count, int of)
    {
        var bar = type switch
        {
            ProgressBar.ProgressTypeEnum.Moves => m_moves,
            ProgressBar.ProgressTypeEnum.Loops => m_loops,
            _ => m_completion,
        };
        bar?.SetCount(count, of);
    }

    // --- Countdown ---------------------------------------------------------------------------------------------

    /// <summary>Room for the count-in's longest text, a digit or its "Go!" in any language.</summary>
    private const int COUNTDOWN_CHARS = 32;

    public void SetCountdownText(string text) => SetCountdownText(text.AsSpan());

    public void SetCountdownText(ReadOnlySpan<char> text)
    {
        if (m_countdown == null) return;
        m_countdown.SetValue(text);
        m_countdownTimer = 0f;
    }

    public void SetCountdownEnabled(bool enabled) => m_countdown?.SceneObject.SetActive(enabled);

    /// <summary>The level controller's countdown: 4, 3, 2, 1 on the beats, then "Go!" as play starts, then nothing.</summary>
    private void OnCountdownChanged(int value)
    {
        // A level won before the count-in's last beat has nothing left to count.
        if (value < 0 || LevelController.Instance is { GameIsOver: true })
        {
            SetCountdownEnabled(false);
            return;
        }
        SetCountdownEnabled(true);
        // "Go!" is wider than a digit; it stays inside the board's middle.
        if (m_countdown != null) m_countdown.FontSize = value == 0 ? COUNTDOWN_GO_SIZE : COUNTDOWN_DIGIT_SIZE;
        if (value == 0)
        {
            SetCountdownText(Localiser.Current.Translate(GO_TERM) ?? "Go!");
            return;
        }
        // The digit is written into the label's own buffer: the count-in makes no text.
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
        SetCountdownText(digits[..n]);
    }

    // --- Buttons -----------------------------------------------------------------------------------------------

    /// <summary>Restart, undo and menu answer only while the level is being played.</summary>
    public void SetHudInteractable(bool interactable)
    {
        m_interactable = interactable;
        if (m_resetButton != null) m_resetButton.Interactable = interactable;
        if (m_exitButton != null) m_exitButton.Interactable = interactable;
        RefreshUndoInteractable();
    }

    private bool m_undoEnabled;

    /// <summary>Undo is pressable once there is a move to take back (the undo controller keeps this up to date).</summary>
    public void SetUndoButtonEnabled(bool enabled)
    {
        m_undoEnabled = enabled;
        RefreshUndoInteractable();
    }

    private void RefreshUndoInteractable()
    {
        if (m_undoButton == null) return;
        // A hold in progress keeps its button, even as the last move is taken back.
        m_undoButton.Interactable = m_interactable && (m_undoEnabled || m_undoButton.IsHeld);
        if (m_undoButtonText != null) m_undoButtonText.RaycastTarget = m_undoButton.Interactable;
    }

    public void PlayUndoAnim()
    {
        m_undoButtonAnimator?.Play();
        m_stuck = true;
    }

    public void StopUndoAnim()
    {
        m_undoButtonAnimator?.Stop();
        m_stuck = false;
    }

    public void PlayResetAnim() => m_resetButtonAnimator?.Play();

    public void StopResetAnim()
    {
        if (m_resetButtonAnimator != null && m_resetButtonAnimator.Enabled) m_resetButtonAnimator.Stop();
    }

    public void OnUndoButtonDown() { if (UndoController.Instance is { } u) u.UndoControlHeld = true; }
    public void OnUndoButtonUp() { if (UndoController.Instance is { } u) u.UndoControlHeld = false; }
    public void OnUndoButtonExit() => OnUndoButtonUp();

    private void OnResetClicked()
    {
        var level = LevelController.Instance;
        if (level == null || !m_interactable) return;
        SetHudInteractable(false);
        level.ResetLevel();
    }

    /// <summary>
    /// The menu button and Escape in a level both come here: today they leave the level. This is the one place a
    /// pause screen takes over from.
    /// </summary>
    public void RequestMenu()
    {
        var level = LevelController.Instance;
        if (level == null || level.LevelData == null || level.Paused) return;
        // The way out is the pause screen: from there the player goes on, restarts, or leaves for the menus.
        if (PauseMenu.TryOpen()) return;
        SetHudInteractable(false);
        level.ReturnToMainMenu(false);
    }

    public void Pause() { }
    public void ShowButtons() { }
    public void HideButtons() { }

    // --- Game over ---------------------------------------------------------------------------------------------

    public void SetGameOverEnabled(bool enabled)
    {
        m_gameOver?.SetActive(enabled);
        if (!enabled) { m_messageTimer = -1f; m_gameOverTime = -1f; ShowContinue(false); }
    }

    /// <summary>Shows the game-over message with its entrance, once.</summary>
    public void PlayGameOverAnim()
    {
        if (m_gameOver == null || m_gameOver.ActiveSelf) return;
        m_gameOver.SetActive(true);
        m_messageTimer = 0f;
        m_gameOverTime = 0f;
    }

    private void ShowContinue(bool on)
    {
        if (m_continue == null) return;
        m_continue.SceneObject.SetActive(on);
        if (!on) m_continue.Alpha = 0f;
    }

    // --- Level changes -------------------------------------------------------------------------------------------

    private void OnPreGameReset(object? userdata)
    {
        _ = userdata;
        SubscribeCountdown();
        // The count-in's digits are written into the label's buffer; it is made now, not on the first beat.
        m_countdown?.ReserveChars(COUNTDOWN_CHARS);
        var level = LevelController.Instance?.LevelData;
        if (level == null) return;
        if (m_levelName != null) m_levelName.Value = level.IsSplash ? string.Empty : DisplayName(level);
        if (m_packLabel != null) m_packLabel.Value = PackLabel(level);
        bool keys = Input.Source.HasMouse;
        foreach (var hint in m_keyHints) hint?.SetActive(keys);
        if (m_continueText != null)
        {
            string term = keys ? CONTINUE_TERM : CONTINUE_TOUCH_TERM;
            m_continueText.Value = Localiser.Current.Translate(term) ?? LocalisedLabel.MISSING;
        }
    }

    private void OnGameReset(object? userdata)
    {
        _ = userdata;
        SetGameOverEnabled(false);
        SetHudInteractable(false);
        SetUndoButtonEnabled(false);
        StopResetAnim();
        m_stuck = false;
    }

    /// <summary>
    /// A shipped level's title in the current language ("Level/NAME"), else the level's own name, else its file's
    /// name. A player's own level keeps the name its maker gave it.
    /// </summary>
    public static string DisplayName(Level.LevelData level)
    {
        if (!level.IsUserLevel && Localiser.Current.Translate(TITLE_TERM_PREFIX + level.AssetName) is { Length: > 0 } translated) return translated;
        return string.IsNullOrWhiteSpace(level.m_name) ? level.AssetName : level.m_name!;
    }

    public const string TITLE_TERM_PREFIX = "Level/";

    /// <summary>"OVERTURE · 3": the pack and the level's place in it; empty for a level outside any pack.</summary>
    public static string PackLabel(Level.LevelData level)
    {
        var pack = level.Pack;
        if (pack == null) return string.Empty;
        int index = 0;
        for (int i = 0; i < pack.Levels.Count; i++)
        {
            if (pack.Levels[i].LevelData == null) continue;
            index++;
            if (ReferenceEquals(pack.Levels[i].LevelData, level)) break;
        }
        string name = pack.Name.StartsWith("Pack/", StringComparison.Ordinal) ? Localiser.Current.Translate(pack.Name) ?? pack.Name : pack.Name;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name.ToUpperInvariant()} · {index}");
    }

    // --- Per frame ---------------------------------------------------------------------------------------------

    protected internal override void Tick()
    {
        float dt = Runtime.Clock.DeltaTime;
        var level = LevelController.Instance;
        // The level left keeps its data until the next one loads; back in the menus the HUD is not shown.
        bool inLevel = level != null && level.LevelData != null && (GameStateManager.Instance?.InGame ?? true);
        SetUndoButtonEnabled(inLevel && (UndoController.Instance?.Count ?? 0) > 0);
        if (inLevel) level!.UpdateLoopsBar();
        // Outside a level nothing of the HUD may take a press meant for the menus.
        if (m_swipeArea != null && m_swipeArea.ActiveSelf != inLevel) m_swipeArea.SetActive(inLevel);
        if (m_levelGroup != null) m_levelGroup.BlocksRaycasts = inLevel && m_levelGroup.Alpha > 0.5f;

        // Everything of the level fades in with it and out as it is left.
        if (m_levelGroup != null)
        {
            bool shown = inLevel && !level!.ReturningToMainMenu && !level.IsLeaving;
            float target = shown ? 1f : 0f;
            float step = dt / LEVEL_FADE_SECONDS;
            m_levelGroup.Alpha = m_levelGroup.Alpha < target ? MathF.Min(target, m_levelGroup.Alpha + step) : MathF.Max(target, m_levelGroup.Alpha - step);
        }

        if (m_countdownTimer >= 0f && m_countdown != null)
        {
            m_countdownTimer += dt;
            float t = Math.Clamp(m_countdownTimer / COUNTDOWN_POP_SECONDS, 0f, 1f);
            float s = 1.45f - 0.45f * Engine.Tweening.Ease.CubicOut(t);
            m_countdown.Transform.LocalScale = new Vector3(s, s, 1f);
            m_countdown.SetTint(Colour.White.WithAlpha(0.35f + 0.65f * (1f - t * 0.6f)));
            if (t >= 1f) m_countdownTimer = -1f;
        }

        if (m_messageTimer >= 0f && m_gameOver != null)
        {
            m_messageTimer += dt;
            float t = Math.Clamp(m_messageTimer / MESSAGE_SECONDS, 0f, 1f);
            float s = 0.7f + 0.3f * Engine.Tweening.Ease.BackOut(t);
            m_gameOver.Transform.LocalScale = new Vector3(s, s, 1f);
            if (m_gameOver.GetComponent<CanvasGroup>() is { } g) g.Alpha = t;
            if (t >= 1f) m_messageTimer = -1f;
        }

        // "Enter or click to continue" once the level accepts that tap: after its short pause and the flight of the stars.
        if (m_gameOverTime >= 0f)
        {
            m_gameOverTime += dt;
            bool ready = level != null && level.GameIsOver && !level.ReturningToMainMenu && !level.IsLeaving
                         && m_gameOverTime >= (level.m_gameOverInputDelay) && !(ProgressController.Instance?.Hiding ?? false);
            if (ready && m_continue != null)
            {
                if (!m_continue.SceneObject.ActiveSelf) ShowContinue(true);
                float pulse = 0.65f + 0.35f * MathF.Cos(m_gameOverTime * 3.2f);
                m_continue.Alpha = MathF.Min(1f, m_continue.Alpha + dt * 3f) * pulse;
            }
            else if (level != null && (level.ReturningToMainMenu || level.IsLeaving)) ShowContinue(false);
        }

        if (m_stuckHint != null)
        {
            float target = m_stuck && StuckLineAllowed && level is { GameIsOver: false } ? 1f : 0f;
            m_stuckHint.Alpha += (target - m_stuckHint.Alpha) * MathF.Min(1f, dt * 6f);
        }
    }
}
