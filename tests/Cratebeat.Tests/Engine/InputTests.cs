/*
 * Checks how raw device state becomes per-frame input. A ScriptedInputSource plays the device and
 * InputState.Poll samples it once per frame, working out presses, releases and touch phases by
 * comparison with the frame before. Each check therefore depends on how many polls came earlier.
 * Most tests use their own InputState; the cancel button test goes through the static Input and
 * has to put its source back.
 */
using System.Numerics;
using Cratebeat.Engine.InputDevices;
using Xunit;

namespace Cratebeat.Tests.Engine;

public class InputTests
{
    /// <summary>
    /// With no mouse the source acts as a touch screen, whose fingers come from TouchDown and
    /// TouchUp instead of from the mouse.
    /// </summary>
    private static (ScriptedInputSource source, InputState state) Make(bool hasMouse = true)
    {
        var source = new ScriptedInputSource(hasMouse);
        return (source, new InputState(source));
    }

    [Fact]
    public void Key_down_and_up_hold_for_exactly_one_frame_each()
    {
        var (src, st) = Make();
        // Held for three frames, the key is down on polls 1 to 3, with the down edge on poll 1;
        // the up edge falls on poll 4, when the key is no longer held, and poll 5 is quiet.
        src.Press(Key.R, frames: 3);
        var seen = new List<(bool held, bool down, bool up)>();
        for (int i = 0; i < 5; i++)
        {
            st.Poll();
            seen.Add((st.GetKey(Key.R), st.GetKeyDown(Key.R), st.GetKeyUp(Key.R)));
        }
        Assert.Equal(new[]
        {
            (true, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false),
        }, seen);
        Assert.True(src.IsIdle);
    }

    [Fact]
    public void Cancel_button_is_escape_released_this_frame()
    {
        var (src, _) = Make();
        Input.SetSource(src);
        // Without a frame count the press lasts one poll, so the release shows on the second.
        src.Press(Key.Escape);
        Input.Poll();
        Assert.True(Input.GetButtonDown(Input.CANCEL));
        Assert.False(Input.GetButtonUp(Input.CANCEL));
        Input.Poll();
        Assert.True(Input.GetButtonUp(Input.CANCEL));
        Assert.False(Input.GetButtonUp("NoSuchButton"));
        // The source is static and would outlive this test, so one that reports nothing takes its
        // place.
        Input.SetSource(new NullInputSource());
    }

    [Fact]
    public void Mouse_drag_becomes_touch_zero_with_derived_phases_and_deltas()
    {
        var (src, st) = Make(hasMouse: true);
        // 30 pixels in 3 frames is 10 a frame, hence the delta of (10, 0) on the first move. Began
        // and Ended both carry a zero delta, as neither has moved since the position last
        // reported.
        src.Drag(new Vector2(10, 10), new Vector2(40, 10), frames: 3);
        src.After(3, s => s.MousePosition = new Vector2(40, 10)); // last drag frame repeated: no movement
        var phases = new List<TouchPhase>();
        var deltas = new List<Vector2>();
        for (int i = 0; i < 6; i++)
        {
            st.Poll();
            // -1 is no real phase and marks a poll without a touch. No delta is stored for it, so
            // deltas has five entries against six phases.
            if (st.TouchCount == 0) { phases.Add((TouchPhase)(-1)); continue; }
            var t = st.GetTouch(0);
            Assert.Equal(InputState.MOUSE_FINGER_ID, t.FingerId);
            phases.Add(t.Phase);
            deltas.Add(t.DeltaPosition);
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended, (TouchPhase)(-1) }, phases);
        Assert.Equal(new Vector2(0, 0), deltas[0]);
        Assert.Equal(new Vector2(10, 0), deltas[1]);
        Assert.Equal(new Vector2(0, 0), deltas[4]);
    }

    [Fact]
    public void Held_still_finger_is_stationary_and_focus_loss_cancels_it()
    {
        var (src, st) = Make(hasMouse: false);
        src.TouchDown(7, new Vector2(5, 5));
        st.Poll();
        Assert.Equal(TouchPhase.Began, st.GetTouch(0).Phase);
        Assert.True(st.GetMouseButtonDown(0)); // a touch screen's first finger drives the pointer
        st.Poll();
        Assert.Equal(TouchPhase.Stationary, st.GetTouch(0).Phase);
        // Losing focus ends the touch although the script never lifts the finger. Cancelled and
        // the mouse-up are reported for one poll, and the touch is gone on the next.
        src.HasFocus = false;
        st.Poll();
        Assert.True(st.FocusChanged);
        Assert.Equal(TouchPhase.Cancelled, st.GetTouch(0).Phase);
        Assert.True(st.GetMouseButtonUp(0));
        st.Poll();
        Assert.Equal(0, st.TouchCount);
    }

    [Fact]
    public void First_finger_keeps_index_zero_while_a_second_comes_and_goes()
    {
        var (src, st) = Make(hasMouse: false);
        src.TouchDown(3, new Vector2(1, 1));
        st.Poll();
        src.TouchDown(9, new Vector2(50, 50));
        st.Poll();
        Assert.Equal(2, st.TouchCount);
        Assert.Equal((3, TouchPhase.Stationary), (st.GetTouch(0).FingerId, st.GetTouch(0).Phase));
        Assert.Equal((9, TouchPhase.Began), (st.GetTouch(1).FingerId, st.GetTouch(1).Phase));
        // A lifted finger stays listed for one more poll so that Ended can be seen, and it keeps
        // index 0 during it. Only on the following poll does finger 9 drop from index 1 to 0, so a
        // finger must be followed by its id, not its index.
        src.TouchUp(3);
        st.Poll();
        Assert.Equal((3, TouchPhase.Ended), (st.GetTouch(0).FingerId, st.GetTouch(0).Phase));
        st.Poll();
        Assert.Equal(1, st.TouchCount);
        Assert.Equal(9, st.GetTouch(0).FingerId);
        src.TouchCancel(9);
        st.Poll();
        Assert.Equal(TouchPhase.Cancelled, st.GetTouch(0).Phase);
        st.Poll();
        Assert.Equal(0, st.TouchCount);
    }

    [Fact]
    public void Typed_characters_last_one_frame_and_keys_read_as_released_without_focus()
    {
        var (src, st) = Make();
        src.Type("hi");
        src.Hold(Key.A);
        st.Poll();
        Assert.Equal("hi", st.TypedCharacters.ToString());
        Assert.True(st.GetKey(Key.A));
        st.Poll();
        Assert.Equal(0, st.TypedCharCount);
        // The script still holds A; the release comes from the lost focus alone.
        src.HasFocus = false;
        st.Poll();
        Assert.True(st.GetKeyUp(Key.A));
    }

    [Theory]
    [InlineData(Key.Digit1, "1")]
    [InlineData(Key.Q, "Q")]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.F5, "F5")]
    public void Key_labels_for_tooltips(Key key, string label) => Assert.Equal(label, Keys.Label(key));
}
