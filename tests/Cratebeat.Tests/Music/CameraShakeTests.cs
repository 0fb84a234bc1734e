/*
 * Plays camera shakes in a booted game, one frame at a time, and checks how far the camera, HUD
 * root, colour fringe and interface responders move and whether they come back to rest. ShakeRig
 * builds the scene, and the tests call Play on its controller, step frames and compare positions
 * with the start constants. The rig also logs the controller's start and end events in one list,
 * so a test can check their order and number. A shake has to be stepped before its movement can be
 * read. The last test moves the camera by hand to exercise the responder for camera animations.
 */
using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Music;
using Cratebeat.Render;
using Cratebeat.Tests.Core;
using Xunit;
using Intensity = Cratebeat.Music.CameraShakeController.Intensity;

namespace Cratebeat.Tests.Music;

/// <summary>A booted game with a main camera carrying the effect chain and the shake, and a HUD root to counter-move.</summary>
internal sealed class ShakeRig : IDisposable
{
    /// <summary>
    /// Resting place that the tests compare against with exact equality, so drift left over after a
    /// shake fails them.
    /// </summary>
    public static readonly Vector3 CAMERA_START = new(7.5f, -7.5f, -10f);
    public static readonly Vector3 HUD_START = new(10f, 20f, 0f);

    public readonly BootHarness Harness = new();
    public readonly Camera Camera;
    public readonly PostFx PostFx;
    public readonly CameraShakeController Shake;
    public readonly Transform Hud;
    public readonly List<string> Heard = new();

