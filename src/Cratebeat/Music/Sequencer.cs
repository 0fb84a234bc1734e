using System.Collections;
using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Tweening;

namespace Cratebeat.Music;

/// <summary>
/// The game's step clock. Its time is the play position of a silent looping clip one board long, so the audio
/// clock keeps it, any frame can read it, and a negative pitch runs it backwards for undo. Each sweep has 16 steps
/// (four beats of four sixteenths); step n is board column n. Half to one sixteenth before a column's turn it
/// tells listeners the column and the seconds until the middle of its step, which is when its notes must sound;
/// when the clock enters a step it announces the step. It also moves the sweep bar across the board.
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
    private MeshRenderer? m_renderer;
    private Material? m_barMaterial;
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
    public MeshRenderer? SweepBar => m_renderer;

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
        m_renderer = GetComponent<MeshRenderer>() ?? MakeSweepBar();
        m_barMaterial = m_renderer.Material ?? new Material("Sequencer") { Additive = true };
        m_renderer.Material = m_barMaterial;
        Bpm = MENU_BPM;
        Stop();
    }

    /// <summary>Distances from the bar's centre line (in columns) where its light profile is sampled; denser near the core.</summary>
    private static readonly float[] s_barProfileOffsets = { 0f, 0.03f, 0.07f, 0.12f, 0.2f, 0.3f, 0.42f, 0.58f, 0.8f };

    /// <summary>
    /// How bright the bar's light is at <paramref name="offset"/> columns from its centre line, 1 on the line: a
    /// wide soft glow with a narrow bright core, dark by 0.8 of a column out, so beyond its neighbours' middles
    /// nothing is lit and the column under the centre is plainly the lit one.
    /// </summary>
    public static float BarLight(float offset)
    {
        float d = MathF.Abs(offset);
        if (d >= BAR_HALF_WIDTH) return 0f;
        float glow = MathF.Exp(-(d * d) / (0.36f * 0.36f));
        float core = MathF.Exp(-(d * d) / (0.05f * 0.05f));
        // Pull the glow's tail down to exactly nothing at the outer edge, so the mesh's rim is invisible.
        float rim = 1f - d / BAR_HALF_WIDTH;
        return Math.Clamp((0.78f * glow + 0.22f * core) * MathF.Min(1f, rim * 4f), 0f, 1f);
    }

    /// <summary>Half the lit width of the bar, in columns.</summary>
    public const float BAR_HALF_WIDTH = 0.8f;
    /// <summary>How bright the bar stays at the top and bottom of the view, beyond the board's rows.</summary>
    public const float BAR_OFF_BOARD_LIGHT = 0.3f;
    /// <summary>World rows the bar lights at full strength: the 16 board rows and half a row either side.</summary>
    public const float BOARD_TOP_Y = 0.5f, BOARD_BOTTOM_Y = -15.5f;

    // The bar's vertex rows: the view's bottom edge, the board's bottom, the board's top, the view's top edge.
    private const int BAR_ROWS = 4;
    private readonly float[] m_barRowY = { -0.5f, -0.5f, 0.5f, 0.5f };

    private MeshRenderer MakeSweepBar()
    {
        var renderer = SceneObject.AddComponent<MeshRenderer>();
        // One unit tall (Init stretches it over the view). Its centre line is half a column right of its position,
        // so at the middle of step s, when column s sounds, the light is centred on that column. It is a strip of
        // vertical bands whose vertex alpha follows BarLight, drawn additively so it lights what it passes over;
        // Init dims it above and below the board so the light falls on the grid, not on the interface.
        var offsets = s_barProfileOffsets;
        int columns = offsets.Length * 2 - 1;
        var mesh = new Mesh("SweepBar", columns * BAR_ROWS, (columns - 1) * (BAR_ROWS - 1) * 6);
        mesh.SetCounts(columns * BAR_ROWS, (columns - 1) * (BAR_ROWS - 1) * 6);
        var indices = mesh.Indices;
        int i = 0;
        for (int c = 0; c < columns - 1; c++)
            for (int r = 0; r < BAR_ROWS - 1; r++)
            {
                int v = c * BAR_ROWS + r, right = v + BAR_ROWS;
                // Bottom left, top left, top right; top right, bottom right, bottom left: as the board's quads wind.
                indices[i++] = v; indices[i++] = v + 1; indices[i++] = right + 1;
                indices[i++] = right + 1; indices[i++] = right; indices[i++] = v;
            }
        renderer.Mesh = mesh;
        WriteBarVertices(mesh);
        return renderer;
    }

    /// <summary>Lays the bar's vertices from its column profile and its current rows.</summary>
    private void WriteBarVertices(Mesh mesh)
    {
        var offsets = s_barProfileOffsets;
        int columns = offsets.Length * 2 - 1;
        var positions = mesh.Positions;
        var colours = mesh.Colours;
        var uvs = mesh.Uvs;
        for (int c = 0; c < columns; c++)
        {
            int k = c - (offsets.Length - 1);
            float offset = k < 0 ? -offsets[-k] : offsets[k];
            float x = 0.5f + offset, light = BarLight(offset);
            for (int r = 0; r < BAR_ROWS; r++)
            {
                int v = c * BAR_ROWS + r;
                bool edge = r == 0 || r == BAR_ROWS - 1;
                // A view edge that the board reaches (or passes) keeps the full light.
                float rowLight = edge && m_barRowY[r] != m_barRowY[r == 0 ? 1 : BAR_ROWS - 2] ? BAR_OFF_BOARD_LIGHT : 1f;
                positions[v] = new Vector3(x, m_barRowY[r], 0f);
                colours[v] = new Colour(1f, 1f, 1f, light * rowLight);
                uvs[v] = new Vector2(0.5f, r / (float)(BAR_ROWS - 1));
            }
        }
        mesh.MarkChanged();
    }

    /// <summary>
    /// Where the board's rows fall along the bar for a bar <paramref name="height"/> world units tall centred at
    /// world y <paramref name="centreY"/>, in the bar's own units (−0.5 bottom to 0.5 top), clipped to the bar.
    /// </summary>
    public static (float Bottom, float Top) BoardSpanOnBar(float height, float centreY)
    {
        if (!(height > 0f)) return (-0.5f, 0.5f);
        float bottom = Math.Clamp((BOARD_BOTTOM_Y - centreY) / height, -0.5f, 0.5f);
        float top = Math.Clamp((BOARD_TOP_Y - centreY) / height, -0.5f, 0.5f);
        return (bottom, top);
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
        if (m_renderer != null) m_renderer.Enabled = false;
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
                if (m_renderer != null) m_renderer.Enabled = Context?.HasGameStarted ?? false;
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
        var mesh = m_renderer?.Mesh;
        if (mesh == null || mesh.VertexCount != (s_barProfileOffsets.Length * 2 - 1) * BAR_ROWS) return;
        var (bottom, top) = BoardSpanOnBar(height, centreY);
        m_barRowY[1] = bottom;
        m_barRowY[2] = top;
        WriteBarVertices(mesh);
    }

    private Colour SequencerColour => Context?.ColourSet?.SequencerColour ?? Colour.White;

    /// <summary>The bar's colour is the colour set's sequencer colour with every component scaled by <paramref name="alpha"/>.</summary>
    public void SetAlpha(float alpha)
    {
        if (m_barMaterial != null) m_barMaterial.Colour = SequencerColour * alpha;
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
        if (m_renderer != null) m_renderer.Enabled = false;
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
