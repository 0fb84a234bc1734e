namespace LevelTool;

/// <summary>
/// Reads a board in the classic public-domain text form (# wall, space floor, . goal, $ box, * box on goal, @ player,
/// + player on goal; - and _ are also taken as floor). Walls and the space outside them become cells without
/// ground; the board is centred on the 16 × 16 grid.
/// </summary>
public static class ClassicBoardImport
{
    const string BOARD_CHARS = "#@+$*. -_";

    public static LevelSource Parse(string text, string name)
    {
        var rows = FirstBoard(text);
        if (rows.Count == 0) throw new NotationException("no classic board found (rows of # @ + $ * . and spaces)");
        int width = rows.Max(r => r.Length), height = rows.Count;
        if (width > LevelSource.SIZE || height > LevelSource.SIZE)
            throw new NotationException($"the board is {width} × {height}, larger than the {LevelSource.SIZE} × {LevelSource.SIZE} board of the game");
        int ox = (LevelSource.SIZE - width) / 2, oy = (LevelSource.SIZE - height) / 2;
        var level = new LevelSource { Name = name };
        var players = new List<(int X, int Y)>();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                char ch = rows[y][x];
                ref var cell = ref level.At(x + ox, y + oy);
                switch (ch)
                {
                    case '.': cell.Floor = LevelSource.Floor.Target; break;
                    case '$': cell.Piece = LevelSource.Piece.Crate; break;
                    case '*': cell.Piece = LevelSource.Piece.Crate; cell.Floor = LevelSource.Floor.Target; break;
                    case '@': cell.Piece = LevelSource.Piece.Player; players.Add((x + ox, y + oy)); break;
                    case '+': cell.Piece = LevelSource.Piece.Player; cell.Floor = LevelSource.Floor.Target; players.Add((x + ox, y + oy)); break;
                }
            }
        if (players.Count != 1) throw new NotationException($"a classic board needs exactly one player, this one has {players.Count}");
        // Floor is what the player can reach without crossing a wall; spaces outside the walls stay empty.
        var walls = new bool[LevelSource.CELL_COUNT];
        for (int i = 0; i < LevelSource.CELL_COUNT; i++) walls[i] = true;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < rows[y].Length; x++)
                walls[LevelSource.Index(x + ox, y + oy)] = rows[y][x] == '#';
        var stack = new Stack<int>();
        stack.Push(LevelSource.Index(players[0].X, players[0].Y));
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            if (walls[i] || level.Cells[i].Ground) continue;
            level.Cells[i].Ground = true;
            int x = i % LevelSource.SIZE, y = i / LevelSource.SIZE;
            if (x > 0) stack.Push(i - 1);
            if (x < LevelSource.SIZE - 1) stack.Push(i + 1);
            if (y > 0) stack.Push(i - LevelSource.SIZE);
            if (y < LevelSource.SIZE - 1) stack.Push(i + LevelSource.SIZE);
        }
        for (int i = 0; i < LevelSource.CELL_COUNT; i++)
        {
            var c = level.Cells[i];
            if (!c.Ground && (c.Piece != LevelSource.Piece.None || c.Floor != LevelSource.Floor.None))
                throw new NotationException($"({i % LevelSource.SIZE - ox}, {i / LevelSource.SIZE - oy}) holds a box or goal the player cannot reach");
        }
        return level;
    }

    /// <summary>The first block of board rows; title lines, comments and later boards of a collection are skipped.</summary>
    static List<string> FirstBoard(string text)
    {
        var rows = new List<string>();
        foreach (var raw in text.Replace("\r", "").Replace("\t", "    ").Split('\n'))
        {
            var line = raw.TrimEnd();
            bool isBoard = line.Length > 0 && line.Contains('#') && line.All(c => BOARD_CHARS.Contains(c));
            if (isBoard) rows.Add(line);
            else if (rows.Count > 0) break;
        }
        return rows;
    }
}
