using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Music;
using Cratebeat.Services;
using Cratebeat.Tests.Board;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Services;

/// <summary>Loop capture: the two loops after the request, cut on the mixer's clock to the frame, into a WAV.</summary>
public sealed class ShareControllerTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-share-" + Guid.NewGuid().ToString("N"));

    public ShareControllerTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private static string[] Wavs(string dir) =>
        Directory.Exists(Path.Combine(dir, ShareController.FOLDER)) ? Directory.GetFiles(Path.Combine(dir, ShareController.FOLDER)) : Array.Empty<string>();

    [Theory]
    [InlineData(80f)]
    [InlineData(137f)] // a loop that is no whole number of milliseconds
    public void A_capture_is_two_loops_long_to_the_frame_and_a_second_request_changes_nothing(float bpm)
    {
        using var g = new GameplayFixture(Parse($"name: share\nbpm: {bpm}", "@$.-"));
        var share = ShareController.Instance!;
        share.m_folder = m_dir;
        g.Step(37); // anywhere in a loop
        share.ShareLoop();
        Assert.True(share.m_recordingPending);
        int seconds = (int)(3 * Sequencer.Instance!.BoardLengthSeconds) + 2;
        for (int i = 0; i < 60 * seconds && share.LastCapturePath == null; i++)
        {
            share.ShareLoop(); // asked again and again while it runs: still one capture
            if (i == 30) g.Tap('R'); // play goes on meanwhile
            g.Step();
        }

        var path = Assert.Single(Wavs(m_dir));
        Assert.Equal(path, share.LastCapturePath);
        var clip = WavFile.Read(path)!;
        Assert.Equal(2, clip.Channels);
        Assert.Equal(ShareController.LOOPS * Sequencer.ClockSamples(bpm), clip.Samples);
        Assert.False(share.IsBusy);
        Assert.DoesNotContain(g.Log, l => l.Contains("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_capture_starts_on_a_loop_start()
    {
        using var g = new GameplayFixture(Parse("name: share\nbpm: 120", "@$.-"));
        var share = ShareController.Instance!;
        share.m_folder = m_dir;
        share.ShareLoop();
        g.StepUntil(() => share.Capture != null, 60 * 5);
        var capture = share.Capture!;
        // The clock clip was started at a frame of its own; a loop start is a whole number of loops after it.
        long loop = Sequencer.ClockSamples(120f);
        g.StepUntil(() => share.LastCapturePath != null, 60 * 10);
        Assert.Equal(ShareController.LOOPS * loop, capture.EndClock - capture.StartClock);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("leave")]
    public void Leaving_or_restarting_the_level_abandons_the_capture_and_leaves_no_file(string how)
    {
        using var g = new GameplayFixture(Parse("name: share\nbpm: 120", "@$.-"));
        var share = ShareController.Instance!;
        share.m_folder = m_dir;
        share.ShareLoop();
        g.StepUntil(() => share.m_recording, 60 * 5);
        g.Step(20);
        if (how == "restart") g.Level.ResetLevel(); else g.Level.ReturnToMainMenu(false);
        g.Step(60 * 6);

        Assert.False(share.IsBusy);
        Assert.Null(share.LastCapturePath);
        Assert.Empty(Wavs(m_dir)); // not even a part-written file
        Assert.Contains(g.Log, l => l.Contains("Loop capture abandoned"));
    }

    [Fact]
    public void The_cards_save_button_starts_a_capture_without_moving_on_and_a_tap_elsewhere_still_moves_on()
    {
        using var g = new GameplayFixture(Parse("name: share\nbpm: 120", "@$.-"));
        var share = ShareController.Instance!;
        share.m_folder = m_dir;
        g.Tap('R');
        Assert.True(g.Level.GameIsOver);
        var hud = Cratebeat.UI.HudManager.Instance!;
        g.StepUntil(() => hud.ContinueShown, 60 * 10); // the tap that moves on is taken from here
        var button = hud.m_gameOver!.GetComponentsInChildren<Cratebeat.Engine.UI.UIRect>(includeInactive: false).Single(r => r.SceneObject.Name == "SaveLoop");
        var at = hud.UICanvas!.WorldToScreen(button.WorldCentre);
        g.Input.MousePosition = at; // the pointer comes to the button, then presses it
        g.Step(3);
        g.Input.Click(at);
        g.Step(10);
        Assert.True(share.IsBusy);
        Assert.False(button.SceneObject.ActiveSelf); // hidden while it runs
        Assert.False(g.Level.ReturningToMainMenu);

        g.Input.Click(new System.Numerics.Vector2(4f, 4f));
        g.StepUntil(() => g.CountEvents(Cratebeat.Core.EventManager.Event.ReturnToMainMenu) > 0, 60 * 10);
        g.Step(5);
        Assert.False(share.IsBusy); // leaving abandoned it
        Assert.Empty(Wavs(m_dir));
    }

    [Theory]
    [InlineData("no data folder")]
    [InlineData("a file where the folder goes")]
    public void A_capture_that_cannot_start_says_why_and_gives_the_button_back(string how)
    {
        using var g = new GameplayFixture(Parse("name: share\nbpm: 120", "@$.-"));
        var share = ShareController.Instance!;
        if (how != "no data folder")
        {
            string file = Path.Combine(m_dir, "taken");
            File.WriteAllText(file, "not a folder");
            share.m_folder = file;
        }
        var button = share.m_share!;
        Assert.True(button.ActiveSelf);
        share.ShareLoop();
        g.Step((int)(60 * 2 * Sequencer.Instance!.BoardLengthSeconds) + 10); // past the next loop start
        Assert.False(share.IsBusy);
        Assert.Null(share.LastCapturePath);
        Assert.True(button.ActiveSelf); // the player may try again
        Assert.Contains(g.Log, l => l.Contains("Cannot capture the loop", StringComparison.Ordinal));
    }
}
