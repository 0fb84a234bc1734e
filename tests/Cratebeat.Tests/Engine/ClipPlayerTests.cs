/*
 * Checks that ClipPlayer drives a float field and a rotation from named clips, and that it stops,
 * loops and copies as expected. Each test steps a Runtime at a fixed 1/60 s. The first step after
 * Play shows time zero, so n + 1 steps are needed to reach n/60 s.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Xunit;

namespace Cratebeat.Tests.Engine;

public class ClipPlayerTests
{
    private const float DT = 1f / 60f;

    private sealed class Grid : Component, IAnimatedFloats
    {
        public float m_alpha = 1f;
        /// <summary>
        /// The name must equal the string given to the clips' Float tracks. Renaming the field
        /// changes nameof but not those strings, and the animated values would then be ignored.
        /// </summary>
        public void SetAnimatedFloat(string name, float value) { if (name == nameof(m_alpha)) m_alpha = value; }
    }

    private static void Frames(Runtime rt, int n) { for (int i = 0; i < n; i++) rt.Step(DT, 0); }

    [Fact]
    public void Fades_animate_a_float_field_and_report_when_they_have_stopped()
    {
        var rt = new Runtime();
        var o = SceneObject.Create("Grid");
        var grid = o.AddComponent<Grid>();
        var player = o.AddComponent<ClipPlayer>()
            .AddClip(AnimationClip.Create("FadeIn", 0.5f).Float("", "m_alpha", (0f, 0f), (0.5f, 1f)))
            .AddClip(AnimationClip.Create("FadeOut", 0.5f).Float("", "m_alpha", (0f, 1f), (0.5f, 0f)));
        Assert.True(player.HasStopped);

        Assert.True(player.Play("FadeOut"));
        Frames(rt, 1);
        Assert.Equal(1f, grid.m_alpha);            // the first frame shows the clip's start
        // Fifteen more steps reach 0.25 s, halfway through the 0.5 s fade; the next fifteen reach
        // its end, where the final value is written and the player stops.
        Frames(rt, 15);
        Assert.Equal(0.5f, grid.m_alpha, 3);
        Assert.True(player.IsPlayingClip("FadeOut"));
        Frames(rt, 15);
        Assert.Equal(0f, grid.m_alpha);
        Assert.True(player.HasStopped);
        Assert.False(player.IsPlayingClip("FadeOut"));

        grid.m_alpha = 0.3f;                       // a stopped player writes nothing more
        Frames(rt, 10);
        Assert.Equal(0.3f, grid.m_alpha);

        // An unknown name is reported by the return value and leaves the player stopped.
        Assert.False(player.Play("Missing"));
        Assert.True(player.HasStopped);
    }

    [Fact]
    public void A_looping_clip_runs_until_stopped_and_a_copy_plays_on_its_own()
    {
        var rt = new Runtime();
        var o = SceneObject.Create("Spinner");
        var player = o.AddComponent<ClipPlayer>().AddClip(AnimationClip.Create("Spin", 1f, loop: true).LocalAngle("", (0f, 0f), (1f, 360f)));
        // Copied before Play, so the copy has a player of its own that nobody has started.
        var copy = SceneObject.Instantiate(o);
        player.Play("Spin");
        // Ninety steps after the first make 1.5 s, which wraps to 0.5 s of the one-second loop, or
        // 180 degrees.
        Frames(rt, 1 + 90);
        Assert.True(player.IsPlaying);
        Assert.Equal(180f, o.Transform.LocalAngle, 1);
        Assert.False(copy.GetComponent<ClipPlayer>()!.IsPlaying);
        Assert.Equal(0f, copy.Transform.LocalAngle);
        player.Stop();
        Frames(rt, 10);
        // Stop leaves the angle where it was instead of returning it to the clip's start.
        Assert.Equal(180f, o.Transform.LocalAngle, 1);
    }
}
