using System.Collections;
using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;
using Cratebeat.Engine.Tweening;

namespace Cratebeat.Music;

/// <summary>
/// The game's step clock. Its time is the play position of a silent looping clip one board long, so the audio
/// clock keeps it, any frame can read it, and a negative pitch runs it backwards for undo. Each sweep has 16 steps
/// (four beats of four sixteenths); step n is board column n. Half to one sixteenth before a column's turn it
/// tells listeners the column and the seconds until the middle of its step, which is when its notes must sound;
/// when the clock enters a step it announces the step. It also moves the sweep bar (<see cref="Render.SweepBar"/>) across
/// the board.
/// </summary>
public sealed class Sequencer : Singleton<Sequencer>
{
    public const float NUM_BEATS = 4f;
    public const int NUM_STEPS = 16;
    public const float MIN_BPM = 10f;
    public const float MAX_BPM = 180f;
    /// <summary>The menus run on this tempo.</summary>
    public const float MENU_BPM = 80f;
    public const string CLOCK_CLIP_NAME = "loop";

    public delegate void SequencerSteppedDelayHandler(int nextx, float delay);
    public delegate void SequencerSteppedHandler(int x);

    /// <summary>Rewind speed while reversing. It reaches the clock the next time <see cref="Reverse"/> is set true.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Column <c>nextx</c> sounds in <c>delay</c> seconds (half to one sixteenth from now).</summary>
    public event SequencerSteppedDelayHandler? SequencerSteppedDelay;
    /// <summary>The clock has just entered step <c>x</c>.</summary>
    public event SequencerSteppedHandler? SequencerStepped;

    /// <summary>How many times per sweep an extended target with a player on it fires its effect.</summary>
    public int m_triggerExtendedTargetFxOn = 16;
    /// <summary>The level editor's quad; it follows this object's layer.</summary>
    public MeshRenderer? m_levelEditorQuad;

    private bool m_reverse;
    private AudioSource? m_source;
    private AudioClip? m_clip;
    private int m_lastStep = -1;
    private float m_bpm = MENU_BPM;
    private bool m_playing;
    private SweepBar? m_bar;
    private bool m_first;
    private ILoopFx? m_loopFx;
    private bool m_nextStepTriggered;
    /// <summary>The column the last look-ahead was raised for; −1 when none is outstanding.</summary>
    private int m_announcedColumn = -1;
    private int m_reverseDestStep;
    private bool m_registered;
    private IMusicContext? m_context;

    /// <summary>The game around the music (level controller, loop effect, colours); none in the menus and tests.</summary>
    public IMusicContext? Context
    {
        get => m_context;
        set
        {
            m_context = value;
            m_loopFx = value?.LoopFx;
        }
    }

    /// <summary>Clamped to [10, 180]; every write rebuilds the clock clip. The caller restarts the clock.</summary>
    public float Bpm
    {
        get => m_bpm;
        set
        {
            m_bpm = float.IsNaN(value) ? MENU_BPM : Math.Clamp(value, MIN_BPM, MAX_BPM);
            InitBpm();
        }
    }

    public float SixteenthDuration => 60f / m_bpm * 0.25f;
    public float BoardLengthSeconds => NUM_BEATS / m_bpm * 60f;

    /// <summary>The clock's place in the sweep, 0 to just under 1.</summary>
    public float NormalisedTime
    {
        get
        {
            if (m_source == null || m_source.IsDestroyed || m_clip == null) return 0f;
            float t = m_source.Time / m_clip.Length;
            return t >= 1f ? 0f : t < 0f ? 0f : t;
        }
    }

    /// <summary>The clock in steps, 0 to just under 16.</summary>
    public float CurrentTime => NormalisedTime * NUM_STEPS;
    public int LastStep => m_lastStep;
    public int TriggerExtendedTargetFxOn => m_triggerExtendedTargetFxOn;
    public bool IsPlaying => m_playing;
    /// <summary>The silent clip the clock plays.</summary>
    public AudioClip? ClockClip => m_clip;
    /// <summary>The sweep bar's renderer.</summary>
    public MeshRenderer? SweepBar => m_bar?.Renderer;

    /// <summary>Samples in one sweep's clock clip at <paramref name="bpm"/>, worked in single precision as the game always has.</summary>
    public static int ClockSamples(float bpm)
    {
        float samples = NUM_BEATS / bpm * 60f * AudioClip.FREQUENCY;
        return (int)samples;
    }

    /// <summary>
    /// True while the clock runs backwards. Setting it true (again) sets the clock's pitch to −<see cref="Pitch"/>
    /// and picks the step at which it re-arms itself, so a raised Pitch takes hold a step or so later.
    /// </summary>
    public bool Reverse
    {
        get => m_reverse;
        set
        {
            m_reverse = value;
            if (!value)
            {
                if (m_source != null) m_source.Pitch = 1f;
                // The look-ahead raised while rewinding was for the column behind us; keeping its flag would leave
                // the column ahead silent for the rest of this step.
                float now = CurrentTime;
                int step = (int)MathF.Floor(now);
                if (m_announcedColumn != (step + 1) % NUM_STEPS) m_nextStepTriggered = false;
                return;
            }
            if (m_source != null) m_source.Pitch = -Pitch;
            m_nextStepTriggered = false;
            float t = CurrentTime;
            int s = (int)MathF.Floor(t);
            int dest = t - s > 0.5f ? s - 1 : s - 2;
            m_reverseDestStep = dest < 0 ? dest + NUM_STEPS : dest;
        }
    }

