/*
 * Checks tweens by starting them on local variables or Sprite components, stepping a Runtime at 60
 * frames a second and reading back what was written. Durations are therefore frame counts: 0.5 s
 * is 30 frames, and tests often stop half way to compare an eased value. Tween is called
 * statically, and its active and pooled counts are compared exactly, so the tests depend on a new
 * Runtime starting with neither. Handles returned by the start calls configure, kill or inspect
 * one run, while the state behind a handle is recycled for later runs.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Tweening;
using Xunit;

namespace Cratebeat.Tests.Engine;

public class TweenTests
{
    private const float DT = 1f / 60f;

    /// <summary>
    /// The smallest target that colour and alpha tweens accept: they read and write nothing but
    /// this property.
    /// </summary>
    private sealed class Sprite : Component, IColoured
    {
        public Colour Colour { get; set; } = Colour.White;
    }

    private static void Frames(Runtime rt, int n) { for (int i = 0; i < n; i++) rt.Step(DT, 0); }

    /// <summary>
    /// Half of the 30 frames on a linear ease gives 2 + (4 - 2) * 0.5 = 3, compared to three
    /// decimals because time is summed in floats. The end is compared exactly, so the last write
    /// must be the target itself. The 30 extra frames would expose a second completion.
    /// </summary>
    [Fact]
    public void A_float_tween_shows_its_start_at_once_moves_each_frame_and_ends_exactly_on_target()
    {
        var rt = new Runtime();
        float value = -1f;
        int completions = 0;
        Tween.Float(2f, 4f, 0.5f, v => value = v).SetEase(EaseType.Linear).OnComplete(() => completions++);
        Assert.Equal(2f, value);
        Frames(rt, 15);
        Assert.Equal(3f, value, 3);
        Frames(rt, 15);
        Assert.Equal(4f, value);
        Assert.Equal(1, completions);
        Frames(rt, 30);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tween.ActiveCount);
    }

    /// <summary>
    /// No ease is set here, and half way through the value is 0.5 to the fourth power, 0.0625,
    /// where a linear ease would give 0.5.
    /// </summary>
    [Fact]
    public void The_default_ease_is_quartic_in()
    {
        var rt = new Runtime();
        float value = 0f;
        Tween.Float(0f, 1f, 1f, v => value = v);
        Frames(rt, 30);
        Assert.Equal(Ease.QuartIn(0.5f), value, 1e-4f);
    }

    /// <summary>
    /// The delay takes 60 frames and the move 30. After 59 + 16 = 75 frames the move is half done,
    /// so X is 2.5. One frame moves X by about 0.17, so the tolerance of 0.1 still notices a whole
    /// frame of drift. The final 16 frames are one more than needed, to absorb rounding.
    /// </summary>
    [Fact]
    public void A_delay_holds_the_tween_then_it_runs_its_full_duration()
    {
        var rt = new Runtime();
        var o = SceneObject.Create("Item");
        o.Transform.LocalPosition = new Vector3(9f, 0f, 0f);
        var done = false;
        var h = Tween.LocalPosition(o.Transform, new Vector3(5f, 0f, 0f), Vector3.Zero, 0.5f).SetDelay(1f).SetEase(EaseType.Linear).OnComplete(() => done = true);
        Assert.Equal(new Vector3(5f, 0f, 0f), o.Transform.LocalPosition); // a given start shows while it waits
        Frames(rt, 59);
        Assert.Equal(5f, o.Transform.LocalPosition.X);
        Assert.True(h.IsActive);
        Frames(rt, 16);                                                    // a quarter second into the move
        Assert.Equal(2.5f, o.Transform.LocalPosition.X, 0.1f);
        Assert.False(done);
        Frames(rt, 16);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
        Assert.True(done);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void A_tween_from_the_current_value_reads_it_when_its_delay_ends()
    {
        var rt = new Runtime();
        var s = SceneObject.Create("S").AddComponent<Sprite>();
        // Only a target and a duration are given, so the start is left open until the delay is
        // over. After 30 frames of delay and 30 of fading, half of the 0.5 set below leaves 0.25;
        // a start read here, at 1, would have left 0.5.
        Tween.Alpha(s, 0f, 1f).SetDelay(0.5f).SetEase(EaseType.Linear);
        s.Colour = new Colour(1f, 0f, 0f, 0.5f); // changed during the delay
        Frames(rt, 30 + 30);
        Assert.Equal(0.25f, s.Colour.A, 2);
        Assert.Equal(new Colour(1f, 0f, 0f, s.Colour.A), s.Colour); // alpha only: the colour channels stay
    }

    /// <summary>
    /// The parent's offset and scale make local and world positions differ, so a tween writing the
    /// local position would miss its target. The passage back through the parent costs some
    /// precision, hence a distance check. BackInOut overshoots on its way, yet the colour must end
    /// exactly on its target.
    /// </summary>
    [Fact]
    public void Colour_and_world_position_tweens_reach_their_targets()
    {
        var rt = new Runtime();
        var parent = SceneObject.Create("P");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f);
        var child = SceneObject.Create("C", parent.Transform);
        var sprite = child.AddComponent<Sprite>();
        var to = new Colour(0.2f, 0.4f, 0.6f, 0.8f);
        Tween.Colour(sprite, Colour.Black, to, 0.3f).SetEase(EaseType.BackInOut);
        Tween.Position(child.Transform, new Vector3(1f, 2f, 3f), 0.3f).SetEase(EaseType.ExpoOut);
        Frames(rt, 9);
        // The tweens were given the sprite and the transform, but asking about the object that
        // owns them finds them too.
        Assert.True(Tween.IsTweening(sprite) && Tween.IsTweening(child.Transform) && Tween.IsTweening(child));
        Frames(rt, 9);
        Assert.Equal(to, sprite.Colour);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), child.Transform.Position) < 1e-4f);
        Assert.False(Tween.IsTweening(child));
    }

    [Fact]
    public void A_custom_curve_shapes_the_tween()
    {
        var rt = new Runtime();
        var s = SceneObject.Create("S").AddComponent<Sprite>();
        var flash = new Colour(1f, 1f, 0f, 1f);
        var flashCurve = AnimationCurve.Lines((0f, 0f), (0.5f, 1f), (1f, 0f));
        // The curve replaces the ease: it is 1 at half time, showing the full flash colour after
        // 15 frames, and 0 at the end. A finished tween thus rests on the curve's last value, not
        // necessarily on its target.
        Tween.Colour(s, Colour.Black, flash, 0.5f).SetCurve(flashCurve);
        Frames(rt, 15);
        Assert.Equal(flash.R, s.Colour.R, 3);
        Frames(rt, 15);
        Assert.Equal(Colour.Black, s.Colour); // the curve came back to its start
    }

    [Fact]
    public void An_unstarted_tween_waits_for_start_and_a_getter_tween_reads_its_start_then()
    {
        var rt = new Runtime();
        float alpha = 0.7f;
        // CreateFloat writes nothing, so alpha keeps 0.7 through 30 frames although the start
        // value is 1. The handle is valid but not active until Start, which writes the start value
        // at once.
        var h = Tween.CreateFloat(1f, 0f, 0.25f, v => alpha = v).SetEase(EaseType.Linear);
        Frames(rt, 30);
        Assert.Equal(0.7f, alpha);
        Assert.True(h.IsValid && !h.IsActive);
        h.Start();
        Assert.Equal(1f, alpha);
        Frames(rt, 15);
        Assert.Equal(0f, alpha);

        float group = 0.4f;
        // The start comes from the getter: half way from 0.4 to 1 is 0.7.
        Tween.Value(() => group, v => group = v, 1f, 0.5f).SetEase(EaseType.Linear);
        Frames(rt, 15);
        Assert.Equal(0.7f, group, 3);
    }

    [Fact]
    public void Finished_tweens_are_reused_and_their_old_handles_go_stale()
    {
        var rt = new Runtime();
        float a = 0f, b = 0f;
        var first = Tween.Float(0f, 1f, 0.1f, v => a = v);
        var firstState = first.State;
        Frames(rt, 10);
        Assert.False(first.IsActive);
        Assert.Equal(1, Tween.PooledCount);

        var second = Tween.Float(0f, 1f, 1f, v => b = v).SetEase(EaseType.Linear);
        Assert.Same(firstState, second.State);
        Assert.Equal(0, Tween.PooledCount);
        first.Kill();                        // a stale handle cannot touch the tween's next run
        // If this reached the second run, a five second delay would hold b at 0 and the handler
        // could later set a to -1. The checks on b and a below rule out both.
        first.SetDelay(5f).OnComplete(() => a = -1f);
        Frames(rt, 30);
        Assert.True(second.IsActive);
        Assert.Equal(0.5f, b, 3);
        Assert.Equal(1f, a);

        // Steady use allocates no further tweens.
        for (int round = 0; round < 5; round++)
        {
            Tween.Float(0f, 1f, 0.05f, v => b = v);
            Frames(rt, 4);
        }
        // The active one is the second tween, now 30 + 5 * 4 = 50 frames into its 60. The five
        // short runs last 3 frames and get 4, so each is back in the pool before the next begins
        // and one tween serves them all.
        Assert.Equal(1, Tween.ActiveCount);
        Assert.Equal(1, Tween.PooledCount);
    }

    [Fact]
    public void Reserved_tweens_serve_that_many_at_once_and_a_further_one_is_made()
    {
        var rt = new Runtime();
        Tween.Reserve(3);
        Tween.Reserve(2); // never shrinks, never adds beyond what is asked
        Assert.Equal(3, Tween.PooledCount);
        float v = 0f;
        // Three of these empty the pool and the fourth has to be made. Four distinct states show
        // that no two simultaneous runs share one; afterwards all four are pooled.
        var handles = Enumerable.Range(0, 4).Select(_ => Tween.Float(0f, 1f, 0.2f, x => v = x)).ToArray();
        Assert.Equal(0, Tween.PooledCount);
        Assert.Equal(4, handles.Select(h => h.State).Distinct().Count());
        Frames(rt, 15);
        Assert.Equal(4, Tween.PooledCount);
        Tween.Reserve(4); // those made already count
        Assert.Equal(4, Tween.PooledCount);
    }

    /// <summary>
    /// However a run ends, its tween goes back to the pool once: a tween pooled twice would be handed to two runs
    /// at the same time, and one would write the other's target.
    /// </summary>
    [Theory]
    [InlineData("finish")]
    [InlineData("kill")]
    [InlineData("kill-complete")]
    [InlineData("kill-twice")]
    [InlineData("kill-target-in-own-handler")]
    [InlineData("never-started")]
    [InlineData("target-destroyed")]
    [InlineData("kill-all")]
    public void A_tween_ended_any_way_returns_to_the_pool_once(string ending)
    {
        var rt = new Runtime();
        var o = SceneObject.Create("S");
        var s = o.AddComponent<Sprite>();
        float v = 0f;
        TweenHandle h = ending == "never-started" ? Tween.CreateFloat(0f, 1f, 0.1f, x => v = x) : Tween.Alpha(s, 0f, 0.1f);
        // Kills the tween's own target from inside its completion, so the tween is asked to end
        // again while it is already ending.
        if (ending == "kill-target-in-own-handler") h.OnComplete(() => Tween.Kill(s, complete: true));
        Frames(rt, 2);
        // "finish" and "kill-target-in-own-handler" have no case here: they are 2 frames into
        // about 6 and run out during the ten frames below.
        switch (ending)
        {
            case "kill": h.Kill(); break;
            case "kill-complete": h.Kill(complete: true); break;
            case "kill-twice": h.Kill(); Tween.Kill(s); h.Kill(complete: true); break;
            case "never-started": h.Kill(); h.Kill(); break;
            case "target-destroyed": SceneObject.Destroy(o); break;
            case "kill-all": Tween.KillAll(); Tween.KillAll(); break;
        }
        Frames(rt, 10);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(1, Tween.PooledCount);
        // Two runs are drawn while one tween is pooled, so the second must get a new one. A tween
        // entered twice would come out as the same state both times.
        var a = Tween.Float(0f, 1f, 1f, x => v = x);
        var b = Tween.Float(0f, 1f, 1f, x => v = x);
        Assert.NotSame(a.State, b.State);
    }

    /// <summary>
    /// A plain kill leaves the alpha where it was and runs no handler; with complete it writes the
    /// end value and runs the handler. The handlers add 1 and 10, so the final 10 shows that only
    /// the second one ran.
    /// </summary>
    [Fact]
    public void Kill_by_target_stops_its_tweens_optionally_completing_them()
    {
        var rt = new Runtime();
        var s1 = SceneObject.Create("S1").AddComponent<Sprite>();
        var s2 = SceneObject.Create("S2").AddComponent<Sprite>();
        int done = 0;
        Tween.Alpha(s1, 1f, 0f, 1f).OnComplete(() => done++);
        Tween.Alpha(s2, 1f, 0f, 1f).OnComplete(() => done += 10);
        Frames(rt, 10);
        float frozen = s1.Colour.A;
        Assert.Equal(1, Tween.Kill(s1));
        Frames(rt, 10);
        Assert.Equal(frozen, s1.Colour.A);
        Assert.Equal(0, done);
        Assert.False(Tween.IsTweening(s1));
        Assert.True(Tween.IsTweening(s2));

        Assert.Equal(1, Tween.Kill(s2.SceneObject, complete: true)); // by the owning object
        Assert.Equal(0f, s2.Colour.A);
        Assert.Equal(10, done);
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_stops_silently()
    {
        var rt = new Runtime();
        var o = SceneObject.Create("S");
        var s = o.AddComponent<Sprite>();
        bool completed = false;
        Tween.Alpha(s, 0f, 0.2f).OnComplete(() => completed = true);
        float tracked = 0f;
        // This tween writes a local variable, which cannot be destroyed; passing the object as
        // target is what ties its life to it. It stops 2 frames into 12, so tracked never reaches
        // 1.
        Tween.Float(0f, 1f, 0.2f, v => tracked = v, target: o);
        Frames(rt, 2);
        SceneObject.Destroy(o);
        Frames(rt, 30);
        Assert.False(completed);
        Assert.True(tracked < 1f);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        var rt = new Runtime();
        rt.Clock.TimeScale = 0f;
        float scaled = 0f, unscaled = 0f;
        Tween.Float(0f, 1f, 0.5f, v => scaled = v);
        Tween.Float(0f, 1f, 0.5f, v => unscaled = v).SetUnscaled();
        Frames(rt, 30);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Handlers_may_chain_and_kill_tweens_during_the_frame_pass()
    {
        var rt = new Runtime();
        var s = SceneObject.Create("Flash").AddComponent<Sprite>();
        s.Colour = Colour.White.WithAlpha(0f);
        var steps = new List<string>();
        // The handler runs while the frame's tweens are being advanced, and both kills on and adds
        // to the same sprite there. The pass has to tolerate its set of tweens changing under it.
        Tween.Alpha(s, 0f, 1f, 0.3f).SetEase(EaseType.ExpoOut).OnComplete(() =>
        {
            steps.Add("up");
            Tween.Kill(s); // nothing else runs on it; must not disturb the pass
            Tween.Alpha(s, 1f, 0f, 0.3f).SetEase(EaseType.ExpoOut).OnComplete(() => steps.Add("down"));
        });
        Frames(rt, 18);
        Assert.Equal(new[] { "up" }, steps);
        Assert.Equal(1f, s.Colour.A);
        // The second fade needs 18 frames; one more is allowed because it was started in the
        // middle of a pass.
        Frames(rt, 19);
        Assert.Equal(new[] { "up", "down" }, steps);
        Assert.Equal(0f, s.Colour.A);
    }
}
