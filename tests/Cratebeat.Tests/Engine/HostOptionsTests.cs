/*
 * Checks how the command line becomes a HostOptions, both for the host alone and with a game's own
 * option set plugged in. TryParse either gives the options or gives one line that starts with the
 * program's name and ends with the usage text. Probe plays the game's part: the parser asks it
 * which options it knows, hands them over one by one, then lets it judge the whole line. The last
 * test runs the program's entry point to see the exit code.
 */
using Cratebeat.Engine.Host;
using Xunit;

namespace Cratebeat.Tests.Engine;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        Assert.True(HostOptions.TryParse(new[]
        {
            "--scene", "Demo", "--headless", "--frames", "600", "--seed", "0",
            "--screenshot", "out.PNG", "--record-audio", "a.wav", "--data-dir", "/tmp/x",
            "--stats", "--width", "720", "--height", "1280",
        }, out var o, out string error), error);
        // Seed 0 is a real value and is kept, while a frame count of 0 is refused in the cases
        // further down.
        Assert.Equal(("Demo", true, 600, 0), (o.Scene, o.Headless, o.Frames, o.Seed));
        Assert.Equal(("out.PNG", "a.wav", "/tmp/x"), (o.Screenshot, o.RecordAudio, o.DataDir));
        Assert.Equal((true, 720, 1280, true), (o.Stats, o.Width, o.Height, o.SizeGiven));
    }

    [Fact]
    public void Defaults_are_a_540_by_960_window_running_until_closed()
    {
        Assert.True(HostOptions.TryParse(Array.Empty<string>(), out var o, out _));
        // Frames stays null when not given, which is different from any count; the cast gives the
        // expected tuple the same int? element type.
        Assert.Equal((false, (int?)null, 540, 960, false), (o.Headless, o.Frames, o.Width, o.Height, o.SizeGiven));
        Assert.Null(o.Extra);
    }

    /// <summary>
    /// The frame counts cover a word, zero, both signs, a leading space and 99999999999, which is
    /// beyond int's largest value of 2147483647. The other rows cover a missing value, sizes out of
    /// range, unsuitable names and file types, and an option given twice.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "+5")]
    [InlineData("--frames", " 5")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames")]
    [InlineData("--frames", "--headless")]
    [InlineData("--seed", "1.5")]
    [InlineData("--width", "10")]
    [InlineData("--height", "100000")]
    [InlineData("--scene", "C:x")]
    [InlineData("--scene", "..")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--record-audio", "music.mp3")]
    [InlineData("--data-dir", "")]
    [InlineData("--bogus")]
    [InlineData("-x")]
    [InlineData("Tutorial1")]
    [InlineData("--headless", "--headless")]
    [InlineData("--level", "Tutorial1")] // the game's option, unknown to the host alone
    public void Bad_command_lines_give_one_usage_line(params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string error));
        Assert.DoesNotContain('\n', error);
        Assert.EndsWith(HostOptions.Usage(null), error);
        Assert.StartsWith("Cratebeat: ", error);
    }

    /// <summary>A game's set with one flag and one option taking a value, refusing the pair together.</summary>
    private sealed class Probe : IOptionSet
    {
        public bool Loud;
        public string? Colour;
        public string Usage => "[--loud] [--colour NAME]";

        /// <summary>
        /// takesValue tells the parser whether to consume the next argument, so it is set on every
        /// path, and is false for an unknown option.
        /// </summary>
        public bool Knows(string option, out bool takesValue)
        {
            takesValue = option == "--colour";
            return option is "--loud" or "--colour";
        }

        /// <summary>
        /// Null means accepted and a string is the refusal to report. Knows admits two names only,
        /// so whatever is not --loud here is --colour with its value.
        /// </summary>
        public string? Take(string option, string? value)
        {
            if (option == "--loud") Loud = true;
            else if (value == "none") return "--colour needs a real colour";
            else Colour = value;
            return null;
        }

        /// <summary>
        /// Judges options together, so it needs the finished host options: --loud may come before
        /// --headless on the line and still be refused.
        /// </summary>
        public string? Check(HostOptions host) => Loud && host.Headless ? "--loud cannot be used with --headless" : null;
    }

    [Fact]
    public void A_games_options_are_read_from_the_same_line()
    {
        var probe = new Probe();
        // The game's options stand on both sides of a host option, so neither group has to come
        // first.
        Assert.True(HostOptions.TryParse(new[] { "--loud", "--frames", "3", "--colour", "red" }, probe, out var o, out string error), error);
        Assert.Equal((true, "red", 3), (probe.Loud, probe.Colour, o.Frames));
        Assert.Same(probe, o.Extra);
        Assert.StartsWith("usage: Cratebeat [--loud] [--colour NAME] [--scene NAME]", HostOptions.Usage(probe));
    }

    [Theory]
    [InlineData("--colour")]                          // its value is missing
    [InlineData("--colour", "--loud")]                // an option is not a value
    [InlineData("--colour", "none")]                  // the set refuses the value
    [InlineData("--loud", "--loud")]                  // given twice
    [InlineData("--loud", "--headless")]              // the set's check across options
    [InlineData("--quiet")]                           // known to neither
    public void A_games_bad_options_give_one_usage_line_with_its_usage(params string[] args)
    {
        var probe = new Probe();
        Assert.False(HostOptions.TryParse(args, probe, out _, out string error));
        Assert.DoesNotContain('\n', error);
        Assert.StartsWith("Cratebeat: ", error);
        Assert.EndsWith(HostOptions.Usage(probe), error);
    }

    [Fact]
    public void Program_exits_2_on_a_bad_option()
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the old writer is put back even when the
        // assertion throws.
        Console.SetError(err);
        try { Assert.Equal(2, Cratebeat.Program.Main(new[] { "--frames", "x" })); }
        finally { Console.SetError(old); }
        // The final newline is trimmed first, otherwise Split would return an empty second item
        // and a single line would count as two.
        Assert.Single(err.ToString().TrimEnd('\n').Split('\n'));
    }
}
