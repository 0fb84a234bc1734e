/*
 * Feeds scripted touches and mouse drags to a SwipeController and checks the direction it reports
 * after each frame. TouchRig owns the clock and the input source; the tests queue one touch event,
 * run one frame through it and then read LastSwipe. The input source is set through the static
 * Input class, so one rig is in charge at a time and disposing it puts a null source in place.
 * Together the cases pin down the distance, angle and time limits, how a direction is held or
 * cancelled, and how a swipe area changes where a touch may begin.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Xunit;
using D = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Tests.Board;

/// <summary>A touch screen driven frame by frame: poll, step the clock, then read the controller as the player controller does.</summary>
public sealed class TouchRig : IDisposable
{
    public const float DELTA = 1f / 60f;
    public readonly Runtime Runtime = new();
    public readonly ScriptedInputSource Source;
    /// <summary>
    /// Time passed to the runtime is this count times DELTA, so the first frame runs at 1/60 s and
    /// not at zero.
    /// </summary>
    private int m_frames;

    public TouchRig(bool hasMouse = false)
    {
        Source = new ScriptedInputSource(hasMouse);
        Input.SetSource(Source);
    }

    /// <summary>Runs one frame and calls <paramref name="read"/> where the player controller would read input.</summary>
    public void Frame(Action? read = null)
    {
        // The order matters: polling first lets the step and the reader see this frame's input,
        // and reading last lets the controller work with the clock already moved on.
        m_frames++;
        Input.Poll();
        Runtime.Step(DELTA, m_frames * DELTA);
        read?.Invoke();
    }

    public void Dispose() => Input.SetSource(new NullInputSource());
}

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose bracket every one
/// with a fresh rig and controller, and no hold state leaks from one case to the next.
/// </summary>
public sealed class SwipeControllerTests : IDisposable
{
    private static readonly Vector2 START = new(200, 300);
    private readonly TouchRig m_rig = new();
    private readonly SwipeController m_swipe;

    public SwipeControllerTests()
    {
        m_swipe = SceneObject.Create("Swipe").AddComponent<SwipeController>();
        m_rig.Frame(); // started
    }

    public void Dispose() => m_rig.Dispose();

    private void Frame() => m_rig.Frame(m_swipe.ManualUpdate);

    /// <summary>
    /// Each of these helpers queues a single event and runs a single frame, so the controller meets
    /// the events one at a time and a test can count time in calls.
    /// </summary>
    private void Down(Vector2 at, int finger = 0) { m_rig.Source.TouchDown(finger, at); Frame(); }
    private void MoveTo(Vector2 at, int finger = 0) { m_rig.Source.TouchMove(finger, at); Frame(); }
    private void Up(int finger = 0) { m_rig.Source.TouchUp(finger); Frame(); }

    /// <summary>
    /// Angles run anticlockwise from screen right with y pointing up: Polar(40, 115) is about
    /// (-16.9, 36.3), 25 degrees off vertical, and so counts as up.
    /// </summary>
    private static Vector2 Polar(float length, float degrees) =>
        new(length * MathF.Cos(degrees * MathF.PI / 180f), length * MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>
    /// Offsets from the touch's start. The distance limit of 10 px is inclusive and the angle limit
    /// of 30 degrees is exclusive, which leaves a band between the axes where even a long move such
    /// as (30, 30) has no direction.
    /// </summary>
    public static TheoryData<string, Vector2, D> Swipes => new()
    {
        { "exactly the distance counts", new Vector2(10, 0), D.Right },
        { "a hair short does not", new Vector2(9.99f, 0), D.None },
        { "screen up", new Vector2(0, 10), D.Up },
        { "screen down", new Vector2(0, -25), D.Down },
        { "left", new Vector2(-40, 0), D.Left },
        { "29.9 degrees off counts", Polar(40, 29.9f), D.Right },
        { "exactly 30 degrees off does not", Polar(40, 30f), D.None },
        { "exactly 30 degrees off vertical does not", Polar(40, 60f), D.None },
        { "45 degrees is no direction", new Vector2(30, 30), D.None },
        { "30.1 degrees off does not", Polar(40, -30.1f), D.None },
        { "up-left near vertical", Polar(40, 115f), D.Up },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_quick_move_becomes_the_nearest_axis_within_the_thresholds(string why, Vector2 delta, D expected)
    {
        // Names the case in the test output only; the discard marks it as used.
        _ = why;
        Down(START);
        MoveTo(START + delta);
        Assert.Equal(expected, m_swipe.LastSwipe);
    }

    [Fact]
    public void A_swipe_is_recognised_while_the_finger_moves_and_held_until_it_lifts()
    {
        Down(START);
        MoveTo(START + new Vector2(4, 0));
        Assert.Equal(D.None, m_swipe.LastSwipe); // not far enough yet
        MoveTo(START + new Vector2(12, 0));
        Assert.Equal(D.Right, m_swipe.LastSwipe);
        // 120 frames are two seconds, far beyond the time a swipe has to be recognised in, so that
        // window does not limit the hold.
        for (int i = 0; i < 120; i++) Frame(); // the finger rests: the hold lasts
        Assert.Equal(D.Right, m_swipe.LastSwipe);
        MoveTo(START + new Vector2(40, 0)); // further the same way keeps it
        // This step alone is 9 px straight up, just under the 10 px that would give it a direction
        // of its own.
        MoveTo(START + new Vector2(40, 9)); // a small turn per update keeps it
        Assert.Equal(D.Right, m_swipe.LastSwipe);
        Up();
        Assert.Equal(D.None, m_swipe.LastSwipe);
    }

    [Fact]
    public void A_clear_turn_cancels_the_hold_and_nothing_more_comes_from_that_touch()
    {
        Down(START);
        MoveTo(START + new Vector2(0, 15));
        Assert.Equal(D.Up, m_swipe.LastSwipe);
        // The first hold update still measures from where the touch began: 20 px left but 15 up is no direction.
        MoveTo(START + new Vector2(-20, 15));
        Assert.Equal(D.Up, m_swipe.LastSwipe);
        MoveTo(START + new Vector2(-40, 15)); // from the last update: 20 px left
        Assert.Equal(D.None, m_swipe.LastSwipe);
        // Both steps go straight up, by 45 and 40 px, and would be swipes in a new touch; this one
        // is spent until the finger lifts.
        MoveTo(START + new Vector2(-40, 60));
        MoveTo(START + new Vector2(-40, 100));
        Assert.Equal(D.None, m_swipe.LastSwipe);
        Up();
        Down(START);
        MoveTo(START + new Vector2(-15, 0));
        Assert.Equal(D.Left, m_swipe.LastSwipe); // a new touch swipes again
    }

    [Fact]
    public void A_slow_drag_never_becomes_a_swipe()
    {
        Down(START);
        for (int i = 0; i < 31; i++) Frame(); // just over half a second of rest
        // Far enough and straight along the axis, so the time already passed, 31/60 or about 0.52
        // s, is what rules it out.
        MoveTo(START + new Vector2(50, 0));
        Assert.Equal(D.None, m_swipe.LastSwipe);
    }

    [Fact]
    public void A_diagonal_start_can_still_become_a_swipe_within_the_time_window()
    {
        Down(START);
        MoveTo(START + new Vector2(20, 20));
        Assert.Equal(D.None, m_swipe.LastSwipe);
        // Seen from the start this is about 63 px at 18.4 degrees off the axis, inside the limit
        // that the 45 degree move before it missed.
        MoveTo(START + new Vector2(60, 20));
        Assert.Equal(D.Right, m_swipe.LastSwipe);
    }

    [Fact]
    public void Only_the_first_finger_steers()
    {
        // Neither finger has id 0, so the one that steers is chosen by order of touching and not
        // by its number.
        Down(START, finger: 3);
        Down(START + new Vector2(100, 0), finger: 7);
        MoveTo(START + new Vector2(100, 50), finger: 7); // the second finger swipes up
        Assert.Equal(D.None, m_swipe.LastSwipe);
        MoveTo(START + new Vector2(-30, 0), finger: 3);
        Assert.Equal(D.Left, m_swipe.LastSwipe);
    }

    [Fact]
    public void A_cancelled_touch_leaves_the_direction_as_it_was_and_reset_clears_it()
    {
        Down(START);
        MoveTo(START + new Vector2(0, -20));
        // Unlike a lift, which clears the direction, a cancel leaves it standing; the second frame
        // shows that it does not fade afterwards either.
        m_rig.Source.TouchCancel(0);
        Frame();
        Frame();
        Assert.Equal(D.Down, m_swipe.LastSwipe);
        m_swipe.Reset();
        Assert.Equal(D.None, m_swipe.LastSwipe);
    }

    [Fact]
    public void A_touch_begun_outside_the_swipe_area_keeps_the_previous_touch_state()
    {
        var area = SceneObject.Create("Area").AddComponent<SwipeArea>();
        m_swipe.SetSwipeArea(area);
        area.IsPointerInside = true;
        Down(START);
        MoveTo(START + new Vector2(20, 0));
        Assert.Equal(D.Right, m_swipe.LastSwipe);
        Up();

        // Outside: the hold state of the last touch carries over, so this touch can only cancel, never swipe.
        area.IsPointerInside = false;
        var elsewhere = new Vector2(600, 100);
        Down(elsewhere);
        MoveTo(elsewhere + new Vector2(0, 30));
        Assert.Equal(D.None, m_swipe.LastSwipe);
        Up();

        // Forgetting a different area leaves this one; forgetting it lets swipes begin anywhere.
        var other = SceneObject.Create("Other").AddComponent<SwipeArea>();
        m_swipe.ClearSwipeArea(other);
        Assert.Same(area, m_swipe.SwipeArea);
        m_swipe.ClearSwipeArea(area);
        Assert.Null(m_swipe.SwipeArea);
        Down(elsewhere);
        MoveTo(elsewhere + new Vector2(0, 30));
        Assert.Equal(D.Up, m_swipe.LastSwipe);
    }

    [Fact]
    public void A_touch_begun_outside_the_area_after_no_swipe_measures_from_the_previous_start()
    {
        var area = SceneObject.Create("Area").AddComponent<SwipeArea>();
        m_swipe.SetSwipeArea(area);
        area.IsPointerInside = true;
        Down(START);
        // The lift, the next press and the move take a frame each, so the move comes 3 frames or
        // 0.05 s after the earlier start.
        Up(); // a tap: nothing recognised
        area.IsPointerInside = false;
        Down(START + new Vector2(5, 0));
        MoveTo(START + new Vector2(20, 0)); // 20 px from the earlier start, inside its time window
        Assert.Equal(D.Right, m_swipe.LastSwipe);
    }

    [Fact]
    public void A_mouse_drag_on_the_desktop_is_a_swipe()
    {
        // The constructor's rig gives up the shared input before the mouse rig takes it. The test
        // class disposes it once more at the end, which only sets a null source again.
        m_rig.Dispose();
        using var rig = new TouchRig(hasMouse: true);
        var swipe = SceneObject.Create("MouseSwipe").AddComponent<SwipeController>();
        rig.Source.Drag(START, START + new Vector2(0, -60), frames: 4);
        var seen = new List<D>();
        // Every frame is recorded because the direction is gone once the button is up; reading
        // only at the end would miss the swipe.
        for (int i = 0; i < 7; i++) rig.Frame(() => { swipe.ManualUpdate(); seen.Add(swipe.LastSwipe); });
        Assert.Contains(D.Down, seen);
        Assert.Equal(D.None, seen[^1]); // the button came up
    }
}
