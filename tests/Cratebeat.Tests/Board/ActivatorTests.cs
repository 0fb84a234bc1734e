/*
 * Checks when activators show and hide their hints: delays, self-hiding, show-once memory,
 * animated exits, resets and cancellation, plus an input hint and a clip player. xUnit builds a
 * new instance for each test case, so the constructor boots a fresh harness and Dispose tears it
 * down. Most tests get an activator and its hint from Make, ask for a change with SetActive, then
 * advance frames through the harness and read the hint's ActiveSelf. Frame counts rest on 60 steps
 * a second, so a 0.5 s delay is about 30 steps.
 */
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Board;

/// <summary>Hint activators on a booted runtime: a holder object carrying the activator, and the hint below it.</summary>
public sealed class ActivatorTests : IDisposable
{
    private readonly BootHarness m_h = new();

    public ActivatorTests()
    {
        // Not the splash: a level starting would reset the hints under the tests' feet.
        m_h.AddBoot(state: GameStateManager.GameState.LevelSelect);
        m_h.StepUntilInitialised();
    }

    public void Dispose() => m_h.Dispose();

    /// <summary>
    /// Takes one step before returning, so the activator has had a frame before the test drives it.
    /// The name matters: the stored once-ever key is built from it. The hint gets its starting
    /// state before the activator is added, and a reset is expected to return it to that state.
    /// </summary>
    private (SceneObjectActivator Activator, SceneObject Hint) Make(string name, bool onceInLevel = false, bool onceEver = false,
        float delay = 0f, float hideAfter = 0f, bool initiallyActive = false, bool animated = false)
    {
        var holder = SceneObject.Create(name);
        var hint = SceneObject.Create("Panel", holder.Transform);
        hint.SetActive(initiallyActive);
        if (animated)
        {
            var c = new AnimatorController("Hint");
            var idle = c.AddState("Idle");
            c.DefaultState = idle;
            // The way in lasts 0.25 s (15 steps) and the way out 0.5 s (30 steps). The animated
            // test picks its step counts around these, so changing a length means changing those
            // counts.
            c.AddState(SceneObjectActivator.ACTIVATE_STATE, AnimationClip.Create("In", 0.25f).UniformScale("", (0f, 0.5f), (0.25f, 1f))).AddTransition(idle, 1f);
            c.AddState(SceneObjectActivator.DEACTIVATE_STATE, AnimationClip.Create("Out", 0.5f).UniformScale("", (0f, 1f), (0.5f, 0.5f))).AddTransition(idle, 1f);
            hint.AddComponent<Animator>().Controller = c;
        }
        var activator = holder.AddComponent(new SceneObjectActivator
        {
            m_objectToActivate = hint, m_onceOnlyInLevel = onceInLevel, m_onceOnlyGlobally = onceEver,
            m_delayOnActivate = delay, m_deactivateAfter = hideAfter,
        });
        m_h.Step();
        return (activator, hint);
    }

    private static void Reset() => EventManager.Instance!.BroadcastEvent(EventManager.Event.GameReset);

    [Fact]
    public void A_once_ever_hint_shows_on_its_first_visit_only_across_resets_and_new_loads()
    {
        var (a, hint) = Make("HintMove", onceEver: true);
        a.SetActive(true);
        m_h.Step();
        Assert.True(hint.ActiveSelf);
        // The key is "Hint" plus the holder's name, so HintMove is stored as HintHintMove.
        Assert.Equal(1, Preferences.GetInt("HintHintMove", 0));
        a.SetActive(false);
        m_h.Step();
        Assert.False(hint.ActiveSelf);
        a.SetActive(true);
        m_h.Step();
        Assert.False(hint.ActiveSelf);

        // A reset must not clear the stored mark, unlike the once-a-level memory.
        Reset();
        Assert.False(hint.ActiveSelf);
        a.SetActive(true);
        m_h.Step();
        Assert.False(hint.ActiveSelf);

        // The game started again: a fresh activator of the same name remembers.
        SceneObject.Destroy(a.SceneObject);
        m_h.Step();
        var (again, hint2) = Make("HintMove", onceEver: true);
        again.SetActive(true);
        m_h.Step();
        Assert.False(hint2.ActiveSelf);
        // Another name has its own memory.
        var (other, hint3) = Make("HintPush", onceEver: true);
        other.SetActive(true);
        m_h.Step();
        Assert.True(hint3.ActiveSelf);
    }

