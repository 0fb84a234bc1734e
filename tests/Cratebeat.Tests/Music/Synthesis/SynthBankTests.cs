/*
 * Listens to the finished clips of each voicing and checks tuning, clean edges, loudness, length
 * and timbre. The class fixture renders the banks once, and the tests only read from them, since
 * xUnit builds a new instance of this class for each case. Pitch and brightness come from
 * PitchMeter, which works on the samples alone, so the synthesizer is not judged by its own
 * figures.
 */
using Cratebeat.Music.Synthesis;
using Xunit;

namespace Cratebeat.Tests.Music.Synthesis;

public class SynthBankTests : IClassFixture<RenderedBanks>
{
    private readonly RenderedBanks m_banks;
    private readonly SynthBank m_bank;

    /// <summary>
    /// Tests that take no voicing use the Studio bank; the others look theirs up by name.
    /// </summary>
    public SynthBankTests(RenderedBanks rendered) { m_banks = rendered; m_bank = rendered["Studio"]; }

    /// <summary>
    /// Five kinds over sixteen rows give 80 cases per voicing, so a failure names the exact note.
    /// </summary>
    public static TheoryData<string, string, int> PitchedRows()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var voicing in SynthVoicing.All)
            foreach (var kind in new[] { SynthBank.Names.CRATE, SynthBank.Names.TARGET, SynthBank.Names.GOAL,
                                         SynthBank.Names.TARGET_EXTENDED, SynthBank.Names.GOAL_EXTENDED })
                for (int row = 0; row < RowScale.ROWS; row++) data.Add(voicing.Name, kind, row);
        return data;
    }

    [Theory]
    [MemberData(nameof(PitchedRows))]
    public void Every_row_note_is_in_tune_with_its_scale_degree(string voicing, string kind, int row)
    {
        var bank = m_banks[voicing];
        var clip = bank.Samples(SynthBank.Names.Row(kind, row))!;
        double expected = bank.Scale.Frequency(row);
        // Measured once the strike has settled, where the ear judges the pitch.
        double measured = PitchMeter.Hz(clip, 0.12);
        // Five cents is about 0.3 percent, or 1.3 Hz at 440 Hz.
        Assert.InRange(PitchMeter.Cents(measured, expected), -5, 5);
    }

    [Fact]
    public void Warm_up_renders_every_clip_and_all_names_resolve()
    {
        Assert.True(m_bank.IsWarm);
        // Equal counts mean that no name is listed twice.
        Assert.Equal(m_bank.ClipNames.Count, m_bank.ClipNames.Distinct().Count());
        foreach (var name in m_bank.ClipNames) Assert.NotEmpty(m_bank.Samples(name)!);
        Assert.Null(m_bank.Samples("NoSuchClip"));
        // Rows run from 0 to 15, so 16 is the first name past the end.
        Assert.False(m_bank.Contains("Crate/16"));
    }

    [Theory]
    [InlineData("Studio")]
    [InlineData("Glass")]
    [InlineData("Felt")]
    public void No_clip_clips_clicks_at_its_ends_or_holds_a_bad_sample(string voicing)
    {
        var bank = m_banks[voicing];
        // A third of a millisecond at the start, a millisecond and a half at the end.
        const int START = 16, END = 64;
        foreach (var name in bank.ClipNames)
        {
            var x = bank.Samples(name)!;
            float peak = 0;
            foreach (var v in x)
            {
                Assert.True(float.IsFinite(v), $"{name} holds a non-finite sample");
                peak = Math.Max(peak, Math.Abs(v));
            }
            Assert.True(peak <= 0.8f, $"{name} peaks at {peak}, leaving no headroom for the mix");
            Assert.True(peak >= 0.05f, $"{name} is nearly silent ({peak})");
            Assert.Equal(0f, x[0]);
            Assert.Equal(0f, x[^1]);
            // The first and last few samples climb from and settle to silence: no step a speaker would click on.
            Assert.True(Math.Abs(x[1]) <= peak * 0.05f, $"{name} starts with a jump");
            // Limits scale with the clip's own peak, so quiet clips are held to the same shape.
            // With a peak of 0.6, the second sample may reach 0.03, the next fourteen 0.3, and the
            // last few 0.012.
            for (int i = 2; i < START; i++)
                Assert.True(Math.Abs(x[i]) <= peak * 0.5f, $"{name} starts with a jump at sample {i}");
            for (int i = 1; i < END; i++)
                Assert.True(Math.Abs(x[^(i + 1)]) <= peak * 0.02f, $"{name} ends on a cut at sample {x.Length - 1 - i}");
        }
    }

    [Fact]
    public void Sustained_notes_outlast_a_full_board_fade_at_the_slowest_tempo()
    {
        // A beat lasts 60 / BPM seconds and a sixteenth is a quarter of that. At 60 BPM it would
        // be 0.25 s, making the full sixteen steps 4 s.
        double sixteenth = 60.0 / Instruments.SLOWEST_BPM / 4;
        int needed = SynthFormat.Samples(16 * sixteenth);
        for (int row = 0; row < RowScale.ROWS; row++)
            foreach (var kind in new[] { SynthBank.Names.TARGET_EXTENDED, SynthBank.Names.GOAL_EXTENDED })
            {
                var x = m_bank.Samples(SynthBank.Names.Row(kind, row))!;
                Assert.True(x.Length > needed, $"{kind}/{row} lasts {x.Length} samples, fewer than {needed}");
                // Still clearly sounding just before the fade would end, not already decayed away.
                Assert.True(Rms(x, needed - 2048, 2048) > 0.1 * Rms(x, SynthFormat.Samples(0.2), 2048), $"{kind}/{row} dies out early");
            }
    }

    [Fact]
    public void Stars_rise_one_after_another()
    {
        double previous = 0;
        for (int i = 0; i < SynthBank.STAR_COUNT; i++)
        {
            // The raised ceiling lets the meter try periods down to 11 samples instead of 17,
            // which high stars need.
            double hz = PitchMeter.Hz(m_bank.Samples(SynthBank.Names.Star(i))!, 0.3, maxHz: 4000);
            // A factor of 1.05 is about 84 cents, so each star must climb by nearly a semitone.
            // Starting from zero lets the first one pass.
            Assert.True(hz > previous * 1.05, $"star {i} at {hz:F1} Hz does not rise above {previous:F1} Hz");
            previous = hz;
        }
    }

    [Fact]
    public void Drum_kit_gets_brighter_from_the_bottom_row_to_the_top()
    {
        // Drums may have no clear pitch for the meter to find, so zero crossings stand in for
        // brightness.
        double kick = PitchMeter.ZeroCrossingRate(m_bank.Samples(SynthBank.Names.Row(SynthBank.Names.DRUM, 15))!);
        double hat = PitchMeter.ZeroCrossingRate(m_bank.Samples(SynthBank.Names.Row(SynthBank.Names.DRUM, 1))!);
        Assert.True(hat > 10 * kick, $"hat {hat:F0}/s against kick {kick:F0}/s");
    }

    [Theory]
    [InlineData("Crate")]
    [InlineData("Target")]
    [InlineData("Goal")]
    public void Each_voicing_has_its_own_key_and_timbre(string kind)
    {
        const int ROW = 8;
        var seen = new List<(string Name, double Key, double Brightness)>();
        foreach (var v in SynthVoicing.All)
        {
            var bank = m_banks[v.Name];
            double hz = bank.Scale.Frequency(ROW);
            seen.Add((v.Name, bank.Scale.BottomNoteHz, PitchMeter.Brightness(bank.Samples(SynthBank.Names.Row(kind, ROW))!, hz)));
        }
        // Starting b after a compares each pair of voicings once and never a voicing with itself.
        for (int a = 0; a < seen.Count; a++)
            for (int b = a + 1; b < seen.Count; b++)
            {
                Assert.True(Math.Abs(PitchMeter.Cents(seen[a].Key, seen[b].Key)) > 50, $"{seen[a].Name} and {seen[b].Name} share a key");
                double ratio = seen[a].Brightness / seen[b].Brightness;
                // 0.8 is 1 / 1.25, so the required gap is the same whichever of the two is
                // brighter.
                Assert.True(ratio > 1.25 || ratio < 0.8,
                    $"{kind} of {seen[a].Name} ({seen[a].Brightness:F3}) and {seen[b].Name} ({seen[b].Brightness:F3}) sound alike");
            }
    }

    [Theory]
    [InlineData("Studio", 9)]
    [InlineData("Studio", 12)]
    [InlineData("Glass", 10)]
    [InlineData("Felt", 11)]
    public void Toms_sit_an_octave_under_their_row_note_once_their_strike_has_settled(string voicing, int row)
    {
        var bank = m_banks[voicing];
        // Relies on the toms being consecutive enum values in row order: row 9 is HighTom and row
        // 12 is HighTom + 3.
        Assert.Equal(DrumKit.Piece.HighTom + (row - 9), DrumKit.ForRow(row));
        // An octave down can fall below the meter's default floor of 70 Hz, so the floor drops to
        // 50. That lengthens the longest lag from 630 to 882 samples, while the halved window
        // keeps the stretch the clip must cover short.
        double hz = PitchMeter.Hz(bank.Samples(SynthBank.Names.Row(SynthBank.Names.DRUM, row))!, 0.3, window: 2048, minHz: 50);
        Assert.InRange(PitchMeter.Cents(hz, bank.Scale.Frequency(row) / 2), -10, 10);
    }

    /// <summary>
    /// Each voicing gets fifteen pitched cases and three drum cases. The pitched rows are spread
    /// out, packed at the top or packed at the bottom.
    /// </summary>
    public static TheoryData<string, string, int[]> BusyColumns()
    {
        var data = new TheoryData<string, string, int[]>();
        int[][] pitched = { new[] { 1, 4, 7, 10, 13 }, new[] { 0, 2, 4, 6, 8 }, new[] { 11, 12, 13, 14, 15 } };
        int[][] drums = { new[] { 1, 5, 9, 13 }, new[] { 6, 7, 8, 9 }, new[] { 12, 13, 14, 15 } };
        foreach (var v in SynthVoicing.All)
        {
            foreach (var kind in new[] { SynthBank.Names.CRATE, SynthBank.Names.TARGET, SynthBank.Names.GOAL,
                                         SynthBank.Names.TARGET_EXTENDED, SynthBank.Names.GOAL_EXTENDED })
                foreach (var rows in pitched) data.Add(v.Name, kind, rows);
            foreach (var rows in drums) data.Add(v.Name, SynthBank.Names.DRUM, rows);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BusyColumns))]
    public void A_busy_column_sounding_on_one_sample_stays_under_full_scale(string voicing, string kind, int[] rows)
    {
        var bank = m_banks[voicing];
        // The volumes the board plays them at.
        double volume = kind == SynthBank.Names.GOAL ? 0.75 : kind == SynthBank.Names.GOAL_EXTENDED ? 0.8 : 1.0;
        // The buffer is as long as a sustained note; a longer clip would run past its end and fail
        // the test.
        var sum = new double[SynthFormat.Samples(Instruments.SustainSeconds)];
        foreach (int row in rows)
        {
            var x = bank.Samples(SynthBank.Names.Row(kind, row))!;
            // All clips are added from sample 0, so their attacks coincide as they do when one
            // column fires.
            for (int i = 0; i < x.Length; i++) sum[i] += x[i] * volume;
        }
        // The limit on single clips does not cover this: two clips peaking at 0.6 together could
        // reach 1.2.
        double peak = sum.Max(Math.Abs);
        Assert.True(peak < 1.0, $"{voicing} {kind} rows {string.Join(",", rows)} peak at {peak:F2}");
    }

    /// <summary>
    /// Root mean square of n samples beginning at from; the caller must keep the whole stretch
    /// inside the clip.
    /// </summary>
    private static double Rms(float[] x, int from, int n)
    {
        double s = 0;
        for (int i = from; i < from + n; i++) s += x[i] * (double)x[i];
        return Math.Sqrt(s / n);
    }
}
