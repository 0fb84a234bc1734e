using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Level;
using Cratebeat.Tests.Editor;
using Xunit;

namespace Cratebeat.Tests.Board;

/// <summary>The hint in play: worked out off the frame thread from the board as it stands, shown on the player.</summary>
public sealed class HintTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-hint-" + Guid.NewGuid().ToString("N"));
    private readonly global::Cratebeat.Engine.UI.ITextMeasure? m_metrics = global::Cratebeat.Engine.UI.Text.Metrics;
    private readonly global::Cratebeat.Engine.Localisation.Localiser? m_localiser = global::Cratebeat.Engine.Localisation.Localiser.Current;

    public void Dispose()
    {
        global::Cratebeat.Engine.UI.Text.Metrics = m_metrics!;
        global::Cratebeat.Engine.Localisation.Localiser.Current = m_localiser!;
        Preferences.Open(null);
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Watches the hint each frame: the last arrow's direction and the last message shown.</summary>
    private sealed class Watch : IHostModule
    {
        public string Arrow = "";
        public string Message = "";
        public void OnHostStarted(GameHost host) { }
        public void OnBeforeFrame() { }
        public void OnHostStopping() { }
        public void OnAfterFrame()
        {
            var hint = HintController.Instance;
            if (hint == null) return;
            if (hint.ArrowShown) Arrow = hint.ShownDirection.ToString();
            // The line shown while a slow answer is worked out is no answer; only the answers' messages count.
            if (hint.MessageShown && !hint.ThinkingShown) Message = hint.MessageText;
        }
    }

    /// <summary>
    /// A crate below its target: one push up solves it. Pushed right instead, twice, it reaches the board's
    /// right edge, from where nothing can push it back: the board is past saving.
    /// </summary>
    private string Level()
    {
        Directory.CreateDirectory(m_dir);
        string file = Path.Combine(m_dir, "hint.json");
        File.WriteAllText(file, LevelFile.Write(EditorBoards.Make("-.--", "-$--", "-@--", "----")));
        return file;
    }

    private (string Summary, Watch Watch) Run(string moves)
    {
        var args = new[] { "--headless", "--data-dir", m_dir, "--level-file", Level(), "--play", moves, "--frames", "900" };
        Assert.True(Cratebeat.Core.GameOptions.TryParse(args, out var options, out string error), error);
        var host = new GameHost(options, global::Cratebeat.Content.ContentRegistry.RegisterAll);
        // The interface module brings the translations the message is written in.
        host.AddModule(new global::Cratebeat.Engine.UI.UIModule());
        host.AddModule(new global::Cratebeat.Engine.Audio.AudioModule());
        host.AddModule(MovePlayer.FromOptions(options)!);
        var watch = new Watch();
        host.AddModule(watch);
        host.Run();
        return (host.BuildSummary(), watch);
    }

    [Theory]
    // From the start the shortest way is straight up.
    [InlineData("H", "hint=U", "Up")]
    // After stepping aside, the way from where the player now stands: back under the crate first.
    [InlineData("LH", "hint=R", "Right")]
    [InlineData("LUH", "hint=D", "Down")]
    public void The_hint_is_the_next_move_of_a_shortest_solution_from_the_board_as_it_stands(string moves, string summary, string arrow)
    {
        var (line, watch) = Run(moves);
        Assert.Contains(summary, line);
        Assert.Equal(arrow, watch.Arrow);
        Assert.Equal("", watch.Message);
    }

    [Fact]
    public void A_board_past_saving_says_so_and_points_back_the_way_the_player_came()
    {
        var (line, watch) = Run("LURRH");
        Assert.Contains("hint=stuck", line);
        Assert.Contains("rewind", watch.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("Left", watch.Arrow);
    }

    [Fact]
    public void A_rewound_move_is_left_out_of_the_board_the_hint_is_for()
    {
        // Right then undone: the board is the starting one again.
        var (line, _) = Run("LZH");
        Assert.Contains("hint=U", line);
    }
}