    /// <summary>The step at which a running reverse re-arms itself.</summary>
    public int ReverseDestinationStep => m_reverseDestStep;

    /// <summary>How fast the clock runs now, in steps per step of music (1 forwards; the rewind speed while reversing).</summary>
    public float ClockRate
    {
        get
        {
            float rate = m_source != null ? MathF.Abs(m_source.Pitch) : 1f;
            return rate > 0f ? rate : 1f;
        }
    }

    /// <summary>The clock takes the current rewind speed and re-arms again at the step after this one.</summary>
    private void ReArm(int step)
    {
        if (m_source != null) m_source.Pitch = -Pitch;
        m_reverseDestStep = step - 1 < 0 ? NUM_STEPS - 1 : step - 1;
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        m_reverse = false;
        Pitch = 1f;
        m_source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        m_bar = new SweepBar(SceneObject);
        Bpm = MENU_BPM;
        Stop();
    }

    protected internal override void OnStarted()
    {
        if (!IsRegisteredInstance) return;
        var bus = EventManager.Instance;
        if (bus != null)
        {
            bus.RegisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
            bus.RegisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
            bus.RegisterEventCallback(EventManager.Event.MainMenuLoaded, OnMainMenuLoaded);
            bus.RegisterEventCallback(EventManager.Event.AnimateColours, OnAnimateColours);
            bus.RegisterEventCallback(EventManager.Event.PreLoadLevel, OnStopEvent);
            bus.RegisterEventCallback(EventManager.Event.LoadLevel, OnStopEvent);
            bus.RegisterEventCallback(EventManager.Event.Pause, OnPauseEvent);
            m_registered = true;
        }
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    protected internal override void OnDestroyed()
    {
        if (IsRegisteredInstance)
        {
            var bus = EventManager.Instance;
            if (m_registered && bus != null)
            {
                bus.DeregisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
                bus.DeregisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
                bus.DeregisterEventCallback(EventManager.Event.MainMenuLoaded, OnMainMenuLoaded);
                bus.DeregisterEventCallback(EventManager.Event.AnimateColours, OnAnimateColours);
                bus.DeregisterEventCallback(EventManager.Event.PreLoadLevel, OnStopEvent);
                bus.DeregisterEventCallback(EventManager.Event.LoadLevel, OnStopEvent);
                bus.DeregisterEventCallback(EventManager.Event.Pause, OnPauseEvent);
            }
            m_registered = false;
            Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
            m_clip?.Destroy();
            m_clip = null;
        }
        base.OnDestroyed();
    }

    // ------------------------------------------------------------------ clock

    /// <summary>Builds the silent clock clip for the current tempo. The source is not restarted here.</summary>
    private void InitBpm()
    {
        m_clip?.Destroy();
        m_clip = AudioClip.Create(CLOCK_CLIP_NAME, ClockSamples(m_bpm), 1);
        if (m_source == null) return;
        m_source.Loop = true;
        m_source.Clip = m_clip;
        m_source.Pitch = m_reverse ? -1f : 1f;
    }

    /// <summary>Restarts the clock from step 0, forwards at pitch 1, and raises the look-ahead for column 0.</summary>
    public void Reset()
    {
        m_playing = true;
        m_nextStepTriggered = false;
        Pitch = 1f;
        Reverse = false;
        if (m_source != null)
        {
            m_source.Stop();
            m_source.Time = 0f;
            // Synced: the position read in later frames measures from this frame's audio "now", the same instant
            // the look-ahead delay below is measured from, however far ahead the device has mixed.
            m_source.PlaySynced();
        }
        m_lastStep = -1;
        m_first = true;
        SetBarX(-1f);
        m_announcedColumn = 0;
        SequencerSteppedDelay?.Invoke(0, SixteenthDuration * 0.5f);
    }

    /// <summary>Stops the clock and hides the sweep bar; the step bookkeeping stays.</summary>
    public void Stop()
    {
        m_playing = false;
        m_source?.Stop();
        if (m_bar != null) m_bar.Visible = false;
    }

    /// <summary>Nothing to do: the levels menu calls it before loading a level and the clock stops on the load itself.</summary>
    public void Pause() { }

    protected internal override void Tick()
    {
        if (!m_playing) return;
        float t = NormalisedTime * NUM_STEPS;
        int s = (int)MathF.Floor(t);
        float f = t - s;

        if (!m_nextStepTriggered)
        {
            if (!m_reverse)
            {
                if (t > s + 1 - 0.5f)
                {
                    m_nextStepTriggered = true;
                    int nextx = (s + 1) % NUM_STEPS;
                    float delay = (s + 1 - t + 0.5f) * SixteenthDuration / ClockRate;
                    m_announcedColumn = nextx;
                    SequencerSteppedDelay?.Invoke(nextx, delay);
                }
            }
            else if (t < s + 0.5f)
            {
                m_nextStepTriggered = true;
                // A raised rewind speed reaches the clock here, at the destination step's look-ahead: the note before
                // has just sounded, so no note waiting to sound was timed for the old speed, and the delay below is
                // worked out at the speed the clock will keep until this column's middle.
                if (s == m_reverseDestStep) ReArm(s);
                int nextx = s - 1 < 0 ? NUM_STEPS - 1 : s - 1;
                float delay = (t - s + 0.5f) * SixteenthDuration / ClockRate;
                m_announcedColumn = nextx;
                SequencerSteppedDelay?.Invoke(nextx, delay);
            }
        }

        SetBarX(s - 1 + Ease.ExpoInOut(f));

        if (s != m_lastStep)
        {
            m_lastStep = s;
            if (s == 0)
            {
                if (m_bar != null) m_bar.Visible = Context?.HasGameStarted ?? false;
                if (!m_first) TriggerLoopFx();
            }
            m_first = false;
            SequencerStepped?.Invoke(s);
            // A frame that jumped past the look-ahead point of this new step has already raised its look-ahead;
            // clearing the flag then would raise it again and sound every note of that column twice.
            int upcoming = m_reverse ? (s - 1 < 0 ? NUM_STEPS - 1 : s - 1) : (s + 1) % NUM_STEPS;
            m_nextStepTriggered = m_nextStepTriggered && m_announcedColumn == upcoming;
        }
    }

    private void TriggerLoopFx()
    {
        var fx = m_loopFx;
        if (fx == null) return;
        var context = Context;
        if (context != null && context.LoopFxDue)
        {
            if (!fx.Enabled) fx.Enabled = true;
            fx.Trigger();
        }
        else if (!fx.IsAlive && fx.Enabled) fx.Enabled = false;
    }

    // ------------------------------------------------------------------ sweep bar

    private void SetBarX(float x)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Stretches the bar over the main camera's view: call again after the camera is rescaled.</summary>
    public void Init()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        float height = 2.05f * camera.OrthographicSize;
        float centreY = camera.Transform.Position.Y;
        Transform.LocalScale = new Vector3(1f, height, 1f);
        Transform.Position = new Vector3(-0.1f, centreY, -5f);
        m_bar?.Stretch(height, centreY);
    }

