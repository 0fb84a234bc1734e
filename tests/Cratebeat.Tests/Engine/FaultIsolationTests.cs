/*
 * Drives components whose callbacks throw through a bare Runtime, a whole GameHost or the event
 * bus, then compares the captured error lines with the calls that still arrived. Make puts a
 * Faulty and a Steady on one object, and the name in Faulty.Fails picks where the exception comes
 * from. Steady's counters show whether the frame went on past the fault. Where a test makes its
 * own Runtime, it does so before any scene object, since SceneObject.Create is not handed one.
 */
using System.Collections;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Engine;

/// <summary>
/// One component's callback that throws is logged once (component, scene object, frame) and the frame goes on;
/// a component that keeps failing is switched off with one more line. The game never stops for it.
/// </summary>
public sealed class FaultIsolationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case counts its errors
    /// from a new capture.
    /// </summary>
    private readonly LogCapture m_log = new();

    public void Dispose() => m_log.Dispose();

    /// <summary>Throws from the callbacks it is told to, and counts every call it gets.</summary>
    private sealed class Faulty : Component
    {
        /// <summary>
        /// Holds a callback's name, or "Routine" or "Wait", which match no callback and make the
        /// routine started in OnStarted throw instead.
        /// </summary>
        public string Fails = "";
        public readonly List<string> Calls = new();
        private void Maybe(string hook)
        {
            // Recorded before the throw, so failing calls are counted too; the check against
            // FAULT_LIMIT relies on that.
            Calls.Add(hook);
            if (Fails == hook) throw new InvalidOperationException("broken " + hook);
        }
        protected internal override void OnCreated() => Maybe("OnCreated");
        protected internal override void OnEnabled() => Maybe("OnEnabled");
        protected internal override void OnStarted()
        {
            Maybe("OnStarted");
            if (Fails is "Routine" or "Wait") StartRoutine(Run());
        }
        protected internal override void Tick() => Maybe("Tick");
        protected internal override void LateTick() => Maybe("LateTick");
        protected internal override void OnDisabled() => Maybe("OnDisabled");
        protected internal override void OnDestroyed() => Maybe("OnDestroyed");
        protected internal override void OnApplicationQuit() => Maybe("OnApplicationQuit");

        private IEnumerator Run()
        {
            yield return null;
            // Here the exception comes out of the wait's condition and not out of the body of Run,
            // but it is still expected to be logged under "Routine".
            if (Fails == "Wait") yield return Wait.Until(() => throw new InvalidOperationException("broken wait"));
            throw new InvalidOperationException("broken Routine");
        }
    }

    /// <summary>Counts its ticks; it must miss none while its neighbour fails.</summary>
    private sealed class Steady : Component
    {
        public int Ticks, LateTicks;
        protected internal override void Tick() => Ticks++;
        protected internal override void LateTick() => LateTicks++;
    }

    /// <summary>
    /// The two object names give the path 'Board/Crate' that the expected log lines contain.
    /// </summary>
    private static Faulty Make(string fails, out Steady steady)
    {
        var parent = SceneObject.Create("Board");
        var obj = SceneObject.Create("Crate", parent.Transform);
        // Fails is set before AddComponent, because OnCreated and OnEnabled have to know it when
        // they are called.
        var faulty = new Faulty { Fails = fails };
        obj.AddComponent(faulty);
        steady = obj.AddComponent<Steady>();
        return faulty;
    }

    [Theory]
    [InlineData("OnCreated")]
    [InlineData("OnEnabled")]
    [InlineData("OnStarted")]
    [InlineData("OnDisabled")]
    [InlineData("OnDestroyed")]
    [InlineData("OnApplicationQuit")]
    [InlineData("Routine")]
    [InlineData("Wait")]
    public void A_throwing_callback_is_logged_once_with_its_component_object_and_frame_and_the_rest_goes_on(string hook)
    {
        var rt = new Runtime();
        var faulty = Make(hook, out var steady);
        for (int i = 0; i < 10; i++) rt.Step(1 / 60f, i / 60.0);
        // From here on the callbacks that plain frames don't reach are provoked by hand. Enabled
        // goes off twice, so a failing OnDisabled throws more than once and the single log line is
        // put to the test.
        rt.NotifyApplicationQuit();
        faulty.Enabled = false;
        faulty.Enabled = true;
        faulty.Enabled = false;
        SceneObject.Destroy(faulty.SceneObject);
        // Carries out the destroy without another frame, so OnDestroyed is in Calls before the
        // checks and Steady's counts stay at 10.
        rt.FlushDestroys();

        Assert.Equal(10, steady.Ticks);
        Assert.Equal(10, steady.LateTicks);
        var line = Assert.Single(m_log.Errors);
        Assert.StartsWith($"Component 'Faulty' on 'Board/Crate' threw in {(hook == "Wait" ? "Routine" : hook)} at frame ", line);
        Assert.Contains("broken " + (hook == "Wait" ? "wait" : hook), line);
        // At least one and not exactly one: repeats of the same fault add to the count but not to
        // the log.
        Assert.True(faulty.FaultCount >= 1);
        // The component's other callbacks still came.
        Assert.Contains("Tick", faulty.Calls);
        Assert.Contains("OnDestroyed", faulty.Calls);
    }

    [Theory]
    [InlineData("Tick")]
    [InlineData("LateTick")]
    public void A_component_that_keeps_failing_is_switched_off_with_one_more_line(string hook)
    {
        var rt = new Runtime();
        var faulty = Make(hook, out var steady);
        // The run has to be longer than FAULT_LIMIT frames, or the count of calls could not show
        // that they stopped.
        for (int i = 0; i < 60; i++) rt.Step(1 / 60f, i / 60.0);

        Assert.Equal(Runtime.FAULT_LIMIT, faulty.Calls.Count(c => c == hook)); // no more calls once switched off
        Assert.False(faulty.Enabled);
        Assert.Equal(60, steady.Ticks);
        Assert.Equal(60, steady.LateTicks);
        // Assert.Collection wants exactly these two lines in this order. The hook is called once a
        // frame, so the fault that reaches the limit falls in the frame of the same number.
        Assert.Collection(m_log.Errors,
            first => Assert.Contains($"threw in {hook} at frame 1", first),
            off => Assert.Equal($"Component 'Faulty' on 'Board/Crate' has failed {Runtime.FAULT_LIMIT} times (last in {hook} at frame {Runtime.FAULT_LIMIT}: InvalidOperationException: broken {hook}); it is switched off", off));
        Assert.Equal(Runtime.FAULT_LIMIT, rt.FaultCount);
    }

    [Fact]
    public void A_headless_run_with_a_failing_component_plays_all_its_frames_and_exits_0()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cratebeat-faults-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(HostOptions.TryParse(new[] { "--headless", "--frames", "30", "--data-dir", dir }, out var options, out string error), error);
            Steady? steady = null;
            // The scene's loader runs inside host.Run, so steady stays null until then.
            var host = new GameHost(options, rt => rt.Scenes.Register("Startup", _ => Make("Tick", out steady)));
            Assert.Equal(GameHost.EXIT_OK, host.Run());
            Assert.Equal(30, host.FrameCount);
            Assert.Equal(30, steady!.Ticks);
            // One line for the first fault and one for switching off. The filter leaves out errors
            // from anything else in the host.
            Assert.Equal(2, m_log.Errors.Count(l => l.StartsWith("Component 'Faulty'", StringComparison.Ordinal)));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Listens to GameOver with a handler that throws.</summary>
    private sealed class BrokenListener : Component
    {
        /// <summary>
        /// Registers through EventManager.Instance, so the bus has to exist before this component
        /// is added.
        /// </summary>
        protected internal override void OnCreated() =>
            Cratebeat.Core.EventManager.Instance!.RegisterEventCallback(Cratebeat.Core.EventManager.Event.GameOver, OnGameOver);
        private void OnGameOver(object? _) => throw new InvalidOperationException("broken handler");
    }

    [Fact]
    public void A_bus_handler_that_throws_is_its_own_components_fault_and_later_handlers_still_hear_the_event()
    {
        var rt = new Runtime();
        var bus = SceneObject.Create("EventManager").AddComponent<Cratebeat.Core.EventManager>();
        var listener = SceneObject.Create("Listener").AddComponent<BrokenListener>();
        int heard = 0;
        // Registered after the listener's throwing handler, so heard only rises if the broadcast
        // goes on past the exception.
        bus.RegisterEventCallback(Cratebeat.Core.EventManager.Event.GameOver, _ => heard++);
        bus.BroadcastEvent(Cratebeat.Core.EventManager.Event.GameOver);
        bus.BroadcastEvent(Cratebeat.Core.EventManager.Event.GameOver);

        Assert.Equal(2, heard);
        // Both broadcasts count as faults of the component that owns the handler, yet the repeat
        // adds no second log line.
        Assert.Equal(2, listener.FaultCount);
        Assert.StartsWith("Component 'BrokenListener' on 'Listener' threw in EventHandler", Assert.Single(m_log.Errors));
    }
}
