/*
 * Checks how the note player turns a sequencer announcement, a column and a delay, into sounds and
 * delayed pulses on the board. Tests place recording objects on a runtime level, set the flags of
 * a fake play state, call OnSequencerSteppedDelay directly and then run frames of a sixtieth of a
 * second to let the delays run out. Objects write their calls into one shared list, so the
 * assertions cover order as well as content. Waiting pings are also read straight from the player,
 * with their timers, objects and effect flags.
 */
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Music;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Music;

/// <summary>A board object that writes down what the note player asks of it.</summary>
internal sealed class Sounding : LevelObject
{
    public List<string> Calls = null!;
    public string Tag = "";

    /// <summary>
    /// Lets a test put the object in its intro or outro state without running an animation.
    /// </summary>
    public bool IntroOutro { set => IsPlayingIntroOutroAnim = value; }
    public override void Play(float delay) => Calls.Add($"play {Tag} {delay:0.###}");
    public override void Ping(bool playFx) => Calls.Add($"ping {Tag}{(playFx ? " fx" : "")}");
    public override void StopPing() => Calls.Add($"stop {Tag}");
}

/// <summary>
/// The defaults describe a level in normal play, so a test sets only the flags that differ.
/// </summary>
internal sealed class FakePlayState : NotePlayer.IPlayState
{
    public bool InGame { get; set; } = true;
    public bool HasGameStarted { get; set; } = true;
    public bool GameIsOver { get; set; }
    public bool ReturningToMainMenu { get; set; }
    public bool Paused { get; set; }
    public bool IsSplash { get; set; }
    public RuntimeLevel? RuntimeLevel { get; set; }
}

public sealed class NotePlayerTests : IDisposable
{
    private const float DT = 1f / 60f;
    /// <summary>
    /// The sequencer is not reset here, because tests announce columns by hand; the look-ahead test
    /// resets it itself.
    /// </summary>
    private readonly MusicFixture m_music = new(bpm: 100f, reset: false);
    private readonly EventManager m_bus;
    private readonly NotePlayer m_player;
    private readonly FakePlayState m_state = new();
    private readonly RuntimeLevel m_grid;
    private readonly List<string> m_calls = new();
    private readonly LogCapture m_log = new();

    public NotePlayerTests()
    {
        // A fixed seed makes the random celebration delays the same on each run.
        GameRandom.Seed(7);
        m_bus = m_music.Bus;
        m_player = SceneObject.Create("NotePlayer").AddComponent<NotePlayer>();
        m_player.PlayState = m_state;
        m_grid = new RuntimeLevel(SceneObject.Create("Objects"), SceneObject.Create("Ground"));
        m_state.RuntimeLevel = m_grid;
        // The fixture's own first frame ran before the player existed, so one more is needed to
        // start it before a test calls it.
        Step();
    }

    public void Dispose() => m_log.Dispose();

    private Sounding Put(string tag, int x, int y)
    {
        var o = SceneObject.Create(tag, m_grid.LevelObjectsParent.Transform).AddComponent<Sounding>();
        o.m_updateColour = false;
        // Calls has no list until this point, so it must be set before anything plays or pings the
        // object.
        o.Calls = m_calls;
        o.Tag = tag;
        m_grid.SetObjectPosition(o, x, y, isSpawning: true);
        return o;
    }

    private float BoardLength => m_music.Sequencer.BoardLengthSeconds;

    private void Step(float dt = DT) => m_music.Audio.Step(1, dt);

    /// <summary>
    /// Two frames use up 0.033 s of the 0.04 s delay, so nothing pulses until the third. Objects b
    /// and c share a cell and both sound, while the one in column 5 stays out. The column uses a
    /// single ping for its three objects, and that ping goes back to the pool once fired.
    /// </summary>
    [Fact]
    public void A_column_sounds_with_the_delay_and_pulses_when_the_delay_has_run_out()
    {
        Put("a", 4, 0); Put("b", 4, 9); Put("c", 4, 9); Put("other", 5, 9);
        m_player.OnSequencerSteppedDelay(4, 0.04f);
        Assert.Equal(new[] { "play a 0.04", "play b 0.04", "play c 0.04" }, m_calls);
        Assert.Equal(1, m_player.ActivePings);
        m_calls.Clear();
        Step(); Step();
        Assert.Empty(m_calls);
        Step();
        Assert.Equal(new[] { "ping a fx", "ping b fx", "ping c fx" }, m_calls);
        Assert.Equal(0, m_player.ActivePings);
        Assert.Equal(NotePlayer.POOL_SIZE, m_player.FreePings);
        Assert.Equal(1, m_player.MaxActivePings);
    }

