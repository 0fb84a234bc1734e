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
            "--level", "Tutorial1", "--scene", "Demo", "--headless", "--frames", "600", "--seed", "0",
            "--play", "UDLRZ", "--screenshot", "out.PNG", "--record-audio", "a.wav", "--data-dir", "/tmp/x",
            "--stats", "--width", "720", "--height", "1280",
        }, out var o, out string error), error);
        Assert.Equal(("Tutorial1", "Demo", true, 600, 0), (o.Level, o.Scene, o.Headless, o.Frames, o.Seed));
        Assert.Equal(("UDLRZ", "out.PNG", "a.wav", "/tmp/x"), (o.Play, o.Screenshot, o.RecordAudio, o.DataDir));
        Assert.Equal((true, 720, 1280), (o.Stats, o.Width, o.Height));
        Assert.False(o.PlaysSolution);
    }

    [Fact]
    public void Defaults_are_a_540_by_960_window_running_until_closed()
    {
        Assert.True(HostOptions.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.Equal((false, (int?)null, 540, 960, (string?)null), (o.Headless, o.Frames, o.Width, o.Height, o.Play));
        Assert.True(HostOptions.TryParse(new[] { "--play", "solution", "--level-file", "shared level.json" }, out o, out _));
        Assert.True(o.PlaysSolution);
        Assert.Equal("shared level.json", o.LevelFile);
    }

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
    [InlineData("--play", "UDX")]
    [InlineData("--play", "udlr")]
    [InlineData("--play", "")]
    [InlineData("--play", "Solution")]
    [InlineData("--level", "../secrets")]
    [InlineData("--level", "a/b")]
    [InlineData("--scene", "C:x")]
    [InlineData("--scene", "..")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--record-audio", "music.mp3")]
    [InlineData("--data-dir", "")]
    [InlineData("--bogus")]
    [InlineData("-x")]
    [InlineData("Tutorial1")]
    [InlineData("--headless", "--headless")]
    [InlineData("--level", "A", "--level-file", "b.json")]
    [InlineData("--headless", "--play", "solution")] // whose solution?
    public void Bad_command_lines_give_one_usage_line(params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string error));
        Assert.DoesNotContain('\n', error);
        Assert.EndsWith(HostOptions.USAGE, error);
        Assert.StartsWith("Cratebeat: ", error);
    }

    [Fact]
    public void Program_exits_2_on_a_bad_option()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, Cratebeat.Program.Main(new[] { "--frames", "x" })); }
        finally { Console.SetError(old); }
        Assert.Single(err.ToString().TrimEnd('\n').Split('\n'));
    }
}
