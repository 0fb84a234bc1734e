using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Progress;

/// <summary>
/// One HUD bar standing for one star still to be won: moves left under par, loops left under par, or targets still
/// open. It drains as the count rises, flashes when it changes, fades away the moment its star is lost, lights its
/// star when the star is secured, and at the end of the level flies into the star counter (moved by the
/// <see cref="ProgressController"/>, which owns the slots the bars stand in).
/// </summary>
public sealed class ProgressBar : Component
{
    public enum ProgressTypeEnum { Completion = 0, Moves = 1, Loops = 2 }

    public const float FLASH_SECONDS = 1f / 3f;

    public float m_progress;
    public bool m_hidden;
    public CanvasGroup? m_canvasGroup;
    public bool m_hiding;
    public float m_timer;
    public bool m_completing;
    public float m_initProgress;
    public bool m_flashing;
    public Image[] m_flashImages = Array.Empty<Image>();
    public ProgressTypeEnum m_progressType;
    /// <summary>The full extent of the bar's track; the fill is laid out inside it.</summary>
    public UIRect? m_containerRect;
    public UIRect? m_rect;
    public SceneObject? m_completeObject;
    public float m_completeTime = 0.25f;
    /// <summary>The part of the bar that moves from slot to slot and into the counter.</summary>
    public Transform? m_root;
    public Image? m_incompleteImage;
    /// <summary>The count against the par ("3 / 5"); optional.</summary>
    public Text? m_countText;

    private Colour[] m_flashBase = Array.Empty<Colour>();
    private float m_flashTimer;
    private bool m_registered;
    private Action? m_initCallback;

    public bool Hidden => m_hidden;
    public bool Hiding => m_hiding;
    public float Progress => m_progress;
    public ProgressTypeEnum ProgressType => m_progressType;
    public Transform Root => m_root ?? Transform;
    /// <summary>The star of this bar is secured for this play.</summary>
    public bool IsComplete => m_completeObject != null && m_completeObject.ActiveSelf;

    protected internal override void OnCreated()
    {
        m_canvasGroup ??= GetComponent<CanvasGroup>();
        UpdateProgress(0f);
        m_initCallback = OnSystemInitialised;
        Boot.AddSystemInitialisedCallback(m_initCallback);
    }

    private void OnSystemInitialised()
    {
        var bus = EventManager.Instance;
        if (IsDestroyed || m_registered || bus == null) return;
        bus.RegisterEventCallback(EventManager.Event.GameReset, OnGameReset);
        m_registered = true;
    }

    protected internal override void OnDestroyed()
    {
        if (m_initCallback != null) Boot.RemoveSystemInitialisedCallback(m_initCallback);
        if (m_registered) EventManager.Instance?.DeregisterEventCallback(EventManager.Event.GameReset, OnGameReset);
        m_registered = false;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_canvasGroup = map.RemapOrNull(m_canvasGroup);
        m_containerRect = map.RemapOrNull(m_containerRect);
        m_rect = map.RemapOrNull(m_rect);
        m_completeObject = map.RemapOrNull(m_completeObject);
        m_root = map.RemapOrNull(m_root);
        m_incompleteImage = map.RemapOrNull(m_incompleteImage);
        m_countText = map.RemapOrNull(m_countText);
        var images = new Image[m_flashImages.Length];
        for (int i = 0; i < images.Length; i++) images[i] = map.Remap(m_flashImages[i]);
        m_flashImages = images;
        m_flashBase = Array.Empty<Colour>();
        m_registered = false;
        m_initCallback = null;
    }

    /// <summary>Shows or hides the bar and its moving part.</summary>
    public void SetVisible(bool visible)
    {
        SceneObject.SetActive(visible);
        if (m_root != null) m_root.SceneObject.SetActive(visible);
    }

    /// <summary>A fresh attempt: every bar full again, standing, its star not yet secured.</summary>
    private void OnGameReset(object? userdata)
    {
        _ = userdata;
        m_hiding = false;
        m_hidden = false;
        m_completing = false;
        SetAlpha(1f);
        m_completeObject?.SetActive(false);
        m_rect?.SceneObject.SetActive(true);
        if (m_incompleteImage != null)
        {
            m_incompleteImage.Enabled = true;
            m_incompleteImage.SetTint(Colour.White);
        }
        EndFlash();
        SizeFlashBase();
        m_countText?.ReserveChars(COUNT_TEXT_CHARS);
        UpdateProgress(0f);
    }

    /// <summary>Shows the count against the par beside the bar ("3 / 5"), written without making a string.</summary>
    public void SetCount(int count, int par)
    {
        if (m_countText == null) return;
        Span<char> text = stackalloc char[COUNT_TEXT_CHARS];
        m_countText.SetValue(FormatCount(text, count, par));
    }

