using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Progress;

namespace Cratebeat.UI;

/// <summary>
/// The small dot that tells the player stars can open something: on the levels or themes button while any
/// locked pack of that kind is affordable, or on one pack's button while that pack is. It pops in when it
/// appears, then stays (breathing gently) for as long as the pack can be bought, so a player who looks away
/// during the pop still sees it.
/// </summary>
public sealed class Notification : Component
{
    public enum NotificationType { Themes = 0, Levels = 1, SinglePack = 2 }

    public const string SHOW_STATE = "ShowNotification";
    public const float POP_SECONDS = 0.35f;
    public const float PULSE_SPEED = 3f;
    public const float PULSE_DEPTH = 0.08f;

    public NotificationType m_notificationType;
    /// <summary>Plays "ShowNotification" when the dot appears, when the content gives it one.</summary>
    public Engine.Animation.Animator? m_animator;

    private bool m_registered;
    private float m_time;
    private Vector3 m_restScale = Vector3.One;
    private Action? m_initCallback;

    /// <summary>For <see cref="NotificationType.SinglePack"/>: the pack of the button it sits on (the button sets it).</summary>
    public Pack? Pack { get; set; }

    /// <summary>Whether the dot is up.</summary>
    public bool IsShowing { get; private set; }

    protected internal override void OnCreated()
    {
        m_restScale = Transform.LocalScale;
        SetShowing(false, pop: false);
        if (m_notificationType == NotificationType.SinglePack) return;
        m_initCallback = OnSystemInitialised;
        Boot.AddSystemInitialisedCallback(m_initCallback);
    }

    private void OnSystemInitialised()
    {
        var bus = EventManager.Instance;
        if (IsDestroyed || m_registered || bus == null) return;
        bus.RegisterEventCallback(EventManager.Event.StarsUpdated, OnBusUpdate);
        bus.RegisterEventCallback(EventManager.Event.MainMenuLoaded, OnBusUpdate);
        m_registered = true;
        OnStarsUpdated();
    }

    protected internal override void OnDestroyed()
    {
        if (m_initCallback != null) Boot.RemoveSystemInitialisedCallback(m_initCallback);
        if (!m_registered) return;
        m_registered = false;
        var bus = EventManager.Instance;
        bus?.DeregisterEventCallback(EventManager.Event.StarsUpdated, OnBusUpdate);
        bus?.DeregisterEventCallback(EventManager.Event.MainMenuLoaded, OnBusUpdate);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_registered = false;
        m_initCallback = null;
        m_animator = map.RemapOrNull(m_animator);
    }

    private void OnBusUpdate(object? userdata) { _ = userdata; OnStarsUpdated(); }

    /// <summary>Shows the dot exactly while something of its kind can be bought; pops it in when it appears.</summary>
    public void OnStarsUpdated()
    {
        var packs = PackManager.Instance;
        bool show = m_notificationType switch
        {
            NotificationType.SinglePack => Pack != null && PackManager.CanAfford(Pack),
            NotificationType.Levels => packs?.CanPlayerBuyLevelPack() ?? false,
            _ => packs?.CanPlayerBuyThemePack() ?? false,
        };
        SetShowing(show, pop: show && !IsShowing);
    }

    private void SetShowing(bool show, bool pop)
    {
        IsShowing = show;
        var so = SceneObject;
        for (int i = 0; i < so.ComponentCount; i++)
            if (so.GetComponentAt(i) is Graphic g) g.Enabled = show;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(show);
        if (pop)
        {
            m_time = 0f;
            m_animator?.Play(SHOW_STATE);
        }
        if (!show) Transform.LocalScale = m_restScale;
    }

    protected internal override void Tick()
    {
        if (!IsShowing || m_animator != null) return;
        m_time += Runtime.Clock.UnscaledDeltaTime;
        float s = m_time < POP_SECONDS
            ? Engine.Tweening.Ease.BackOut(m_time / POP_SECONDS)
            : 1f + PULSE_DEPTH * 0.5f * (1f - MathF.Cos((m_time - POP_SECONDS) * PULSE_SPEED));
        Transform.LocalScale = m_restScale * s;
    }
}
