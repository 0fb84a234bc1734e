/*
 * Checks the order in which a Runtime calls component hooks, how destruction is deferred, and how
 * routines wait and stop. Each test creates a Runtime first, builds scene objects, then moves time
 * on with Step, so results are counted in steps of 1/60 second. Recorder logs its hooks in call
 * order, and the tests compare that log with the expected one.
 */
using System.Collections;
using Cratebeat.Engine;
using Xunit;

namespace Cratebeat.Tests.Engine;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Set from inside OnCreated, so comparing it with the result of AddComponent shows that
        /// the hook ran on that same instance.
        /// </summary>
        public static Recorder? s_lastCreated;
        protected internal override void OnCreated() { Calls.Add("created"); s_lastCreated = this; }
        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnStarted() => Calls.Add("started");
        protected internal override void Tick() => Calls.Add("tick");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Hooks_run_created_inside_add_then_enabled_then_started_before_first_tick()
    {
        var rt = new Runtime();
        var o = SceneObject.Create("A");
        var r = o.AddComponent<Recorder>();
        Assert.Same(r, Recorder.s_lastCreated);
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);
        // A single step both starts the component and ticks it, in that order.
        rt.Step(1 / 60f, 0);
        Assert.Equal(new[] { "created", "enabled", "started", "tick" }, r.Calls);
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed); // deferred
        // Carries out the pending destruction without a step. The component is disabled before it
        // is destroyed, so OnDisabled can still count on a live object.
        rt.FlushDestroys();
        Assert.Equal("destroyed", r.Calls[^1]);
        Assert.Equal("disabled", r.Calls[^2]);
    }

    [Fact]
    public void Deferred_destroy_keeps_children_visible_to_a_walk()
    {
        var rt = new Runtime();
        var parent = SceneObject.Create("P");
        for (int i = 0; i < 4; i++) SceneObject.Create("C" + i, parent.Transform);
        int seen = 0;
        // ChildCount is read again on each pass. If Destroy detached children at once, the count
        // would fall from 4 to 3 to 2 while i rose to 2, and the walk would stop after two
        // children.
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            SceneObject.Destroy(parent.Transform.GetChild(i).SceneObject);
            seen++;
        }
        Assert.Equal(4, seen);
        rt.Step(1 / 60f, 0);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    /// <summary>Switches another object on or off from its own hooks, inside an activation change.</summary>
    private sealed class Switcher : Component
    {
        public SceneObject? Other;
        protected internal override void OnEnabled() => Other?.SetActive(true);
        protected internal override void OnDisabled() => Other?.SetActive(false);
    }

    [Fact]
    public void A_hook_that_switches_another_tree_inside_a_switch_leaves_both_trees_right()
    {
        var rt = new Runtime();
        var other = SceneObject.Create("Other");
        var otherChild = SceneObject.Create("OtherChild", other.Transform);
        var otherRec = otherChild.AddComponent<Recorder>();
        other.SetActive(false);
        var root = SceneObject.Create("Root");
        root.SetActive(false);
        var child = SceneObject.Create("Child", root.Transform);
        // Child comes before After under Root, so the switch of the other tree happens while
        // Root's own change is still under way, with After yet to be dealt with.
        child.AddComponent(new Switcher { Other = other });
        var after = SceneObject.Create("After", root.Transform).AddComponent<Recorder>();
        after.Calls.Clear();
        otherRec.Calls.Clear();

        // The second round starts from the state the first one left, so a flag left wrong by the
        // nested switch would show here.
        for (int round = 0; round < 2; round++)
        {
            root.SetActive(true);
            Assert.True(otherRec.IsActiveAndEnabled);
            Assert.True(after.IsActiveAndEnabled);
            root.SetActive(false);
            Assert.False(otherRec.IsActiveAndEnabled);
            Assert.False(after.IsActiveAndEnabled);
        }
        // "created" appears although the log was cleared, because After was added under an
        // inactive root and its creation waited for the first activation. The other recorder was
        // created while active, before the clear, so its log lacks the entry.
        Assert.Equal(new[] { "created", "enabled", "disabled", "enabled", "disabled" }, after.Calls);
        Assert.Equal(new[] { "enabled", "disabled", "enabled", "disabled" }, otherRec.Calls);
        rt.Step(1 / 60f, 0);
    }

    private sealed class Host : Component { }

    private static IEnumerator WaitTwice(List<string> log)
    {
        log.Add("begin");
        yield return Wait.Seconds(0.5f);
        log.Add("after-seconds");
        yield return null;
        log.Add("after-frame");
    }

    [Fact]
    public void Routine_waits_seconds_and_frames_and_dies_with_its_host()
    {
        var rt = new Runtime();
        var host = SceneObject.Create("H").AddComponent<Host>();
        var log = new List<string>();
        // StartRoutine runs the body up to its first yield before it returns, so "begin" is logged
        // without a step.
        var h = host.StartRoutine(WaitTwice(log));
        Assert.Equal(new[] { "begin" }, log);
        // 29 steps make about 0.483 seconds, short of the 0.5 asked for; the 30th reaches it. The
        // null yield then costs one step more.
        for (int i = 0; i < 29; i++) rt.Step(1 / 60f, 0);
        Assert.Single(log);
        rt.Step(1 / 60f, 0);
        Assert.Equal("after-seconds", log[^1]);
        rt.Step(1 / 60f, 0);
        Assert.Equal("after-frame", log[^1]);
        Assert.True(h.IsDone);

        log.Clear();
        var h2 = host.StartRoutine(WaitTwice(log));
        // Deactivating the host ends the routine for good: 60 steps are a full second, twice the
        // wait, and nothing more is logged.
        host.SceneObject.SetActive(false);
        for (int i = 0; i < 60; i++) rt.Step(1 / 60f, 0);
        Assert.Equal(new[] { "begin" }, log);
        Assert.True(h2.IsDone);
    }
}