    /// <summary>Room for "count / par" with both at their widest, signs included.</summary>
    public const int COUNT_TEXT_CHARS = 2 * 11 + 3;

    /// <summary>Writes "count / par" into <paramref name="into"/> (at least <see cref="COUNT_TEXT_CHARS"/> long) and returns the written part.</summary>
    public static ReadOnlySpan<char> FormatCount(Span<char> into, int count, int par)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        count.TryFormat(into, out int n, provider: invariant);
        " / ".CopyTo(into[n..]);
        n += 3;
        par.TryFormat(into[n..], out int m, provider: invariant);
        return into[..(n + m)];
    }

    /// <summary>Clamps to 0..1 and lays the fill out: it keeps its right end and gives up width from the left.</summary>
    public void UpdateProgress(float p)
    {
        p = Math.Clamp(float.IsFinite(p) ? p : 0f, 0f, 1f);
        m_progress = p;
        if (m_rect == null) return;
        m_rect.SetLayout(new Vector2(1f - p, 0f), Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        m_rect.ApplyNow();
    }

    /// <summary>A new fill; <paramref name="ping"/> flashes the bar when it changed, <paramref name="hide"/> removes it.</summary>
    public void SetProgress(float value, bool ping, bool hide)
    {
        if (m_hidden || m_hiding) return;
        float old = m_progress;
        UpdateProgress(value);
        if (hide)
        {
            var controller = ProgressController.Instance;
            if (controller != null) controller.Hide(this, ping);
            return;
        }
        if (ping && m_progress != old) Flash();
    }

    private void Flash()
    {
        if (m_flashing) return;
        SizeFlashBase();
        for (int i = 0; i < m_flashImages.Length; i++) m_flashBase[i] = m_flashImages[i].Colour;
        m_flashTimer = 0f;
        m_flashing = true;
    }

    // Sized as an attempt begins, so the first flash (the first move, the first loop) makes nothing.
    private void SizeFlashBase()
    {
        if (m_flashBase.Length != m_flashImages.Length) m_flashBase = new Colour[m_flashImages.Length];
    }

    private void EndFlash()
    {
        if (!m_flashing) return;
        for (int i = 0; i < m_flashImages.Length && i < m_flashBase.Length; i++) m_flashImages[i].Colour = m_flashBase[i];
        m_flashing = false;
    }

    /// <summary>The star of this bar is secured: its star lights and the fill drains away.</summary>
    public void SetComplete()
    {
        if (m_completeObject == null || m_hiding || m_hidden) return;
        m_incompleteImage?.CrossFadeAlpha(0f, 0.1f, false);
        m_completeObject.SetActive(true);
        EndFlash();
        m_timer = m_completeTime;
        m_initProgress = m_progress;
        m_completing = m_progress > 0f && m_completeTime > 0f;
        if (!m_completing) m_rect?.SceneObject.SetActive(false);
    }

    /// <summary>Starts a hide; animated ones are driven by the controller, others are gone at once.</summary>
    public void Hide(float time, bool animate)
    {
        _ = time;
        if (m_hidden || m_hiding) return;
        EndFlash();
        if (animate)
        {
            m_hiding = true;
            return;
        }
        m_hidden = true;
        SetAlpha(0f);
    }

    public void UpdateHiding(float lerp, bool done)
    {
        if (!m_hiding) return;
        SetAlpha(1f - Math.Clamp(lerp, 0f, 1f));
        if (!done) return;
        SetAlpha(0f);
        m_hidden = true;
        m_hiding = false;
    }

    private void SetAlpha(float alpha)
    {
        if (m_canvasGroup != null) m_canvasGroup.Alpha = alpha;
    }

    protected internal override void Tick()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (m_flashing)
        {
            m_flashTimer += dt;
            float t = m_flashTimer / FLASH_SECONDS;
            float k = ProgressController.Instance?.FlashAt(t) ?? DefaultFlash(t);
            var flash = PackManager.GetCurrentColourSet().ProgressFlashColour;
            for (int i = 0; i < m_flashImages.Length && i < m_flashBase.Length; i++)
                m_flashImages[i].Colour = Colour.Lerp(m_flashBase[i], flash, k);
            if (t >= 1f) EndFlash();
        }
        if (m_completing && !m_hiding)
        {
            float fill = m_initProgress * Engine.Tweening.Ease.QuadInOut(Math.Clamp(m_timer / m_completeTime, 0f, 1f));
            m_timer -= dt;
            UpdateProgress(fill);
            if (m_timer <= 0f)
            {
                m_completing = false;
                UpdateProgress(0f);
                m_rect?.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>A quick rise to the flash colour and a slower fall back, when no curve is configured.</summary>
    public static float DefaultFlash(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        return t < 0.2f ? t / 0.2f : 1f - (t - 0.2f) / 0.8f;
    }
}
