using System.Collections;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;

namespace Cratebeat.Music;

/// <summary>
/// Moves the picture between its menu look and its in-level look: in a level the glow rises to the colour set's
/// in-level strength and motion blur trails the moves; in the menus (and on the splash) the glow sinks to its menu
/// strength and the blur is off. It follows the level flow by itself: a level's load brings the in-level look,
/// leaving brings the menu look back. Lives on the main camera beside its <see cref="PostFx"/>.
/// </summary>
public sealed class FxControl : Component
{
    public float m_transitionDuration = 0.5f;
    public PostFx? m_postFx;

    private PostEffects.BloomStage? m_bloom;
    private PostEffects.MotionBlurStage? m_motionBlur;
    private bool m_fxEnabled;
    private RoutineHandle? m_transition;
    private EventManager? m_bus;

    public static FxControl? Instance { get; private set; }

    public bool FxEnabled => m_fxEnabled;
    /// <summary>True while the glow is on its way to the in-level strength (or there).</summary>
    public bool InLevelLook { get; private set; }
    public bool IsTransitioning => m_transition is { IsRunning: true };

    protected internal override void OnCloned(CloneMap map)
    {
        m_postFx = map.RemapOrNull(m_postFx);
        m_transition = null;
        m_bus = null;
    }

    protected internal override void OnCreated()
    {
        Instance = this;
        m_postFx ??= GetComponent<PostFx>();
        var effects = m_postFx?.Effects ?? GetComponent<Camera>()?.PostEffects;
        m_bloom = effects?.Bloom;
        m_motionBlur = effects?.MotionBlur;
        m_fxEnabled = true;
        m_postFx?.SetBloomEnabled(SaveController.Instance == null || SaveController.Instance.CurrentFxLevel == SaveController.FxLevelMax);
        // The game opens on the splash, which keeps the menu look.
        m_postFx?.SetMotionBlurEnabled(false);
        if (m_bloom != null) m_bloom.Intensity = ColourSet.Current.LevelSelectGlowIntensity;
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed || m_bus != null) return;
        m_bus = EventManager.Instance;
        if (m_bus == null) return;
        m_bus.RegisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
        m_bus.RegisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (m_bus != null && EventManager.Instance == m_bus)
        {
            m_bus.DeregisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
            m_bus.DeregisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
        }
        m_bus = null;
        if (Instance == this) Instance = null;
    }

    // Once per level load (a restart keeps the look it has).
    private void OnPreGameReset(object? _) => EnableFx();

    private void OnReturnToMainMenu(object? _) => DisableFx();

    /// <summary>The in-level look: motion blur on at the colour set's amount, the glow up to its in-level strength. Not on the splash.</summary>
    public void EnableFx()
    {
        if (LevelController.Instance?.LevelData is { IsSplash: true })
        {
            DisableFx();
            return;
        }
        m_postFx?.SetMotionBlurEnabled(true);
        if (m_motionBlur != null) m_motionBlur.Amount = ColourSet.Current.BlurAmount;
        StartTransition(enable: true);
    }

    /// <summary>The menu look: motion blur off, the glow down to its menu strength.</summary>
    public void DisableFx()
    {
        m_postFx?.SetMotionBlurEnabled(false);
        StartTransition(enable: false);
    }

    /// <summary>The menu look at once, without a fade.</summary>
    public void DisableFxImmediate()
    {
        StopTransition();
        InLevelLook = false;
        m_postFx?.SetMotionBlurEnabled(false);
        if (m_bloom != null) m_bloom.Intensity = ColourSet.Current.LevelSelectGlowIntensity;
    }

    private void StartTransition(bool enable)
    {
        // A new fade replaces one still running, so two never fight over the glow.
        StopTransition();
        InLevelLook = enable;
        if (m_bloom == null) return;
        m_transition = StartRoutine(EnableBloom(enable));
    }

    private void StopTransition()
    {
        if (m_transition != null) StopRoutine(m_transition);
        m_transition = null;
    }

    private IEnumerator EnableBloom(bool enable)
    {
        var colours = ColourSet.Current;
        float start = enable ? colours.LevelSelectGlowIntensity : colours.GlowIntensity;
        float end = enable ? colours.GlowIntensity : colours.LevelSelectGlowIntensity;
        float d = m_transitionDuration;
        float t = 0f;
        if (!(d > 0f))
        {
            m_bloom!.Intensity = end;
            yield break;
        }
        while (t < d)
        {
            t = MathF.Min(t + Runtime.Clock.DeltaTime, d);
            // The last step lands on the end value exactly rather than a rounding away from it.
            m_bloom!.Intensity = t >= d ? end : start + (end - start) * (t / d);
            yield return null;
        }
        m_transition = null;
    }
}
