/*
 * Checks the animation state machine by driving it in fixed steps and reading back state names,
 * normalised times, hook calls and the pose written to child objects. Tests build a controller,
 * put an Animator on a root object, choose a state with Play, then advance with Frames, which
 * steps the whole runtime, or with Update(0f), which applies the pose at once without moving time.
 * The frame counts rest on one rule: the first frame after Play shows the asked time and later
 * frames add DT. An Update(0f) uses up that first showing, so the next frame already advances.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Xunit;

namespace Cratebeat.Tests.Engine;

public class AnimatorTests
{
    /// <summary>
    /// Sixty steps make one second, so 30 frames are 0.5 s and 12 are 0.2 s. Sums of this float are
    /// inexact, hence the number of decimals given to asserts on stepped time.
    /// </summary>
    private const float DT = 1f / 60f;

    /// <summary>
    /// Keeps state names in call order, so a test can check how often a hook ran and for which
    /// state. Each animator holds its own instance, so tests fetch it with GetBehaviours and not
    /// from the controller.
    /// </summary>
    private sealed class ExitCounter : AnimatorStateBehaviour
    {
        public readonly List<string> Exits = new();
        public readonly List<string> Enters = new();
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => Enters.Add(stateInfo.Name);
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) => Exits.Add(stateInfo.Name);
    }

    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<string> Calls = new();
        public void OnAnimationEvent(AnimationEvent e) => Calls.Add($"{e.Method}({e.IntArgument})@{GameTime.Time:0.000}");
    }

    /// <summary>An animator on "Root" driving child "Body": Idle (no clip), Intro scales 0→1 over 1 s, Outro 1→0 over 0.5 s.</summary>
    private static (Runtime rt, Animator anim, Transform body) Make(AnimatorController? controller = null)
    {
        // The runtime is built before the objects, which are created without being handed one. The
        // child must be called "Body" because the clips find their target by that path below the
        // animator's object.
        var rt = new Runtime();
        var root = SceneObject.Create("Root");
        var body = SceneObject.Create("Body", root.Transform);
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller ?? IntroOutro();
        return (rt, anim, body.Transform);
    }

    /// <summary>
    /// No transitions are added, so only Play moves this controller between states, and Intro or
    /// Outro stays current after its clip has ended. Key pairs are (time, value). The counter sits
    /// on Intro alone, so entering or leaving the other states does not touch it.
    /// </summary>
    private static AnimatorController IntroOutro()
    {
        var c = new AnimatorController("Tile");
        var idle = c.AddState("Idle");
        var intro = c.AddState("Intro", AnimationClip.Create("Intro", 1f).UniformScale("Body", (0f, 0f), (1f, 1f)));
        c.AddState("Outro", AnimationClip.Create("Outro", 0.5f).UniformScale("Body", (0f, 1f), (0.5f, 0f)));
        intro.AddBehaviour<ExitCounter>();
        c.DefaultState = idle;
        return c;
    }

    /// <summary>
    /// Moves frame time and real time forward by the same DT. After a Play, n frames advance the
    /// state by n - 1 steps: 31 frames take Intro to 0.5.
    /// </summary>
    private static void Frames(Runtime rt, int n) { for (int i = 0; i < n; i++) rt.Step(DT, rt.Clock.RealTimeSinceStartup + DT); }

    [Fact]
    public void Speed_zero_holds_the_start_pose_until_speed_one_runs_it()
    {
        var (rt, anim, body) = Make();
        // No key or blend of Intro yields 5, so reading zero afterwards proves that the start pose
        // was written even at speed zero.
        body.LocalScale = new Vector3(5f);
        anim.Speed = 0f;
        anim.Play("Intro", 0, 0f);
        Frames(rt, 20);
        Assert.Equal(Vector3.Zero, body.LocalScale);
        Assert.Equal(0f, anim.CurrentStateInfo.NormalizedTime);

        anim.Speed = 1f;
        // The frames at speed zero have already shown the start pose, so all 30 of these advance:
        // 30 / 60 = 0.5 s of a 1 s clip.
        Frames(rt, 30);
        Assert.Equal(0.5f, body.LocalScale.X, 3);
        Assert.Equal(0.5f, anim.CurrentStateInfo.NormalizedTime, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Play_at_a_normalised_time_then_update_zero_shows_that_pose(float normalised, float expectedScale)
    {
        var (_, anim, body) = Make();
        anim.Play("Intro", 0, normalised);
        // Writes the pose without a runtime step. Scale grows from 0 to 1 over the clip, so it
        // equals the normalised time; the case of 1 shows that the end holds the last key and does
        // not wrap to 0.
        anim.Update(0f);
        Assert.Equal(expectedScale, body.LocalScale.X, 4);
        Assert.Equal("Intro", anim.CurrentStateInfo.Name);
    }

    /// <summary>
    /// Plays before it raises T, so frame k, counted from zero, asks for k × 0.1. Target must be
    /// set before the first frame, since Tick does not check it.
    /// </summary>
    private sealed class Scrubber : Component
    {
        public Animator? Target;
        public float T;
        protected internal override void Tick() { Target!.Play("Intro", 0, T); T += 0.1f; }
    }

    [Fact]
    public void Scrubbing_from_tick_every_frame_shows_exactly_the_asked_time_on_that_frame()
    {
        var (rt, anim, body) = Make();
        var s = anim.SceneObject.AddComponent<Scrubber>();
        s.Target = anim;
        var seen = new List<float>();
        // The pose is read after each single frame, so the animator has to evaluate after Tick
        // within that frame; evaluating earlier would put the values one frame late. Rounding
        // removes the error of adding 0.1 repeatedly.
        for (int i = 0; i < 5; i++) { Frames(rt, 1); seen.Add(MathF.Round(body.LocalScale.X, 4)); }
        // The frame time must not be added on top of the scrubbed time.
        Assert.Equal(new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f }, seen);
    }

    [Fact]
    public void Exit_hooks_fire_once_when_the_state_is_left_and_not_when_it_is_replayed()
    {
        var (rt, anim, _) = Make();
        // Behaviours exist as soon as the controller is set, before any state is entered, so the
        // counter can be fetched ahead of the first Play.
        var counter = Assert.Single(anim.GetBehaviours<ExitCounter>());
        anim.Play("Intro");
        Frames(rt, 3);
        anim.Play("Intro", 0, 0.5f); // same state: only its time moves
        Frames(rt, 3);
        Assert.Empty(counter.Exits);

        anim.Play("Outro");
        // No frame runs between Play and this assert, so the exit hook has to be called inside
        // Play itself.
        Assert.Equal(new[] { "Intro" }, counter.Exits);
        Frames(rt, 60);
        Assert.Equal(new[] { "Intro" }, counter.Exits);
        Assert.Equal(new[] { "Intro" }, counter.Enters);
    }

    [Fact]
    public void A_finished_state_leaves_through_its_exit_transition_once_and_returns_to_the_default_state()
    {
        var c = new AnimatorController("Pulse");
        // DefaultState is not set here: the first state added serves as the default, so Idle is
        // where the exit transition leads.
        c.AddState("Idle");
        var pulse = c.AddState("ScalePulse", AnimationClip.Create("ScalePulse", 0.25f).UniformScale("Body", (0f, 1f), (0.1f, 1.5f), (0.25f, 1.2f)));
        pulse.AddBehaviour<ExitCounter>().AddExitTransition();
        var (rt, anim, body) = Make(c);
        var counter = anim.GetBehaviours<ExitCounter>()[0];
        var exitInfo = new List<AnimatorStateInfo>();

        anim.Play("ScalePulse");
        Frames(rt, 10); // 9 advancing frames: 0.15 s
        Assert.Empty(counter.Exits);
        Assert.Equal("ScalePulse", anim.CurrentStateInfo.Name);
        // Now 19 advancing frames, about 0.317 s, which passes the 0.25 s end. Idle has no clip
        // and writes nothing, so Body keeps the last scale the pulse gave it.
        Frames(rt, 10);
        Assert.Equal(new[] { "ScalePulse" }, counter.Exits);
        Assert.Equal("Idle", anim.CurrentStateInfo.Name);
        // The leaving state's final pose was written before the hook ran, not a pose from the frame before.
        Assert.Equal(1.2f, body.LocalScale.X, 4);
        Frames(rt, 30);
        Assert.Single(counter.Exits);
    }

    [Fact]
    public void Each_animator_sharing_a_controller_gets_its_own_behaviours_and_pose()
    {
        var (rt, a, _) = Make();
        var bRoot = SceneObject.Create("Other");
        // Both children are named "Body", so the shared clip's path must resolve separately below
        // each animator's root.
        var bBody = SceneObject.Create("Body", bRoot.Transform).Transform;
        var b = bRoot.AddComponent<Animator>();
        b.Controller = a.Controller;
        bBody.LocalScale = new Vector3(7f);
        a.Play("Intro");
        b.Play("Intro");
        Frames(rt, 2);
        a.Play("Outro");
        // Only a has left Intro. A hook instance shared through the controller would show up as an
        // entry in b's list too.
        Assert.Single(a.GetBehaviours<ExitCounter>()[0].Exits);
        Assert.Empty(b.GetBehaviours<ExitCounter>()[0].Exits);
        Assert.NotSame(a.GetBehaviours<ExitCounter>()[0], b.GetBehaviours<ExitCounter>()[0]);
    }

    [Fact]
    public void A_copy_made_by_instantiate_plays_on_its_own()
    {
        var (rt, anim, body) = Make();
        anim.Play("Intro", 0, 0.5f);
        // Uses up the frame that only shows the asked time, so the single runtime frame further
        // down moves this animator on by a full DT.
        anim.Update(0f);
        var copy = SceneObject.Instantiate(anim.SceneObject);
        var copyAnim = copy.GetComponent<Animator>()!;
        var copyBody = copy.Transform.Find("Body")!;
        Assert.Same(anim.Controller, copyAnim.Controller);
        Assert.NotSame(anim.GetBehaviours<ExitCounter>()[0], copyAnim.GetBehaviours<ExitCounter>()[0]);

        Assert.Equal("Idle", copyAnim.CurrentStateInfo.Name); // a copy starts fresh in the default state
        copyAnim.Play("Intro");
        // Leaving Intro runs the copy's exit hook at once. Outro at normalised time 1 has scale 0,
        // far from the original's 0.517 or so, which tells the two bodies apart.
        copyAnim.Play("Outro", 0, 1f);
        Frames(rt, 1);
        Assert.Equal(0f, copyBody.LocalScale.X, 4);   // the copy's pose goes to the copy's own child
        Assert.Equal(0.5f + DT, body.LocalScale.X, 4); // the original just runs on through its own intro
        Assert.Equal("Intro", anim.CurrentStateInfo.Name);
        Assert.Empty(anim.GetBehaviours<ExitCounter>()[0].Exits);
        Assert.Single(copyAnim.GetBehaviours<ExitCounter>()[0].Exits);
    }

    /// <summary>
    /// Calls Play from inside the exit hook, while the animator is still on its way to another
    /// state.
    /// </summary>
    private sealed class PlayOnExit : AnimatorStateBehaviour
    {
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) => animator.Play("Outro");
    }

    [Fact]
    public void An_exit_hook_that_plays_another_state_wins_and_the_skipped_state_runs_no_hooks()
    {
        var c = new AnimatorController();
        c.AddState("Idle").AddBehaviour<ExitCounter>();
        c.AddState("Intro", AnimationClip.Create("Intro", 0.1f)).AddBehaviour<PlayOnExit>().AddExitTransition();
        c.AddState("Outro", AnimationClip.Create("Outro", 1f)).AddBehaviour<ExitCounter>();
        var (rt, anim, _) = Make(c);
        // Behaviours come in the order their states were added, filtered by type: index 0 is
        // Idle's, index 1 is Outro's.
        var idleHooks = anim.GetBehaviours<ExitCounter>()[0];
        var outroHooks = anim.GetBehaviours<ExitCounter>()[1];
        // Play comes before the first frame, so Idle is not entered at the start either and its
        // lists can stay empty throughout.
        anim.Play("Intro");
        Frames(rt, 12); // Intro ends and exits towards Idle; its hook sends it to Outro instead
        Assert.Equal("Outro", anim.CurrentStateInfo.Name);
        Assert.Empty(idleHooks.Enters);
        Assert.Empty(idleHooks.Exits);
        Assert.Equal(new[] { "Outro" }, outroHooks.Enters);
        Frames(rt, 3);
        Assert.True(anim.CurrentStateInfo.NormalizedTime > 0f);
    }

    /// <summary>
    /// Exit times are fractions of the clip: Idle may leave at 0.5 of a 1 s pass, End after its
    /// full 0.2 s. Idle to End needs the trigger as well as the exit time, while End to Idle has no
    /// condition. The Selected transitions have no exit time and follow the bool alone.
    /// </summary>
    private static AnimatorController LoopWithTriggers()
    {
        var c = new AnimatorController("Loop").Trigger("LoopEnd").Bool("Selected");
        var idle = c.AddState("Idle", AnimationClip.Create("Idle", 1f, loop: true));
        var end = c.AddState("End", AnimationClip.Create("End", 0.2f));
        var selected = c.AddState("Selected");
        idle.AddTransition(end, exitTime: 0.5f).When("LoopEnd");
        end.AddTransition(idle, exitTime: 1f);
        c.AddAnyStateTransition(selected).When("Selected");
        selected.AddTransition(idle).WhenNot("Selected");
        return c;
    }

    [Fact]
    public void A_trigger_waits_for_the_exit_time_of_a_looping_state_and_is_used_up()
    {
        var (rt, anim, _) = Make(LoopWithTriggers());
        Frames(rt, 1);                // enters Idle at 0
        Frames(rt, 42);               // 0.7 s: past this pass's exit point
        anim.SetTrigger("LoopEnd");
        Frames(rt, 1);
        Assert.Equal("Idle", anim.CurrentStateInfo.Name);
        // A trigger set between two exit points stays set while it waits, and is cleared when the
        // transition takes it.
        Assert.True(anim.IsTriggerSet("LoopEnd"));
        Frames(rt, 47);               // 1.483 s: the next exit point (1.5) not reached yet
        Assert.Equal("Idle", anim.CurrentStateInfo.Name);
        Frames(rt, 1);                // 1.5 s
        Assert.Equal("End", anim.CurrentStateInfo.Name);
        Assert.False(anim.IsTriggerSet("LoopEnd"));
        Frames(rt, 12);               // End's 0.2 s are over: back to Idle, which stays (the trigger was used)
        Assert.Equal("Idle", anim.CurrentStateInfo.Name);
        // Two more seconds cover two passes of Idle and so two exit points, neither of which can
        // be taken once the trigger is gone.
        Frames(rt, 120);
        Assert.Equal("Idle", anim.CurrentStateInfo.Name);
    }

    [Fact]
    public void A_bool_drives_transitions_from_any_state_without_exit_time_and_back()
    {
        var (rt, anim, _) = Make(LoopWithTriggers());
        Frames(rt, 5);
        anim.SetBool("Selected", true);
        Assert.True(anim.GetBool("Selected"));
        // Without an exit time the change is taken on the very next frame, wherever Idle is in its
        // loop.
        Frames(rt, 1);
        Assert.Equal("Selected", anim.CurrentStateInfo.Name);
        Frames(rt, 10);
        Assert.Equal("Selected", anim.CurrentStateInfo.Name); // not re-entered from any state
        anim.SetBool("Selected", false);
        Frames(rt, 1);
        Assert.Equal("Idle", anim.CurrentStateInfo.Name);
    }

    [Theory]
    [InlineData("Intro", 1f)]
    [InlineData("Outro", 0.5f)]
    [InlineData("Missing", 0f)]
    [InlineData("Extra", 2f)]
    public void Clip_length_is_found_by_clip_name(string name, float expected)
    {
        // The added "Intro" of 9 s shares its name with the state's 1 s clip; the expected 1 means
        // the clip already in a state is found first. "Extra" belongs to no state and is still
        // found, and an unknown name gives 0, not an exception.
        var c = IntroOutro().AddClip(AnimationClip.Create("Extra", 2f)).AddClip(AnimationClip.Create("Intro", 9f));
        var (_, anim, _) = Make(c);
        Assert.Equal(expected, anim.GetClipLength(name));
    }

    [Fact]
    public void State_info_reports_a_hash_that_matches_the_name_hash()
    {
        var (_, anim, _) = Make();
        anim.Play("Outro", 0, 0.5f);
        // Read without an Update, so Play alone must make the new state and time visible. The two
        // 0.5 values differ in kind: NormalizedTime is the fraction passed to Play, Length the
        // clip's duration in seconds.
        var info = anim.GetCurrentStateInfo(0);
        Assert.Equal(Animator.StringToHash("Outro"), info.ShortNameHash);
        Assert.NotEqual(Animator.StringToHash("Intro"), info.ShortNameHash);
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(0.5f, info.Length);
        Assert.True(anim.HasState(0, "Outro"));
        Assert.True(anim.HasState(0, Animator.StringToHash("Intro")));
        Assert.False(anim.HasState(0, "Deactivate"));
        // Outro exists on layer 0, so the false here comes from the layer index.
        Assert.False(anim.HasState(1, "Outro"));
    }

    /// <summary>
    /// One event sits on the edge that starts a pass, the other inside it. Idle is added first and
    /// so is the default, which means neither event can fire until a test plays WhiteFlash.
    /// </summary>
    private static (Runtime, Animator, EventLog) WithEvents(bool loop)
    {
        var clip = AnimationClip.Create("Flash", 1f, loop).Event(0f, "Begin", 1).Event(0.5f, "ReturnToMainMenu", 7);
        var c = new AnimatorController("Flash");
        c.AddState("Idle");
        c.AddState("WhiteFlash", clip);
        var (rt, anim, _) = Make(c);
        var log = anim.SceneObject.AddComponent<EventLog>();
        return (rt, anim, log);
    }

    [Fact]
    public void Events_of_a_clip_fire_once_per_pass_with_their_argument()
    {
        var (rt, anim, log) = WithEvents(loop: false);
        anim.Play("WhiteFlash");
        // The event at time 0 fires although no time passes, and must not fire again when the
        // frames below start from the same point.
        anim.Update(0f);
        Assert.Equal(new[] { "Begin(1)@0.000" }, log.Calls);
        Frames(rt, 120); // well past the end of a clip that does not loop
        Assert.Equal(2, log.Calls.Count);
        // The prefix leaves the last digits open, since the frame that crosses 0.5 may lie
        // slightly past it.
        Assert.StartsWith("ReturnToMainMenu(7)@0.5", log.Calls[1]);

        var (rt2, loopAnim, loopLog) = WithEvents(loop: true);
        loopAnim.Play("WhiteFlash");
        // Passes begin at 0, 1 and 2 s and the middle event falls at 0.5, 1.5 and 2.5 s, which
        // gives three calls of each.
        Frames(rt2, 1 + 156); // 2.6 s of play
        Assert.Equal(3, loopLog.Calls.Count(c => c.StartsWith("ReturnToMainMenu")));
        Assert.Equal(3, loopLog.Calls.Count(c => c.StartsWith("Begin")));
    }

    [Fact]
    public void The_first_event_time_of_the_current_clip_is_zero_without_events()
    {
        var (_, anim, _) = Make();
        anim.Play("Intro");
        Assert.Equal(0f, anim.CurrentClipFirstEventTime);
        // The later event is added first; the list is ordered by time, so A at 0.75 comes before B
        // at 1.5.
        var clip = AnimationClip.Create("C", 2f).Event(1.5f, "B").Event(0.75f, "A");
        Assert.Equal(0.75f, clip.FirstEventTime);
        Assert.Equal("A", clip.Events[0].Method);
    }

    [Fact]
    public void A_disabled_animator_leaves_the_pose_but_update_still_applies()
    {
        var (rt, anim, body) = Make();
        anim.Play("Intro");
        Frames(rt, 31);
        Assert.Equal(0.5f, body.LocalScale.X, 3);
        anim.Enabled = false;
        body.LocalScale = new Vector3(1f, 1f, 1f);
        Frames(rt, 30);
        Assert.Equal(Vector3.One, body.LocalScale);

        anim.Play("Intro", 0, 0.25f);
        // Enabled stops the per-frame evaluation, not Play or Update, so a caller can still pose
        // the object by hand.
        anim.Update(0f);
        Assert.Equal(0.25f, body.LocalScale.X, 4);
    }

    /// <summary>
    /// Target for the colour, alpha and float tracks. Floats arrive by name, and a name it does not
    /// know is ignored.
    /// </summary>
    private sealed class Tinted : Component, IColoured, IAnimatedFloats
    {
        public Colour Colour { get; set; } = Colour.White;
        public float m_alpha = 1f;
        public void SetAnimatedFloat(string name, float value) { if (name == "m_alpha") m_alpha = value; }
    }

    [Fact]
    public void Tracks_write_position_angle_colour_alpha_active_and_named_floats_on_their_paths()
    {
        var rt = new Runtime();
        var root = SceneObject.Create("Root");
        var arm = SceneObject.Create("Arm", root.Transform);
        var hand = SceneObject.Create("Hand", arm.Transform);
        var tint = hand.AddComponent<Tinted>();
        var fx = SceneObject.Create("Fx", root.Transform);
        // Paths are relative to the animator's object, with a slash between levels. "Late" names a
        // child that does not exist yet, so applying the clip must pass over a track whose target
        // is missing.
        var clip = AnimationClip.Create("All", 1f)
            .LocalPosition("Arm", (0f, Vector3.Zero), (1f, new Vector3(2f, 4f, 0f)))
            .LocalAngle("Arm/Hand", (0f, 0f), (1f, 90f))
            .Colour("Arm/Hand", (0f, Colour.White), (1f, Colour.Black))
            .Alpha("Arm/Hand", (0f, 1f), (1f, 0f))
            .Active("Fx", (0f, true), (0.4f, false))
            .Float("Arm/Hand", "m_alpha", (0f, 0f), (1f, 2f))
            .LocalPosition("Late", (0f, Vector3.One), (1f, Vector3.Zero));
        var c = new AnimatorController();
        c.AddState("All", clip);
        var anim = root.AddComponent<Animator>();
        anim.Controller = c;
        anim.Play("All", 0, 0.5f);
        anim.Update(0f);

        // Values halfway through the clip: position (2, 4, 0) / 2, angle 90 / 2, red and alpha
        // between 1 and 0, float 2 / 2. The active track steps without blending, so at 0.5 it is
        // past its 0.4 key and false.
        Assert.Equal(new Vector3(1f, 2f, 0f), arm.Transform.LocalPosition);
        Assert.Equal(45f, hand.Transform.LocalAngle, 3);
        Assert.Equal(0.5f, tint.Colour.R, 4);
        Assert.Equal(0.5f, tint.Colour.A, 4);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(1f, tint.m_alpha, 4);

        // A child made after the clip was first applied is found once it exists.
        var late = SceneObject.Create("Late", root.Transform);
        // 0.2 lies before the 0.4 key, so Fx is switched on again, and Late gets 1 - 0.2 = 0.8 on
        // each axis.
        anim.Play("All", 0, 0.2f);
        anim.Update(0f);
        Assert.True(fx.ActiveSelf);
        Assert.Equal(new Vector3(0.8f), late.Transform.LocalPosition);
        _ = rt;
    }

    [Fact]
    public void Unknown_states_and_parameters_are_reported_and_change_nothing()
    {
        var lines = new List<string>();
        // Sinks are static state, so the finally clears them even when an assert throws; otherwise
        // later tests would go on writing to this list.
        Log.AddSink((_, text) => lines.Add(text));
        try
        {
            var (_, anim, _) = Make();
            anim.Play("Intro");
            anim.Play("Nope");
            anim.SetTrigger("Nope");
            Assert.Equal("Intro", anim.CurrentStateInfo.Name);
            Assert.Contains(lines, l => l.Contains("no state 'Nope'"));
            Assert.Contains(lines, l => l.Contains("no parameter 'Nope'"));
        }
        finally { Log.ClearSinks(); }
    }
}
