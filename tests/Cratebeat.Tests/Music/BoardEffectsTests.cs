/*
 * Plays small boards in the real game and checks what the player sees: camera shakes, the
 * completion shower, pings, the knob's trail and the post-processing look. GameplayFixture builds
 * the level and steps the frames, and the tests then read the live singletons (FxManager,
 * CameraShakeController, FxControl) or the main camera. Tests that need the countdown itself pass
 * waitForInput: false and step to the start of play on their own. Two tests swap the static
 * LevelObject.Effects for an EffectLog to record calls instead of particles, and must put
 * FxManager back, since that field is shared by all level objects.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Music;
using Cratebeat.Render;
using Cratebeat.Tests.Board;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;
using Intensity = Cratebeat.Music.CameraShakeController.Intensity;

namespace Cratebeat.Tests.Music;

/// <summary>The effects, the shake and the post look in the real game, headless on the frame clock.</summary>
public sealed class BoardEffectsTests
{
    /// <summary>
    /// How far the shake has moved the camera from its resting place. It points the way the camera
    /// was thrown, so it is the opposite of the refused move.
    /// </summary>
    private static Vector3 CameraOffset(GameplayFixture g) => Camera.Main!.Transform.Position - CameraShakeController.Instance!.CameraStartPosition;

    [Theory]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(180)]
    public void Every_beat_of_the_countdown_gets_its_own_shake_at_any_tempo(int bpm)
    {
        // Without waiting for input the fixture returns before the countdown is over, early enough
        // for the handler below to hear the first shake.
        using var g = new GameplayFixture(Parse($"name: t\nbpm: {bpm}", "@-$-."), waitForInput: false);
        var shake = CameraShakeController.Instance!;
        var counts = new List<int>();
        // Notes the number on show as each shake starts, so a beat that was skipped or shaken
        // twice would show up in the list.
        shake.CameraShakeStart += _ => counts.Add(g.Level.Countdown);
        g.StepUntil(() => g.Level.HasGameStarted, 60 * 20);
        // 4, 3, 2 and 1 each jolt once; 0 does not.
        Assert.Equal(new[] { 4, 3, 2, 1 }, counts);
        // Shakes longer than a beat would run into one another. At 180 BPM a beat is a third of a
        // second.
        Assert.True(shake.CurrentDuration < 60f / bpm, $"a {shake.CurrentDuration} s shake outlasts a beat at {bpm} BPM");
    }

    /// <summary>
    /// The length is 0.35 of a beat, 0.35 * 60 / bpm: 0.175 s at 120 BPM. At 10 BPM that would be
    /// 2.1 s, so the limit of 1 s applies, and 500 BPM counts as 180.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.35f)]
    [InlineData(120f, 0.175f)]
    [InlineData(10f, 1f)]  // a slow beat keeps the ordinary length
    [InlineData(500f, 0.35f / 3f)] // tempo is clamped to 180
    public void The_countdown_shake_is_a_fraction_of_a_beat_and_never_longer_than_a_shake(float bpm, float expected)
        => Assert.Equal(expected, LevelController.CountdownShakeDuration(bpm), 4);

    /// <summary>
    /// World y grows upwards, so a refused move up throws the camera towards negative y.
    /// </summary>
    [Theory]
    [InlineData('L', 1f, 0f)]
    [InlineData('R', -1f, 0f)]
    [InlineData('U', 0f, -1f)]
    [InlineData('D', 0f, 1f)]
    public void A_refused_move_jolts_the_camera_back_from_the_wall(char move, float x, float y)
    {
        // A lone cell of ground: every way out is refused.
        using var g = new GameplayFixture(Parse("name: t", "@#$.", "  --"));
        g.Step(90); // let the countdown's last shake die away
        var shake = CameraShakeController.Instance!;
        Assert.False(shake.IsShaking);
        // Held for one frame, so that the key counts as a single refused move.
        g.Input.Press(MovePlayer.KeyFor(move), 1);
        g.Step(2);
        Assert.Equal(1, g.Players.Refusals);
        Assert.True(shake.IsShaking);
        // Normalised because only the direction is under test; the strength varies as the shake
        // dies away.
        var d = Vector3.Normalize(CameraOffset(g));
        Assert.Equal(x, d.X, 3);
        Assert.Equal(y, d.Y, 3);
        g.StepUntil(() => !shake.IsShaking, 120);
        // Exact equality: a shake that left even a small remainder would let the camera drift over
        // many refusals.
        Assert.Equal(shake.CameraStartPosition, Camera.Main!.Transform.Position);
    }

    [Fact]
    public void A_completed_level_showers_one_particle_per_target_cell_in_its_row_colour_until_it_is_left()
    {
        // Five targets on five rows, two of them stacked in one cell's column; the last crate completes the level.
        var level = Parse("name: t", "@$-.-", "----*", "-*---", "---*-", "*----");
        using var g = new GameplayFixture(level);
        var fx = FxManager.Instance!;
        Assert.Equal(5, fx.NumEmitPositions);
        var expected = new List<Vector3>();
        // Columns outside, rows inside, because the emit positions are compared by index and come
        // in that order: here (0,4), (1,2), (3,0), (3,3), (4,1).
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 16; y++)
                if (g.Grid.GetObjectOfType<TargetLevelObject>(x, y) is { } t) expected.Add(t.Transform.Position);
        for (int i = 0; i < 5; i++) Assert.Equal(expected[i], fx.GetEmitPosition(i));

        var shower = fx.m_completeFx!;
        // Starts from an empty system, so that the particles counted below belong to the
        // completion shower.
        shower.Clear();
        Assert.False(fx.EmittingCompleteFx);
        // Two pushes bring the crate from column 1 to the target in column 3. The other four
        // targets are filled from the start, so this completes the level.
        g.Play("RR");
        Assert.True(g.Level.GameIsOver);
        Assert.True(fx.EmittingCompleteFx);
        g.StepUntil(() => shower.ParticleCount > 0, 30);
        Assert.Equal(5, shower.ParticleCount);
        var colours = ColourSet.Current;
        for (int i = 0; i < shower.ParticleCount; i++)
        {
            var p = shower.GetParticlePosition(i);
            // The index found here is a place in the expected list, not a board row. The tolerance
            // of 0.3 of a cell allows for particles drifting without mistaking one target for its
            // neighbour.
            int row = Array.FindIndex(expected.ToArray(), e => Vector2.Distance(new Vector2(e.X, e.Y), new Vector2(p.X, p.Y)) < 0.3f);
            Assert.True(row >= 0, $"a shower particle at {p} is not over a target");
            // The board row is read back from the position, as y falls by one with each row: a
            // target at y = -4 takes colour 4.
            Assert.Equal(colours.GetColour((int)MathF.Round(-expected[row].Y)), shower.GetParticleColour(i));
        }
        // Bursts keep coming at the shower's own rate, one a frame at most.
        int before = shower.ParticleCount;
        g.Step(30);
        // At least four more bursts of five particles within half a second.
        Assert.True(shower.ParticleCount >= before + 5 * 4, "the shower stopped");

        g.Level.ReturnToMainMenu(false);
        // Leaving takes a while, so the test waits for the event itself, for ten seconds at most,
        // before checking that the shower has stopped and its positions are cleared.
        g.StepUntil(() => g.CountEvents(EventManager.Event.ReturnToMainMenu) > 0, 600);
        Assert.False(fx.EmittingCompleteFx);
        Assert.Equal(0, fx.NumEmitPositions);
    }

    [Theory]
    [InlineData("splash", "")]
    [InlineData("onboarding", "scene: Onboarding\n")]
    public void The_splash_and_onboarding_levels_never_shower(string flag, string scene)
    {
        using var g = new GameplayFixture(Parse($"name: t\n{scene}flags: {flag}", "@$.", "-*-"), waitForInput: false);
        g.StepUntil(() => g.Level.HasGameStarted, 60 * 20);
        var fx = FxManager.Instance!;
        var shower = fx.m_completeFx!;
        shower.Clear();
        // The board has two targets, yet none is registered as an emit position for these kinds of
        // level.
        Assert.Equal(0, fx.NumEmitPositions);
        // Forced, so the level ends without a move and the shower has had its cue; its absence
        // then comes from the kind of level.
        g.Level.CheckLevelComplete(forceComplete: true);
        Assert.True(g.Level.GameIsOver);
        g.Step(20);
        Assert.False(fx.EmittingCompleteFx);
        Assert.Equal(0, shower.ParticleCount);
    }

    /// <summary>
    /// The middle level is not simply half of everything: the overlays are on in full but bloom
    /// stays off until level 3.
    /// </summary>
    public static TheoryData<int, float, bool, bool, float> FxLevels() => new()
    {
        // level, alpha of coloured board effects and loop particles, loop overlays, bloom, shake strength
        { 1, 0f, false, false, 0f },
        { 2, 0.5f, true, false, 0.5f },
        { 3, 1f, true, true, 1f },
    };

    [Theory]
    [MemberData(nameof(FxLevels))]
    public void The_effects_level_scales_the_board_effects_the_loop_effect_the_glow_and_the_shake(int level, float alpha, bool overlays, bool bloom, float shake)
    {
        using var g = new GameplayFixture(Parse("name: t", "@$-.", "----"));
        // Set once the level is already running, so the effects have to follow the change rather
        // than read it only at start-up.
        SaveController.Instance!.CurrentFxLevel = level;
        var fx = FxManager.Instance!;
        var ping = fx.m_pingFx.First(m => m.ObjectType == LevelObjectData.Type.Crate).Fx!;
        ping.Clear();
        var colour = new Colour(0.2f, 0.4f, 0.6f, 1f);
        fx.PlayPingFx(LevelObjectData.Type.Crate, new Vector3(2f, -3f, 0f), true, colour);
        fx.PlayKnobDragFx(new Vector3(2f, -3f, 0f), colour);
        if (alpha == 0f)
        {
            // Nothing to see: nothing emitted.
            Assert.Equal(0, ping.ParticleCount);
            Assert.Equal(0, fx.m_knobDragFx!.ParticleCount);
        }
        else
        {
            Assert.Equal(1, ping.ParticleCount);
            // The caller's colour is kept and only its alpha is scaled, so at level 2 an opaque
            // colour comes out at 0.5.
            Assert.Equal(colour.WithAlpha(alpha), ping.GetParticleColour(0));
            Assert.Equal(colour.WithAlpha(alpha), fx.m_knobDragFx!.GetParticleColour(0));
        }

        // Inactive objects are searched too, as the effect has to be found whether or not it is
        // currently switched on.
        var loop = g.Level.GetComponentInChildren<LoopFx>(includeInactive: true)!;
        loop.IsEnabled = true;
        Assert.Equal(ColourSet.Current.LoopFxColour.A * alpha, loop.m_fx!.StartColour.A, 5);
        Assert.NotEmpty(loop.Renderers);
        // The effects level switches the overlay objects on or off, while their alpha stays 0
        // because no loop has been triggered.
        Assert.All(loop.Renderers, r => Assert.Equal(overlays, r.SceneObject.ActiveSelf));
        Assert.All(loop.Renderers, r => Assert.Equal(0f, r.Colour.A));

        Assert.Equal(bloom, Camera.Main!.PostEffects!.Bloom.Enabled);

        var camera = CameraShakeController.Instance!;
        // Waits for any shake still running, so that the intensity read below belongs to the one
        // played here.
        g.StepUntil(() => !camera.IsShaking, 120);
        camera.Play(Intensity.Low);
        Assert.Equal(shake * camera.UnitSize, camera.CurrentIntensity, 5);
    }

    [Fact]
    public void The_in_level_look_fades_in_with_a_level_and_out_when_it_is_left()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$-."));
        var post = Camera.Main!.PostEffects!;
        var colours = ColourSet.Current;
        Assert.True(FxControl.Instance!.InLevelLook);
        Assert.True(post.MotionBlur.Enabled);
        Assert.Equal(colours.BlurAmount, post.MotionBlur.Amount);
        Assert.Equal(colours.GlowIntensity, post.Bloom.Intensity);

        g.Level.ReturnToMainMenu(false);
        g.StepUntil(() => g.CountEvents(EventManager.Event.ReturnToMainMenu) > 0, 600);
        // Motion blur goes at once with the event, unlike the glow, which fades in the frames that
        // follow.
        Assert.False(post.MotionBlur.Enabled);
        float mid = -1f;
        // Fifteen frames is a quarter of a second, halfway through the fade. The 30 after it bring
        // the total to 0.75 s, past its end.
        g.Step(15);
        mid = post.Bloom.Intensity;
        g.Step(30);
        // A fade over half a second, not a jump.
        Assert.InRange(mid, colours.LevelSelectGlowIntensity + 0.05f, colours.GlowIntensity - 0.05f);
        Assert.Equal(colours.LevelSelectGlowIntensity, post.Bloom.Intensity);
        Assert.False(FxControl.Instance.InLevelLook);
    }

    [Fact]
    public void The_splash_keeps_the_menu_look()
    {
        using var g = new GameplayFixture(Parse("name: t\nflags: splash", "@$-."), waitForInput: false);
        g.StepUntil(() => g.Level.HasGameStarted, 60 * 20);
        var post = Camera.Main!.PostEffects!;
        Assert.False(FxControl.Instance!.InLevelLook);
        Assert.False(post.MotionBlur.Enabled);
        // The glow is at its menu strength although play has begun, so starting a level is not
        // enough to bring in the in-level look.
        Assert.Equal(ColourSet.Current.LevelSelectGlowIntensity, post.Bloom.Intensity);
    }

    [Fact]
    public void A_crate_landing_on_a_target_bursts_once_in_its_row_colour_and_a_stuck_crate_plays_its_failure_effect()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$-.-", "-----", "----$"));
        var log = new EffectLog();
        // A static shared by all level objects, so from here on the effects they ask for are
        // recorded, not played. The finally block restores it even when an assertion fails, or
        // later tests would write to this log.
        LevelObject.Effects = log;
        try
        {
            g.Tap('R');
            // The first push leaves the crate in column 2, one short of the target, so no landing
            // may be reported yet.
            Assert.DoesNotContain(log.Calls, c => c.Kind == "got-target");
            g.Tap('R');
            var got = Assert.Single(log.Calls, c => c.Kind == "got-target");
            Assert.Equal(LevelObjectData.Type.Crate, got.Type);
            Assert.Equal(ColourSet.Current.GetColour(0), got.Colour);

            // The crate in the corner can never move again: its ping is the failure effect, not a ping.
            var stuck = g.Grid.GetObjectOfType<CrateLevelObject>(4, 2)!;
            // Set by hand to test the choice of effect alone, apart from the rule that detects a
            // stuck crate.
            stuck.IsInFailState = true;
            log.Calls.Clear();
            stuck.PingFx();
            // Compares the whole list, so a normal ping played alongside the failure effect would
            // fail too.
            Assert.Equal(new[] { "fail-state" }, log.Calls.Select(c => c.Kind));
            stuck.IsInFailState = false;
            log.Calls.Clear();
            stuck.PingFx();
            Assert.Equal(new[] { "ping" }, log.Calls.Select(c => c.Kind));
        }
        finally { LevelObject.Effects = FxManager.Instance; }
    }

    [Fact]
    public void A_dragged_knob_trails_on_the_sweep_and_pings_as_the_sweep_leaves_its_end_once_in_place()
    {
        using var g = new GameplayFixture(Parse("name: t", "@e-]", "-$--", "----"));
        var target = g.Grid.GetObjectOfType<TargetLevelObject>(1, 0)!;
        var log = new EffectLog();
        LevelObject.Effects = log;
        try
        {
            target.OnSequencerSteppedDelay(4, 0.1f);
            Assert.Empty(log.Calls); // nobody holds the knob
            // The step right puts the player on the target in column 1, which is what takes hold
            // of the knob.
            g.Tap('R');
            Assert.True(target.IsPlayerAttached);
            // The trail answers the look-ahead on each of the 16 columns, not just the one the
            // knob is in. The end ping below answers the step itself.
            for (int x = 0; x < 16; x++) target.OnSequencerSteppedDelay(x, 0.1f);
            Assert.Equal(16, log.Calls.Count(c => c.Kind == "knob-drag"));
            Assert.All(log.Calls, c => Assert.Equal(ColourSet.Current.GetColour(0), c.Colour));

            log.Calls.Clear();
            target.OnSequencerStepped(4);
            Assert.Empty(log.Calls); // not in place yet
            // Two more steps drag the knob from column 1 to its end in column 3, where it locks.
            g.Play("RR");
            Assert.True(target.IsExtendedInPosition);
            for (int x = 0; x < 16; x++) target.OnSequencerStepped(x);
            // Only the step after the end column (3) pings.
            Assert.Equal(1, log.Calls.Count(c => c.Kind == "knob-ping"));
            target.OnSequencerStepped(3);
            // Step 3 is the end column itself and adds nothing: the count is still the one ping
            // from step 4.
            Assert.Equal(1, log.Calls.Count(c => c.Kind == "knob-ping"));
        }
        finally { LevelObject.Effects = FxManager.Instance; }
    }
}
