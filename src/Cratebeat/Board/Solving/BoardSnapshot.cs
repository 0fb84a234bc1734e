namespace Cratebeat.Board.Solving;

/// <summary>
/// A comparable picture of a board: player cells in spawn order, the cells of every crate (sorted), pivot turns
/// (quarter turns clockwise from the start), the extended targets in position, and every attachment's cell (sorted).
/// </summary>
public sealed record BoardSnapshot(int[] Players, int[] Crates, int[] PivotTurns, bool[] ExtendedInPosition, int[] Attachments)
{
    public bool SameAs(BoardSnapshot other) =>
        Players.AsSpan().SequenceEqual(other.Players) && Crates.AsSpan().SequenceEqual(other.Crates)
        && PivotTurns.AsSpan().SequenceEqual(other.PivotTurns) && ExtendedInPosition.AsSpan().SequenceEqual(other.ExtendedInPosition)
        && Attachments.AsSpan().SequenceEqual(other.Attachments);

    public override string ToString() =>
        $"players [{string.Join(' ', Players.Select(Cell))}] crates [{string.Join(' ', Crates.Select(Cell))}] turns [{string.Join(' ', PivotTurns)}] " +
        $"extended [{string.Join(' ', ExtendedInPosition.Select(b => b ? 1 : 0))}] attachments [{string.Join(' ', Attachments.Select(Cell))}]";

    static string Cell(int i) => $"{i % LevelSource.SIZE},{i / LevelSource.SIZE}";
}
