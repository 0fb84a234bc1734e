namespace Cratebeat.Core;

/// <summary>
/// The game's publish-and-subscribe bus. One handler list per event; handlers run synchronously, in the order
/// they were registered, on the broadcaster's stack. The bus knows nothing of the payloads it carries.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    public enum Event
    {
        StarsUpdated = 0,
        AnimateColours = 1,
        GameStarted = 2,
        GameOver = 3,
        GameReset = 4,
        PreGameReset = 5,
        UIClick = 6,
        ReturnToMainMenu = 7,
        MainMenuLoaded = 8,
        SystemInitialised = 9,
        LoadLevel = 10,
        PreLoadLevel = 11,
        CloudDataUpdated = 12,
        ResetSaveData = 13,
        PlayerPerformedSwipeHold = 14,
        EnableInput = 15,
        PackComplete = 16,
        Pause = 17,
        Quit = 18,
        FxLevelChanged = 19,
        LevelComplete = 20,
        None = 21,
    }

    public const int EVENT_COUNT = 22;

    /// <summary>
    /// A handler: a target and one of its methods. Delegates made afresh from the same target and method are
    /// equal, so a component deregisters by naming its method again.
    /// </summary>
    public delegate void ReceivedEventHandler(object? userdata);

    /// <summary>Marker for payload records.</summary>
    public interface EventInfo { }

    /// <summary>Keys compare and hash by their integer value.</summary>
    public sealed class EventEnumComparer : IEqualityComparer<Event>
    {
        public static readonly EventEnumComparer Instance = new();
        public bool Equals(Event a, Event b) => (int)a == (int)b;
        public int GetHashCode(Event e) => (int)e;
    }

    private static readonly ReceivedEventHandler s_nothing = static _ => { };

    // Each list is replaced, never changed in place, so a broadcast walks the list as it stood when it began
    // without copying it, and registering from inside a handler only affects later broadcasts.
    private Dictionary<Event, ReceivedEventHandler[]> m_handlers = new(EventEnumComparer.Instance);

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        m_handlers = new Dictionary<Event, ReceivedEventHandler[]>(EventEnumComparer.Instance);
        for (int i = 0; i < EVENT_COUNT; i++) m_handlers[(Event)i] = new[] { s_nothing };
    }

    public void RegisterEventCallback(Event message, ReceivedEventHandler handler)
    {
        if (!m_handlers.TryGetValue(message, out var list))
        {
            m_handlers[message] = new[] { handler };
            return;
        }
        var grown = new ReceivedEventHandler[list.Length + 1];
        Array.Copy(list, grown, list.Length);
        grown[^1] = handler;
        m_handlers[message] = grown;
    }

    /// <summary>Removes the most recently registered equal handler; nothing when none is equal.</summary>
    public void DeregisterEventCallback(Event message, ReceivedEventHandler handler)
    {
        if (!m_handlers.TryGetValue(message, out var list)) return;
        // Index 0 is the shared do-nothing handler, which stays.
        for (int i = list.Length - 1; i >= 1; i--)
        {
            if (!list[i].Equals(handler)) continue;
            var shrunk = new ReceivedEventHandler[list.Length - 1];
            Array.Copy(list, 0, shrunk, 0, i);
            Array.Copy(list, i + 1, shrunk, i, list.Length - i - 1);
            m_handlers[message] = shrunk;
            return;
        }
    }

    public void BroadcastEvent(Event message, object? userdata = null)
    {
        if (!m_handlers.TryGetValue(message, out var list)) return;
        for (int i = 0; i < list.Length; i++)
        {
            // One handler's fault is its own: the handlers after it still hear the event.
            try { list[i](userdata); }
            catch (Exception ex) { ReportHandlerFault(message, list[i], ex); }
        }
    }

    private void ReportHandlerFault(Event message, ReceivedEventHandler handler, Exception ex)
    {
        if (handler.Target is Engine.Component owner && owner.IsAttached && Engine.Runtime.HasCurrent)
            Engine.Runtime.Current.ReportFault(owner, Engine.Runtime.Hook.EventHandler, ex);
        else
            Engine.Log.Error("A handler of {0} ({1}) threw; the other handlers still ran: {2}", message, handler.Method.Name, ex);
    }

    /// <summary>Handlers registered for an event, the do-nothing one included.</summary>
    public int HandlerCount(Event message) => m_handlers.TryGetValue(message, out var list) ? list.Length : 0;
}
