/*
 * Pins down how board rows map to pitch: row 0 is the highest, the last row is the key note, and
 * semitones are counted upwards from it. Bad rows and key notes must throw.
 */
using Cratebeat.Music.Synthesis;
using Xunit;

namespace Cratebeat.Tests.Music.Synthesis;

public class RowScaleTests
{
    [Fact]
    public void Top_row_is_highest_and_every_row_climbs_by_a_pentatonic_step()
    {
        var s = RowScale.Default;
        for (int row = 1; row < RowScale.ROWS; row++)
        {
            int step = RowScale.Semitones(row - 1) - RowScale.Semitones(row);
            Assert.True(step == 2 || step == 3, $"row {row - 1} sits {step} semitones above row {row}");
            Assert.True(s.Frequency(row - 1) > s.Frequency(row));
        }
        Assert.Equal(0, RowScale.Semitones(RowScale.ROWS - 1));
        // Fifteen steps at five to the octave make three octaves, 3 * 12 = 36.
        Assert.Equal(36, RowScale.Semitones(0));
    }

    [Theory]
    [InlineData(15, 0)]
    [InlineData(14, 2)]
    [InlineData(13, 4)]
    [InlineData(12, 7)]
    [InlineData(11, 9)]
    [InlineData(10, 12)]
    [InlineData(5, 24)]
    public void Rows_follow_the_major_pentatonic_degrees(int row, int semitones) => Assert.Equal(semitones, RowScale.Semitones(row));

    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void A_row_off_the_board_is_refused(int row) => Assert.Throws<ArgumentOutOfRangeException>(() => RowScale.Semitones(row));

    /// <summary>
    /// NaN needs its own case because it compares false with everything and can slip through a
    /// plain range check.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(double.NaN)]
    [InlineData(5000.0)]
    public void A_key_note_out_of_hearing_range_is_refused(double hz) => Assert.Throws<ArgumentOutOfRangeException>(() => new RowScale(hz));
}
