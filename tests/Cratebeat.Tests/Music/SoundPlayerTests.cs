/*
 * Drives a sound player with a pool of sources through an offline audio rig and checks both its
 * bookkeeping (free and active sources, fades, pitch, warnings) and the samples that come out of
 * the mixer. A test asks for sounds or broadcasts an event, steps the audio a number of frames,
 * then reads the state and the recorded left channel. The clips are mostly constant levels, so the
 * last sample mixed is simply the sum of what is sounding. Frames last 1/60 s, so 15 steps are a
 * quarter of a second. The sequencer's direction and the context's paused flag are inputs too, and
 * must be set before the call that reads them.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.UI;
using Cratebeat.Music;
using Cratebeat.Tests.Core;
using Cratebeat.Tests.Engine.Audio;
using Xunit;

namespace Cratebeat.Tests.Music;

public sealed class SoundPlayerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in written order and before the constructor, so the log is being
    /// captured by the time the fixture and the player are made. xUnit builds a new instance per
    /// test, so pool and warnings start fresh.
    /// </summary>
    private readonly LogCapture m_log = new();
    private readonly MusicFixture m_music = new();
    private readonly SoundPlayer m_player;

    public SoundPlayerTests()
    {
        m_player = MakePlayer(m_music, SoundPlayer.DEFAULT_POOL_SIZE);
    }

    public void Dispose() => m_log.Dispose();

    /// <summary>
    /// The pool size goes in through the object initialiser because it has to be set before the
    /// component starts, and the start happens in the step below. Without that step the pool would
    /// not be there for the caller.
    /// </summary>
    private static SoundPlayer MakePlayer(MusicFixture music, int poolSize)
    {
        var player = SceneObject.Create("SoundPlayer").AddComponent(new SoundPlayer { m_poolSize = poolSize });
        music.Audio.Step(); // starts it
        return player;
    }

    /// <summary>
    /// Length is in samples at 44 100 Hz: the default 2 s is 88 200 samples, and 0.05 s is 2205,
    /// three frames' worth. Pick a length that outlasts the steps a test takes, or the source
    /// returns to the pool midway.
    /// </summary>
    private static AudioClip Tone(float value, float seconds = 2f) => OfflineAudio.Constant("tone", (int)(seconds * 44100), value);

    [Fact]
    public void A_pool_that_stays_exhausted_does_not_flood_the_log()
    {
        var clip = Tone(1f / 256f);
        // No step is taken from here on, so none of the 128 sources can finish and come back, and
        // the refusals below all meet a full pool.
        for (int i = 0; i < 128; i++) m_player.Play(clip, 0.05f);
        // A full board asking every frame for a minute: 3600 refusals, a handful of lines.
        for (int i = 0; i < 3600; i++) Assert.Null(m_player.Play(clip, 0.05f));
        const string LINE = "No more AudioSources found in pool. Clip will not be played!";
        Assert.Equal(new[]
        {
            LINE, LINE, LINE + " (from now on its repeats are counted, not all written)",
            LINE + " (seen 10 times)", LINE + " (seen 100 times)", LINE + " (seen 1000 times)",
        }, m_log.Warnings);

        // Another line keeps its own count, and a new run starts counting again.
        m_player.Play(null, 0f);
        // The pool is still full here, so this also shows that a null clip is reported whether or
        // not a source is free.
        Assert.Equal("Tried to play null AudioClip!", m_log.Warnings[^1]);
        m_log.Clear();
        // A new runtime is what starts a new run for the log: the line, already counted 3600
        // times, is written plainly again as if first seen.
        _ = new Runtime();
        Log.Repeating(Log.Channel.Warning, LINE);
        Assert.Equal(new[] { LINE }, m_log.Warnings);
    }

    [Fact]
    public void The_pool_holds_128_sources_and_the_129th_overlapping_sound_is_dropped_with_a_warning()
    {
        Assert.Equal(128, m_player.FreeSources);
        var pool = m_player.SceneObject.Transform.GetChild(0).SceneObject;
        Assert.Equal("SourcePool", pool.Name);
        Assert.Equal(128, pool.ComponentCount);

        var clip = Tone(1f / 256f);
        var sources = new List<AudioSource?>();
        // Index 128 is the 129th request. The 0.05 s delay ends after three frames, so the six
        // steps below leave all accepted sounds playing, and 128 times 1/256 gives the 0.5
        // expected.
        for (int i = 0; i < 129; i++) sources.Add(m_player.Play(clip, 0.05f));
        Assert.Null(sources[128]);
        Assert.Equal(new[] { "No more AudioSources found in pool. Clip will not be played!" }, m_log.Warnings);
        Assert.Equal(128, m_player.MaxActiveSources);
        m_music.Audio.Step(6);
        Assert.All(sources.Take(128), s => Assert.True(s!.IsPlaying));
        Assert.Equal(0.5f, m_music.Audio.Left[^1], 4); // all 128 sound together
        Assert.Equal(0, m_player.FreeSources);
    }

    [Fact]
    public void While_the_sequencer_rewinds_at_1_3_a_note_plays_backwards_from_its_last_sample()
    {
        var clip = OfflineAudio.Ramp("ramp", 20000);
        m_music.Sequencer.Pitch = 1.3f;
        m_music.Sequencer.Reverse = true;
        var source = m_player.Play(clip, 0f)!;
        Assert.Equal(-1.3f, source.Pitch);
        Assert.Equal(clip.Samples - 1, source.TimeSamples);
        int from = m_music.Audio.Left.Count;
        m_music.Audio.Step();
        Assert.Equal(1f, m_music.Audio.Left[from], 4);
        // At speed 1.3 the read position has moved back 130 samples after 100 output frames, so
        // the ramp has dropped from 1 to about 19 870 / 20 000 = 0.9935.
        Assert.Equal((20000 - 1.3f * 100) / 20000f, m_music.Audio.Left[from + 100], 3);

        m_music.Sequencer.Reverse = false;
        var forward = m_player.Play(clip, 0f)!;
        Assert.Equal(1f, forward.Pitch);
        Assert.Equal(0, forward.TimeSamples);
    }

    /// <summary>
    /// The fade of 0.5 s runs from the call, not from the delayed start at 0.1 s. After 0.25 s the
    /// volume is therefore 0.8 × 0.5 = 0.4; counted from the start it would still be 0.8 × 0.7 =
    /// 0.56.
    /// </summary>
    [Fact]
    public void A_fading_note_is_at_half_volume_half_way_and_stopped_and_returned_at_its_end_counted_from_the_call()
    {
        var source = m_player.Play(Tone(0.5f), 0.1f, 0.8f, 0.5f)!;
        Assert.Equal(1, m_player.NumFadingSourcess);
        m_music.Audio.Step(15); // 0.25 s
        Assert.Equal(0.4f, source.Volume, 3);
        Assert.True(source.IsPlaying);
        m_music.Audio.Step(15);
        Assert.True(source.Volume < 0.02f);
        // The ramp ends at 30 frames; two more leave room for rounding in the summed frame times
        // and for the tick that stops the source and returns it.
        m_music.Audio.Step(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, m_player.NumFadingSourcess);
        Assert.Empty(m_player.ActiveSources);
        Assert.Equal(128, m_player.FreeSources);
    }

    [Fact]
    public void A_fade_left_by_a_note_that_ended_on_its_own_does_not_touch_the_next_sound_on_that_source()
    {
        var music = new MusicFixture(); // a runtime of its own, with a one-source player
        var player = MakePlayer(music, 1);
        var first = player.Play(Tone(0.5f, 0.05f), 0f, 1f, 2f)!;
        music.Audio.Step(6); // the short note is over and its source back in the pool
        Assert.Equal(1, player.FreeSources);
        var second = player.Play(Tone(0.5f), 0f)!;
        Assert.Same(first, second);
        // The first note's 2 s fade would have 1.1 s behind it by now, so had it survived it would
        // have pulled the volume down to about 0.45.
        music.Audio.Step(60);
        Assert.True(second.IsPlaying);
        Assert.Equal(1f, second.Volume);
    }

    [Fact]
    public void A_missing_clip_is_reported_and_its_source_comes_back_on_the_next_tick()
    {
        var source = m_player.Play(null, 0.1f);
        Assert.NotNull(source);
        Assert.Equal(new[] { "Tried to play null AudioClip!" }, m_log.Warnings);
        m_music.Sequencer.Reverse = true;
        Assert.NotNull(m_player.Play(null, 0f)); // backwards there is no last sample to start from; nothing plays
        m_music.Audio.Step();
        Assert.Equal(128, m_player.FreeSources);
        Assert.Equal(-1, m_music.Audio.FirstNonZero());
    }

    [Fact]
    public void Game_reset_stops_every_sound_and_frees_the_whole_pool()
    {
        // Delays run from 0 to 0.09 s and the even notes fade over 1 s, so after one frame the
        // reset meets sounds that are playing, waiting and fading.
        for (int i = 0; i < 10; i++) m_player.Play(Tone(0.01f), i * 0.01f, 1f, i % 2 == 0 ? 1f : 0f);
        m_music.Audio.Step();
        m_music.Bus.BroadcastEvent(EventManager.Event.GameReset);
        Assert.Empty(m_player.ActiveSources);
        Assert.Equal(0, m_player.NumFadingSourcess);
        Assert.Equal(128, m_player.FreeSources);
        int from = m_music.Audio.Left.Count;
        m_music.Audio.Step(2);
        // The player's lists are empty at once, but the mixer still ramps stopped voices down, so
        // silence is only required after the stop fade.
        Assert.Equal(-1, m_music.Audio.FirstNonZero(from + SoftwareMixer.STOP_FADE_FRAMES));
    }

    [Fact]
    public void A_reset_with_the_whole_pool_sounding_fades_every_sound_out_rather_than_cutting_any()
    {
        var clip = Tone(1f / 256f, 5f);
        for (int i = 0; i < 128; i++) m_player.Play(clip, 0f);
        m_music.Audio.Step(2);
        Assert.Equal(0.5f, m_music.Audio.Left[^1], 4);
        m_music.Bus.BroadcastEvent(EventManager.Event.GameReset);
        int from = m_music.Audio.Left.Count;
        m_music.Audio.Step();
        int n = SoftwareMixer.STOP_FADE_FRAMES;
        // Sample k after the reset is 0.5 × (n − 1 − k) / n: one step down at k = 0, half the
        // level at k = n/2 − 1, and zero at k = n − 1. A voice cut instead of faded would make the
        // first value too low.
        Assert.Equal(0.5f * (n - 1) / n, m_music.Audio.Left[from], 3); // all 128 still there, a step down
        Assert.Equal(0.25f, m_music.Audio.Left[from + n / 2 - 1], 2);
        Assert.Equal(-1, m_music.Audio.FirstNonZero(from + n));
    }

    /// <summary>
    /// When the music turns (a rewind begins or ends), sounds playing turn with it, and sounds still waiting for
    /// their start, timed for the clock running the old way, are dropped rather than played at the wrong moment.
    /// </summary>
    [Fact]
    public void Turning_the_music_round_turns_the_sounds_playing_and_drops_those_still_waiting()
    {
        // The last argument is the pitch. Turning round flips its sign and keeps its size, hence
        // −1.2 and later 1.2 again.
        var playing = m_player.Play(Tone(0.1f), 0f, 1f, 0f, 1.2f)!;
        var waiting = m_player.Play(Tone(0.1f), 0.4f)!;
        m_music.Audio.Step();
        m_player.Reverse();
        Assert.Equal(-1.2f, playing.Pitch);
        m_music.Audio.Step();
        Assert.False(waiting.IsPlaying);
        Assert.DoesNotContain(waiting, m_player.ActiveSources);

        // Back forwards: the one playing backwards turns round, one asked for while rewinding is dropped.
        m_music.Sequencer.Reverse = true;
        // With the sequencer reversed a new note gets a negative pitch from the outset, but its
        // 0.3 s delay has not passed when the music turns, so it counts as waiting and is dropped.
        var rewound = m_player.Play(Tone(0.1f), 0.3f)!;
        Assert.True(rewound.Pitch < 0f);
        m_player.Forward();
        m_music.Sequencer.Reverse = false;
        Assert.Equal(1.2f, playing.Pitch);
        m_music.Audio.Step();
        Assert.True(playing.IsPlaying);
        Assert.False(rewound.IsPlaying);
    }

    [Theory]
    [InlineData(true, false, 0f)]   // interface audio off: silent
    [InlineData(true, true, 0.25f)]
    [InlineData(false, false, 0.5f)] // the bus click ignores the switch: tap
    [InlineData(false, true, 0.125f)] // rattle
    public void Interface_sounds_follow_the_switch_but_bus_clicks_always_sound(bool direct, bool enabled, float expected)
    {
        m_player.m_uiTapAudioClip = Tone(0.5f, 0.5f);
        m_player.m_uiRattleAudioClip = Tone(0.125f, 0.5f);
        m_player.EnableUIAudio = enabled;
        if (direct) m_player.PlayUIAudio(Tone(0.25f, 0.5f));
        else
        {
            // On the bus path the second flag picks the click's payload instead: none gives the
            // tap at 0.5, a rattle gives 0.125. The switch is forced off so that both prove they
            // ignore it.
            m_player.EnableUIAudio = false;
            m_music.Bus.BroadcastEvent(EventManager.Event.UIClick, enabled ? new UIClickEventInfo(UIClickEventInfo.AudioType.Rattle) : null);
        }
        m_music.Audio.Step();
        Assert.Equal(expected, m_music.Audio.Left[^1], 5);
    }

    [Fact]
    public void The_mix_moves_to_the_level_snapshot_on_load_and_back_for_the_menus_and_interface_sounds_bypass_it()
    {
        var group = m_player.m_mixer!;
        m_music.Bus.BroadcastEvent(EventManager.Event.MainMenuLoaded);
        // The move between snapshots takes 60 frames, and the 61st covers rounding. Half-way back
        // up, the group stands at 0.7 + 0.3 × 0.5 = 0.85.
        m_music.Audio.Step(61);
        Assert.Equal(0.7f, group.Volume);
        var game = m_player.Play(Tone(0.5f, 5f), 0f)!;
        var ui = m_player.Play(Tone(0.25f, 5f), 0f, ui: true)!;
        Assert.Same(group, game.OutputGroup);
        Assert.Null(ui.OutputGroup);

        m_music.Bus.BroadcastEvent(EventManager.Event.LoadLevel);
        m_music.Audio.Step(30);
        Assert.Equal(0.85f, group.Volume, 2);
        m_music.Audio.Step(31);
        Assert.Equal(1f, group.Volume);
        Assert.Equal(0.5f + 0.25f, m_music.Audio.Left[^1], 4);
    }

    [Fact]
    public void Pause_slows_every_sound_to_a_stop_in_half_a_second_and_unpause_brings_it_back()
    {
        var a = m_player.Play(Tone(0.1f, 10f), 0f)!;
        m_music.Sequencer.Reverse = true;
        var b = m_player.Play(Tone(0.1f, 10f), 0f)!; // backwards from its end
        m_music.Sequencer.Reverse = false;
        m_music.Audio.Step();
        Assert.Equal(-1f, b.Pitch);
        Assert.True(b.IsPlaying);
        // The flag has to be set before the ramp ends: a paused source is not playing, and only
        // this flag keeps the tick from reclaiming it, as the last lines of the test show.
        m_music.Context.IsPaused = true; // the level controller holds the game
        m_player.Pause();
        Assert.Equal(1f, a.Pitch);
        m_music.Audio.Step(15);
        Assert.Equal(0.5f, a.Pitch, 2);
        Assert.Equal(0.5f, b.Pitch, 2); // absolute: the reversed one ramps forwards too
        m_music.Audio.Step(16);
        Assert.Equal(0f, a.Pitch);
        Assert.True(a.IsPaused);
        m_music.Audio.Step(30);
        Assert.Equal(2, m_player.ActiveSources.Count); // held, not reclaimed, while the game is paused

        m_player.UnPause();
        Assert.True(a.IsPlaying);
        m_music.Audio.Step(15);
        Assert.Equal(0.5f, a.Pitch, 2);
        m_music.Audio.Step(16);
        Assert.Equal(1f, a.Pitch);
        Assert.Equal(1f, b.Pitch);

        // Paused while the game is not: the next tick takes the sources back.
        m_music.Context.IsPaused = false;
        m_player.Pause();
        m_music.Audio.Step(33);
        Assert.Empty(m_player.ActiveSources);
    }

    /// <summary>
    /// One event serves both directions. The player reads the context's paused flag when the event
    /// arrives, so the flag is changed before each broadcast. The 32 frames outlast the 30-frame
    /// ramp.
    /// </summary>
    [Fact]
    public void The_pause_event_ramps_the_way_the_level_controller_says()
    {
        var a = m_player.Play(Tone(0.1f, 10f), 0f)!;
        m_music.Audio.Step();
        m_music.Context.IsPaused = true;
        m_music.Bus.BroadcastEvent(EventManager.Event.Pause);
        m_music.Audio.Step(32);
        Assert.True(a.IsPaused);
        m_music.Context.IsPaused = false;
        m_music.Bus.BroadcastEvent(EventManager.Event.Pause);
        m_music.Audio.Step(32);
        Assert.True(a.IsPlaying);
        Assert.Equal(1f, a.Pitch);
    }

    [Fact]
    public void Success_and_denied_play_outside_the_game_group()
    {
        Assert.Equal(0f, m_player.SuccessClipLength);
        m_player.m_successClip = Tone(0.2f, 1.5f);
        // The reported length is the clip's 1.5 s plus one second; with no clip it is 0, without
        // the extra second.
        Assert.Equal(2.5f, m_player.SuccessClipLength, 5);
        m_player.PlaySuccess();
        Assert.Null(m_player.ActiveSources[^1].OutputGroup);
        m_player.PlayDenied(); // no sample set here: reported as a missing clip, nothing breaks
        Assert.Equal(new[] { "Tried to play null AudioClip!" }, m_log.Warnings);
    }

    [Fact]
    public void Interface_controls_sound_through_the_player_only_while_the_game_has_focus()
    {
        var clip = Tone(0.25f, 0.5f);
        var control = SceneObject.Create("Button").AddComponent<UIAudio>();
        control.m_pointerClickClip = clip;
        control.m_selectClip = Tone(0.125f, 0.5f);
        m_music.Audio.Step();

        control.OnSelect(new PointerEvent(null)); // by pointer: the click speaks for it
        m_music.Audio.Step();
        Assert.Equal(0f, m_music.Audio.Left[^1]);
        control.OnSelect(new UIEvent(null));
        m_music.Audio.Step();
        // This half-second select sound lasts 30 frames and keeps sounding to the end of the test.
        // So 0.125 after the unfocused click means the click added nothing, and the focused one
        // adds its 0.25 on top.
        Assert.Equal(0.125f, m_music.Audio.Left[^1], 5);

        m_music.Audio.Runtime.NotifyApplicationFocus(false);
        control.OnPointerClick(new PointerEvent(null));
        m_music.Audio.Step();
        Assert.Equal(0.125f, m_music.Audio.Left[^1], 5);
        m_music.Audio.Runtime.NotifyApplicationFocus(true);
        control.OnPointerClick(new PointerEvent(null));
        m_music.Audio.Step();
        Assert.Equal(0.125f + 0.25f, m_music.Audio.Left[^1], 5);
    }
}
