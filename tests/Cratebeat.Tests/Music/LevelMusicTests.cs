/*
 * Runs the game host headless for 900 frames with only the audio module, then checks the WAV it
 * recorded and the list of voices written beside it. The list gives the sample at which each clip
 * began, the clock clip's own starts give the origin to measure from, and the level file's tempo
 * gives the loop length. Each board note is then tested twice: for its place within its step, and
 * for sound in the mix at that place.
 */
using System.Globalization;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Host;
using Cratebeat.Music;
using Cratebeat.Music.Synthesis;
using Cratebeat.Level;
using Xunit;

namespace Cratebeat.Tests.Music;

/// <summary>The whole game, headless, playing a shipped level into a recording, checked from the recording alone.</summary>
public sealed class LevelMusicTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-levelmusic-" + Guid.NewGuid().ToString("N"));

    public LevelMusicTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        // Preferences is static and outlives this test, so it is reopened with null before the
        // directory goes.
        Preferences.Open(null);
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }

    private static bool IsBoardNote(string clip)
    {
        // Names are "<voicing>/<kind>/<row>" for row notes and "<voicing>/<name>" for single clips.
        var parts = clip.Split('/');
        if (parts.Length < 2) return false;
        string kind = parts[1];
        return Array.IndexOf(SynthBank.Names.ROW_KINDS, kind) >= 0
               || kind == SynthBank.Names.BEAT_OFF_TARGET || kind == SynthBank.Names.BEAT_TARGET;
    }

    [Fact]
    public void Every_board_note_of_a_recorded_level_starts_within_one_sample_of_the_middle_of_its_step_and_sounds()
    {
        string wav = Path.Combine(m_dir, "out.wav");
        Assert.True(Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", "--level", "Overture01", "--frames", "900",
            "--record-audio", wav, "--data-dir", Path.Combine(m_dir, "data") }, out var options, out string error), error);
        var host = new GameHost(options, global::Cratebeat.Content.ContentRegistry.RegisterAll);
        // Sound only: the drawing and interface modules set process-wide state other tests do not expect.
        host.AddModule(new AudioModule());
        Assert.Equal(GameHost.EXIT_OK, host.Run());

        // After the header line, column 0 holds the sample, column 1 the clip name and the last
        // column the event.
        var rows = File.ReadAllLines(wav + ".voices.csv").Skip(1).Select(l => l.Split(',')).Where(r => r[^1] == "start").ToList();
        var clockStarts = rows.Where(r => r[1] == Sequencer.CLOCK_CLIP_NAME).Select(r => long.Parse(r[0], CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(clockStarts);
        var level = LevelFile.LoadFile(Path.Combine(AppContext.BaseDirectory, "Content", "Levels", "Overture01.json"));
        Assert.NotNull(level);
        int length = Sequencer.ClockSamples(level.Bpm);
        double step = length / 16.0;

        var recording = WavFile.Read(wav);
        var mix = new float[recording.Samples * 2];
        recording.GetData(mix, 0);

        int notes = 0;
        foreach (var r in rows)
        {
            if (!IsBoardNote(r[1])) continue;
            long c = long.Parse(r[0], CultureInfo.InvariantCulture);
            // The clock can start more than once, so a note is measured from the latest start at
            // or before it.
            long clock = clockStarts.Last(s => s <= c);
            // Whole loops are removed first, then whole steps. With a length of 88200 a step is
            // 5512.5 samples and its middle 2756.25, which no whole sample can hit, so the check
            // below allows one sample either way.
            double inStep = (c - clock) % length % step;
            double off = inStep - step / 2;
            Assert.True(Math.Abs(off) <= 1.0, $"{r[1]} at {c} is {off:0.00} samples from the middle of its step");

            // And the note is in the mix: something sounds in the 20 ms after it starts.
            float peak = 0f;
            for (long i = c; i < Math.Min(recording.Samples, c + 882); i++) peak = Math.Max(peak, Math.Abs(mix[2 * i]));
            Assert.True(peak > 0.001f, $"{r[1]} at {c} is silent in the recording");
            notes++;
        }
        // Without this count a recording that held no board notes would pass, since the loop would
        // have checked nothing.
        Assert.True(notes >= 16, $"only {notes} board notes in 15 s of the level");
    }
}
