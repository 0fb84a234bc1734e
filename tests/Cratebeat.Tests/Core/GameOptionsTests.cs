/*
 * Feeds command lines to GameOptions.TryParse and checks both halves of the result: the host
 * options it hands out, and the game's own options, which GameOptions.Of reads back from them. It
 * also settles which combinations are refused and what the error line looks like.
 */
using Cratebeat.Core;
using Cratebeat.Engine.Host;
using Xunit;

namespace Cratebeat.Tests.Core;

public class GameOptionsTests
{
    [Fact]
    public void The_games_options_are_read_beside_the_hosts()
    {
        Assert.True(GameOptions.TryParse(new[]
        {
            "--level", "Tutorial1", "--scene", "Demo", "--headless", "--frames", "600", "--play", "UDLRZ", "--stats",
        }, out var o, out string error), error);
        var game = GameOptions.Of(o);
        // A string of moves fills Play but leaves PlaysSolution false; the word "solution", used
        // below, is what sets it.
        Assert.Equal(("Tutorial1", (string?)null, "UDLRZ", false), (game.Level, game.LevelFile, game.Play, game.PlaysSolution));
        Assert.Equal(("Demo", true, 600, true), (o.Scene, o.Headless, o.Frames, o.Stats));

        Assert.True(GameOptions.TryParse(new[] { "--play", "solution", "--level-file", "shared level.json" }, out o, out _));
        Assert.True(GameOptions.Of(o).PlaysSolution);
        Assert.Equal("shared level.json", GameOptions.Of(o).LevelFile);

        Assert.True(GameOptions.TryParse(new[] { "--edit", "mine.json" }, out o, out _));
        // A file to edit does not count as naming a level, so NamesLevel stays false.
        Assert.Equal(("mine.json", false), (GameOptions.Of(o).EditFile, GameOptions.Of(o).NamesLevel));
    }

    [Fact]
    public void A_run_without_the_games_options_has_none_set()
    {
        var game = GameOptions.Of(HostOptions.HeadlessDefaults());
        Assert.Equal(((string?)null, (string?)null, (string?)null, (string?)null), (game.Level, game.LevelFile, game.EditFile, game.Play));
        // Null options are accepted and read as a run with none of the game's options.
        Assert.False(GameOptions.Of(null).NamesLevel);
    }

    /// <summary>
    /// Moves and the word "solution" are case-sensitive, a level name may not contain a path, and
    /// --level excludes --level-file, --edit and a second --level. Playing a solution needs a level
    /// to take it from.
    /// </summary>
    [Theory]
    [InlineData("--play", "UDX")]
    [InlineData("--play", "udlr")]
    [InlineData("--play", "")]
    [InlineData("--play", "Solution")]
    [InlineData("--play")]
    [InlineData("--level", "../secrets")]
    [InlineData("--level", "a/b")]
    [InlineData("--level-file", "")]
    [InlineData("--level", "A", "--level-file", "b.json")]
    [InlineData("--edit", "a.json", "--level", "A")]
    [InlineData("--level", "A", "--level", "B")]
    [InlineData("--headless", "--play", "solution")] // whose solution?
    [InlineData("--frames", "x", "--level", "A")]    // the host's own options are still checked
    public void Bad_command_lines_give_one_usage_line(params string[] args)
    {
        Assert.False(GameOptions.TryParse(args, out _, out string error));
        // The fault and the full usage text share a single line, so FullUsage itself must stay
        // free of line breaks.
        Assert.DoesNotContain('\n', error);
        Assert.EndsWith(GameOptions.FullUsage, error);
        Assert.StartsWith("Cratebeat: ", error);
    }
}