    [Fact]
    public void A_once_a_level_hint_shows_and_hides_once_until_the_level_is_reset()
    {
        var (a, hint) = Make("HintPush", onceInLevel: true);
        a.SetActive(true);
        m_h.Step();
        a.SetActive(false);
        m_h.Step();
        Assert.False(hint.ActiveSelf);
        a.SetActive(true);
        m_h.Step();
        Assert.False(hint.ActiveSelf); // shown once already
        Assert.True(a.HasBeenActivated && a.HasBeenDeactivated);

        Reset();
        Assert.False(a.HasBeenActivated);
        a.SetActive(true);
        m_h.Step();
        Assert.True(hint.ActiveSelf);
        // Once a level is not once ever, so showing it must leave no stored key behind.
        Assert.False(Preferences.HasKey("HintHintPush"));
    }

    [Theory]
    [InlineData(0f, 3f, 0, 180)]
    [InlineData(0.5f, 2f, 30, 150)]
    [InlineData(1f, 0f, 60, -1)]   // 0: never hides by itself
    public void A_hint_waits_its_delay_and_hides_itself_its_time_after_appearing(float delay, float hideAfter, int showFrame, int hideFrame)
    {
        var (a, hint) = Make("HintTimed", delay: delay, hideAfter: hideAfter);
        a.SetActive(true);
        // A hint without a delay may appear inside SetActive itself, before any step; that counts
        // as frame 0.
        int shownAt = hint.ActiveSelf ? 0 : -1, hiddenAt = -1;
        // 240 steps are 4 s: enough for the latest expected hide at 180, and for the last row 3 s
        // after its show at 60 in which no hide may come.
        for (int f = 1; f <= 240; f++)
        {
            m_h.Step();
            if (shownAt < 0 && hint.ActiveSelf) shownAt = f;
            if (shownAt >= 0 && hiddenAt < 0 && !hint.ActiveSelf) hiddenAt = f;
        }
        Assert.InRange(shownAt, showFrame, showFrame + 1);
        // The two waits add up: 0.5 s and then 2 s give 150, accepted from 149 to 152 to absorb
        // frame rounding.
        if (hideFrame < 0) Assert.Equal(-1, hiddenAt);
        else Assert.InRange(hiddenAt, hideFrame - 1, hideFrame + 2);
    }

    [Fact]
    public void A_hide_plays_the_hints_way_out_first_and_a_show_during_it_brings_the_hint_back_to_stay()
    {
        var (a, hint) = Make("HintAnimated", animated: true);
        a.SetActive(true);
        m_h.Step();
        Assert.True(hint.ActiveSelf);
        Assert.True(hint.GetComponent<Animator>()!.GetCurrentStateInfo(0).IsName(SceneObjectActivator.ACTIVATE_STATE));
        m_h.Step(30);

        a.SetActive(false);
        m_h.Step(10);
        Assert.True(hint.ActiveSelf); // still on its way out
        Assert.True(a.IsDeactivating);
        m_h.Step(30);
        Assert.False(hint.ActiveSelf); // gone once the way out has played
        Assert.False(a.IsDeactivating);

        a.SetActive(true);
        m_h.Step(30);
        a.SetActive(false);
        m_h.Step(10);
        a.SetActive(true); // cancels the way out
        // Cancelled 10 steps in, the way out had about 20 left; 60 steps would expose a hide that
        // was still pending.
        m_h.Step(60);
        Assert.True(hint.ActiveSelf);
        Assert.False(a.IsDeactivating);
    }

