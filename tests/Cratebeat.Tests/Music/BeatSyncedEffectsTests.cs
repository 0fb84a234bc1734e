/*
 * Checks the effects that keep time with the music: the particle that leads each beat, the ping's
 * scale pulse, the loop flash and the level's beat glow. Apart from the pure timing sum at the
 * top, each test boots a headless game and steps it until it is initialised before building its
 * objects, because effects and tests use live services such as the sequencer. Time moves only
 * through Step, at 60 frames a second, so a wait in seconds can be checked as a number of frames.
 * Look-aheads are either handed straight to the component or raised by resetting the sequencer.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Graphics;
using Cratebeat.Music;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Music;

public sealed class BeatSyncedEffectsTests
{
    /// <summary>
    /// The wait is the delay minus the lead, held between 0 and 1: 0.15 - 0.05 gives 0.10, while
    /// 3.5 - 0.05 gives 3.45 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.05f, 0.10f)]
    [InlineData(0.03f, 0.05f, 0f)]   // the note is closer than the lead: at once
    [InlineData(0.05f, 0.05f, 0f)]
    [InlineData(3.5f, 0.05f, 1f)]    // never more than a second
    [InlineData(-1f, 0.05f, 0f)]
    public void The_beat_particle_leads_its_note_by_the_delay_within_zero_to_one_second(float delay, float lead, float expected)
        => Assert.Equal(expected, ParticleBeatSync.EmitWait(delay, lead), 5);

    /// <summary>
    /// The frames follow from a lead of 0.05 s: 0.30 - 0.05 is 0.25 s, or 15 frames. Column 6 is
    /// not a multiple of 4, so it is no beat.
    /// </summary>
    [Theory]
    [InlineData(8, 0.15f, 6)]    // 0.10 s later: the sixth frame at 60 a second
    [InlineData(8, 0.03f, 0)]    // at once
    [InlineData(12, 0.30f, 15)]
    [InlineData(6, 0.15f, -1)]   // not a beat: nothing
    public void A_look_ahead_on_every_fourth_step_emits_one_particle_just_before_the_note(int nextx, float delay, int frame)
    {
        using var h = new BootHarness();
        h.AddBoot(state: Cratebeat.Core.GameStateManager.GameState.LevelSelect);
        h.StepUntilInitialised();
        var obj = SceneObject.Create("Beat");
        var fx = SceneObject.Create("Fx", obj.Transform).AddComponent<ParticleSystem>();
        var sync = obj.AddComponent(new ParticleBeatSync { m_fx = fx });

        sync.OnSequencerSteppedDelay(nextx, delay);
        // Zero means the particle came out during the call itself, before a frame had passed, and
        // -1 means none so far.
        int emittedAt = fx.ParticleCount > 0 ? 0 : -1;
        // Thirty frames is twice the longest wait in the table, so a case that expects nothing is
        // given time to go wrong.
        for (int i = 1; i <= 30 && emittedAt < 0; i++)
        {
            h.Step();
            if (fx.ParticleCount > 0) emittedAt = i;
        }
        if (frame < 0) { Assert.Equal(-1, emittedAt); return; }
        // One frame of slack, since a wait that ends on a frame boundary may be seen on either
        // side of it.
        Assert.InRange(emittedAt, frame, frame + 1);
        Assert.Equal(1, fx.ParticleCount);
    }

    [Theory]
    [InlineData(false, 2)]   // two beats waiting at once each emit their particle
    [InlineData(true, 0)]    // switched off while waiting: the waits are dropped, not emitted late
    public void Waiting_emissions_each_come_once_and_end_with_their_host(bool switchOff, int expected)
    {
        using var h = new BootHarness();
        h.AddBoot(state: Cratebeat.Core.GameStateManager.GameState.LevelSelect);
        h.StepUntilInitialised();
        var obj = SceneObject.Create("Beat");
        var fx = SceneObject.Create("Fx", obj.Transform).AddComponent<ParticleSystem>();
        var sync = obj.AddComponent(new ParticleBeatSync { m_fx = fx });

        // The two waits are 0.10 s and 0.20 s, about 6 and 12 frames, so both are still pending
        // after the five frames stepped below.
        sync.OnSequencerSteppedDelay(4, 0.15f);
        sync.OnSequencerSteppedDelay(8, 0.25f);
        if (switchOff) sync.Enabled = false;
        h.Step(5);
        // Switched on again before either wait was due. A component that only kept quiet while
        // disabled would still emit both particles, so a count of 0 shows the waits were dropped.
        if (switchOff) sync.Enabled = true;
        h.Step(30);
        Assert.Equal(expected, fx.ParticleCount);
    }

    [Fact]
    public void A_beat_sync_without_a_system_or_switched_off_ignores_the_look_ahead()
    {
        using var h = new BootHarness();
        h.AddBoot(state: Cratebeat.Core.GameStateManager.GameState.LevelSelect);
        h.StepUntilInitialised();
        var bare = SceneObject.Create("Bare").AddComponent<ParticleBeatSync>();
        // Column 0 is a beat, so the call gets as far as needing a particle system; with none set
        // it must pass without throwing.
        bare.OnSequencerSteppedDelay(0, 0.2f);
        var obj = SceneObject.Create("Hidden");
        var fx = SceneObject.Create("Fx", obj.Transform).AddComponent<ParticleSystem>();
        obj.AddComponent(new ParticleBeatSync { m_fx = fx });
        // Only the particle object is hidden. The sync stays enabled on its active parent and
        // still hears the sequencer.
        fx.SceneObject.SetActive(false);
        Sequencer.Instance!.Reset(); // raises the look-ahead for column 0
        h.Step(30);
        Assert.Equal(0, fx.ParticleCount);
        fx.SceneObject.SetActive(true);
        // It listens to the sequencer itself.
        Sequencer.Instance.Reset();
        h.Step(30);
        // One and not two: the look-ahead ignored while the effect was hidden is not made up for
        // once it is shown.
        Assert.Equal(1, fx.ParticleCount);
    }

    /// <summary>
    /// A sixteenth is a quarter of a beat, 60 / bpm / 4 seconds: 0.125 at 120 BPM and 0.25 at 60.
    /// </summary>
    [Theory]
    [InlineData(120f, 0.125f)]
    [InlineData(60f, 0.25f)]
    public void A_ping_pulses_for_one_sixteenth_and_leaves_its_object_at_rest_scale(float bpm, float seconds)
    {
        using var h = new BootHarness();
        h.AddBoot(state: Cratebeat.Core.GameStateManager.GameState.LevelSelect);
        h.StepUntilInitialised();
        Sequencer.Instance!.Bpm = bpm;
        var obj = SceneObject.Create("Pinged");
        var body = SceneObject.Create("Body", obj.Transform);
        var controller = new AnimatorController("Pulse");
        controller.DefaultState = controller.AddState("Idle");
        // The curve ends at 1.2 and not at 1, so the rest scale asserted below cannot come from
        // the clip; the ping has to restore it.
        controller.AddState(Ping.SCALE_PULSE_STATE, AnimationClip.Create(Ping.SCALE_PULSE_STATE, 1f)
            .UniformScale("", AnimationCurve.Lines((0f, 1f), (0.5f, 1.5f), (1f, 1.2f))));
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Enabled = false;
        var fx = SceneObject.Create("Fx", obj.Transform).AddComponent<ParticleSystem>();
        // The ping is not given the animator, so the pulse seen on the body shows that it finds
        // one below its own object.
        var ping = obj.AddComponent(new Ping { m_pingFx = fx, m_emitCount = 3 });

        ping.DoPing(0.1f);
        // The delay of 0.1 s is 6 frames, so after 5 nothing may have been emitted.
        h.Step(5);
        Assert.Equal(0, fx.ParticleCount);
        int frames = 0;
        bool grew = false;
        // Runs on until the effect has fired and the pulse is over. Testing IsPulsing alone could
        // end the loop before the ping had begun.
        while (fx.ParticleCount == 0 || ping.IsPulsing)
        {
            h.Step();
            frames++;
            grew |= body.Transform.LocalScale.X > 1.1f;
            Assert.True(frames < 200);
        }
        Assert.Equal(3, fx.ParticleCount);
        Assert.True(grew);
        Assert.Equal(Vector3.One, body.Transform.LocalScale);
        // The animator was off before the ping and must be off again after it, or it would go on
        // driving the body's scale.
        Assert.False(animator.Enabled);
        // From the effect to the end of the pulse: one sixteenth, give or take a frame.
        Assert.InRange((frames - 1) / 60f, seconds - 2 / 60f, seconds + 2 / 60f);
    }

    [Fact]
    public void The_loop_effect_flashes_its_overlays_and_bursts_on_trigger()
    {
        using var h = new BootHarness();
        h.AddBoot(state: Cratebeat.Core.GameStateManager.GameState.LevelSelect);
        h.StepUntilInitialised();
        var controller = SceneObject.Create("Controller");
        var loop = Cratebeat.Content.Templates.FxTemplates.AddLoopFx(controller.Transform, Vector3.Zero);
        h.Step();
        loop.IsEnabled = true;
        // Enabling the effect shows nothing by itself; the overlays stay clear until Trigger.
        Assert.All(loop.Renderers, r => Assert.Equal(0f, r.Colour.A));
        loop.Trigger();
        h.Step(4);
        Assert.True(loop.IsAlive);
        Assert.Equal(loop.m_burstCount, loop.m_fx!.ParticleCount);
        Assert.Contains(loop.Renderers, r => r.Colour.A > 0.1f);
        // A second and a half is time enough for the burst to die and the overlays to fade back to
        // clear.
        h.Step(90);
        Assert.False(loop.IsAlive);
        Assert.All(loop.Renderers, r => Assert.Equal(0f, r.Colour.A, 3));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    public void The_levels_beat_glow_follows_the_effects_level(float percent, bool shown)
    {
        using var h = new BootHarness();
        h.AddBoot(state: Cratebeat.Core.GameStateManager.GameState.LevelSelect);
        h.StepUntilInitialised();
        var sync = Cratebeat.Content.Templates.FxTemplates.AddBeatGlow(SceneObject.Create("Level").Transform, percent);
        // At zero the glow's object is switched off altogether, not just made transparent. The
        // beat interval asserted below stays 4 at each level.
        Assert.Equal(shown, sync.m_fx!.SceneObject.ActiveSelf);
        Assert.Equal(Cratebeat.Content.Templates.FxTemplates.BEAT_GLOW_ALPHA * percent, sync.m_fx.StartColour.A, 5);
        Assert.Equal(4, sync.m_beat);
    }
}
