using System.Globalization;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Music;
using Cratebeat.Render;
using Cratebeat.Tests.Engine.Audio;
using Xunit;

namespace Cratebeat.Tests.Music;

public class SequencerTests
{
    [Theory]
    [InlineData(80f, 80f, 132300, 0.1875f, 3f)]
    [InlineData(100f, 100f, 105839, 0.15f, 2.4f)] // single precision lands one sample short of 105 840
    [InlineData(120f, 120f, 88200, 0.125f, 2f)]
    [InlineData(5f, 10f, 1058400, 1.5f, 24f)]
    [InlineData(200f, 180f, 58800, 1f / 12f, 4f / 3f)]
    public void The_clock_clip_is_one_silent_board_long_at_the_clamped_tempo(float asked, float bpm, int samples, float sixteenth, float board)
    {
        var m = new MusicFixture(reset: false);
        m.Sequencer.Bpm = asked;
        Assert.Equal(bpm, m.Sequencer.Bpm);
        var clip = m.Sequencer.ClockClip!;
        Assert.Equal("loop", clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(samples, clip.Samples);
        var data = new float[samples];
        clip.GetData(data, 0);
        Assert.All(data, v => Assert.Equal(0f, v));
        Assert.Equal(sixteenth, m.Sequencer.SixteenthDuration, 5);
        Assert.Equal(board, m.Sequencer.BoardLengthSeconds, 4);
    }

    [Fact]
    public void A_new_tempo_replaces_the_old_clock_clip_and_the_menus_run_at_80()
    {
        var m = new MusicFixture(bpm: 120f);
        var old = m.Sequencer.ClockClip!;
        m.Bus.BroadcastEvent(EventManager.Event.MainMenuLoaded);
        Assert.Equal(88200, m.Sequencer.ClockClip!.Samples); // already playing: the menu leaves the clock alone
        m.Bus.BroadcastEvent(EventManager.Event.LoadLevel);
        Assert.False(m.Sequencer.IsPlaying);
        m.Bus.BroadcastEvent(EventManager.Event.MainMenuLoaded);
        Assert.True(m.Sequencer.IsPlaying);
        Assert.Equal(132300, m.Sequencer.ClockClip!.Samples);
        Assert.True(old.IsDestroyed);
        Assert.Same(m.Sequencer.ClockClip, m.Clock.Clip);
        Assert.True(m.Clock.Loop);
        m.Bus.BroadcastEvent(EventManager.Event.PreLoadLevel);
        Assert.False(m.Sequencer.IsPlaying);
        Assert.False(m.Clock.IsPlaying);
    }

    [Fact]
    public void Reset_raises_column_0_at_once_and_the_loop_effect_waits_for_the_second_sweep()
    {
        var m = new MusicFixture(reset: false);
        m.Context.LoopFxDue = true;
        m.Sequencer.Reset();
        Assert.Equal(new[] { "delay 0 0.5" }, m.Events);
        m.Events.Clear();
        m.Audio.Step();
        Assert.Equal(new[] { "step 0" }, m.Events);
        Assert.Equal(0, m.Sequencer.LastStep);

        m.StepTo(15.7f);
        Assert.Equal(new[] { "delay 0 0.8", "step 15" }, m.Events);
        m.StepTo(0.1f);
        // The loop effect is switched on and fired before step 0 is announced.
        Assert.Equal(new[] { "enable", "trigger", "step 0" }, m.Events);

        m.Context.LoopFxDue = false;
        m.StepTo(15.2f);
        m.StepTo(0.1f);
        Assert.Equal(new[] { "disable", "step 0" }, m.Events); // not alive any more, so it is switched off
    }

    [Theory]
    [InlineData(false, 5.6f, 6, 0.9f)]
    [InlineData(true, 5.3f, 4, 0.8f)]
    [InlineData(true, 0.2f, 15, 0.7f)]
    [InlineData(false, 15.75f, 0, 0.75f)]
    public void The_look_ahead_names_the_next_column_and_the_time_to_the_middle_of_its_step(bool reverse, float at, int column, float sixteenths)
    {
        var m = new MusicFixture();
        float delay = float.NaN;
        int seen = -1;
        m.Sequencer.SequencerSteppedDelay += (x, d) => { seen = x; delay = d; };
        // Enter the step from the side the clock comes from, before its look-ahead point.
        if (reverse) m.Sequencer.Reverse = true;
        m.StepTo(MathF.Floor(at) + (reverse ? 0.9f : 0.1f));
        seen = -1;
        m.StepTo(at);
        Assert.Equal(column, seen);
        Assert.Equal(sixteenths * (double)m.Sequencer.SixteenthDuration, delay, 3e-5); // within a sample
    }

    [Theory]
    [InlineData(5.3f, 3)]
    [InlineData(5.7f, 4)]
    [InlineData(0.2f, 14)]
    [InlineData(1.4f, 15)]
    public void Reversing_picks_the_step_where_it_re_arms(float at, int destination)
    {
        var m = new MusicFixture();
        m.StepTo(at);
        m.Sequencer.Reverse = true;
        Assert.Equal(destination, m.Sequencer.ReverseDestinationStep);
        Assert.Equal(-1f, m.Clock.Pitch);
    }

    /// <summary>
    /// While rewinding faster the look-ahead still names the time to the column's middle: the distance on the clock
    /// divided by the clock's speed, so a note lands on its step however fast the rewind has become.
    /// </summary>
    [Fact]
    public void A_faster_rewind_shortens_the_look_ahead_delay_by_its_speed()
    {
        var m = new MusicFixture();
        m.StepTo(5.3f);
        m.Sequencer.Reverse = true; // destination step 3
        m.Sequencer.Pitch = 2f;
        m.StepTo(3.55f, 0.001f);
        m.Events.Clear();
        m.StepTo(3.3f); // step 3's look-ahead: the clock takes speed 2 here, then the delay is measured at it
        Assert.Equal(-2f, m.Clock.Pitch);
        Assert.Equal(new[] { "delay 2 0.4" }, m.Events);
        m.StepTo(2.55f, 0.001f);
        m.Events.Clear();
        m.StepTo(2.2f);
        Assert.Equal(new[] { "delay 1 0.35" }, m.Events);
    }

    /// <summary>
    /// The raised speed reaches the clock at the destination step's look-ahead, just after the step's note before it
    /// sounded, so no note waiting to sound was timed for the old speed; from then on at every step's look-ahead.
    /// </summary>
    [Fact]
    public void A_raised_rewind_speed_reaches_the_clock_when_the_reverse_re_arms()
    {
        var m = new MusicFixture();
        m.StepTo(5.3f);
        m.Sequencer.Reverse = true; // destination step 3
        m.Sequencer.Pitch = 1.5f;
        Assert.Equal(-1f, m.Clock.Pitch); // stored only
        m.StepTo(4.4f, 0.001f);
        Assert.Equal(-1f, m.Clock.Pitch);
        m.StepTo(3.6f, 0.001f);
        Assert.Equal(-1f, m.Clock.Pitch); // in step 3, before its look-ahead
        m.StepTo(3.4f, 0.001f);
        Assert.Equal(-1.5f, m.Clock.Pitch);
        Assert.Equal(2, m.Sequencer.ReverseDestinationStep);

        m.Sequencer.Reverse = false;
        Assert.Equal(1f, m.Clock.Pitch); // forwards again at 1, not at the rewind speed
        m.Sequencer.Reset();
        Assert.Equal(1f, m.Sequencer.Pitch);
        Assert.False(m.Sequencer.Reverse);
    }

    [Fact]
    public void A_tick_that_jumps_steps_announces_only_where_it_lands_and_raises_each_look_ahead_once()
    {
        var m = new MusicFixture();
        m.StepTo(2.2f);
        m.StepTo(6.7f); // jumped past steps 3 to 5 and past 6's look-ahead point
        Assert.Equal(new[] { "delay 7 0.8", "step 6" }, m.Events);
        m.StepTo(6.8f, 0.001f);
        Assert.Empty(m.Events);
        m.StepTo(7.1f, 0.001f);
        Assert.Equal(new[] { "step 7" }, m.Events);
        m.StepTo(7.6f, 0.001f);
        Assert.Equal(new[] { "delay 8 0.9" }, m.Events);
    }

    [Fact]
    public void Ending_a_rewind_mid_step_still_raises_the_column_ahead()
    {
        var m = new MusicFixture();
        m.StepTo(4.6f);
        m.Sequencer.Reverse = true;
        m.StepTo(3.3f, 0.001f);
        Assert.Equal(new[] { "delay 2 0.8", "step 3" }, m.Events);
        m.Sequencer.Reverse = false;
        m.StepTo(3.6f, 0.001f);
        Assert.Equal(new[] { "delay 4 0.9" }, m.Events);
    }

    [Fact]
    public void The_sweep_bar_glides_fastest_mid_step_and_shows_at_step_0_only_once_the_game_started()
    {
        var m = new MusicFixture();
        var bar = m.Sequencer.SweepBar!;
        Assert.False(bar.Enabled);
        m.StepTo(3.5f);
        Assert.InRange(m.Sequencer.Transform.Position.X, 2.49f, 2.51f);
        m.StepTo(3.25f);
        Assert.Equal(2f + Cratebeat.Engine.Tweening.Ease.ExpoInOut(0.25f), m.Sequencer.Transform.Position.X, 3);
        Assert.InRange(m.Sequencer.Transform.Position.X, 2f, 2.05f); // slow near the step's edge

        m.StepTo(0.1f);
        Assert.False(bar.Enabled);
        m.Context.HasGameStarted = true;
        m.StepTo(15.3f);
        Assert.False(bar.Enabled);
        m.StepTo(0.2f);
        Assert.True(bar.Enabled);
        m.Bus.BroadcastEvent(EventManager.Event.ReturnToMainMenu);
        Assert.False(bar.Enabled);
        Assert.Contains("stop", m.Events);
        Assert.True(m.Sequencer.IsPlaying); // the clock keeps running
    }

    [Fact]
    public void The_sweep_bar_is_an_additive_light_brightest_on_the_line_through_the_sounding_column()
    {
        var m = new MusicFixture();
        var bar = m.Sequencer.SweepBar!;
        Assert.True(bar.Material!.Additive);
        var mesh = bar.Mesh!;
        int brightest = 0;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            if (mesh.Colours[i].A > mesh.Colours[brightest].A) brightest = i;
            // Lit from the centre line outwards: every vertex is as bright as the light at its distance.
            Assert.Equal(SweepBar.Light(p.X - 0.5f), mesh.Colours[i].A, 4);
        }
        // The bar's position plus half a column is the line the light is centred on, the one the placement tests pin.
        Assert.Equal(0.5f, mesh.Positions[brightest].X, 4);
        Assert.Equal(1f, mesh.Colours[brightest].A, 2);
        Assert.Equal(0.5f - SweepBar.HALF_WIDTH, minX, 4);
        Assert.Equal(0.5f + SweepBar.HALF_WIDTH, maxX, 4);
        for (int i = 0; i < mesh.VertexCount; i++)
            if (mesh.Positions[i].X == minX || mesh.Positions[i].X == maxX) Assert.Equal(0f, mesh.Colours[i].A);
        int facing = 0;
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            // Every band winds like the board's quads (bottom left, top left, top right), so face culling treats them alike.
            var a = mesh.Positions[mesh.Indices[t]]; var b = mesh.Positions[mesh.Indices[t + 1]]; var c = mesh.Positions[mesh.Indices[t + 2]];
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // The off-board bands are flat while the board fills the whole bar; they draw nothing.
            Assert.True(cross <= 0f, $"triangle {t / 3} winds the other way");
            if (cross < 0f) facing++;
        }
        Assert.True(facing >= 2 * (mesh.VertexCount / 4 - 1), "the lit middle of the bar has holes");
    }

    [Theory]
    // bar height, bar centre y, board bottom and top along the bar
    [InlineData(31f, -7.5f, -8f / 31f, 8f / 31f)]    // tall phone view: the board fills the middle half
    [InlineData(21.525f, -7.5f, -8f / 21.525f, 8f / 21.525f)]
    [InlineData(12f, -7.5f, -0.5f, 0.5f)]            // the board overflows the view: lit end to end
    [InlineData(32f, -3.5f, -12f / 32f, 4f / 32f)]   // view centred above the board's middle
    [InlineData(0f, -7.5f, -0.5f, 0.5f)]             // no view yet
    public void The_bar_finds_the_boards_rows_along_its_length(float height, float centreY, float bottom, float top)
    {
        var (b, t) = SweepBar.BoardSpan(height, centreY);
        Assert.Equal(bottom, b, 4);
        Assert.Equal(top, t, 4);
    }

    [Fact]
    public void Fitting_the_bar_to_the_view_lights_the_board_fully_and_dims_the_interface_above_and_below()
    {
        var m = new MusicFixture();
        var cam = SceneObject.Create("Camera", new System.Numerics.Vector3(7.5f, -7.5f, -10f)).AddComponent<Cratebeat.Engine.Graphics.Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 15f;
        m.StepTo(3.5f);
        m.Sequencer.Init();
        m.StepTo(4.5f);
        Assert.InRange(m.Sequencer.Transform.Position.X, 3.49f, 3.51f); // still centred on the sounding column
        Assert.Equal(30.75f, m.Sequencer.Transform.LocalScale.Y, 3);

        var mesh = m.Sequencer.SweepBar!.Mesh!;
        float boardTop = 8f / 30.75f;
        int dimmed = 0, full = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            float light = SweepBar.Light(p.X - 0.5f);
            if (MathF.Abs(p.Y) == 0.5f) { Assert.Equal(light * SweepBar.OFF_BOARD_LIGHT, mesh.Colours[i].A, 4); dimmed++; }
            else { Assert.Equal(boardTop, MathF.Abs(p.Y), 4); Assert.Equal(light, mesh.Colours[i].A, 4); full++; }
        }
        Assert.Equal(full, dimmed);
        Assert.True(full > 0);

        // A view shorter than the board keeps the whole bar at full light.
        cam.OrthographicSize = 5f;
        m.Sequencer.Init();
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.Equal(SweepBar.Light(mesh.Positions[i].X - 0.5f), mesh.Colours[i].A, 4);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 0.7f)]
    [InlineData(-0.3f, -0.6f)]
    public void The_bar_light_falls_off_away_from_its_centre_the_same_on_both_sides(float nearer, float farther)
    {
        Assert.True(SweepBar.Light(nearer) > SweepBar.Light(farther));
        Assert.Equal(SweepBar.Light(nearer), SweepBar.Light(-nearer), 6);
        Assert.Equal(0f, SweepBar.Light(SweepBar.HALF_WIDTH));
        Assert.Equal(0f, SweepBar.Light(-SweepBar.HALF_WIDTH - 1f));
    }

    [Fact]
    public void Fades_and_alpha_scale_every_channel_of_the_colour_sets_sequencer_colour()
    {
        var m = new MusicFixture();
        var colours = SceneObject.Create("Colours").AddComponent<ColourSet>();
        colours.m_sequencerColour = new Colour(0.5f, 1f, 0.25f, 0.8f);
        m.Context.ColourSet = colours;
        var material = m.Sequencer.SweepBar!.Material!;

        m.Sequencer.SetAlpha(0.5f);
        Assert.Equal(new Colour(0.25f, 0.5f, 0.125f, 0.4f), material.Colour);
        m.Sequencer.FadeOut(0f);
        Assert.Equal(0f, material.Colour.A);

        m.Sequencer.FadeIn(0.5f);
        Assert.Equal(0f, material.Colour.A);
        m.Audio.Step(15);
        Assert.Equal(0.8f * 0.5f, material.Colour.A, 2);
        m.Audio.Step(16);
        Assert.Equal(colours.m_sequencerColour, material.Colour);
        m.Bus.BroadcastEvent(EventManager.Event.AnimateColours, 2f);
        Assert.Equal(colours.m_sequencerColour, material.Colour);
    }

    [Fact]
    public void Pre_game_reset_switches_the_loop_effect_to_what_the_level_asks_and_a_scene_without_one_is_fine()
    {
        var m = new MusicFixture();
        m.Context.LevelPlaysLoopFx = true;
        m.Bus.BroadcastEvent(EventManager.Event.PreGameReset);
        m.Context.LevelPlaysLoopFx = false;
        m.Bus.BroadcastEvent(EventManager.Event.PreGameReset);
        Assert.Equal(new[] { "enable", "disable" }, m.Events.FindAll(e => !e.StartsWith("delay")));

        m.Context.WithLoopFx = false;
        m.Sequencer.Context = m.Context;
        m.Events.Clear();
        m.Context.LoopFxDue = true;
        m.Bus.BroadcastEvent(EventManager.Event.PreGameReset);
        m.StepTo(15.2f);
        m.StepTo(0.2f);
        Assert.Equal(new[] { "step 0" }, m.Events);
    }

    [Fact]
    public void Without_an_audio_source_the_clock_stays_on_step_0()
    {
        var m = new MusicFixture();
        SceneObject.Destroy(m.Clock);
        m.Audio.Step();
        m.Events.Clear();
        m.Audio.Step(30);
        Assert.Equal(0f, m.Sequencer.NormalisedTime);
        Assert.Equal(0, m.Sequencer.LastStep);
        Assert.Empty(m.Events);
    }

    /// <summary>
    /// Plays a note on every look-ahead, forwards and then backwards, at frame times that do not divide a step,
    /// and checks from the recording's voice list that each note starts within one sample of the middle of its
    /// column's step as the clock clip's own position places it. With <paramref name="deviceAhead"/> the audio
    /// side mixes up to that many frames between each frame's snapshot and the frame's commands reaching it, as a
    /// device thread does; the notes must land just the same.
    /// </summary>
    [Theory]
    [InlineData(120f, 1f / 60f, 0)]
    [InlineData(100f, 0.013f, 0)]
    [InlineData(87f, 0.0231f, 0)]
    [InlineData(120f, 1f / 60f, 512)]
    [InlineData(180f, 0.0231f, 1024)]
    public void Every_look_ahead_note_lands_within_one_sample_of_the_middle_of_its_step(float bpm, float dt, int deviceAhead)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cratebeat-seq-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var m = new MusicFixture(bpm, reset: false);
            if (deviceAhead > 0)
            {
                var random = new Random(7);
                var buffer = new float[deviceAhead * 2];
                bool first = true;
                // Runs after the audio system's own frame start, so after the snapshot every read this frame uses.
                // The first time it runs the full amount, so the clock's own start arrives late.
                m.Audio.Runtime.BeforeFrame += () =>
                {
                    int k = first ? deviceAhead : 128 * random.Next(deviceAhead / 128 + 1);
                    first = false;
                    m.Audio.Audio.Mixer.Render(buffer.AsSpan(0, 2 * k));
                };
                m.Audio.Step(1, dt);
            }
            string wav = Path.Combine(dir, "seq.wav");
            m.Audio.Audio.StartRecording(wav);
            var note = OfflineAudio.Constant("note", 64, 0.01f);
            var expected = new List<(int Column, bool Reverse, long Sample)>();
            m.Sequencer.SequencerSteppedDelay += (x, d) =>
            {
                var s = SceneObject.Create("n").AddComponent<AudioSource>();
                s.Clip = note;
                s.PlayDelayed(d);
                // Only used to tell the notes apart; the check below measures against the clock clip's position.
                expected.Add((x, m.Sequencer.Reverse, m.Audio.Audio.SampleAfter(d)));
            };
            long clockStart = m.Audio.Audio.ClockSamples;
            m.Sequencer.Reset();
            int frames = (int)(m.Sequencer.BoardLengthSeconds * 1.5f / dt);
            m.Audio.Step(frames, dt);
            // Rewind from here for most of a board. However late the flip reaches the audio side, the clock turns
            // at this frame's snapshot.
            long reverseAt = m.Audio.Audio.ClockSamples;
            double posAtReverse = m.Clock.Time * (double)AudioClip.FREQUENCY;
            m.Sequencer.Reverse = true;
            m.Audio.Step(frames / 2, dt);
            m.Audio.Audio.StopRecording();

            int length = m.Sequencer.ClockClip!.Samples;
            double step = length / 16.0;
            var rows = File.ReadAllLines(wav + ".voices.csv").Skip(1).Select(l => l.Split(',')).Where(r => r[^1] == "start").ToList();
            Assert.Equal(new[] { "loop", "1" }, rows[0][1..3]); // the clock itself
            var starts = rows.Where(r => r[1] == "note").Select(r => long.Parse(r[0], CultureInfo.InvariantCulture)).ToList();
            int checkedNotes = 0;
            bool sawReverse = false;
            foreach (long c in starts)
            {
                int i = expected.FindIndex(e => Math.Abs(e.Sample - c) <= 1);
                Assert.True(i >= 0, $"a voice started at {c} that no look-ahead asked for");
                var (column, reverse, _) = expected[i];
                // A note raised forwards that sounds after the rewind began is the sound player's to reverse.
                if (reverse != c >= reverseAt) continue;
                double p = reverse ? posAtReverse - (c - reverseAt) : c - clockStart;
                double middle = (column + 0.5) * step;
                double off = ((p - middle) % length + length * 1.5) % length - length / 2.0;
                Assert.True(Math.Abs(off) <= 1.0, $"note at {c} for column {column} (reverse {reverse}) is {off:0.00} samples from the middle");
                checkedNotes++;
                sawReverse |= reverse;
            }
            Assert.True(checkedNotes >= 24 + 5, $"only {checkedNotes} notes checked");
            Assert.True(sawReverse);
        }
        finally { Directory.Delete(dir, true); }
    }
}
