using Cratebeat.Music.Synthesis;
using System.Globalization;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Host;
using Cratebeat.Music;
using Xunit;

namespace Cratebeat.Tests.Music;

/// <summary>
/// The whole game, headless, playing a shipped level to its solution with the sound recorded: every board note in
/// the voice list must start on the middle of its step as the sequencer's clock defines it, and be heard in the WAV.
/// </summary>
public sealed class RecordedTuneTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-tune-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Preferences.Open(null);
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>Clip names of board notes: row clips of every kind and the single clips board objects sound.</summary>
    private static bool IsBoardNote(string clip)
    {
        string name = clip[(clip.IndexOf('/') + 1)..];
        // Row clips are "Kind/row"; the stars landing in the HUD's counter ("Star/n") are interface sounds.
        return (name.Contains('/') && !name.StartsWith(SynthBank.Names.STAR_PREFIX + "/", StringComparison.Ordinal))
               || name is "BeatOffTarget" or "BeatTarget" or "FailState";
    }

    [Theory]
    [InlineData("DevTwoRows", 100f, true)]   // played to its end: crates, targets, then goals
    [InlineData("DevOneCrate", 90f, false)]  // left alone for several sweeps
    public void Every_board_note_of_a_level_starts_on_the_middle_of_its_step(string level, float bpm, bool solve)
    {
        Directory.CreateDirectory(m_dir);
        string wav = Path.Combine(m_dir, "out.wav");
        var args = new List<string> { "--headless", "--level", level, "--frames", "900", "--record-audio", wav, "--data-dir", m_dir };
        if (solve) args.AddRange(new[] { "--play", "solution" });
        Assert.True(Cratebeat.Core.GameOptions.TryParse(args, out var options, out string error), error);
        var host = new GameHost(options, Cratebeat.Content.ContentRegistry.RegisterAll);
        // Only what the music needs: the interface module would leave its fonts and language installed for later tests.
        host.AddModule(new AudioModule());
        var moves = Cratebeat.Board.MovePlayer.FromOptions(options);
        if (moves != null) host.AddModule(moves);
        Assert.Equal(0, host.Run());

        var rows = File.ReadAllLines(wav + ".voices.csv").Skip(1).Select(l => l.Split(',')).Where(r => r[^1] == "start").ToList();
        // The clock is restarted for the level; the last start of the silent clock clip is the one the notes follow.
        int clockRow = rows.FindLastIndex(r => r[1] == Sequencer.CLOCK_CLIP_NAME);
        Assert.True(clockRow >= 0, "the sequencer clock never started");
        long clockStart = long.Parse(rows[clockRow][0], CultureInfo.InvariantCulture);
        double length = Sequencer.ClockSamples(bpm);
        double step = length / Sequencer.NUM_STEPS;

        var (samples, channels) = ReadWav(wav);
        int notes = 0;
        foreach (var r in rows.Skip(clockRow + 1))
        {
            if (!IsBoardNote(r[1])) continue;
            long at = long.Parse(r[0], CultureInfo.InvariantCulture);
            double into = (at - clockStart) % length;
            double off = into - (Math.Floor(into / step) + 0.5) * step;
            Assert.True(Math.Abs(off) <= 1.0, $"{r[1]} at sample {at} is {off:0.00} samples from the middle of its step");
            // And it is heard: the recording carries sound in the first hundredth of a second after it starts.
            Assert.True(Rms(samples, channels, at, 441) > 1e-3, $"{r[1]} at sample {at} is silent in the recording");
            notes++;
        }
        Assert.True(notes >= (solve ? 3 : 5), $"only {notes} board notes were recorded");
    }

    private static double Rms(float[] x, int channels, long from, int frames)
    {
        double s = 0;
        long end = Math.Min(x.Length / channels, from + frames);
        for (long i = from; i < end; i++)
            for (int c = 0; c < channels; c++) s += x[i * channels + c] * (double)x[i * channels + c];
        return Math.Sqrt(s / Math.Max(1, (end - from) * channels));
    }

    private static (float[] Samples, int Channels) ReadWav(string path)
    {
        var clip = WavFile.Read(path);
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        return (data, clip.Channels);
    }
}
