using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;

namespace Cratebeat.Music;

/// <summary>
/// Small jolts of the main camera: a directional one springs back from a wall (a refused move, a menu edge), a
/// random one buzzes (the countdown, menu refreshes). While it runs the HUD root is moved the other way (a root
/// canvas follows the camera by itself and is left alone), and the picture's colour fringe flickers. Everything scales with the effects
/// level: at the lowest a shake still runs its time but moves nothing. A shake asked for while one runs is dropped.
/// Lives on the main camera.
/// </summary>
public sealed class CameraShakeController : Component
{
    public enum Intensity { Low = 0, Medium = 1, High = 2 }

    public delegate void CameraShakeStartHandler(Vector3 offset);
    public delegate void CameraShakeUpdateHandler(bool directionalShake, float directionalAmount, Vector3 randomAmount);
    public delegate void CameraShakeEndHandler();

    /// <summary>
    /// The shorter side of the view, in pixels, at which the aberration range is in pixels as written: the fringe is
    /// a two-hundredth of the shorter side, a flicker rather than a smear on text.
    /// </summary>
    public const float ABERRATION_REFERENCE_PIXELS = 2000f;

    private static CameraShakeController? s_instance;

    public float m_shakeDuration = 1f;
    public float m_lowIntensityScale = 1f;
    public float m_mediumIntensityScale = 2f;
    public float m_highIntensityScale = 3f;
    public PostFx? m_postFx;
    public float m_chromaticAberrationRange = 10f;
    /// <summary>
    /// World size of one intensity step as a share of the view's shorter side, so a shake is the same nudge on a
    /// phone and on a wide monitor; 0 takes the intensity scales as world units (whole board cells).
    /// </summary>
    public float m_viewFraction = 0.014f;
    /// <summary>
    /// Interface units the counter-move covers for one world unit of camera offset; 0 or less works it out from the
    /// scale of the interface the moved element sits in, so it matches the camera's move at any window size.
    /// </summary>
    public float m_hudUnitsPerWorldUnit;

    private Vector3 m_cameraInitPosition;
    private Vector2 m_hudRootInitPosition;
    private bool m_shakeInProgress;
    private float m_shakeTimer;
    private float m_currentDuration;
    private Vector3 m_shakeDirection;
    private float m_currentIntensity;
    private Vector3 m_shakeDestPosition;
    private Vector3 m_hudShakeDestPosition;
    private bool m_directionalShake;
    private float m_chromaticAberration;
    private Transform? m_shakenCamera;
    private Transform? m_shakenHud;
    private float m_hudUnits;
    private Random m_random = new(GameRandom.CurrentSeed);

    public event CameraShakeStartHandler? CameraShakeStart;
    public event CameraShakeUpdateHandler? CameraShakeUpdate;
    public event CameraShakeEndHandler? CameraShakeEnd;

