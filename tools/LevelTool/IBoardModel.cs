namespace LevelTool;

/// <summary>The four swipe directions, in the game's order, with their solution letters.</summary>
public enum Direction { Up = 0, Down = 1, Left = 2, Right = 3 }

public static class Directions
{
    public static readonly Direction[] ALL = { Direction.Up, Direction.Down, Direction.Left, Direction.Right };
    const string LETTERS = "UDLR";

    public static char Letter(this Direction d) => LETTERS[(int)d];

    public static (int Dx, int Dy) Step(this Direction d) => d switch
    {
        Direction.Up => (0, -1),
        Direction.Down => (0, 1),
        Direction.Left => (-1, 0),
        _ => (1, 0),
    };

    public static bool TryParse(char c, out Direction d)
    {
        int i = LETTERS.IndexOf(char.ToUpperInvariant(c));
        d = (Direction)Math.Max(i, 0);
        return i >= 0;
    }

    /// <summary>Reads a solution text (one letter a move; spaces and line breaks ignored).</summary>
    public static List<Direction> ParseSolution(string text)
    {
        var moves = new List<Direction>();
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (!TryParse(c, out var d)) throw new NotationException($"'{c}' is not a move letter (U, D, L or R)");
            moves.Add(d);
        }
        return moves;
    }
}

/// <summary>What one swipe did to the board.</summary>
public enum MoveOutcome
{
    /// <summary>No player could move; nothing changed and the move counter does not count it.</summary>
    Refused,
    /// <summary>At least one player moved; the move counter counts one.</summary>
    Moved,
    /// <summary>A move after which a crate or pivot moved and every target is complete: the level is over.</summary>
    Completed,
}

/// <summary>
/// The board as the rules see it, without drawing or timing: what a swipe does, and the board that results.
/// The solver searches with it; a test that plays the same swipes through the real game compares the two
/// through <see cref="Snapshot"/> after every move.
/// </summary>
public interface IBoardModel
{
    void Reset();
    MoveOutcome Move(Direction direction);
    BoardSnapshot Snapshot();
}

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
