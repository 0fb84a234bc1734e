namespace Cratebeat.Board.Solving;

public static class Directions
{
    public static readonly Direction[] ALL = { Direction.Up, Direction.Down, Direction.Left, Direction.Right };
    const string LETTERS = "UDLR";

    public static char Letter(this Direction d) => LETTERS[(int)d];

    /// <summary>The same direction as the player controller names it (the two share their order).</summary>
    public static PlayerController.Direction ToPlayerDirection(this Direction d) => (PlayerController.Direction)(int)d;

    /// <summary>A player controller direction as a swipe; None has no swipe.</summary>
    public static Direction? FromPlayerDirection(PlayerController.Direction d) =>
        d == PlayerController.Direction.None ? null : (Direction)(int)d;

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
            if (!TryParse(c, out var d)) throw new LevelFormatException($"'{c}' is not a move letter (U, D, L or R)");
            moves.Add(d);
        }
        return moves;
    }
}
