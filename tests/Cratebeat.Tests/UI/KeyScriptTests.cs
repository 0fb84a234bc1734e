/*
 * Checks the small language that scripts key presses: its parsing, its error messages, its timing
 * on a ScriptedInputSource, and the command-line option that takes it. Items are separated by
 * spaces, and each is a key, a chord joined with plus signs, or a number of frames to wait.
 * Parsing gives steps and a total length, and ScheduleOn then lays those steps out over the
 * source's polls.
 */
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Xunit;

namespace Cratebeat.Tests.UI;

public sealed class KeyScriptTests
{
    /// <summary>
    /// A key or chord costs four frames, two down and two up, and a wait costs its own number. The
    /// second case is 180 + 4 + 180 + 4 + 600 = 968. Names are shown in their full form, so "esc"
    /// comes back as Escape.
    /// </summary>
    [Theory]
    [InlineData("Enter", "Enter", 4)]
    [InlineData("180 Enter 180 Enter 600", "180|Enter|180|Enter|600", 968)]
    [InlineData("  Up   Down  ", "Up|Down", 8)]
    [InlineData("Ctrl+S", "Control+S", 4)]
    [InlineData("esc return F11 Digit7 Minus a", "Escape|Enter|F11|Digit7|Minus|A", 24)]
    [InlineData("0 Tab", "0|Tab", 4)]
    [InlineData("Shift+Tab Alt+Enter", "Shift+Tab|Alt+Enter", 8)]
    public void Items_are_keys_chords_and_waits(string text, string expected, long frames)
    {
        Assert.True(KeyScript.TryParse(text, out var script, out string error), error);
        var shown = string.Join("|", script!.Steps.Select(s => s.IsWait ? s.Frames.ToString() : string.Join("+", s.Keys)));
        Assert.Equal(expected, shown);
        Assert.Equal(frames, script.TotalFrames);
    }

    /// <summary>
    /// A null fault marks text that must parse: a script of nothing but a wait is valid.
    /// </summary>
    [Theory]
    [InlineData("", "at least one")]
    [InlineData("Enterr", "'Enterr' is not a key")]
    [InlineData("None", "'None' is not a key")]
    [InlineData("Count", "'Count' is not a key")]
    [InlineData("12", null)]
    [InlineData("-5", "'-5' is not a key")]
    [InlineData("5x", "must be a whole number")]
    [InlineData("99999999", "must be a whole number")]
    [InlineData("Ctrl+", "'' is not a key")]
    [InlineData("A+B+C+D+E", "more than 4 keys")]
    public void Bad_items_are_named(string text, string? fault)
    {
        bool ok = KeyScript.TryParse(text, out _, out string error);
        if (fault == null) { Assert.True(ok, error); return; }
        Assert.False(ok);
        Assert.Contains(fault, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_script_too_long_to_count_is_refused()
    {
        // It is the sum that is refused: 200 waits of 999999 make 199,999,800 frames.
        string many = string.Join(' ', Enumerable.Repeat("999999", 200));
        Assert.False(KeyScript.TryParse(many, out _, out string error));
        Assert.Contains("frames", error);
    }

    [Fact]
    public void Each_key_is_down_for_two_polls_then_up_for_two_and_waits_hold_nothing()
    {
        Assert.True(KeyScript.TryParse("2 Enter Ctrl+S", out var script, out _));
        var input = new ScriptedInputSource();
        script!.ScheduleOn(input);
        var held = new List<string>();
        for (int poll = 1; poll <= 11; poll++)
        {
            // The held keys change only on a poll, so each reading comes after one.
            input.Poll();
            var keys = new List<string>();
            if (input.IsKeyHeld(Key.Enter)) keys.Add("Enter");
            if (input.IsKeyHeld(Key.Control)) keys.Add("Ctrl");
            if (input.IsKeyHeld(Key.S)) keys.Add("S");
            held.Add(string.Join("+", keys));
        }
        // Polls 1 and 2 are the wait, 3 and 4 hold Enter, 5 and 6 release it, 7 and 8 hold both
        // keys of the chord, and the rest are empty, including the one past the script's end.
        Assert.Equal(new[] { "", "", "Enter", "Enter", "", "", "Ctrl+S", "Ctrl+S", "", "", "" }, held);
    }

    /// <summary>
    /// The option with no value, with an unknown key and with an empty script.
    /// </summary>
    [Theory]
    [InlineData("--keys")]
    [InlineData("--keys", "Bogus")]
    [InlineData("--keys", "")]
    public void Bad_keys_on_the_command_line_give_one_usage_line(params string[] args)
    {
        Assert.False(Cratebeat.Core.GameOptions.TryParse(args, out _, out string error));
        Assert.StartsWith("Cratebeat: ", error);
        Assert.EndsWith(Cratebeat.Core.GameOptions.FullUsage, error);
        Assert.DoesNotContain('\n', error);
    }
}
