/*
 * Checks how an AudioSource plays through the software mixer, by running the engine offline and
 * comparing the recorded output and the reported position with sample counts worked out by hand.
 * Each test builds its own OfflineAudio, makes sources on it, issues play, pause or stop calls,
 * and then calls Step, which is what makes the mixer produce sound. Output runs at 44100 samples a
 * second, so a default step is 735 samples and the many multiples of 735 are whole steps. Sample
 * indexes into Left and Right are clock samples, which lets a test turn ClockSamples straight into
 * a place in the recording.
 */
using Cratebeat.Engine.Audio;
using Xunit;

namespace Cratebeat.Tests.Engine.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The frame lengths differ so that the result cannot depend on the delay being a whole number
    /// of frames: 0.1 s is six steps of 1/60 s but falls inside a single step of 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 3)]
    [InlineData(1f / 30f, 2)]
    [InlineData(0.013f, 7)]
    [InlineData(0.25f, 1)]
    public void A_start_scheduled_after_a_position_read_lands_exactly_that_many_samples_later(float dt, int warmFrames)
    {
        var a = new OfflineAudio();
        var clock = a.Source(OfflineAudio.Constant("loop", 3000, 0f), loop: true);
        var note = a.Source(OfflineAudio.Constant("note", 100, 0.5f));
        clock.Play();
        a.Step(warmFrames, dt);

        long now = a.Audio.ClockSamples;
        int position = clock.TimeSamples;
        note.PlayDelayed(0.1f);
        Assert.True(note.IsPlaying); // a pending start counts as playing
        // One step is added after the truncating division so that the recording always reaches
        // past the 0.1 s start; at 0.25 s a step the division alone gives 0.
        a.Step(1 + (int)(0.2f / dt), dt);

        int start = a.FirstNonZero();
        Assert.Equal(now + 4410, start);
        Assert.Equal(0.5f, a.Left[start]);
        Assert.Equal(0.5f, a.Right[start]);
        // The clock's position at that sample is exactly the position read plus the delay.
        long clockStart = now - position; // clock voice started here (position 0)
        // Both sides wrap at the loop length. With now and position both 2205, start is 6615 and
        // each side comes to 615.
        Assert.Equal((position + 4410) % 3000, (start - clockStart) % 3000);
    }

    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(-1.0, 0)]
    [InlineData(-1.0, 999)]
    [InlineData(2.5, 10)]
    [InlineData(-1.3, 999)]
    public void A_looping_silent_clip_wraps_at_either_end(double pitch, int start)
    {
        // The loop is only a little longer than the 735 samples of one step, so five steps cross
        // its ends several times.
        const int LENGTH = 1000;
        var a = new OfflineAudio();
        var source = a.Source(OfflineAudio.Constant("loop", LENGTH, 0f), loop: true);
        source.Pitch = (float)pitch;
        source.TimeSamples = start;
        a.Step();
        source.Play();
        for (int frame = 1; frame <= 5; frame++)
        {
            a.Step();
            // Going through float first repeats the rounding Pitch undergoes, so -1.3 does not
            // drift from the source's own step. C#'s remainder keeps the sign, hence the
            // correction below: from 0 at pitch -1, one step gives -735, which becomes 265.
            double expected = (start + (double)(float)pitch * 735 * frame) % LENGTH;
            if (expected < 0) expected += LENGTH;
            Assert.True(source.IsPlaying);
            Assert.Equal(expected / 44100.0, source.Time, 6);
            // The tiny addition keeps a position that rounding left just under a whole sample from
            // being floored to the one before.
            Assert.Equal((int)Math.Floor(expected + 1e-9), source.TimeSamples);
        }
    }

    [Fact]
    public void A_reversed_voice_from_the_last_sample_plays_the_waveform_backwards_at_its_rate_then_stops()
    {
        const int LENGTH = 2000;
        const float PITCH = -1.3f;
        var a = new OfflineAudio();
        var clip = OfflineAudio.Ramp("ramp", LENGTH);
        var source = a.Source(clip);
        source.Pitch = PITCH;
        // A reversed voice needs a start at the far end; from sample 0 it would have nothing
        // behind it to play.
        source.TimeSamples = clip.Samples - 1;
        a.Step();
        long start = a.Audio.ClockSamples;
        source.Play();
        a.Step(4);

        var data = new float[LENGTH];
        clip.GetData(data, 0);
        int n = 0;
        // Rebuilds the output by walking back 1.3 samples per output frame and interpolating
        // between neighbours. The neighbour index is clamped because the first position, 1999, has
        // no sample after it.
        for (double pos = LENGTH - 1; pos >= 0; pos += (double)PITCH, n++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float expected = data[i0] + (data[Math.Min(i0 + 1, LENGTH - 1)] - data[i0]) * frac;
            Assert.Equal(expected, a.Left[(int)start + n], 5);
        }
        // Positions for steps 0 to 1537 are still at or above zero, which makes 1538 sounding
        // frames.
        Assert.Equal(1538, n); // 1999 / 1.3 = 1537.7 steps after the first sample
        Assert.Equal(0f, a.Left[(int)start + n]); // stopped at the start rather than wrapping
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void A_forward_voice_stops_at_its_end_and_rewinds()
    {
        var a = new OfflineAudio();
        var source = a.Source(OfflineAudio.Constant("short", 1000, 0.25f));
        a.Step();
        long start = a.Audio.ClockSamples;
        source.Play();
        // 735 of the 1000 samples play in this step, and the last 265 in the next, so the end
        // falls in the middle of a mix.
        a.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(735, source.TimeSamples);
        a.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        Assert.Equal(0.25f, a.Left[(int)start + 999]);
        Assert.Equal(0f, a.Left[(int)start + 1000]);
    }

    [Fact]
    public void Pause_holds_the_position_and_silence_and_unpause_resumes_from_it()
    {
        var a = new OfflineAudio();
        var source = a.Source(OfflineAudio.Constant("tone", 44100, 0.5f), loop: true);
        source.Play();
        a.Step(4);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        int pausedFrom = a.Left.Count;
        a.Step();
        // The sound fades out over the stop fade rather than stepping to silence.
        Assert.InRange(a.Left[pausedFrom], 0.4f, 0.5f);
        Assert.Equal(-1, a.FirstNonZero(pausedFrom + SoftwareMixer.STOP_FADE_FRAMES));
        int held = source.TimeSamples;
        // The fade after the pause is still heard but does not advance the position, so UnPause
        // continues from exactly four steps in.
        Assert.Equal(4 * 735, held);
        int silentFrom = a.Left.Count;
        a.Step(10);
        Assert.Equal(held, source.TimeSamples);
        Assert.Equal(-1, a.FirstNonZero(silentFrom));

        source.UnPause();
        Assert.True(source.IsPlaying);
        int resumedFrom = a.Left.Count;
        a.Step(2);
        Assert.InRange(a.Left[resumedFrom], 0f, 0.01f); // and comes back from silence
        Assert.True(a.Left[resumedFrom + 100] > a.Left[resumedFrom + 10]);
        Assert.Equal(held + 2 * 735, source.TimeSamples);
        // Two steps are long enough for the fade in to finish, so the last frame is back at the
        // clip's exact level.
        Assert.Equal(0.5f, a.Left[^1]);
    }

    [Fact]
    public void Pausing_a_pending_start_keeps_the_rest_of_its_wait()
    {
        var a = new OfflineAudio();
        var source = a.Source(OfflineAudio.Constant("note", 100, 1f));
        a.Step();
        long requested = a.Audio.ClockSamples;
        source.PlayDelayed(3 * 735 / 44100f); // three frames away
        a.Step();
        source.Pause();
        a.Step(5);
        // Without the pause the note would have begun within these steps, so silence here shows
        // that the wait itself is frozen.
        Assert.Equal(-1, a.FirstNonZero());
        source.UnPause();
        a.Step(4);
        // One frame waited before the pause, five paused (the pause lands at the next mix), two still to wait.
        Assert.Equal(requested + 3 * 735 + 5 * 735, a.FirstNonZero());
    }

    [Fact]
    public void A_pitch_change_reaches_a_scheduled_voice_and_a_playing_one_at_once()
    {
        var a = new OfflineAudio();
        var source = a.Source(OfflineAudio.Constant("loop", 100000, 0f), loop: true);
        source.PlayDelayed(735 / 44100f);
        source.Pitch = 2f; // before it starts
        a.Step(3); // starts at the second mix and plays two frames at pitch 2
        // One step is spent waiting and two play at double speed: 2 x 2 x 735 = 2940. The reversed
        // step afterwards takes off 735 and leaves 2205.
        Assert.Equal(2 * 2 * 735, source.TimeSamples);
        source.Pitch = -1f; // playing: runs backwards from here
        a.Step(1);
        Assert.Equal(3 * 735, source.TimeSamples);
    }

    [Fact]
    public void One_shots_overlap_on_one_source_and_stop_with_it()
    {
        var a = new OfflineAudio();
        // The source has no clip of its own, so whatever is heard comes from the one-shots.
        var source = a.Source();
        // At 20000 samples the click outlasts the three steps before Stop takes effect, so both
        // copies are still sounding then, at 0.25 + 0.125 = 0.375.
        var click = OfflineAudio.Constant("click", 20000, 0.25f);
        a.Step();
        int first = (int)a.Audio.ClockSamples;
        source.PlayOneShot(click);
        a.Step();
        source.PlayOneShot(click, 0.5f);
        a.Step();
        Assert.Equal(0.25f, a.Left[first + 10]);
        Assert.Equal(0.25f + 0.125f, a.Left[first + 735 + 10], 6);
        Assert.False(source.IsPlaying); // one-shots are not the source's own voice

        source.Stop();
        int stoppedFrom = a.Left.Count;
        a.Step();
        // Both one-shots fade out together over the stop fade, then nothing is left.
        Assert.Equal(-1, a.FirstNonZero(stoppedFrom + SoftwareMixer.STOP_FADE_FRAMES));
        Assert.InRange(a.Left[stoppedFrom], 0.3f, 0.375f);
    }

    /// <summary>
    /// The reversed case checks that the fade does not depend on direction, and the replay case
    /// that a new start leaves the old tail alone.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(-1f, false)]
    [InlineData(1f, true)]
    public void A_stop_while_sounding_fades_out_instead_of_cutting_off(float pitch, bool replayAtOnce)
    {
        var a = new OfflineAudio();
        var source = a.Source(OfflineAudio.Constant("pad", 100000, 0.5f), loop: true);
        source.Pitch = pitch;
        source.Play();
        a.Step();
        source.Stop();
        if (replayAtOnce) source.PlayDelayed(0.05f); // the tail must not be cut by the voice playing again
        int from = a.Left.Count;
        a.Step(4);

        int n = SoftwareMixer.STOP_FADE_FRAMES;
        for (int i = 1; i < n; i++) Assert.True(a.Left[from + i] < a.Left[from + i - 1], $"frame {i} did not fall");
        // The first faded frame is already one step of 1/n below full level, so the fade begins at
        // (n - 1)/n of 0.5 rather than repeating the full value.
        Assert.Equal(0.5f / n * (n - 1), a.Left[from], 4);
        // 0.05 s is 2205 samples counted from the stop, and the four steps mixed above cover 2940,
        // so the replay is inside the recording.
        if (replayAtOnce) Assert.Equal(from + 2205, a.FirstNonZero(from + n));
        else Assert.Equal(-1, a.FirstNonZero(from + n));
        Assert.Equal(replayAtOnce, source.IsPlaying);
    }

    [Fact]
    public void A_synced_start_that_arrives_late_keeps_its_place_on_the_clock()
    {
        var a = new OfflineAudio();
        var synced = a.Source(OfflineAudio.Constant("clock", 10000, 0f), loop: true);
        var plain = a.Source(OfflineAudio.Constant("plain", 10000, 0f), loop: true);
        a.Step();
        // The device mixes 300 frames more between this frame's snapshot and the starts reaching it.
        a.Audio.Mixer.Render(new float[300 * 2]);
        synced.PlaySynced();
        plain.Play();
        a.Step();
        // The synced voice is placed as if it had started at the snapshot, so it is 300 samples
        // ahead of the plain one, which starts at its beginning when the request arrives.
        Assert.Equal(300 + 735, synced.TimeSamples);
        Assert.Equal(735, plain.TimeSamples);

        // A speed change is late the same way, and is counted from the snapshot it was asked in.
        int before = synced.TimeSamples;
        a.Audio.Mixer.Render(new float[200 * 2]);
        synced.Pitch = -1f;
        plain.Pitch = -1f;
        a.Step();
        // From 1035 the synced voice ends at 1035 - 200 - 735 = 100. The plain voice first runs
        // 200 forwards, to 935, and then back to 200.
        Assert.Equal(before - 200 - 735, synced.TimeSamples); // backwards ever since that snapshot
        Assert.Equal(735 + 200 - 735, plain.TimeSamples); // an ordinary voice turns when the change arrives

        // A late synced start of a clip that does not loop and is over by then never sounds.
        var shortClip = a.Source(OfflineAudio.Constant("short", 100, 1f));
        a.Audio.Mixer.Render(new float[300 * 2]);
        shortClip.PlaySynced();
        // Takes the mixer's own clock, which has moved 300 samples past the snapshot, so the
        // search covers only what is mixed after the late start.
        int from = (int)a.Audio.Mixer.Clock;
        a.Step();
        Assert.Equal(-1, a.FirstNonZero(from));
        Assert.False(shortClip.IsPlaying);
    }

    [Fact]
    public void A_clip_change_or_a_missing_clip_leaves_the_source_stopped()
    {
        var a = new OfflineAudio();
        var source = a.Source(OfflineAudio.Constant("a", 50000, 0.5f), loop: true);
        source.Play();
        a.Step(2);
        // Assigning a clip stops the voice and rewinds it. The new clip is not silent and the
        // source loops, so a zero last frame shows that it did not start by itself.
        source.Clip = OfflineAudio.Constant("b", 500, 0.5f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        a.Step();
        Assert.Equal(0f, a.Left[^1]);

        var empty = a.Source();
        empty.Play();
        a.Step();
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_stops_and_refuses_to_play()
    {
        var a = new OfflineAudio();
        var source = a.Source(OfflineAudio.Constant("loop", 50000, 0.5f), loop: true);
        source.Play();
        a.Step();
        // Disabling takes effect on IsPlaying at once, before another step, and Play is then
        // ignored for as long as the source stays disabled.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        a.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, a.Left[^1]);
    }
}