    /// <summary>
    /// The 0.01 s delay is shorter than a frame, so one step is enough to fire the ping; the
    /// missing "fx" in the recorded text is what reversal changes.
    /// </summary>
    [Fact]
    public void Rewound_notes_still_sound_and_pulse_but_without_their_effect()
    {
        Put("a", 2, 3);
        m_music.Sequencer.Reverse = true;
        m_player.OnSequencerSteppedDelay(2, 0.01f);
        Step();
        Assert.Equal(new[] { "play a 0.01", "ping a" }, m_calls);
    }

    [Fact]
    public void Before_play_begins_the_countdown_leaves_the_board_silent()
    {
        Put("a", 0, 0);
        m_state.HasGameStarted = false;
        m_player.OnSequencerSteppedDelay(0, 0.1f);
        Assert.Empty(m_calls);
        Assert.Equal(0, m_player.ActivePings);
    }

    /// <summary>
    /// Outside a game the start flag does not silence the board as it does in a level: InGame is
    /// false here, and the objects sound although HasGameStarted is false too.
    /// </summary>
    [Fact]
    public void In_the_menus_objects_sound_without_pings_even_when_hidden_but_not_during_their_intro()
    {
        m_state.InGame = false;
        m_state.HasGameStarted = false;
        Put("shown", 1, 0);
        Put("hidden", 1, 1).SceneObject.SetActive(false);
        Put("arriving", 1, 2).IntroOutro = true;
        m_player.OnSequencerSteppedDelay(1, 0.1f);
        Assert.Equal(new[] { "play shown 0.1", "play hidden 0.1" }, m_calls);
        Assert.Equal(0, m_player.ActivePings);
    }

    [Fact]
    public void In_a_level_hidden_objects_and_those_in_their_intro_are_skipped()
    {
        Put("shown", 1, 0);
        Put("hidden", 1, 1).SceneObject.SetActive(false);
        Put("arriving", 1, 2).IntroOutro = true;
        m_player.OnSequencerSteppedDelay(1, 0.001f);
        Step();
        Assert.Equal(new[] { "play shown 0.001", "ping shown fx" }, m_calls);
    }

    /// <summary>
    /// The returning flag overrides the intro and outro check, so an object that would be skipped
    /// in a level is still played.
    /// </summary>
    [Fact]
    public void Returning_to_the_menu_every_object_sounds_through_its_outro_and_nothing_pings()
    {
        Put("leaving", 6, 4).IntroOutro = true;
        m_state.ReturningToMainMenu = true;
        m_player.OnSequencerSteppedDelay(6, 0.05f);
        Assert.Equal(new[] { "play leaving 0.05" }, m_calls);
        Assert.Equal(0, m_player.ActivePings);
    }

    /// <summary>
    /// Fills columns 0, 7 and 15, so tests can tell the first, a middle and the last column apart
    /// and see the row order within a column.
    /// </summary>
    private void FillBoardCorners()
    {
        Put("nw", 0, 0); Put("ne", 15, 0); Put("sw", 0, 15); Put("se", 15, 15); Put("mid", 7, 8);
    }

    /// <summary>
    /// Column 7 is the last before a beat, so the downbeat falls one step, a sixteenth of the board
    /// length, after the announced delay. Column x then waits a further 0.025 * (x + 1) seconds:
    /// 0.025 for column 0 and 0.4 for column 15.
    /// </summary>
    [Fact]
    public void Consecutive_celebration_pings_each_column_in_turn_after_the_downbeat()
    {
        FillBoardCorners();
        m_player.m_delayType = NotePlayer.DelayType.Consecutive;
        m_state.GameIsOver = true;
        const float DELAY = 0.1f;
        m_player.OnSequencerSteppedDelay(7, DELAY);
        float downbeat = DELAY + BoardLength * 0.0625f;
        var pings = m_player.ActivePingList;
        // One ping belongs to the announced column and sixteen to the celebration, so column x is
        // found at index x + 1.
        Assert.Equal(17, pings.Count);
        // The announced column's own ping carries no objects here; "mid" is pinged through the
        // celebration entry for column 7 instead, and so only once.
        Assert.Empty(pings[0].PingObjects);
        Assert.Equal(DELAY, pings[0].Timer);
        for (int i = 0; i < 16; i++) Assert.Equal(downbeat + 0.025f * (i + 1), pings[1 + i].Timer, 4);
        Assert.Equal(0.025f, pings[1].Timer - downbeat, 4);
        Assert.Equal(0.4f, pings[16].Timer - downbeat, 4);
        Assert.Equal(new[] { "nw", "sw" }, pings[1].PingObjects.Select(o => ((Sounding)o).Tag));
        Assert.Equal(new[] { "mid" }, pings[8].PingObjects.Select(o => ((Sounding)o).Tag));
        Assert.Equal(new[] { "ne", "se" }, pings[16].PingObjects.Select(o => ((Sounding)o).Tag));
        // The column itself still sounds during the celebration.
        Assert.Equal(new[] { "play mid 0.1" }, m_calls);
    }

