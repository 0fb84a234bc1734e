/*
 * Plays a one-row level through the real game host without a window, then checks the recorded
 * sound against the pan that BoardSound gives each column. The run leaves a stereo WAV and a CSV
 * of voice events in a temporary folder. The CSV says when each target started, which yields its
 * column, and the WAV says how loud each side was at that moment. A separate test checks the pan
 * formula alone.
 */
using System.Globalization;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Host;
using Cratebeat.Level;
using Cratebeat.Music;
using Xunit;

namespace Cratebeat.Tests.Music;

/// <summary>The whole game, headless, recorded: every column's notes sit at that column's place between the speakers.</summary>
public sealed class StereoSweepTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so parallel or repeated runs
    /// cannot read each other's recordings.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-stereo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Preferences is static and outlives the test, so it is reopened before the folder the run
        // used for its data is deleted.
        Preferences.Open(null);
        // The pan test never creates the folder, so its absence is normal here.
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public void The_pan_runs_evenly_from_the_left_speaker_to_the_right_across_the_columns()
    {
        Assert.Equal(-BoardSound.PAN_WIDTH, BoardSound.ColumnPan(0));
        Assert.Equal(BoardSound.PAN_WIDTH, BoardSound.ColumnPan(15));
        // Columns 4 and 11 mirror each other because 4 + 11 = 15, the last column.
        Assert.Equal(-BoardSound.ColumnPan(4), BoardSound.ColumnPan(11), 6);
        for (int x = 1; x < 16; x++) Assert.True(BoardSound.ColumnPan(x) > BoardSound.ColumnPan(x - 1));
        Assert.InRange(BoardSound.PAN_WIDTH, 0.2f, 0.7f); // gentle: never hard to one side
    }

    [Fact]
    public void A_recorded_sweep_is_stereo_with_each_notes_balance_following_its_column()
    {
        Directory.CreateDirectory(m_dir);
        // One empty target in every column of one row: the sweep rings them one by one.
        var level = Cratebeat.Tests.Board.GameplayFixture.Parse("name: Stereo\nbpm: 120", "................", "@");
        string file = Path.Combine(m_dir, "Stereo.json");
        File.WriteAllText(file, LevelFile.Write(level));
        string wav = Path.Combine(m_dir, "out.wav");
        var args = new[] { "--headless", "--level-file", file, "--frames", "480", "--record-audio", wav, "--data-dir", m_dir };
        Assert.True(Cratebeat.Core.GameOptions.TryParse(args, out var options, out string error), error);
        var host = new GameHost(options, Cratebeat.Content.ContentRegistry.RegisterAll);
        host.AddModule(new AudioModule());
        Assert.Equal(0, host.Run());

        var rows = File.ReadAllLines(wav + ".voices.csv").Skip(1).Select(l => l.Split(',')).ToList();
        // Timing is taken from the last clock start in the log, and only voices logged after it
        // are measured.
        int clockRow = rows.FindLastIndex(r => r[1] == Sequencer.CLOCK_CLIP_NAME);
        long clockStart = long.Parse(rows[clockRow][0], CultureInfo.InvariantCulture);
        double step = Sequencer.ClockSamples(120f) / (double)Sequencer.NUM_STEPS;
        var clip = WavFile.Read(wav);
        Assert.Equal(2, clip.Channels);
        var data = new float[clip.Samples * 2];
        clip.GetData(data, 0);

        var balance = new double?[16];
        foreach (var r in rows.Skip(clockRow + 1))
        {
            if (r[^1] != "start" || !r[1].Contains("Target")) continue;
            long at = long.Parse(r[0], CultureInfo.InvariantCulture);
            // Whole steps since the clock start give the column: 2.4 steps in is column 2, and a
            // second sweep's 18.4 folds back to 2.
            int column = (int)Math.Floor((at - clockStart) / step) % 16;
            if (balance[column] != null) continue;
            double left = 0, right = 0;
            // Measures 1323 samples from the onset, which is 30 ms at 44.1 kHz, or less if the
            // recording ends first.
            for (long i = at; i < Math.Min(at + 1323, clip.Samples); i++)
            {
                left += data[2 * i] * (double)data[2 * i];
                right += data[2 * i + 1] * (double)data[2 * i + 1];
            }
            Assert.True(left + right > 1e-6, $"column {column}'s note is silent");
            // Ranges from -1 for left only to 1 for right only; a right side twice as strong gives
            // (2 - 1) / (2 + 1) = 0.33. The silence check above keeps the divisor from being zero.
            balance[column] = (Math.Sqrt(right) - Math.Sqrt(left)) / (Math.Sqrt(right) + Math.Sqrt(left));
        }
        Assert.All(balance, b => Assert.NotNull(b));
        // Left of the middle leans left, right of it leans right, and the lean grows step by step across the board.
        Assert.True(balance[0] < -0.2, $"column 0 balance {balance[0]:0.00}");
        Assert.True(balance[15] > 0.2, $"column 15 balance {balance[15]:0.00}");
        for (int x = 1; x < 16; x++)
            Assert.True(balance[x] > balance[x - 1], $"balance falls from column {x - 1} ({balance[x - 1]:0.000}) to {x} ({balance[x]:0.000})");
    }
}
