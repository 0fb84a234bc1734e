/*
 * Tints a button's graphic in a repeating cycle and sends out a fading ring on chosen sequencer
 * steps. Play records the resting colour and starts the cycle; the step handler only stores a
 * delay, which Tick counts down before running the ring and the tint. Stop raises a flag that Tick
 * acts on, while ResetNow restores everything at once, also on a game reset or a return to the
 * main menu. Event and sequencer subscriptions wait for the system-initialised callback and are
 * undone on destruction.
 */
using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI;

/// <summary>
/// Draws the eye to a HUD button: while playing, its colour breathes between the theme's normal and highlighted
/// button colours and, on every beat of the music, a ring pings out from it. Stopping lets the last ring finish.
/// </summary>
public sealed class ButtonAnimator : Component
{
    public const float RING_SECONDS = 0.6f;

    public AnimationCurve? m_animationCurve;
    public float m_speed = 0.5f;
    /// <summary>The ring sent out on the beat; optional.</summary>
    public Image? m_pingFx;
    public int m_beat = 4;
    /// <summary>
    /// Phase of the colour cycle, from 0 to 1, not seconds.
    /// </summary>
    public float m_timer;
    public Button? m_button;
    /// <summary>The image whose colour breathes; the button's own graphic when not set.</summary>
    public Graphic? m_target;
    /// <summary>
    /// Counts only while m_playing is true: the button is winding down, and Tick still runs.
    /// </summary>
    public bool m_stopping;

    private Colour m_restColour;
    private bool m_haveRest;
    /// <summary>
    /// Seconds since the ring left; negative means no ring is showing.
    /// </summary>
    private float m_ringTimer = -1f;
    /// <summary>
    /// Seconds until the next ring leaves; negative means none is waiting.
    /// </summary>
    private float m_ringDelay = -1f;
    private bool m_playing;
    private bool m_registered;
    private bool m_sequencerSubscribed;
    private Action? m_initCallback;
    private Music.Sequencer.SequencerSteppedDelayHandler? m_onStep;

    public bool IsPlaying => m_playing && !m_stopping;

    protected internal override void OnCreated()
    {
        m_button ??= GetComponent<Button>();
        m_target ??= m_button?.TargetGraphic ?? GetComponent<Graphic>();
        m_pingFx?.SceneObject.SetActive(false);
        m_initCallback = OnSystemInitialised;
        Boot.AddSystemInitialisedCallback(m_initCallback);
    }

