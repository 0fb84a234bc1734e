using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.UI;

namespace Cratebeat.Progress;

/// <summary>
/// The star display of the HUD: the star counter and the progress bars standing in their slots. It closes the gap
/// when a bar is lost (the bars below move up one slot at a time) and, at the end of a level, flies the standing
/// bars into the counter one after another, counting up with a rising star sound as each lands.
/// </summary>
public sealed class ProgressController : Singleton<ProgressController>
{
    /// <summary>One place a bar stands in: the bar whose own object marks it, and the bar standing there now.</summary>
    public struct ProgressSlot
    {
        /// <summary>The bar whose own (unmoving) object marks where this slot is.</summary>
        public ProgressBar Anchor;
        public ProgressBar? Current;
        public readonly float Position => Anchor.Transform.Position.Y;
    }

    /// <summary>One queued move of a bar: to another slot, or (destination −1) into the star counter.</summary>
    public struct ProgressAnim
    {
        public ProgressBar Bar;
        public Vector3 StartPosition;
        public int SourceIndex;
        public int DestinationIndex;
    }

    public const int INTO_COUNTER = -1;
    public const float LANDED_SCALE = 0.35f;

    public AnimationCurve? m_flashCurve;
    public ProgressBar[] m_progressBars = Array.Empty<ProgressBar>();
    public CanvasGroup? m_stars;
    public Text? m_starsText;
    public float m_hideTime = 0.25f;
    /// <summary>The burst at the counter when a star lands; a scene object whose scale and alpha are animated.</summary>
    public Image? m_pingFx;
    /// <summary>The large star played for a completed pack.</summary>
    public Image? m_pingStar;
    public float m_pingStarTime = 1.2f;

    private float m_timer;
    private int m_starCount;
    // Room for every bar from the start: the lists fill for the first time mid-play (a hide, the win's flight).
    private const int BARS_RESERVED = 8;
    private readonly List<ProgressSlot> m_progressSlots = new(BARS_RESERVED);
    private bool m_hiding;
    private bool m_doGameOverAnim;
    private int m_previousStars;
    private readonly List<ProgressAnim> m_anims = new(BARS_RESERVED);
    private ProgressBar? m_currentHiding;
    private readonly List<(ProgressBar Bar, bool Animate)> m_pendingHides = new(BARS_RESERVED);
    private Action? m_pingStarCallback;
    private float m_pingTimer = -1f;
    private float m_pingStarTimer = -1f;
    private float m_scoreFadeFrom, m_scoreFadeTo, m_scoreFadeTime, m_scoreFadeTimer = -1f;
    private EventManager? m_bus;

    /// <summary>A hide, or the end-of-level flight, is running; the finished level waits for it before its tap.</summary>
    public bool Hiding => m_hiding;
    public IReadOnlyList<ProgressSlot> Slots => m_progressSlots;
    /// <summary>Stars landed so far in the current end-of-level flight.</summary>
    public int StarsLanded => m_starCount;
    /// <summary>The number the counter shows.</summary>
    public int ShownStars { get; private set; }