    /// <summary>
    /// With no spread the celebration needs a single ping for all five objects, timed on the
    /// downbeat itself, next to the announced column's own ping.
    /// </summary>
    [Fact]
    public void Without_spread_the_whole_board_pings_in_one_ping()
    {
        FillBoardCorners();
        m_player.m_delayType = NotePlayer.DelayType.None;
        m_state.GameIsOver = true;
        m_player.OnSequencerSteppedDelay(15, 0.05f);
        var pings = m_player.ActivePingList;
        Assert.Equal(2, pings.Count);
        Assert.Equal(5, pings[1].PingObjects.Count);
        Assert.Equal(0.05f + BoardLength / 16, pings[1].Timer, 4);
    }

    /// <summary>
    /// The board is empty, yet sixteen celebration pings are still made, one for each column.
    /// </summary>
    [Fact]
    public void Random_celebration_pings_fall_within_the_range_after_the_downbeat()
    {
        m_player.m_delayType = NotePlayer.DelayType.Random;
        m_state.GameIsOver = true;
        float downbeat = 0.02f + BoardLength * 0.0625f;
        m_player.OnSequencerSteppedDelay(3, 0.02f);
        var timers = m_player.ActivePingList.Skip(1).Select(p => p.Timer).ToList();
        Assert.Equal(16, timers.Count);
        Assert.All(timers, t => Assert.InRange(t, downbeat + 0.1f, downbeat + 0.25f));
        // The range check alone would pass if one random delay were drawn and shared, so more than
        // half of the sixteen must differ.
        Assert.True(timers.Distinct().Count() > 8, "columns share one delay");
    }

    /// <summary>
    /// A chance of 0 or 1 leaves nothing to luck, so the counts are exact. Skip(1) leaves out the
    /// announced column's own ping, which the chance does not govern here.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 16)]
    public void The_ping_effect_chance_decides_which_celebration_pings_flash(float chance, int withFx)
    {
        m_player.m_delayType = NotePlayer.DelayType.Consecutive;
        m_player.m_pingFxChance = chance;
        m_state.GameIsOver = true;
        m_player.OnSequencerSteppedDelay(11, 0.02f);
        Assert.Equal(withFx, m_player.ActivePingList.Skip(1).Count(p => p.PlayFx));
    }

    /// <summary>
    /// Each case breaks one condition of the celebration and keeps the other two. What remains is
    /// the ordinary ping, which holds the column's object itself, unlike in a celebration.
    /// </summary>
    [Theory]
    [InlineData(6, true, false)]  // not on a beat
    [InlineData(7, false, false)] // level still going
    [InlineData(7, true, true)]   // the splash level
    public void No_celebration_off_the_beat_before_the_end_or_on_the_splash_level(int column, bool over, bool splash)
    {
        Put("a", column, 2);
        m_state.GameIsOver = over;
        m_state.IsSplash = splash;
        m_player.OnSequencerSteppedDelay(column, 0.02f);
        Assert.Equal(1, m_player.ActivePings);
        Assert.Single(m_player.ActivePingList[0].PingObjects);
    }

    /// <summary>
    /// Sixty frames make one second, well past the 0.2 s delay of the first ping, so a ping that
    /// survived the reset would show up in the list. The reset also puts the highest count back
    /// from 17 to 0.
    /// </summary>
    [Fact]
    public void A_game_reset_drops_waiting_pings_unfired_and_refills_the_pool()
    {
        Put("a", 3, 3);
        m_player.m_delayType = NotePlayer.DelayType.Consecutive;
        m_state.GameIsOver = true;
        m_player.OnSequencerSteppedDelay(3, 0.2f);
        Assert.Equal(17, m_player.MaxActivePings);
        m_calls.Clear();
        m_bus.BroadcastEvent(EventManager.Event.GameReset);
        for (int i = 0; i < 60; i++) Step();
        Assert.Empty(m_calls);
        Assert.Equal(0, m_player.ActivePings);
        Assert.Equal(0, m_player.MaxActivePings);
        Assert.Equal(NotePlayer.POOL_SIZE, m_player.FreePings);
    }

    /// <summary>
    /// A 0.02 s delay needs two frames. Ten pass while paused, so a timer that kept running would
    /// have fired, and after the pause the full two frames are still needed.
    /// </summary>
    [Fact]
    public void Pings_wait_while_the_level_is_paused()
    {
        Put("a", 0, 0);
        m_player.OnSequencerSteppedDelay(0, 0.02f);
        m_calls.Clear();
        m_state.Paused = true;
        for (int i = 0; i < 10; i++) Step();
        Assert.Empty(m_calls);
        m_state.Paused = false;
        Step(); Step();
        Assert.Equal(new[] { "ping a fx" }, m_calls);
    }