    private Colour SequencerColour => Context?.ColourSet?.SequencerColour ?? Colour.White;

    /// <summary>The bar's colour is the colour set's sequencer colour with every component scaled by <paramref name="alpha"/>.</summary>
    public void SetAlpha(float alpha)
    {
        m_bar?.SetColour(SequencerColour * alpha);
    }

    public void FadeIn(float duration) => StartFade(true, duration);
    public void FadeOut(float duration) => StartFade(false, duration);

    private void StartFade(bool fadeIn, float duration)
    {
        // Run on the routine manager so the fade finishes even while this object is inactive.
        Component host = FrameRoutineManager.Instance is { IsActiveAndEnabled: true } manager ? manager : this;
        host.StartRoutine(FadeInOut(fadeIn, duration));
    }

    private IEnumerator FadeInOut(bool fadeIn, float duration)
    {
        float src = fadeIn ? 0f : 1f, dst = fadeIn ? 1f : 0f;
        if (duration == 0f)
        {
            SetAlpha(dst);
            yield break;
        }
        float elapsed = 0f;
        while (elapsed < duration)
        {
            SetAlpha(src + (dst - src) * (elapsed / duration));
            elapsed += GameTime.DeltaTime;
            yield return null;
        }
        SetAlpha(dst);
    }

    public void SetLayer(int layer)
    {
        if (m_levelEditorQuad != null) m_levelEditorQuad.SceneObject.Layer = layer;
        SceneObject.Layer = layer;
    }

    // ------------------------------------------------------------------ events

    private void OnPreGameReset(object? userdata)
    {
        if (m_loopFx != null) m_loopFx.Enabled = Context?.LevelPlaysLoopFx ?? false;
    }

    private void OnReturnToMainMenu(object? userdata)
    {
        m_loopFx?.Stop();
        if (m_bar != null) m_bar.Visible = false;
    }

    private void OnMainMenuLoaded(object? userdata)
    {
        if (m_playing) return;
        Bpm = MENU_BPM;
        Reset();
    }

    private void OnAnimateColours(object? userdata) => SetAlpha(1f);

    private void OnStopEvent(object? userdata) => Stop();

    /// <summary>The level is paused (or goes on): the clock holds its place, so no step passes while it is.</summary>
    private void OnPauseEvent(object? userdata)
    {
        if (m_source == null || !m_playing) return;
        if (Context?.IsPaused ?? false) m_source.Pause();
        else m_source.UnPause();
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed) return;
        SetAlpha(1f);
        m_loopFx = Context?.LoopFx;
        Init();
    }
}
