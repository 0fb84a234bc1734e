/*
 * Ties a component to the event bus: creation hands Boot a callback that registers OnEvent once
 * start-up is over, and disabling takes the handler off again.
 */
using Cratebeat.Engine;

namespace Cratebeat.Core;

/// <summary>Runs a configured call list when a chosen event arrives. Once disabled it stays deaf.</summary>
public sealed class EventResponder : Component
{
    public EventManager.Event m_event = EventManager.Event.None;
    public List<Action> m_handlers = new();
    private bool m_registered;

    protected internal override void OnCreated() => Boot.AddSystemInitialisedCallback(OnSystemInitialised);

    private void OnSystemInitialised()
    {
        if (IsDestroyed || m_registered) return;
        var bus = EventManager.Instance;
        if (bus == null) return;
        bus.RegisterEventCallback(m_event, OnEvent);
        m_registered = true;
    }

    private void OnEvent(object? userdata)
    {
        _ = userdata;
        // Count is read on each pass, so an action may append another, which runs in this same
        // broadcast.
        for (int i = 0; i < m_handlers.Count; i++) m_handlers[i]();
    }

    protected internal override void OnDisabled()
    {
        if (!m_registered) return;
        // m_registered stays true, which is what keeps OnSystemInitialised from registering again.
        EventManager.Instance?.DeregisterEventCallback(m_event, OnEvent);
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
    }
}
