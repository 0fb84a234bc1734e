/*
 * Exercises the audio mixer through playing sources and checks the samples, clock and files that
 * come out. Tests with OfflineAudio move sound forward by calling Step, where one step is a 1/60 s
 * frame of 44100 / 60 = 735 samples, so expected positions can be computed exactly. Voice starts
 * and snapshot changes take effect in the mix, which is why a Step follows them before the
 * asserts. Constant clips make the expected level independent of where a voice is in its clip. Two
 * tests step a Runtime directly to check where the clock gets its time.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Xunit;

namespace Cratebeat.Tests.Engine.Audio;

public class AudioMixerTests
{
    [Fact]
    public void A_snapshot_transition_blends_group_volumes_on_the_audio_clock_and_reaches_its_target()
    {
        var a = new OfflineAudio();
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        var menu = mixer.AddSnapshot("Menu").SetVolume(music, 0.25f);
        var game = mixer.AddSnapshot("Game").SetVolume(music, 1f);
        // Four seconds and looping, so both sources sound for the whole test, which runs for
        // little more than one second.
        var grouped = a.Source(OfflineAudio.Constant("tone", 44100 * 4, 0.5f), loop: true);
        grouped.OutputGroup = music;
        var direct = a.Source(OfflineAudio.Constant("ui", 44100 * 4, 0.125f), loop: true);
        grouped.Play();
        direct.Play();
        a.Step();

        menu.TransitionTo(1f);
        Assert.Equal(1f, music.Volume); // the blend starts at the next mix
        a.Step(30);
        // From 1 to 0.25, the middle is 1 - 0.75 / 2 = 0.625.
        Assert.Equal(0.625f, music.Volume, 5); // half way after half a second
        a.Step(30);
        Assert.Equal(0.25f, music.Volume);
        Assert.Equal(0.5f * 0.25f + 0.125f, a.Left[^1], 5); // the direct source ignores the group
        a.Step(10);
        Assert.Equal(0.25f, music.Volume);

        // Equal weights give the average of the two snapshots, (0.25 + 1) / 2 = 0.625. A duration
        // of 0 still needs one mix to arrive.
        mixer.TransitionToSnapshots(new[] { menu, game }, new[] { 1f, 1f }, 0f);
        a.Step();
        Assert.Equal(0.625f, music.Volume, 5);
        // A volume set by hand reads back at once, without a mix in between.
        music.Volume = 0.5f;
        Assert.Equal(0.5f, music.Volume);
    }

    [Fact]
    public void One_hundred_and_twenty_eight_voices_mix_together_without_allocating()
    {
        var a = new OfflineAudio();
        // 128 voices at 1/256 add up to 0.5, so a single missing voice would show in the sum.
        var clip = OfflineAudio.Constant("note", 44100 * 3, 1f / 256f);
        var sources = new AudioSource[128];
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = a.Source(clip, loop: true);
            // Even voices run forwards at 1 up to about 1.98, odd ones backwards at about -0.504
            // to -0.996.
            sources[i].Pitch = i % 2 == 0 ? 1f + i / 128f : -0.5f - i / 256f; // both directions, fractional rates
        }
        foreach (var s in sources) s.Play();
        a.Step();
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Assert.Equal(0.5f, a.Left[^1], 5);

        var mixer = a.Audio.Mixer;
        var buffer = new float[SoftwareMixer.BLOCK_FRAMES * 2];
        mixer.Tapping = false;
        mixer.Render(buffer); // warm
        // A second of mixing, measured up to three times: an allocation in the mix itself shows every time, while a
        // one-off by the runtime (seen once in a full run, never on its own) does not fail the test.
        var rounds = new List<long>();
        // Stops at the first round without an allocation, so the last entry decides the result.
        for (int round = 0; round < 3 && (rounds.Count == 0 || rounds[^1] != 0); round++)
        {
            // The counter covers this thread only, which works because Render is called on it
            // directly. The list grows after the difference is taken, so its own allocation stays
            // out of that round's figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frames = 0; frames < 44100; frames += SoftwareMixer.BLOCK_FRAMES) mixer.Render(buffer);
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(rounds[^1] == 0, "bytes allocated per second of mixing: " + string.Join(", ", rounds));
        Assert.Equal(0.5f, buffer[^1], 5);
    }

    [Fact]
    public void Headless_with_no_device_the_clock_follows_frame_time()
    {
        var runtime = new Runtime();
        var audio = AudioSystem.Current;
        Assert.IsType<OfflineAudioOutput>(audio.Output);
        for (int i = 0; i < 90; i++) runtime.Step(1f / 60f, i / 60.0);
        Assert.Equal(90 * 735, audio.ClockSamples);
        // Each frame is worth 0.013 × 44100 = 573.3 samples. Dropping the 0.3 every time would
        // lose 30 samples over 100 frames, far outside the allowed 1.
        for (int i = 0; i < 100; i++) runtime.Step(0.013f, 0);
        // Fractions of a sample carry over instead of being lost each frame.
        Assert.InRange(audio.ClockSamples - 90 * 735, (long)(100 * 0.013 * 44100) - 1, (long)(100 * 0.013 * 44100) + 1);
        Assert.Equal(audio.ClockSamples / 44100.0, audio.DspTime);
    }

    [Fact]
    public void The_null_device_advances_the_clock_by_wall_time()
    {
        var runtime = new Runtime();
        var audio = AudioSystem.Install(runtime, new NullAudioOutput());
        Thread.Sleep(60);
        runtime.Step(1f / 60f, 0);
        // 60 ms are 2646 samples, while the stepped frame time is worth only 735, so frame time
        // alone could not reach this. Only a lower bound is checked because a sleep may last
        // longer.
        Assert.True(audio.ClockSamples >= 44100 * 60 / 1000, $"clock {audio.ClockSamples}");
        audio.Dispose();
    }

    [Fact]
    public void A_fresh_runtime_gets_a_fresh_audio_system_and_sources_claim_voices_in_it()
    {
        var first = new OfflineAudio();
        var old = first.Source(OfflineAudio.Constant("a", 100, 1f));
        old.Play();
        // Building the second system disposes the first, even though one of its sources was
        // started.
        var second = new OfflineAudio();
        Assert.NotSame(first.Audio, second.Audio);
        Assert.True(first.Audio.IsDisposed);
        // Long enough to be still playing after one step of 735 samples.
        var fresh = second.Source(OfflineAudio.Constant("b", 100000, 1f));
        fresh.Play();
        second.Step();
        Assert.True(fresh.IsPlaying);
        Assert.Equal(735, fresh.TimeSamples);
    }

    [Fact]
    public void Recording_writes_the_mix_as_16_bit_stereo_and_lists_every_voice_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cratebeat-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "run.wav");
            var a = new OfflineAudio();
            a.Audio.StartRecording(wav);
            var src = a.Source(OfflineAudio.Constant("kick, low", 1000, 0.5f));
            var other = a.Source(OfflineAudio.Constant("hat", 1000, 0.25f));
            other.Pitch = -1.5f;
            other.Volume = 0.5f;
            // The last sample of the clip: with a negative pitch the voice runs from here down to
            // 0.
            other.TimeSamples = 999;
            a.Step();
            // Delays count from the clock at the call, here 735: 0.1 s puts this start at 735 +
            // 4410 and 0.05 s puts the other at 735 + 2205.
            src.PlayDelayed(0.1f);
            other.PlayDelayed(0.05f);
            a.Step(10);
            // The recording must be stopped before its two files are read back.
            a.Audio.StopRecording();

            var clip = WavFile.Read(wav);
            Assert.Equal(2, clip.Channels);
            Assert.Equal(11 * 735, clip.Samples);
            var data = new float[clip.Samples * 2];
            clip.GetData(data, 0);
            // The level is scaled by 32767 on writing and divided by 32768 on reading. Data is
            // interleaved, so index 2 × n is the left sample of frame n; the frame before must be
            // silent, as the hat ended at sample 3607.
            Assert.Equal(MathF.Round(0.5f * 32767) / 32768f, data[2 * (735 + 4410)], 6);
            Assert.Equal(0f, data[2 * (735 + 4410) - 2]);

            var lines = File.ReadAllLines(wav + ".voices.csv");
            // Rows follow the clock, not the order of the calls. The kick was started first and
            // holds voice 0, though the hat on voice 1 sounds earlier. A clip name with a comma is
            // quoted, and an end row has volume 0.
            Assert.Equal(new[]
            {
                "clock_sample,clip,pitch,volume,voice,event",
                $"{735 + 2205},hat,-1.5,0.5,1,start",
                $"{735 + 2205 + 667},hat,-1.5,0,1,end", // 999 down to 0 in steps of 1.5: 667 frames
                $"{735 + 4410},\"kick, low\",1,1,0,start",
                $"{735 + 4410 + 1000},\"kick, low\",1,0,0,end",
            }, lines);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_voice_list_follows_a_voice_through_its_speed_changes_and_a_stop_and_drops_a_start_stopped_before_it_came()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cratebeat-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "run.wav");
            var a = new OfflineAudio();
            a.Audio.StartRecording(wav);
            var pad = a.Source(OfflineAudio.Constant("pad", 44100, 0.5f));
            var late = a.Source(OfflineAudio.Constant("late", 1000, 0.5f));
            a.Step();
            // Starting at 20000, the pad moves 1470 samples forwards and then 2940 back to 18530.
            // It reaches neither end of its clip, so its last row is a stop and not an end.
            pad.TimeSamples = 20000;
            pad.Play();
            late.PlayDelayed(1f);
            a.Step(2);
            pad.Pitch = -2f; // turned round at the next mix
            a.Step(2);
            pad.Stop();
            late.Stop(); // never started: its start is dropped
            a.Step(2);
            a.Audio.StopRecording();
            var rows = File.ReadAllLines(wav + ".voices.csv").Skip(1).Select(l => l.Split(',')).ToList();
            Assert.Equal(new[] { "pad start 1", "pad pitch -2", "pad stop -2", "late stop 1" },
                rows.Select(r => $"{r[1]} {r[5]} {r[2]}"));
            // One step came before the start, two more before the pitch change and another two
            // before both stops, hence 1, 3 and 5 times 735.
            Assert.Equal(new[] { 735L, 3 * 735, 5 * 735, 5 * 735 }, rows.Select(r => long.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(rows[0][4], rows[2][4]); // the same voice throughout
        }
        finally { Directory.Delete(dir, true); }
    }
}
