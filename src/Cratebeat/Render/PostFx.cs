using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>
/// The main camera's effect chain: motion blur, bloom (only at the highest effects level) and the vignette with
/// its colour fringe, none of them at the lowest effects level. The stages themselves live in the camera's
/// <see cref="PostEffects"/>; this keeps them in step with the game's settings and with the camera shake's
/// aberration requests.
/// </summary>
public sealed class PostFx : Component
{
    public bool m_bloomEnabled = true;
    public bool m_vignetteEnabled = true;
    public bool m_chromaticAberrationEnabled = true;
    public bool m_motionBlurEnabled = true;
    public bool m_blurEnabled;
    public float m_chromaticAberration;
    /// <summary>At the lowest effects level the picture is shown plain, whatever the stages' flags say.</summary>
    private bool m_plainPicture;

    private PostEffects? m_effects;
    private EventManager? m_registeredWith;

    public static PostFx? Instance { get; private set; }

    public bool HasFx => m_bloomEnabled || m_vignetteEnabled || m_chromaticAberrationEnabled || m_motionBlurEnabled || m_blurEnabled;

    /// <summary>The camera's stages, made on first use so a camera without effects gets them when this is added.</summary>
    public PostEffects Effects
    {
        get
        {
            if (m_effects != null) return m_effects;
            var camera = GetComponent<Camera>();
            m_effects = camera?.PostEffects ?? new PostEffects();
            if (camera != null) camera.PostEffects = m_effects;
            return m_effects;
        }
    }

    protected internal override void OnCreated()
    {
        Instance = this;
        m_blurEnabled = false;
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
        Apply();
    }

    private void OnSystemInitialised()
    {
        var bus = EventManager.Instance;
        if (bus == null) return;
        bus.RegisterEventCallback(EventManager.Event.FxLevelChanged, OnFxLevelChanged);
        m_registeredWith = bus;
        OnFxLevelChanged(null);
    }

    private void OnFxLevelChanged(object? _)
    {
        var save = SaveController.Instance;
        m_bloomEnabled = save == null || save.CurrentFxLevel == SaveController.FxLevelMax;
        m_plainPicture = save != null && save.CurrentFxLevel == SaveController.FxLevelMin;
        Apply();
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (m_registeredWith != null && EventManager.Instance == m_registeredWith)
            m_registeredWith.DeregisterEventCallback(EventManager.Event.FxLevelChanged, OnFxLevelChanged);
        if (Instance == this) Instance = null;
    }

    public void SetBloomEnabled(bool enabled) { m_bloomEnabled = enabled; Apply(); }

    public void SetVignetteEnabled(bool enabled)
    {
        m_vignetteEnabled = enabled;
        if (!enabled) Effects.Vignette.Intensity = 0f;
        Apply();
    }

    /// <summary>Stored now, applied on the next tick: the camera shake calls this every frame.</summary>
    public void SetChromaticAberration(float amount) => m_chromaticAberration = amount;

    public void SetMotionBlurEnabled(bool enabled)
    {
        // Turning it on with old frames in the buffer would smear the previous screen over this one.
        if (enabled && !m_motionBlurEnabled) Effects.MotionBlur.Reset();
        m_motionBlurEnabled = enabled;
        Apply();
    }

    protected internal override void Tick()
    {
        var vignette = Effects.Vignette;
        if (m_chromaticAberration != vignette.ChromaticAberration)
        {
            vignette.ChromaticAberration = m_chromaticAberration;
            m_chromaticAberrationEnabled = m_chromaticAberration != 0f;
        }
    }

    /// <summary>
    /// The stages run as asked, except at the lowest effects level, where the picture goes to the screen as it is
    /// (one copy): no glow, trail, vignette or fringe. The flags keep what was asked, for when the level rises again.
    /// </summary>
    private void Apply()
    {
        var fx = Effects;
        fx.Bloom.Enabled = m_bloomEnabled && !m_plainPicture;
        fx.Vignette.Enabled = m_vignetteEnabled && !m_plainPicture;
        bool motionBlur = m_motionBlurEnabled && !m_plainPicture;
        // Coming back on, old frames in the buffer would smear the previous screen over this one.
        if (motionBlur && !fx.MotionBlur.Enabled) fx.MotionBlur.Reset();
        fx.MotionBlur.Enabled = motionBlur;
        fx.Blur.Enabled = m_blurEnabled;
    }
}
