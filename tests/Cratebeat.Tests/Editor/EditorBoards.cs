using System.Text;
using Cratebeat.Editor;
using Cratebeat.Level;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Editor;

/// <summary>
/// Small boards drawn as text for the editor's tests, and the board drawn back the same way. One character a cell,
/// rows from the top: ' ' no ground, '-' ground, '.' target, '$' crate, '*' crate on a target, '@' player,
/// '+' player on a target, 'x' beat target, 'X' beat block on a beat target, 'P' pivot, 'a' arm, 'B' beat block,
/// 'e' extended target, ']' plain ground where an extended target ends. Arms and beat blocks belong to the pivot
/// beside them. A cell whose objects stand without ground draws as '?', one holding anything else as '!'.
/// </summary>
internal static class EditorBoards
{
    public static LevelData Make(params string[] rows)
    {
        var level = LevelEditorSession.NewLevel();
        var board = new EditorLevel(level);
        var pending = new List<(Vector2I Cell, T Type)>();
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                var cell = new Vector2I(x, y);
                char c = rows[y][x];
                if (c == ' ') continue;
                board.EnsureGround(cell);
                switch (c)
                {
                    case '.': board.Add(cell, new TargetLevelObjectData()); break;
                    case 'e': board.Add(cell, new TargetLevelObjectData { m_extended = true, m_extendedEndX = rows[y].IndexOf(']', x) }); break;
                    case 'x': board.Add(cell, new BeatTargetLevelObjectData()); break;
                    case '$': board.Add(cell, new CrateLevelObjectData()); break;
                    case '*': board.Add(cell, new TargetLevelObjectData()); board.Add(cell, new CrateLevelObjectData()); break;
                    case '@': board.Add(cell, new LevelObjectData(T.Player)); break;
                    case '+': board.Add(cell, new TargetLevelObjectData()); board.Add(cell, new LevelObjectData(T.Player)); break;
                    case 'P': board.Add(cell, new PivotLevelObjectData()); break;
                    case 'a': pending.Add((cell, T.Arm)); break;
                    case 'B': pending.Add((cell, T.Beat)); break;
                    case 'X': board.Add(cell, new BeatTargetLevelObjectData()); pending.Add((cell, T.Beat)); break;
                }
            }
        foreach (var (cell, type) in pending)
        {
            PivotLevelObjectData? pivot = null;
            foreach (var d in new[] { Vector2I.left, Vector2I.right, Vector2I.up, Vector2I.down })
                pivot ??= board.Get(cell + d, T.Pivot) as PivotLevelObjectData;
            if (pivot == null) throw new ArgumentException($"attachment at {cell} has no pivot beside it");
            board.Add(cell, pivot.AddAttachment(type)!);
        }
        return level;
    }

    public static string[] Draw(LevelData level, int width, int height)
    {
        var board = new EditorLevel(level);
        var rows = new string[height];
        for (int y = 0; y < height; y++)
        {
            var sb = new StringBuilder(width);
            for (int x = 0; x < width; x++) sb.Append(Char(board, new Vector2I(x, y)));
            rows[y] = sb.ToString();
        }
        // Extended targets mark their end on plain ground.
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var cell = Vector2I.FromIndex(i);
            if (board.Get(cell, T.Target) is TargetLevelObjectData { IsExtended: true } t && cell.y < height && t.ExtendedEndX < width
                && rows[cell.y][t.ExtendedEndX] == '-')
                rows[cell.y] = rows[cell.y][..t.ExtendedEndX] + "]" + rows[cell.y][(t.ExtendedEndX + 1)..];
        }
        return rows;
    }

    private static char Char(EditorLevel board, Vector2I cell)
    {
        var list = board.Cell(cell);
        if (list.Count == 0) return ' ';
        if (!board.HasGround(cell)) return '?';
        var floor = board.InSlot(cell, EditorLevel.Slot.Floor);
        var piece = board.InSlot(cell, EditorLevel.Slot.Piece);
        int expected = 1 + (floor != null ? 1 : 0) + (piece != null ? 1 : 0);
        if (list.Count != expected) return '!';
        bool target = floor?.ObjectType == T.Target, beatTarget = floor?.ObjectType == T.BeatTarget;
        bool extended = floor is TargetLevelObjectData { IsExtended: true };
        return (piece?.ObjectType, target, beatTarget) switch
        {
            (null, false, false) => '-',
            (null, true, _) => extended ? 'e' : '.',
            (null, _, true) => 'x',
            (T.Crate, false, false) => '$',
            (T.Crate, true, _) => '*',
            (T.Player, false, false) => '@',
            (T.Player, true, _) => '+',
            (T.Pivot, false, false) => 'P',
            (T.Arm, false, false) => 'a',
            (T.Beat, false, false) => 'B',
            (T.Beat, _, true) => 'X',
            _ => '!',
        };
    }

    /// <summary>Each chord as its members' cells "x,y" in board order, chords sorted; empty when there are none.</summary>
    public static string Chords(LevelData level)
    {
        var board = new EditorLevel(level);
        var chords = new List<string>();
        foreach (var chord in level.m_chords)
        {
            var cells = new List<Vector2I>();
            foreach (var id in chord.Ids)
                cells.Add(board.FindById(id, out var at) != null ? at : new Vector2I(-1, -1));
            cells.Sort((a, b) => a.Index.CompareTo(b.Index));
            chords.Add(string.Join(" ", cells.Select(c => $"{c.x},{c.y}")));
        }
        chords.Sort(StringComparer.Ordinal);
        return string.Join(" | ", chords);
    }

    /// <summary>
    /// Plays presses on a session: cells "x,y" separated by spaces; "a,b>c,d" is a press at a,b dragged to c,d;
    /// a press whose cell is off the board is still let go there.
    /// </summary>
    public static void Press(LevelEditorSession session, string presses)
    {
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = press.Split('>');
            var from = Cell(parts[0]);
            session.PointerDown(from);
            for (int i = 1; i < parts.Length; i++) session.PointerMove(Cell(parts[i]));
            session.PointerUp(Cell(parts[^1]));
        }
    }

    public static Vector2I Cell(string text)
    {
        var xy = text.Split(',');
        return new Vector2I(int.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
