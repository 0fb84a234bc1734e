using Cratebeat.Engine.InputDevices;
using Xunit;

namespace Cratebeat.Tests.Engine;

public class PadInputTests
{
    private static (ScriptedInputSource source, InputState state) Make()
    {
        var source = new ScriptedInputSource();
        return (source, new InputState(source));
    }

    [Fact]
    public void A_pad_button_is_down_for_one_frame_held_while_held_and_up_for_one_frame()
    {
        var (src, st) = Make();
        Assert.False(st.IsPadConnected);
        src.PressPadButton(PadButton.A, frames: 2);
        var seen = new List<(bool held, bool down, bool up)>();
        for (int i = 0; i < 4; i++)
        {
            st.Poll();
            seen.Add((st.GetPadButton(PadButton.A), st.GetPadButtonDown(PadButton.A), st.GetPadButtonUp(PadButton.A)));
        }
        Assert.Equal(new[] { (true, true, false), (true, false, false), (false, false, true), (false, false, false) }, seen);
        Assert.True(st.IsPadConnected);
        Assert.False(st.GetPadButton(PadButton.B));
        Assert.False(st.GetPadButton(PadButton.None));
        Assert.False(st.GetPadButton((PadButton)999));
    }

    [Fact]
    public void Losing_focus_lets_go_of_the_pad_and_a_source_without_pads_reads_nothing()
    {
        var (src, st) = Make();
        src.HoldPadButton(PadButton.DPadLeft);
        src.TiltLeftStick(0f, 1f);
        st.Poll();
        Assert.True(st.GetPadButton(PadButton.DPadLeft));
        Assert.True(st.GetPadButton(PadButton.LeftStickUp));
        Assert.Equal(1f, st.GetPadAxis(PadAxis.LeftY));
        src.HasFocus = false;
        st.Poll();
        Assert.True(st.GetPadButtonUp(PadButton.DPadLeft));
        Assert.True(st.GetPadButtonUp(PadButton.LeftStickUp));
        Assert.Equal(0f, st.GetPadAxis(PadAxis.LeftY));

        var none = new InputState(new NullInputSource());
        none.Poll();
        Assert.False(none.IsPadConnected);
        Assert.False(none.GetPadButton(PadButton.A));
    }

    [Fact]
    public void Stick_directions_are_derived_and_cannot_be_held_by_a_script()
    {
        var (src, _) = Make();
        Assert.Throws<ArgumentException>(() => src.HoldPadButton(PadButton.LeftStickLeft));
    }

    /// <summary>
    /// Each row is a path of the left stick, one position a frame, and the stick direction held after each:
    /// R L U D for the four, '-' for none.
    /// </summary>
    [Theory]
    [InlineData("0,0 0.4,0 0.5,0 1,0", "--RR")]                  // taken at the press point, not before
    [InlineData("1,0 0.4,0 0.36,0 0.3,0 0.4,0", "RRR--")]         // held down to the release point, then needs a new push
    [InlineData("0,1 0,-1 -1,0 0,0", "UDL-")]                     // straight across: the new side at once
    [InlineData("0.8,0 0.7,0.7 0.6,0.72 0.5,0.7 0.3,0.9", "RRRUU")] // along a diagonal the held side keeps it until the other leads
    [InlineData("0.6,0.62 0,0 0.62,0.6", "U-R")]                  // from rest the stronger side wins
    [InlineData("0.3,0.3 0.45,-0.45", "--")]                      // a diagonal short of the press point is nothing
    [InlineData("-3,0 NaN,0", "L-")]                              // out-of-range values are clamped, nonsense is rest
    public void The_left_stick_reads_as_one_direction_at_a_time_with_hysteresis(string path, string expected)
    {
        var (src, st) = Make();
        var seen = new System.Text.StringBuilder();
        foreach (var point in path.Split(' '))
        {
            var xy = point.Split(',');
            src.TiltLeftStick(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
            st.Poll();
            char c = '-';
            int held = 0;
            foreach (var (button, letter) in new[] { (PadButton.LeftStickRight, 'R'), (PadButton.LeftStickLeft, 'L'), (PadButton.LeftStickUp, 'U'), (PadButton.LeftStickDown, 'D') })
                if (st.GetPadButton(button)) { c = letter; held++; }
            Assert.True(held <= 1, "one stick direction at a time");
            seen.Append(c);
        }
        Assert.Equal(expected, seen.ToString());
    }
}
