/*
 * Replays a list of moves on a BoardModel and prints the board at the start and after each push.
 * Write compares snapshots taken before and after a move to tell a push from a walk, and collects
 * the letters of walking moves until the next push prints them. Draw lays the moving pieces of a
 * snapshot over the level's fixed floor.
 */
namespace LevelTool;

/// <summary>
/// A solution played out push by push: the board drawn after every move that moved a crate or turned a pivot,
/// cut to the players' ground, with the moves that led to it. How a designer reads what a level asks.
/// </summary>
public static class Replay
{
    const int N = LevelSource.SIZE;

    public static void Write(LevelSource level, IReadOnlyList<Direction> moves, TextWriter output)
    {
        var model = new BoardModel(level);
        // The box starts inside out, so the first ground cell sets all four sides. With no ground
        // it stays that way and Draw prints nothing.
        int x0 = N, y0 = N, x1 = -1, y1 = -1;
        for (int c = 0; c < LevelSource.CELL_COUNT; c++)
            if (level.Cells[c].Ground) { x0 = Math.Min(x0, c % N); y0 = Math.Min(y0, c / N); x1 = Math.Max(x1, c % N); y1 = Math.Max(y1, c / N); }
        var before = model.Snapshot();
        Draw(level, before, x0, y0, x1, y1, output);
        var walked = new System.Text.StringBuilder();
        int count = 0, pushes = 0;
        foreach (var m in moves)
        {
            var outcome = model.Move(m);
            // Refused moves are neither counted nor lettered: two steps and a push print as "move
            // 3, push 1" with three letters.
            if (outcome == MoveOutcome.Refused) continue;
            count++;
            walked.Append(m.Letter());
            var after = model.Snapshot();
            bool pushed = !before.Crates.AsSpan().SequenceEqual(after.Crates) || !before.PivotTurns.AsSpan().SequenceEqual(after.PivotTurns);
            before = after;
            if (!pushed) continue;
            pushes++;
            output.WriteLine($"move {count}, push {pushes}: {walked}");
            walked.Clear();
            Draw(level, after, x0, y0, x1, y1, output);
            if (outcome == MoveOutcome.Completed) break;
        }
    }

    /// <summary>
    /// Later checks overwrite earlier ones, so a player hides a crate, a crate an attachment and an
    /// attachment a pivot.
    /// </summary>
    static void Draw(LevelSource level, BoardSnapshot board, int x0, int y0, int x1, int y1, TextWriter output)
    {
        for (int y = y0; y <= y1; y++)
        {
            var row = new char[x1 - x0 + 1];
            for (int x = x0; x <= x1; x++)
            {
                int c = y * N + x;
                var cell = level.Cells[c];
                bool target = cell.Floor == LevelSource.Floor.Target, beat = cell.Floor == LevelSource.Floor.BeatTarget;
                char ch = !cell.Ground ? '#' : target ? '.' : beat ? 'x' : '-';
                if (cell.Piece == LevelSource.Piece.Pivot) ch = 'P';
                if (Array.IndexOf(board.Attachments, c) >= 0) ch = beat ? 'X' : 'a';
                if (Array.IndexOf(board.Crates, c) >= 0) ch = target ? '*' : '$';
                if (Array.IndexOf(board.Players, c) >= 0) ch = target ? '+' : '@';
                row[x - x0] = ch;
            }
            output.WriteLine("  " + new string(row));
        }
    }
}