    [Fact]
    public void A_reset_puts_the_hint_back_as_the_scene_had_it_and_drops_a_pending_show()
    {
        var (shown, shownHint) = Make("HintShown", initiallyActive: true);
        var (late, lateHint) = Make("HintLate", delay: 1f);
        shown.SetActive(false);
        late.SetActive(true);
        m_h.Step(5);
        Assert.False(shownHint.ActiveSelf);
        Reset();
        Assert.True(shownHint.ActiveSelf);
        // 5 + 90 steps pass the 60-step delay, so a show that survived the reset would have
        // appeared.
        m_h.Step(90);
        Assert.False(lateHint.ActiveSelf);
    }

    [Fact]
    public void A_show_waiting_on_its_delay_ends_when_the_activator_is_switched_off()
    {
        var (a, hint) = Make("HintOff", delay: 0.5f);
        a.SetActive(true);
        Assert.True(a.IsBusy);
        m_h.Step(10);
        a.Enabled = false;
        Assert.False(a.IsBusy);
        a.Enabled = true;
        // 60 steps outlast the 30-step delay, so this proves that switching back on does not
        // resume the old wait.
        m_h.Step(60);
        Assert.False(hint.ActiveSelf);
        Assert.False(a.HasBeenActivated);
        // Asked again, it waits its whole delay afresh.
        a.SetActive(true);
        // If the 10 steps already waited still counted, 25 more would make 35 and the hint would
        // show; a fresh wait needs 30.
        m_h.Step(25);
        Assert.False(hint.ActiveSelf);
        m_h.Step(10);
        Assert.True(hint.ActiveSelf);
        Assert.False(a.IsBusy);
    }

    [Fact]
    public void An_activator_without_an_object_does_nothing()
    {
        var holder = SceneObject.Create("HintNothing");
        var a = holder.AddComponent<SceneObjectActivator>();
        a.SetActive(true);
        m_h.Step(2);
        Reset();
        Assert.False(a.IsBusy);
        Assert.False(a.HasBeenActivated);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_visible_input_hint_plays_its_hide_when_switched_off(bool visible, bool hides)
    {
        var target = SceneObject.Create("Swipe");
        var c = new AnimatorController("Swipe");
        c.DefaultState = c.AddState("Idle");
        c.AddState(InputHintEnabler.HIDE_STATE, AnimationClip.Create("Hide", 0.3f));
        var animator = target.AddComponent<Animator>();
        animator.Controller = c;
        var holder = SceneObject.Create("InputHint");
        var enabler = holder.AddComponent(new InputHintEnabler { m_target = animator, m_visible = visible });
        m_h.Step();
        // The target is a separate object, so it stays active and can play the hide while the
        // holder goes inactive. No step follows, so the state change must happen within this call.
        holder.SetActive(false);
        Assert.False(enabler.m_visible);
        Assert.Equal(hides, animator.GetCurrentStateInfo(0).IsName(InputHintEnabler.HIDE_STATE));
    }

    [Fact]
    public void An_animation_player_plays_the_named_clip_of_its_clip_player()
    {
        var o = SceneObject.Create("Flourish");
        var clips = o.AddComponent<ClipPlayer>();
        clips.AddClip(AnimationClip.Create("Grow", 0.5f).UniformScale("", (0f, 1f), (0.5f, 2f)));
        var player = o.AddComponent<AnimationPlayer>();
        player.Play("Grow");
        Assert.True(clips.IsPlayingClip("Grow"));
        m_h.Step(40);
        // The 0.5 s clip ends at step 30; after 40 the scale must still hold its last key,
        // compared to 3 decimals.
        Assert.Equal(2f, o.Transform.LocalScale.X, 3);
        player.Play("Missing"); // reported by the clip player, nothing else happens
        Assert.Equal("Grow", clips.CurrentClip!.Name);
    }
}