    /// <summary>The live controller; when none has registered, the first found in the loaded scenes.</summary>
    public static CameraShakeController? Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed && Runtime.HasCurrent && ReferenceEquals(s_instance.Runtime, Runtime.Current))
                return s_instance;
            s_instance = Runtime.HasCurrent ? Runtime.Current.FindFirst<CameraShakeController>() : null;
            return s_instance;
        }
    }

    /// <summary>The interface root moved against the camera; when unset, the one <see cref="HudRootSource"/> names.</summary>
    public Transform? HudRoot { get; set; }

    /// <summary>Where the HUD's root is found (the game sets this up once the HUD exists).</summary>
    public static Func<Transform?>? HudRootSource { get; set; }

    /// <summary>
    /// Interface units of <paramref name="element"/>'s parent that one world unit spans: the fixed factor when one
    /// is set, else the inverse of the parent's world scale (an interface 960 units tall spans the view's height).
    /// </summary>
    public float UnitsPerWorldUnit(Transform element)
    {
        if (m_hudUnitsPerWorldUnit > 0f) return m_hudUnitsPerWorldUnit;
        float s = element.Parent?.LossyScale.X ?? 1f;
        return s > 1e-6f ? 1f / s : 1f;
    }

    public bool IsShaking => m_shakeInProgress;
    /// <summary>Seconds the running shake has left.</summary>
    public float TimeLeft => m_shakeInProgress ? m_shakeTimer : 0f;
    /// <summary>Length of the running shake (or of the last one).</summary>
    public float CurrentDuration => m_currentDuration;
    /// <summary>The running shake's size in world units.</summary>
    public float CurrentIntensity => m_currentIntensity;
    /// <summary>The aberration the next frame applies (its sign flips every frame).</summary>
    public float ChromaticAberration => m_chromaticAberration;
    public Vector3 CameraStartPosition => m_cameraInitPosition;

    protected internal override void OnCloned(CloneMap map) => m_postFx = map.RemapOrNull(m_postFx);

    protected internal override void OnCreated()
    {
        s_instance = this;
        m_postFx ??= GetComponent<PostFx>();
        m_random = new Random(GameRandom.CurrentSeed);
    }

    protected internal override void OnDestroyed()
    {
        if (m_shakeInProgress) Finish();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>World units one intensity step moves the camera in the current view.</summary>
    public float UnitSize
    {
        get
        {
            if (!(m_viewFraction > 0f)) return 1f;
            var camera = Camera.Main;
            if (camera == null) return 1f;
            float height = camera.OrthographicSize * 2f;
            float shorter = MathF.Min(height, height * camera.Aspect);
            return shorter * m_viewFraction;
        }
    }

    /// <summary>Aberration for the full effects level in the current window: the range at a 2000-pixel shorter side, in proportion elsewhere.</summary>
    public float AberrationForView
    {
        get
        {
            var camera = Camera.Main;
            int w = camera?.PixelWidth ?? Screen.Width, h = camera?.PixelHeight ?? Screen.Height;
            return m_chromaticAberrationRange * Math.Min(w, h) / ABERRATION_REFERENCE_PIXELS;
        }
    }

    public float ScaleOf(Intensity intensity) => intensity switch
    {
        Intensity.Medium => m_mediumIntensityScale,
        Intensity.High => m_highIntensityScale,
        _ => m_lowIntensityScale,
    };

    /// <summary>A directional shake: the camera jumps <paramref name="direction"/> × size and springs back.</summary>
    public void Play(Vector3 direction, Intensity intensity) => Play(direction, intensity, m_shakeDuration);

    /// <summary>A directional shake of its own length.</summary>
    public void Play(Vector3 direction, Intensity intensity, float duration)
    {
        if (!Begin(intensity, duration)) return;
        m_directionalShake = true;
        m_shakeDirection = direction;
        var offset = direction * m_currentIntensity;
        m_shakeDestPosition = m_cameraInitPosition + offset;
        m_hudShakeDestPosition = new Vector3(m_hudRootInitPosition, 0f) + offset * m_hudUnits;
        CameraShakeStart?.Invoke(offset);
    }

    /// <summary>A random shake: the camera jumps a fixed distance in a new direction every frame.</summary>
    public void Play(Intensity intensity) => Play(intensity, m_shakeDuration);

    /// <summary>A random shake of its own length (the countdown's fits inside one beat).</summary>
    public void Play(Intensity intensity, float duration)
    {
        if (!Begin(intensity, duration)) return;
        m_directionalShake = false;
        m_shakeDirection = Vector3.Zero;
        CameraShakeStart?.Invoke(Vector3.Zero);
    }

    private bool Begin(Intensity intensity, float duration)
    {
        // A new shake never interrupts or stretches the one running.
        if (m_shakeInProgress) return false;
        var camera = Camera.Main;
        float p = SaveController.Instance?.CurrentFxLevelPercent ?? 1f;
        m_shakenHud = HudRoot ?? HudRootSource?.Invoke();
        // A root canvas follows the camera by itself, so it already holds still on screen; moving it would fight it.
        if (m_shakenHud != null && m_shakenHud.Parent == null && m_shakenHud.SceneObject.GetComponent<Engine.UI.Canvas>() != null) m_shakenHud = null;
        m_hudUnits = m_shakenHud != null ? UnitsPerWorldUnit(m_shakenHud) : 0f;
        m_hudRootInitPosition = m_shakenHud != null ? new Vector2(m_shakenHud.LocalPosition.X, m_shakenHud.LocalPosition.Y) : Vector2.Zero;
        m_shakenCamera = camera?.Transform;
        m_cameraInitPosition = m_shakenCamera?.Position ?? Vector3.Zero;
        m_currentDuration = duration > 0f ? duration : m_shakeDuration;
        m_shakeTimer = m_currentDuration;
        m_shakeInProgress = true;
        m_chromaticAberration = p * AberrationForView;
        m_currentIntensity = p * ScaleOf(intensity) * UnitSize;
        return true;
    }

    protected internal override void Tick()
    {
        if (!m_shakeInProgress) return;
        if (m_directionalShake)
        {
            // The timer counts down, so the spring starts at full offset and rings back to rest.
            float a = Easing.ElasticEaseInOut(m_shakeTimer / m_currentDuration, 0f, 1f, 1f);
            if (m_shakenCamera != null) m_shakenCamera.Position = m_cameraInitPosition + (m_shakeDestPosition - m_cameraInitPosition) * a;
            var hudOffset = (m_hudShakeDestPosition - new Vector3(m_hudRootInitPosition, 0f)) * a;
            SetHud(m_hudRootInitPosition - new Vector2(hudOffset.X, hudOffset.Y));
            CameraShakeUpdate?.Invoke(true, a, Vector3.Zero);
        }
        else
        {
            var v = RandomDirection() * m_currentIntensity;
            if (m_shakenCamera != null) m_shakenCamera.Position = m_cameraInitPosition + new Vector3(v, 0f);
            SetHud(m_hudRootInitPosition - v * m_hudUnits);
            CameraShakeUpdate?.Invoke(false, 0f, new Vector3(v, 0f));
        }

        ApplyAberration(m_chromaticAberration);
        m_chromaticAberration = -m_chromaticAberration;

        m_shakeTimer -= Runtime.Clock.DeltaTime;
        if (m_shakeTimer <= 0f) Finish();
    }

    private void Finish()
    {
        m_shakeInProgress = false;
        if (m_shakenCamera != null && !m_shakenCamera.SceneObject.IsDestroyed) m_shakenCamera.Position = m_cameraInitPosition;
        SetHud(m_hudRootInitPosition);
        m_chromaticAberration = 0f;
        ApplyAberration(0f);
        m_shakenCamera = null;
        m_shakenHud = null;
        CameraShakeEnd?.Invoke();
    }

    private void SetHud(Vector2 local)
    {
        if (m_shakenHud == null || m_shakenHud.SceneObject.IsDestroyed) return;
        m_shakenHud.LocalPosition = new Vector3(local, 0f);
    }

    private void ApplyAberration(float amount)
    {
        var fx = m_postFx ?? PostFx.Instance;
        fx?.SetChromaticAberration(amount);
    }

    /// <summary>A point picked evenly inside the unit circle, pushed out to its edge.</summary>
    private Vector2 RandomDirection()
    {
        while (true)
        {
            var p = new Vector2((float)m_random.NextDouble() * 2f - 1f, (float)m_random.NextDouble() * 2f - 1f);
            float l = p.LengthSquared();
            if (l > 1e-6f && l <= 1f) return p / MathF.Sqrt(l);
        }
    }
}
