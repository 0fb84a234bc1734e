/*
 * Tests the event bus alone, on a bare scene object without a Boot: who is called by a broadcast,
 * in which order, and when registrations and removals take effect. Listener objects append their
 * name and any payload to the shared m_calls list, so a test reads the call order as a list of
 * strings. Their During hook lets a handler change the bus, or broadcast again, in the middle of a
 * broadcast.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Xunit;
using E = Cratebeat.Core.EventManager.Event;

namespace Cratebeat.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// scene object for the bus is created.
    /// </summary>
    private readonly Runtime m_runtime = new();
    private readonly EventManager m_bus;
    private readonly List<string> m_calls = new();

    public EventManagerTests()
    {
        Preferences.Open(null);
        m_bus = SceneObject.Create("EventManager").AddComponent<EventManager>();
    }

    public void Dispose() => Preferences.Open(null);

    /// <summary>A handler owner: handlers made afresh from the same instance and method are equal.</summary>
    private sealed class Listener
    {
        private readonly string m_name;
        private readonly List<string> m_calls;
        /// <summary>
        /// Runs after the name has been recorded, so the listener's own entry comes before whatever
        /// the hook causes.
        /// </summary>
        public Action<Listener>? During;
        public Listener(string name, List<string> calls) { m_name = name; m_calls = calls; }
        public void On(object? userdata)
        {
            // A payload of 7 gives "a:7" and a null payload gives just "a".
            m_calls.Add(m_name + (userdata == null ? "" : ":" + userdata));
            During?.Invoke(this);
        }
    }

    [Fact]
    public void Every_event_starts_with_only_the_do_nothing_handler()
    {
        // The count for an unused event is 1 and not 0, because the placeholder handler is counted
        // too.
        for (int i = 0; i < EventManager.EVENT_COUNT; i++) Assert.Equal(1, m_bus.HandlerCount((E)i));
        m_bus.BroadcastEvent(E.None, null); // nothing registered: no fault
        m_bus.DeregisterEventCallback(E.GameOver, new Listener("x", m_calls).On); // never registered: no change
        Assert.Equal(1, m_bus.HandlerCount(E.GameOver));
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_twice_when_registered_twice()
    {
        var a = new Listener("a", m_calls);
        var b = new Listener("b", m_calls);
        m_bus.RegisterEventCallback(E.GameReset, a.On);
        m_bus.RegisterEventCallback(E.GameReset, b.On);
        m_bus.RegisterEventCallback(E.GameReset, a.On);
        m_bus.BroadcastEvent(E.GameReset, 7);
        Assert.Equal(new[] { "a:7", "b:7", "a:7" }, m_calls);

        // One deregistration, with a handler made afresh, removes the latest of the two.
        m_calls.Clear();
        // Delegates are equal when target and method are equal, so the new object still matches.
        // From a, b, a this leaves a, b; removing the earlier entry would leave b, a.
        m_bus.DeregisterEventCallback(E.GameReset, new EventManager.ReceivedEventHandler(a.On));
        m_bus.BroadcastEvent(E.GameReset, null);
        Assert.Equal(new[] { "a", "b" }, m_calls);

        m_calls.Clear();
        m_bus.BroadcastEvent(E.GameOver, null); // other events are untouched
        Assert.Empty(m_calls);
    }

    [Fact]
    public void Changes_made_during_a_broadcast_take_effect_from_the_next_one()
    {
        var a = new Listener("a", m_calls);
        var b = new Listener("b", m_calls);
        var late = new Listener("late", m_calls);
        a.During = self =>
        {
            m_bus.DeregisterEventCallback(E.GameStarted, self.On); // itself
            m_bus.DeregisterEventCallback(E.GameStarted, b.On);    // one still to come
            m_bus.RegisterEventCallback(E.GameStarted, late.On);
        };
        m_bus.RegisterEventCallback(E.GameStarted, a.On);
        m_bus.RegisterEventCallback(E.GameStarted, b.On);

        m_bus.BroadcastEvent(E.GameStarted, null);
        // The broadcast keeps to the handlers it began with: b still runs although a has removed
        // it, and late has to wait.
        Assert.Equal(new[] { "a", "b" }, m_calls);
        m_calls.Clear();
        m_bus.BroadcastEvent(E.GameStarted, null);
        // Since a is gone by now, its hook does not run again and late is registered only once.
        Assert.Equal(new[] { "late" }, m_calls);
    }

    [Fact]
    public void A_broadcast_from_inside_a_handler_finishes_before_the_outer_one_goes_on()
    {
        // The nested broadcast runs straight away. If it were queued until the outer one ended,
        // the order would be outer1, outer2, inner.
        var outer1 = new Listener("outer1", m_calls) { During = _ => m_bus.BroadcastEvent(E.UIClick, null) };
        var outer2 = new Listener("outer2", m_calls);
        var inner = new Listener("inner", m_calls);
        m_bus.RegisterEventCallback(E.LoadLevel, outer1.On);
        m_bus.RegisterEventCallback(E.LoadLevel, outer2.On);
        m_bus.RegisterEventCallback(E.UIClick, inner.On);
        m_bus.BroadcastEvent(E.LoadLevel, null);
        Assert.Equal(new[] { "outer1", "inner", "outer2" }, m_calls);
    }
}