    /// <summary>
    /// Order matters here. The window size is set before the boot and before the camera is fitted
    /// from its aspect, and the save controller is used only once the harness reports it is
    /// initialised. With worldUnits false, the controller keeps its own view fraction, so offsets
    /// scale with the view instead of being whole cells.
    /// </summary>
    public ShakeRig(int fxLevel = 3, int width = 1920, int height = 1080, bool worldUnits = true)
    {
        Screen.SetSize(width, height);
        Harness.AddBoot(state: GameStateManager.GameState.LevelSelect); // no splash: its countdown would shake this camera
        Harness.StepUntilInitialised();
        SaveController.Instance!.CurrentFxLevel = fxLevel;
        var obj = SceneObject.Create("Main Camera", CAMERA_START);
        Camera = obj.AddComponent<Camera>();
        Camera.IsMain = true;
        // Takes the padding from a scaler that is never added to the scene, so the fit is worked
        // out once here.
        Camera.OrthographicSize = CameraScaler.Fit(new CameraScaler().m_padding, Camera.Aspect).Size;
        Camera.PostEffects = new PostEffects();
        PostFx = obj.AddComponent<PostFx>();
        Shake = obj.AddComponent<CameraShakeController>();
        // In world units the sizes are the plain intensity scales: Low moves one cell.
        if (worldUnits) Shake.m_viewFraction = 0f;
        // Fifty interface units to one world unit.
        Shake.m_hudUnitsPerWorldUnit = 50f;
        Hud = SceneObject.Create("HudRoot", HUD_START).Transform;
        Shake.HudRoot = Hud;
        // Both handlers write to the same list before a shake has been asked for, so a missing,
        // repeated or misplaced event shows up as a different sequence.
        Shake.CameraShakeStart += o => Heard.Add("start " + o);
        Shake.CameraShakeEnd += () => Heard.Add("end");
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Dispose()
    {
        // The window size is static and outlives the rig, so it goes back to the default for
        // whichever test runs next.
        Harness.Dispose();
        Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
    }
}

public class CameraShakeTests
{
    /// <summary>
    /// The effects level scales the offset: 1 at level 3, 0.5 at level 2, 0 at level 1. At level 2
    /// the camera jumps from x 7.5 to 7 while the HUD root goes from 10 to 10 + 50 * 0.5 = 35.
    /// </summary>
    [Theory]
    [InlineData(3, 1f)]
    [InlineData(2, 0.5f)]
    [InlineData(1, 0f)]
    public void A_directional_low_shake_jumps_against_the_wall_and_springs_back_to_exactly_where_it_began(int fxLevel, float size)
    {
        using var rig = new ShakeRig(fxLevel);
        rig.Shake.Play(new Vector3(-1f, 0f, 0f), Intensity.Low);
        rig.Step();

        // The camera leaps the whole offset at once; the HUD root goes the other way in interface units.
        Assert.Equal(ShakeRig.CAMERA_START.X - size, rig.Camera.Transform.Position.X, 5);
        Assert.Equal(ShakeRig.CAMERA_START.Y, rig.Camera.Transform.Position.Y, 5);
        Assert.Equal(ShakeRig.HUD_START.X + 50f * size, rig.Hud.LocalPosition.X, 4);

        // The extremes are gathered from the second frame on, so the opening jump is not counted
        // and an overshoot has to come from the later spring.
        float leftMost = float.MaxValue, rightMost = float.MinValue;
        // One frame has already been stepped. The cap of 200 stops a shake that fails to end from
        // hanging the run; the range check below then reports it.
        int frames = 1;
        while (rig.Shake.IsShaking && frames < 200)
        {
            rig.Step();
            frames++;
            leftMost = MathF.Min(leftMost, rig.Camera.Transform.Position.X);
            rightMost = MathF.Max(rightMost, rig.Camera.Transform.Position.X);
        }

        Assert.InRange(frames, 59, 61); // one second at 60 frames a second
        Assert.Equal(ShakeRig.CAMERA_START, rig.Camera.Transform.Position);
        Assert.Equal(ShakeRig.HUD_START, rig.Hud.LocalPosition);
        Assert.Equal(0f, rig.PostFx.m_chromaticAberration);
        if (size > 0f)
        {
            // Elastic: it overshoots past the full offset and past the start before it settles.
            Assert.True(leftMost < ShakeRig.CAMERA_START.X - size, "no overshoot beyond the offset");
            Assert.True(rightMost > ShakeRig.CAMERA_START.X, "no overshoot past the start");
        }
        else
        {
            // With no size, both extremes equal to the start show that no sampled frame moved the
            // camera.
            Assert.Equal(ShakeRig.CAMERA_START.X, leftMost);
            Assert.Equal(ShakeRig.CAMERA_START.X, rightMost);
        }
        // The start event carries the scaled offset, not the direction passed to Play, and both
        // events are sent even when the size is zero. In that case the x is negative zero, which
        // .NET prints with its sign, so the text has to match in that too.
        Assert.Equal(new[] { "start " + new Vector3(-size, 0f, 0f), "end" }, rig.Heard);
    }

    [Fact]
    public void A_random_shake_keeps_its_size_every_frame_in_a_new_direction_and_restores_exactly()
    {
        using var rig = new ShakeRig();
        rig.Shake.Play(Intensity.Medium);
        var directions = new HashSet<Vector2>();
        while (rig.Shake.IsShaking)
        {
            rig.Step();
            // The step just made may have ended the shake and put the camera back, where the
            // offset is zero and the size check would fail.
            if (!rig.Shake.IsShaking) break;
            var d = rig.Camera.Transform.Position - ShakeRig.CAMERA_START;
            // Medium at the top effects level is 2 world units. Checking the length rather than
            // the components lets the direction be random.
            Assert.Equal(2f, new Vector2(d.X, d.Y).Length(), 4);
            Assert.Equal(0f, d.Z);
            // The HUD root holds the camera's offset the other way, fifty interface units to one world unit.
            var h = rig.Hud.LocalPosition - ShakeRig.HUD_START;
            Assert.Equal(-d.X * 50f, h.X, 0.001f);
            Assert.Equal(-d.Y * 50f, h.Y, 0.001f);
            // Rounding to three decimals keeps float noise from passing as a new direction in the
            // set.
            directions.Add(new Vector2(MathF.Round(d.X, 3), MathF.Round(d.Y, 3)));
        }
        Assert.True(directions.Count > 30, "the direction should change every frame");
        Assert.Equal(ShakeRig.CAMERA_START, rig.Camera.Transform.Position);
        Assert.Equal(ShakeRig.HUD_START, rig.Hud.LocalPosition);
    }

