namespace Cratebeat.Music.Synthesis;

/// <summary>
/// The pitch of each board row: a major pentatonic climbing from the bottom row (15) to the top row (0).
/// A pentatonic has no semitone clashes, so any pattern of crates and targets sounds consonant.
/// Sixteen rows span three octaves and one note, equal-tempered.
/// </summary>
public sealed class RowScale
{
    public const int ROWS = 16;

    /// <summary>Semitones above the key note of the five scale degrees.</summary>
    private static readonly int[] s_degrees = { 0, 2, 4, 7, 9 };

    /// <param name="bottomNoteHz">Frequency of the bottom row, the key note.</param>
    public RowScale(double bottomNoteHz)
    {
        if (!(bottomNoteHz > 20 && bottomNoteHz < 2000)) throw new ArgumentOutOfRangeException(nameof(bottomNoteHz));
        BottomNoteHz = bottomNoteHz;
    }

    /// <summary>C3 at the bottom to C6 at the top: the range where a small speaker still carries the low rows.</summary>
    public static RowScale Default { get; } = new(130.8127826502993);

    public double BottomNoteHz { get; }

    /// <summary>Semitones of a row above the bottom row.</summary>
    public static int Semitones(int row)
    {
        if ((uint)row >= ROWS) throw new ArgumentOutOfRangeException(nameof(row));
        int step = ROWS - 1 - row;
        return 12 * (step / s_degrees.Length) + s_degrees[step % s_degrees.Length];
    }

    public double Frequency(int row) => BottomNoteHz * Math.Pow(2.0, Semitones(row) / 12.0);
}