    [Fact]
    public void Stopping_pings_waits_for_the_queue_then_stops_every_object_row_by_row()
    {
        Put("late", 9, 1); Put("early", 2, 1); Put("top", 12, 0);
        m_player.OnSequencerSteppedDelay(9, 0.05f);
        m_calls.Clear();
        // The host only runs the routine. It is not on the board and has a list of its own, so it
        // adds nothing to the calls being checked.
        var host = SceneObject.Create("Host").AddComponent<Sounding>();
        host.Calls = new List<string>();
        host.StartRoutine(m_player.StopPings());
        Step();
        Assert.Empty(m_calls);
        for (int i = 0; i < 5; i++) Step();
        // The waiting ping fires first and is not cut off. The stops then go by row and by column
        // within it: row 0 at column 12, then row 1 at columns 2 and 9.
        Assert.Equal(new[] { "ping late fx", "stop top", "stop early", "stop late" }, m_calls);
    }

    /// <summary>
    /// The waiting ping was made while both objects existed, so it must cope with one that has gone
    /// by the time it fires and still reach the other.
    /// </summary>
    [Fact]
    public void An_object_destroyed_before_its_ping_is_passed_over()
    {
        var gone = Put("gone", 5, 5);
        Put("kept", 5, 6);
        m_player.OnSequencerSteppedDelay(5, 0.03f);
        m_calls.Clear();
        SceneObject.Destroy(gone.SceneObject);
        Step(); Step();
        Assert.Equal(new[] { "ping kept fx" }, m_calls);
    }

    [Fact]
    public void With_the_pool_used_up_notes_still_sound_and_one_warning_is_written()
    {
        Put("a", 0, 0);
        // The ten-second delay and the absence of frames keep each ping waiting, so the last three
        // calls find the pool empty. They still play their note, and the warning is not repeated.
        for (int i = 0; i < NotePlayer.POOL_SIZE + 3; i++) m_player.OnSequencerSteppedDelay(0, 10f);
        Assert.Equal(NotePlayer.POOL_SIZE, m_player.ActivePings);
        Assert.Equal(NotePlayer.POOL_SIZE + 3, m_calls.Count(c => c.StartsWith("play", StringComparison.Ordinal)));
        Assert.Single(m_log.Infos, l => l.StartsWith("[WARNING] Ping pool is empty", StringComparison.Ordinal));
    }

    /// <summary>
    /// The handler is called directly, so the check covers the player's own response to being
    /// disabled and not just whether it is subscribed to the sequencer.
    /// </summary>
    [Fact]
    public void A_disabled_player_ignores_the_sequencer_and_listens_again_once_enabled()
    {
        Put("a", 8, 8);
        m_player.Enabled = false;
        m_player.OnSequencerSteppedDelay(8, 0.1f);
        Assert.Empty(m_calls);
        m_player.Enabled = true;
        m_player.OnSequencerSteppedDelay(8, 0.1f);
        Assert.Equal(new[] { "play a 0.1" }, m_calls);
    }

    [Fact]
    public void The_sequencers_own_look_ahead_reaches_the_board()
    {
        Put("first", 0, 5);
        Put("second", 1, 5);
        m_music.Sequencer.Reset();
        // No frame has run since the reset, so column 0 must be announced within Reset itself.
        Assert.Contains(m_calls, c => c.StartsWith("play first ", StringComparison.Ordinal));
        // Half a step later the next column is announced, with its own delay.
        for (int i = 0; i < 12 && !m_calls.Exists(c => c.StartsWith("play second", StringComparison.Ordinal)); i++) Step();
        var second = m_calls.Find(c => c.StartsWith("play second", StringComparison.Ordinal));
        Assert.NotNull(second);
        float delay = float.Parse(second!.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        // The next column is announced no more than one step ahead, so its delay cannot exceed a
        // sixteenth.
        Assert.InRange(delay, 0f, m_music.Sequencer.SixteenthDuration);
    }

    /// <summary>
    /// Both ways of having no level are tried in turn: a play state without a level, then no play
    /// state at all.
    /// </summary>
    [Fact]
    public void Without_a_level_in_play_nothing_happens()
    {
        m_state.RuntimeLevel = null;
        m_player.OnSequencerSteppedDelay(0, 0.1f);
        m_player.PlayState = null;
        m_player.OnSequencerSteppedDelay(0, 0.1f);
        Assert.Equal(0, m_player.ActivePings);
    }
}