    /// <summary>
    /// The expected strengths fit the shorter window side divided by 200, times the level's scale:
    /// 1080 / 200 = 5.4 at level 3 and half of that, 2.7, at level 2. For 2000 by 2400 the width is
    /// the shorter side, giving 10.
    /// </summary>
    [Theory]
    [InlineData(3, 2000, 2400, 10f)]
    [InlineData(3, 1920, 1080, 5.4f)]
    [InlineData(2, 1920, 1080, 2.7f)]
    [InlineData(3, 540, 960, 2.7f)]
    [InlineData(1, 540, 960, 0f)]
    public void The_colour_fringe_flickers_sign_every_frame_in_proportion_to_the_window_and_ends_at_zero(int fxLevel, int w, int h, float expected)
    {
        using var rig = new ShakeRig(fxLevel, w, h);
        rig.Shake.Play(Intensity.Low);
        var seen = new List<float>();
        while (rig.Shake.IsShaking)
        {
            rig.Step();
            seen.Add(rig.PostFx.m_chromaticAberration);
        }
        // The first frame is positive and the sign then alternates. The last entry is left out
        // because it comes from the step that ended the shake, where the fringe is already zero.
        for (int i = 0; i < seen.Count - 1; i++) Assert.Equal(i % 2 == 0 ? expected : -expected, seen[i], 4);
        Assert.Equal(0f, seen[^1]);
        // The post chain hands the last value on at its own tick, and the flag follows it.
        rig.Step();
        Assert.Equal(0f, rig.Camera.PostEffects!.Vignette.ChromaticAberration);
        if (expected > 0f) Assert.False(rig.PostFx.m_chromaticAberrationEnabled);
    }

    [Fact]
    public void A_shake_asked_for_during_another_is_dropped_and_does_not_stretch_it()
    {
        using var rig = new ShakeRig();
        rig.Shake.Play(new Vector3(0f, 1f, 0f), Intensity.Low);
        // Ten frames in, the first shake is still running, so both requests below arrive in the
        // middle of it.
        rig.Step(10);
        rig.Shake.Play(Intensity.High);
        rig.Shake.Play(new Vector3(1f, 0f, 0f), Intensity.High, 5f);
        Assert.Equal(1f, rig.Shake.CurrentIntensity);
        // Counts the ten frames already stepped, so the total covers the first shake from its
        // beginning and should stay near 60.
        int frames = 10;
        while (rig.Shake.IsShaking) { rig.Step(); frames++; }
        Assert.InRange(frames, 59, 61);
        Assert.Equal(new[] { "start " + new Vector3(0f, 1f, 0f), "end" }, rig.Heard);
        // Once it is over, the next one plays.
        rig.Shake.Play(Intensity.Low);
        Assert.True(rig.Shake.IsShaking);
    }