    private void OnSystemInitialised()
    {
        var bus = EventManager.Instance;
        if (IsDestroyed || m_registered || bus == null) return;
        bus.RegisterEventCallback(EventManager.Event.GameReset, OnReset);
        bus.RegisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReset);
        m_registered = true;
        var seq = Music.Sequencer.Instance;
        // Without a ring image there is nothing to show on a beat, so the sequencer is left alone.
        if (seq != null && m_pingFx != null)
        {
            m_onStep = OnSequencerSteppedDelay;
            seq.SequencerSteppedDelay += m_onStep;
            m_sequencerSubscribed = true;
        }
    }

    protected internal override void OnDestroyed()
    {
        if (m_initCallback != null) Boot.RemoveSystemInitialisedCallback(m_initCallback);
        if (m_registered)
        {
            EventManager.Instance?.DeregisterEventCallback(EventManager.Event.GameReset, OnReset);
            EventManager.Instance?.DeregisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReset);
        }
        if (m_sequencerSubscribed && Music.Sequencer.Instance is { } seq && m_onStep != null) seq.SequencerSteppedDelay -= m_onStep;
        m_registered = m_sequencerSubscribed = false;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_button = map.RemapOrNull(m_button);
        m_target = map.RemapOrNull(m_target);
        m_pingFx = map.RemapOrNull(m_pingFx);
        // The clone has subscribed to nothing yet; a flag left true would make OnSystemInitialised
        // return early and the clone would miss its events.
        m_registered = m_sequencerSubscribed = false;
        m_initCallback = null;
        m_onStep = null;
    }

    public void Play()
    {
        // Play during a wind-down passes this check and resumes, but keeps the earlier resting
        // colour, since the target may still be tinted.
        if (m_playing && !m_stopping) return;
        // The colour at rest is taken afresh each time, so a theme changed meanwhile is kept.
        if (!m_playing && m_target != null) { m_restColour = m_target.Colour; m_haveRest = true; }
        m_playing = true;
        m_stopping = false;
        m_timer = 0f;
    }

    public void Stop()
    {
        if (m_playing) m_stopping = true;
    }

    private void OnReset(object? userdata) { _ = userdata; ResetNow(); }

    /// <summary>Everything back to rest at once.</summary>
    public void ResetNow()
    {
        m_playing = false;
        m_stopping = false;
        m_ringTimer = -1f;
        m_ringDelay = -1f;
        m_pingFx?.SceneObject.SetActive(false);
        // Before the first Play no resting colour is known, so the target is left untouched.
        if (m_haveRest && m_target != null) m_target.Colour = m_restColour;
    }

    private void OnSequencerSteppedDelay(int nextx, float delay)
    {
        // With m_beat at 4, steps 0, 4, 8 and so on send a ring. The check for zero or less also
        // keeps the remainder from dividing by zero.
        if (!m_playing || m_stopping || m_beat <= 0 || nextx % m_beat != 0) return;
        // The ring leaves as the beat sounds.
        m_ringDelay = Math.Clamp(delay, 0f, 1f);
    }

    protected internal override void Tick()
    {
        if (!m_playing) return;
        float dt = Runtime.Clock.DeltaTime;
        if (m_ringDelay >= 0f)
        {
            m_ringDelay -= dt;
            if (m_ringDelay < 0f)
            {
                m_ringDelay = -1f;
                m_ringTimer = 0f;
                m_pingFx?.SceneObject.SetActive(true);
            }
        }
        if (m_ringTimer >= 0f && m_pingFx != null)
        {
            m_ringTimer += dt;
            float t = Math.Clamp(m_ringTimer / RING_SECONDS, 0f, 1f);
            // Growth is fast at first, then slows: at t = 0.5 the ease gives 0.75, so the scale is
            // 1.45 and the alpha 0.5. It ends at 1.6, fully clear.
            float s = 1f + 0.6f * Engine.Tweening.Ease.QuadOut(t);
            m_pingFx.Transform.LocalScale = new Vector3(s, s, 1f);
            m_pingFx.SetTint(Colour.White.WithAlpha(1f - t));
            if (t >= 1f) { m_ringTimer = -1f; m_pingFx.SceneObject.SetActive(false); }
        }
        // Checked after the ring step, so a ring that ends this frame also ends the wind-down. A
        // ring still waiting on its delay is dropped by ResetNow.
        if (m_stopping)
        {
            // The ring in flight finishes; then the button is back at rest.
            if (m_ringTimer < 0f) ResetNow();
            else if (m_haveRest && m_target != null) m_target.Colour = m_restColour;
            return;
        }
        // At the default speed of 0.5 a full cycle takes two seconds.
        m_timer += dt * m_speed;
        // Subtracting keeps the overshoot, so 1.02 goes on from 0.02 and the rhythm does not
        // drift.
        if (m_timer >= 1f) m_timer -= 1f;
        if (m_target == null || !m_haveRest) return;
        // Without a curve, the cosine gives 0 at phase 0, 1 at 0.5 and 0 again at 1, so the wrap
        // shows no jump.
        float k = m_animationCurve?.Evaluate(m_timer) ?? 0.5f - 0.5f * MathF.Cos(m_timer * 2f * MathF.PI);
        var colours = Progress.PackManager.GetCurrentColourSet();
        var highlight = colours.ButtonHighlightedColour;
        // The resting alpha is kept, and k = 1 goes only 60% of the way to the highlight.
        m_target.Colour = Colour.Lerp(m_restColour, new Colour(highlight.R, highlight.G, highlight.B, m_restColour.A), k * 0.6f);
    }
}