    /// <summary>Raised with each star sound's index as a bar lands in the counter.</summary>
    public event Action<int>? StarLanded;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed || m_bus != null) return;
        m_bus = EventManager.Instance;
        if (m_bus != null)
        {
            m_bus.RegisterEventCallback(EventManager.Event.GameReset, OnGameReset);
            m_bus.RegisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
            m_bus.RegisterEventCallback(EventManager.Event.MainMenuLoaded, OnMainMenuLoaded);
            m_bus.RegisterEventCallback(EventManager.Event.ResetSaveData, OnResetSaveData);
            m_bus.RegisterEventCallback(EventManager.Event.StarsUpdated, OnStarsUpdated);
            m_bus.RegisterEventCallback(EventManager.Event.PreLoadLevel, OnPreLoadLevel);
        }
        ShowStars(StoredStars);
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (m_bus != null && ReferenceEquals(EventManager.Instance, m_bus))
        {
            m_bus.DeregisterEventCallback(EventManager.Event.GameReset, OnGameReset);
            m_bus.DeregisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
            m_bus.DeregisterEventCallback(EventManager.Event.MainMenuLoaded, OnMainMenuLoaded);
            m_bus.DeregisterEventCallback(EventManager.Event.ResetSaveData, OnResetSaveData);
            m_bus.DeregisterEventCallback(EventManager.Event.StarsUpdated, OnStarsUpdated);
            m_bus.DeregisterEventCallback(EventManager.Event.PreLoadLevel, OnPreLoadLevel);
        }
        m_bus = null;
        base.OnDestroyed();
    }

    private static int StoredStars => SaveController.Instance?.GetInt(SaveController.Keys.TotalStars) ?? 0;

    private void ShowStars(int stars)
    {
        ShownStars = stars;
        if (m_starsText == null) return;
        // Written into the label's own buffer: a star landing makes no string.
        Span<char> text = stackalloc char[11];
        stars.TryFormat(text, out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
        m_starsText.SetValue(text[..n]);
    }

    /// <summary>The flash's shape at normalised time <paramref name="t"/>: the configured curve, or a quick rise and fall.</summary>
    public float FlashAt(float t) => m_flashCurve != null ? m_flashCurve.Evaluate(Math.Clamp(t, 0f, 1f)) : ProgressBar.DefaultFlash(t);

    /// <summary>The first bar of that kind, or none.</summary>
    public ProgressBar? GetBar(ProgressBar.ProgressTypeEnum type)
    {
        foreach (var b in m_progressBars) if (b != null && b.ProgressType == type) return b;
        return null;
    }

    // --- Events ---------------------------------------------------------------------------------------------

    private void OnStarsUpdated(object? userdata)
    {
        _ = userdata;
        ShowStars(StoredStars);
    }

    private void OnPreLoadLevel(object? userdata) { _ = userdata; Enabled = true; }

    /// <summary>A level was loaded: the bars it shows stand in the slots, in order; the counter shows if the level does.</summary>
    private void OnPreGameReset(object? userdata)
    {
        _ = userdata;
        Enabled = true;
        var level = Board.LevelController.Instance?.LevelData;
        foreach (var bar in m_progressBars)
        {
            if (bar == null) continue;
            bool shows = level != null && bar.ProgressType switch
            {
                ProgressBar.ProgressTypeEnum.Completion => level.ShowCompletionProgress,
                ProgressBar.ProgressTypeEnum.Moves => level.ShowMovesProgress,
                _ => level.ShowLoopsProgress,
            };
            bar.SetVisible(shows);
        }
        m_stars?.SceneObject.SetActive(level?.ShowStars ?? true);
        RebuildSlots();
    }

    private void RebuildSlots()
    {
        m_progressSlots.Clear();
        foreach (var bar in m_progressBars)
            if (bar != null && bar.SceneObject.ActiveSelf) m_progressSlots.Add(new ProgressSlot { Anchor = bar, Current = bar });
    }

    /// <summary>A fresh attempt: nothing moving or hiding, every standing bar back in its own slot.</summary>
    private void OnGameReset(object? userdata)
    {
        _ = userdata;
        m_anims.Clear();
        m_pendingHides.Clear();
        m_currentHiding = null;
        m_hiding = false;
        m_doGameOverAnim = false;
        for (int i = 0; i < m_progressSlots.Count; i++)
        {
            var slot = m_progressSlots[i];
            slot.Current = slot.Anchor;
            m_progressSlots[i] = slot;
            slot.Anchor.SetVisible(true);
            SnapRoot(slot.Anchor, i);
        }
    }

    private void OnMainMenuLoaded(object? userdata)
    {
        _ = userdata;
        if (m_stars != null) { m_stars.Alpha = 1f; m_stars.SceneObject.SetActive(true); }
        foreach (var bar in m_progressBars) bar?.SetVisible(false);
        m_anims.Clear();
        m_pendingHides.Clear();
        m_currentHiding = null;
        m_hiding = false;
        m_doGameOverAnim = false;
        // It keeps ticking in the menus (with no bars and nothing hiding): the pack bonus's large star, the
        // landing bursts and the counter's fades play there, and a frozen star would hold the bonus up.
    }

    private void OnResetSaveData(object? userdata)
    {
        float time = userdata is float f ? f : 0.5f;
        FadeStars(1f, 0f, time);
    }

    // --- Hiding and the end-of-level flight --------------------------------------------------------------------

    /// <summary>
    /// Removes a bar and closes the gap: the bars after it move up one slot each, one after another. A hide asked
    /// for while another runs waits for it to finish, so the first never stops half-faded. Not animated, the whole
    /// hide (moves included) is done within the call.
    /// </summary>
    public void Hide(ProgressBar progressBar, bool animate)
    {
        if (progressBar.Hidden || progressBar.Hiding || ReferenceEquals(progressBar, m_currentHiding)) return;
        if (m_hiding && animate)
        {
            foreach (var p in m_pendingHides) if (ReferenceEquals(p.Bar, progressBar)) return;
            m_pendingHides.Add((progressBar, animate));
            return;
        }
        // One that must be gone at once cannot wait: the running hide is finished first, then this one.
        if (m_hiding) FinishAtOnce();
        BeginHide(progressBar, animate);
    }

    private void BeginHide(ProgressBar progressBar, bool animate)
    {
        m_currentHiding = progressBar;
        progressBar.Hide(m_hideTime, animate);
        int i = SlotOf(progressBar);
        if (i >= 0)
            for (int j = i + 1; j < m_progressSlots.Count; j++) AddAnim(m_progressSlots[j].Current, j, j - 1);
        m_timer = 0f;
        m_hiding = true;
        if (!animate) FinishAtOnce();
    }

    /// <summary>Runs the hiding steps until nothing is left to do (pending hides included), all within this frame.</summary>
    private void FinishAtOnce()
    {
        for (int guard = 0; m_hiding && guard < 64; guard++)
        {
            m_timer = m_hideTime;
            HidingStep(0f);
        }
    }

    private int SlotOf(ProgressBar bar)
    {
        for (int i = 0; i < m_progressSlots.Count; i++) if (ReferenceEquals(m_progressSlots[i].Current, bar)) return i;
        return -1;
    }

    private void AddAnim(ProgressBar? bar, int sourceIndex, int destinationIndex)
    {
        if (bar == null) return;
        m_anims.Add(new ProgressAnim { Bar = bar, StartPosition = bar.Root.Position, SourceIndex = sourceIndex, DestinationIndex = destinationIndex });
    }

    /// <summary>Where a move ends: the slot's place, or the star counter.</summary>
    private Vector3 Destination(in ProgressAnim anim)
    {
        if (anim.DestinationIndex == INTO_COUNTER)
        {
            var at = m_stars != null ? (m_stars.GetComponent<UIRect>()?.WorldCentre ?? m_stars.Transform.Position) : anim.StartPosition;
            return new Vector3(at.X, at.Y, anim.StartPosition.Z);
        }
        var slot = m_progressSlots[anim.DestinationIndex];
        var p = anim.StartPosition;
        return new Vector3(p.X, slot.Position, p.Z);
    }

    /// <summary>
    /// The end-of-level flight: the counter goes back to the total before this level, then each standing bar flies
    /// into it in slot order, one per hide step, adding one as it lands. Waits for a running hide to end first.
    /// </summary>
    public void AnimateGameOver(int previousStars)
    {
        if (m_progressSlots.Count == 0) return;
        m_previousStars = previousStars;
        ShowStars(previousStars);
        if (m_hiding)
        {
            m_doGameOverAnim = true;
            return;
        }
        m_hiding = true;
        m_doGameOverAnim = false;
        m_timer = 0f;
        m_starCount = 0;
        for (int i = 0; i < m_progressSlots.Count; i++)
        {
            var bar = m_progressSlots[i].Current;
            if (bar != null && !bar.Hidden && !bar.Hiding) AddAnim(bar, i, INTO_COUNTER);
        }
    }

    /// <summary>The landing of one star: the burst at the counter and the star sound for this landing.</summary>
    public void Ping(int starClip)
    {
        m_pingTimer = 0f;
        if (m_pingFx != null) m_pingFx.SceneObject.SetActive(true);
        var samples = Music.SampleSet.Instance;
        if (samples != null && samples.StarClips.Length > 0)
        {
            var clip = samples.StarClips[Math.Clamp(starClip, 0, samples.StarClips.Length - 1)];
            Music.SoundPlayer.Instance?.Play(clip, 0f, 1f, 0f, 1f, ui: true);
        }
        StarLanded?.Invoke(starClip);
    }

    /// <summary>The large star of a completed pack; <paramref name="callback"/> runs when it has played.</summary>
    public void PlayPingStar(Action? callback)
    {
        m_pingStarCallback = callback;
        m_pingStarTimer = 0f;
        if (m_pingStar != null) m_pingStar.SceneObject.SetActive(true);
    }

    /// <summary>Fades the counter's number in or out (at once for a time of 0).</summary>
    public void FadeScoreText(bool fadeIn, float fadeTime)
    {
        if (m_starsText == null) return;
        float to = fadeIn ? 1f : 0f;
        if (fadeTime <= 0f)
        {
            m_scoreFadeTimer = -1f;
            m_starsText.Colour = m_starsText.Colour.WithAlpha(to);
            return;
        }
        m_scoreFadeFrom = 1f - to;
        m_scoreFadeTo = to;
        m_scoreFadeTime = fadeTime;
        m_scoreFadeTimer = 0f;
        m_starsText.Colour = m_starsText.Colour.WithAlpha(m_scoreFadeFrom);
    }

    private float m_starsFadeFrom, m_starsFadeTo, m_starsFadeTime, m_starsFadeTimer = -1f;

    private void FadeStars(float from, float to, float time)
    {
        if (m_stars == null) return;
        m_starsFadeFrom = from; m_starsFadeTo = to; m_starsFadeTime = time; m_starsFadeTimer = 0f;
        if (time <= 0f) { m_stars.Alpha = to; m_starsFadeTimer = -1f; }
    }

    protected internal override void Tick()
    {
        float dt = Runtime.Clock.DeltaTime;
        TickEffects(dt);
        if (m_hiding) HidingStep(dt);
    }

    protected internal override void LateTick()
    {
        // Bars at rest follow their slot, so a window resized mid-level keeps them in place.
        for (int i = 0; i < m_progressSlots.Count; i++)
        {
            var bar = m_progressSlots[i].Current;
            if (bar != null && !IsMoving(bar)) SnapRoot(bar, i);
        }
    }

    private bool IsMoving(ProgressBar bar)
    {
        for (int i = 0; i < m_anims.Count; i++) if (ReferenceEquals(m_anims[i].Bar, bar)) return true;
        return false;
    }

    private void SnapRoot(ProgressBar bar, int slot)
    {
        var root = bar.Root;
        if (ReferenceEquals(root, bar.Transform)) return;
        var anchor = m_progressSlots[slot].Anchor.Transform.Position;
        var p = root.Position;
        root.Position = new Vector3(anchor.X, anchor.Y, p.Z);
        root.LocalScale = Vector3.One;
    }

    /// <summary>One frame of the hide or the flight: the fading bar, then the first queued move only.</summary>
    private void HidingStep(float dt)
    {
        m_timer += dt;
        bool stepDone = m_timer >= m_hideTime;
        float lerp = m_hideTime > 0f ? m_timer / m_hideTime : 1f;
        m_currentHiding?.UpdateHiding(lerp, stepDone);

        if (m_anims.Count > 0)
        {
            var anim = m_anims[0];
            var to = Destination(anim);
            float e = Engine.Tweening.Ease.BackIn(Math.Clamp(lerp, 0f, 1f));
            var root = anim.Bar.Root;
            if (anim.DestinationIndex == INTO_COUNTER)
            {
                // Into the counter: up (and across) with a back ease, shrinking as it goes.
                root.Position = Vector3.Lerp(anim.StartPosition, to, e);
                root.LocalScale = new Vector3(1f + (LANDED_SCALE - 1f) * Math.Clamp(e, 0f, 1f));
            }
            else
            {
                var p = root.Position;
                root.Position = new Vector3(p.X, anim.StartPosition.Y + (to.Y - anim.StartPosition.Y) * e, p.Z);
            }
            if (stepDone)
            {
                if (anim.DestinationIndex == INTO_COUNTER) Land(anim.Bar);
                else
                {
                    var src = m_progressSlots[anim.SourceIndex];
                    src.Current = null;
                    m_progressSlots[anim.SourceIndex] = src;
                    var dst = m_progressSlots[anim.DestinationIndex];
                    dst.Current = anim.Bar;
                    m_progressSlots[anim.DestinationIndex] = dst;
                    SnapRoot(anim.Bar, anim.DestinationIndex);
                }
                m_anims.RemoveAt(0);
                m_timer = 0f;
            }
            return;
        }

        if (!stepDone) return;
        if (m_currentHiding != null)
        {
            int i = SlotOf(m_currentHiding);
            if (i >= 0)
            {
                var slot = m_progressSlots[i];
                slot.Current = null;
                m_progressSlots[i] = slot;
            }
        }
        m_currentHiding = null;
        m_hiding = false;
        if (m_pendingHides.Count > 0)
        {
            var (bar, animate) = m_pendingHides[0];
            m_pendingHides.RemoveAt(0);
            BeginHide(bar, animate);
            return;
        }
        if (m_doGameOverAnim) AnimateGameOver(m_previousStars);
    }

    private void Land(ProgressBar bar)
    {
        bar.SetVisible(false);
        bar.Root.LocalScale = Vector3.One;
        if (Board.LevelController.Instance?.LevelData?.Pack != null)
        {
            m_previousStars++;
            ShowStars(m_previousStars);
        }
        Ping(m_starCount);
        m_starCount++;
        // A small jolt as each star lands, short enough to end before the next one arrives.
        Music.CameraShakeController.Instance?.Play(Music.CameraShakeController.Intensity.Low, m_hideTime * LANDING_SHAKE_SHARE);
    }

    /// <summary>Share of a hide step a landing's shake lasts.</summary>
    public const float LANDING_SHAKE_SHARE = 0.8f;

    private void TickEffects(float dt)
    {
        if (m_pingTimer >= 0f)
        {
            m_pingTimer += dt;
            const float length = 0.45f;
            float t = m_pingTimer / length;
            if (m_pingFx != null)
            {
                float s = 0.5f + 0.9f * Engine.Tweening.Ease.ExpoOut(Math.Clamp(t, 0f, 1f));
                m_pingFx.Transform.LocalScale = new Vector3(s, s, 1f);
                m_pingFx.SetTint(Colour.White.WithAlpha(Math.Clamp(1f - t, 0f, 1f)));
            }
            if (m_stars != null)
            {
                // The counter itself swells a little as the star lands.
                float pop = 1f + 0.25f * MathF.Max(0f, 1f - t * 2f);
                m_stars.Transform.LocalScale = new Vector3(pop, pop, 1f);
            }
            if (t >= 1f)
            {
                m_pingTimer = -1f;
                m_pingFx?.SceneObject.SetActive(false);
                if (m_stars != null) m_stars.Transform.LocalScale = Vector3.One;
            }
        }
        if (m_pingStarTimer >= 0f)
        {
            m_pingStarTimer += dt;
            float t = m_pingStarTime > 0f ? m_pingStarTimer / m_pingStarTime : 1f;
            if (m_pingStar != null)
            {
                float s = t < 0.3f ? Engine.Tweening.Ease.BackOut(t / 0.3f) : 1f + 0.1f * (t - 0.3f);
                m_pingStar.Transform.LocalScale = new Vector3(s, s, 1f);
                m_pingStar.SetTint(Colour.White.WithAlpha(t < 0.7f ? 1f : Math.Clamp((1f - t) / 0.3f, 0f, 1f)));
            }
            if (t >= 1f)
            {
                m_pingStarTimer = -1f;
                m_pingStar?.SceneObject.SetActive(false);
                var cb = m_pingStarCallback;
                m_pingStarCallback = null;
                cb?.Invoke();
            }
        }
        if (m_scoreFadeTimer >= 0f && m_starsText != null)
        {
            m_scoreFadeTimer += dt;
            float t = Math.Clamp(m_scoreFadeTimer / m_scoreFadeTime, 0f, 1f);
            m_starsText.Colour = m_starsText.Colour.WithAlpha(m_scoreFadeFrom + (m_scoreFadeTo - m_scoreFadeFrom) * t);
            if (t >= 1f) m_scoreFadeTimer = -1f;
        }
        if (m_starsFadeTimer >= 0f && m_stars != null)
        {
            m_starsFadeTimer += dt;
            float t = Math.Clamp(m_starsFadeTimer / m_starsFadeTime, 0f, 1f);
            m_stars.Alpha = m_starsFadeFrom + (m_starsFadeTo - m_starsFadeFrom) * t;
            if (t >= 1f) m_starsFadeTimer = -1f;
        }
    }
}