    [Fact]
    public void At_the_lowest_effects_level_a_shake_still_takes_its_time_but_moves_nothing()
    {
        using var rig = new ShakeRig(fxLevel: 1);
        rig.Shake.Play(new Vector3(1f, 0f, 0f), Intensity.High);
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            Assert.Equal(ShakeRig.CAMERA_START, rig.Camera.Transform.Position);
            Assert.Equal(ShakeRig.HUD_START, rig.Hud.LocalPosition);
            Assert.Equal(0f, rig.PostFx.m_chromaticAberration);
        }
        Assert.True(rig.Shake.IsShaking);
        // The motionless shake still blocks a new request, so the log keeps its single start
        // entry.
        rig.Shake.Play(Intensity.Low);
        Assert.Equal(1, rig.Heard.Count(h => h.StartsWith("start")));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_shake_is_the_same_small_share_of_the_view_at_every_window_size(int w, int h)
    {
        // Leaves the view fraction as the controller has it, which the other tests set to zero.
        using var rig = new ShakeRig(width: w, height: h, worldUnits: false);
        rig.Shake.Play(new Vector3(1f, 0f, 0f), Intensity.Low);
        rig.Step();
        // Dividing world units by units per pixel gives pixels. For a shorter side of 1080, the
        // accepted share of 0.012 to 0.016 is about 13 to 17 pixels.
        float pixels = (rig.Camera.Transform.Position.X - ShakeRig.CAMERA_START.X) / rig.Camera.UnitsPerPixel;
        float share = pixels / Math.Min(w, h);
        // A nudge: well under a board cell, about one and a half hundredths of the shorter side.
        Assert.InRange(share, 0.012f, 0.016f);
        // A board cell is one world unit wide, so this is its width in pixels.
        float cellPixels = 1f / rig.Camera.UnitsPerPixel;
        Assert.True(pixels < cellPixels * 0.5f, $"{pixels} px is not a nudge next to a {cellPixels} px cell");
    }

    [Fact]
    public void An_interface_element_with_a_responder_holds_still_like_the_hud_and_returns_exactly()
    {
        using var rig = new ShakeRig();
        var element = SceneObject.Create("Element", new Vector3(3f, 4f, 5f));
        element.AddComponent<UICameraShakeResponder>();
        rig.Shake.Play(new Vector3(0f, -1f, 0f), Intensity.Low);
        rig.Step();
        // The camera goes down by 1 unit, so the element goes up by 1 * 50 interface units, from 4
        // to 54, with x and z untouched.
        Assert.Equal(new Vector3(3f, 4f + 50f, 5f), element.Transform.LocalPosition);
        while (rig.Shake.IsShaking) rig.Step();
        Assert.Equal(new Vector3(3f, 4f, 5f), element.Transform.LocalPosition);

        // A second shake, now in a random direction, shows that the element still works from its
        // true resting place after the first one.
        rig.Shake.Play(Intensity.Low);
        rig.Step();
        var d = rig.Camera.Transform.Position - ShakeRig.CAMERA_START;
        Assert.Equal(3f - d.X * 50f, element.Transform.LocalPosition.X, 0.001f);
        Assert.Equal(5f, element.Transform.LocalPosition.Z);
        while (rig.Shake.IsShaking) rig.Step();
        Assert.Equal(new Vector3(3f, 4f, 5f), element.Transform.LocalPosition);
    }

    [Fact]
    public void A_camera_animation_responder_follows_only_between_the_hooks_start_and_end()
    {
        using var rig = new ShakeRig();
        var hook = SceneObject.Create("Hook").AddComponent<CameraAnimHook>();
        var element = SceneObject.Create("Element", new Vector3(1f, 2f, 0f));
        var responder = element.AddComponent<UICameraAnimResponder>();
        rig.Step();
        // The responder is off until the hook announces an animation, even though a frame has
        // passed since it was added.
        Assert.False(responder.Enabled);

        hook.OnCameraAnimStart();
        rig.Camera.Transform.Position = ShakeRig.CAMERA_START + new Vector3(2f, -1f, 0f);
        rig.Step();
        // Here the element moves one to one against the camera, without the factor of fifty: a
        // camera offset of (2, -1) takes it from (1, 2) to (-1, 3).
        Assert.Equal(new Vector3(1f - 2f, 2f + 1f, 0f), element.Transform.Position);
        hook.OnCameraAnimEnd();
        Assert.False(responder.Enabled);
        // The end call itself puts the element back, with no step in between and the camera still
        // displaced.
        Assert.Equal(new Vector3(1f, 2f, 0f), element.Transform.Position);
        // Moving the camera once the responder is off must leave the element alone.
        rig.Camera.Transform.Position = ShakeRig.CAMERA_START;
        rig.Step();
        Assert.Equal(new Vector3(1f, 2f, 0f), element.Transform.Position);
    }
}
