/*
 * Converts between level text and LevelSource in both directions. Parse sets plain header values
 * at once but holds back the lines that name cells; it then reads the board, settles where
 * extended targets end, applies the held lines and finally gives unclaimed attachments a pivot.
 * Write goes the other way and spells out extended ends as header lines, so its output does not
 * depend on ']' marks. Both directions share the glyph and flag tables, so an entry added there
 * takes effect for reading and writing together.
 */
using System.Globalization;
using System.Text;

namespace LevelTool;

/// <summary>
/// The level notation: a few "key: value" header lines, then "board:" and up to 16 rows of up to 16 characters,
/// one a cell. Short rows and missing rows are cells without ground.
/// </summary>
public static class Notation
{
    /// <summary>
    /// Must stand alone on its line once trimmed. Text after the colon makes it an ordinary header
    /// line with an unknown key, which Parse rejects.
    /// </summary>
    public const string BOARD_KEY = "board:";

    /// <summary>
    /// Parse finds an entry by Char and GlyphOf by the other four values, so no two entries may
    /// share either, or a level would change on its way through text.
    /// </summary>
    readonly record struct Glyph(char Char, bool Ground, LevelSource.Piece Piece, LevelSource.Floor Floor, bool Extended);

    /// <summary>
    /// Space, '_' and ']' are not listed because Parse handles them before it searches here: a
    /// space leaves the cell untouched, the other two make bare ground.
    /// </summary>
    static readonly Glyph[] s_glyphs =
    {
        new('#', Ground: false, LevelSource.Piece.None, LevelSource.Floor.None, Extended: false),
        new('-', Ground: true, LevelSource.Piece.None, LevelSource.Floor.None, Extended: false),
        new('.', Ground: true, LevelSource.Piece.None, LevelSource.Floor.Target, Extended: false),
        new('$', Ground: true, LevelSource.Piece.Crate, LevelSource.Floor.None, Extended: false),
        new('*', Ground: true, LevelSource.Piece.Crate, LevelSource.Floor.Target, Extended: false),
        new('@', Ground: true, LevelSource.Piece.Player, LevelSource.Floor.None, Extended: false),
        new('+', Ground: true, LevelSource.Piece.Player, LevelSource.Floor.Target, Extended: false),
        new('x', Ground: true, LevelSource.Piece.None, LevelSource.Floor.BeatTarget, Extended: false),
        new('p', Ground: true, LevelSource.Piece.Player, LevelSource.Floor.BeatTarget, Extended: false),
        new('B', Ground: true, LevelSource.Piece.Beat, LevelSource.Floor.None, Extended: false),
        new('X', Ground: true, LevelSource.Piece.Beat, LevelSource.Floor.BeatTarget, Extended: false),
        new('P', Ground: true, LevelSource.Piece.Pivot, LevelSource.Floor.None, Extended: false),
        new('a', Ground: true, LevelSource.Piece.Arm, LevelSource.Floor.None, Extended: false),
        new('e', Ground: true, LevelSource.Piece.None, LevelSource.Floor.Target, Extended: true),
        new('E', Ground: true, LevelSource.Piece.Player, LevelSource.Floor.Target, Extended: true),
    };

    // Flags name the settings that differ from a new level's defaults.
    static readonly (string Name, Action<LevelSource> Set, Func<LevelSource, bool> IsSet)[] s_flags =
    {
        ("duet", l => l.DuetLinked = true, l => l.DuetLinked),
        ("onboarding", l => l.OnboardingLevel = true, l => l.OnboardingLevel),
        ("splash", l => l.SplashLevel = true, l => l.SplashLevel),
        ("no-countdown", l => l.HasCountdown = false, l => !l.HasCountdown),
        ("no-save", l => l.SaveLevel = false, l => !l.SaveLevel),
        ("no-loop-fx", l => l.PlayLoopFx = false, l => !l.PlayLoopFx),
        ("hide-completion", l => l.ShowCompletionProgress = false, l => !l.ShowCompletionProgress),
        ("hide-moves", l => l.ShowMovesProgress = false, l => !l.ShowMovesProgress),
        ("hide-loops", l => l.ShowLoopsProgress = false, l => !l.ShowLoopsProgress),
        ("hide-stars", l => l.ShowStars = false, l => !l.ShowStars),
        ("hide-undo", l => l.ShowUndo = false, l => !l.ShowUndo),
        ("hide-restart", l => l.ShowRestart = false, l => !l.ShowRestart),
        ("hide-menu", l => l.ShowMainMenu = false, l => !l.ShowMainMenu),
    };

    /// <summary>True when the text looks like the notation (a header key before the board) rather than a classic board.</summary>
    public static bool IsNotation(string text)
    {
        // The first line that is neither blank nor a ';' comment decides; nothing after it is
        // looked at.
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith(';')) continue;
            return line.Trim() == BOARD_KEY || IsHeaderLine(line);
        }
        return false;
    }

    /// <summary>
    /// Needs at least one character before the first colon, each a to z or '-'. "target-chord: 1,2"
    /// passes, "Name: x" fails at its capital and ": x" fails because the colon is at 0.
    /// </summary>
    static bool IsHeaderLine(string line)
    {
        int colon = line.IndexOf(':');
        if (colon <= 0) return false;
        for (int i = 0; i < colon; i++)
            if (!(char.IsAsciiLetterLower(line[i]) || line[i] == '-')) return false;
        return true;
    }

    /// <summary>
    /// Header lines can name cells of a board not read yet, hence the fixed order: header, board,
    /// extend lines, end marks, chords, attach, activate, neighbours. A repeated single-value key
    /// such as bpm keeps its last value, while unlocks and chord lines add up. The default name
    /// stays only when there is no name line.
    /// </summary>
    public static LevelSource Parse(string text, string defaultName)
    {
        var level = new LevelSource { Name = defaultName };
        var lines = text.Replace("\r", "").Split('\n');
        // Zero-based line number, declared outside the loop because the board begins where the
        // header loop stops. Fault adds the 1 that readers expect.
        int n = 0;
        // Held lines keep their line number, so a fault found after the board is read still points
        // at the header line.
        var chords = new List<(int Line, string Value, bool Targets)>();
        var attaches = new List<(int Line, string Value)>();
        var extends = new List<(int Line, string Value)>();
        var activates = new List<(int Line, string Value)>();
        for (; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith(';')) continue;
            if (line == BOARD_KEY) break;
            if (!IsHeaderLine(line)) throw Fault(n, $"expected a \"key: value\" line or \"{BOARD_KEY}\", found \"{Clip(line)}\"");
            // IsHeaderLine has made sure of a colon with a key before it. Only the first colon
            // splits, so "title: A: B" gives the value "A: B".
            int colon = line.IndexOf(':');
            string key = line[..colon], value = line[(colon + 1)..].Trim();
            switch (key)
            {
                case "name": level.Name = value; break;
                case "title": level.Title = value.Length == 0 ? null : value; break;
                case "bpm":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out level.Bpm))
                        throw Fault(n, $"tempo \"{Clip(value)}\" is not a number");
                    break;
                case "par":
                {
                    var parts = Words(value);
                    // Both numbers are checked before either is stored, so the int.Parse of the
                    // loop count below cannot fail.
                    if (parts.Length is < 1 or > 2 || !TryInt(parts[0], out int moves) || (parts.Length == 2 && !TryInt(parts[1], out _)))
                        throw Fault(n, "par takes a move count and optionally a loop count");
                    level.ParMoves = moves;
                    if (parts.Length == 2) level.ParLoops = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                }
                case "next": level.NextLevel = value.Length == 0 ? null : value; break;
                case "unlocks": level.NextUnlockLevels.AddRange(Words(value)); break;
                case "scene": level.Scene = value; break;
                case "guid":
                    if (!System.Guid.TryParse(value, out var guid)) throw Fault(n, $"\"{Clip(value)}\" is not a GUID");
                    // Write hands these bytes to the Guid constructor, which expects the order
                    // ToByteArray gives, so the text form survives a round trip.
                    level.Guid = guid.ToByteArray();
                    break;
                case "flags":
                    foreach (var flag in Words(value))
                    {
                        int f = Array.FindIndex(s_flags, s => s.Name == flag);
                        if (f < 0) throw Fault(n, $"unknown flag \"{Clip(flag)}\"");
                        s_flags[f].Set(level);
                    }
                    break;
                case "chord": chords.Add((n, value, false)); break;
                case "target-chord": chords.Add((n, value, true)); break;
                case "attach": attaches.Add((n, value)); break;
                case "extend": extends.Add((n, value)); break;
                case "activate": activates.Add((n, value)); break;
                default: throw Fault(n, $"unknown key \"{Clip(key)}\"");
            }
        }
        // The loop reaches the end of the lines only if no board line broke out of it.
        if (n >= lines.Length) throw new NotationException($"no \"{BOARD_KEY}\" line");
        // Zero-based line of the first board row, so row y is at boardLine + y in the faults
        // below.
        int boardLine = n + 1;
        var rows = new List<string>();
        // Only the right side is trimmed: a leading space is a cell, and dropping it would shift
        // the rest of the row. Comments are not recognised from here on.
        for (n = boardLine; n < lines.Length; n++) rows.Add(lines[n].TrimEnd());
        while (rows.Count > 0 && rows[^1].Length == 0) rows.RemoveAt(rows.Count - 1);
        // Blank rows at the end are already gone, so a final newline does not count as a row. The
        // fault points at the first row too many.
        if (rows.Count > LevelSource.SIZE) throw Fault(boardLine + LevelSource.SIZE, $"the board has {rows.Count} rows, at most {LevelSource.SIZE}");
        // Cell indices of the ']' marks, added row by row from the left and so in ascending order,
        // which the search for the nearest end relies on.
        var endMarks = new List<int>();
        for (int y = 0; y < rows.Count; y++)
        {
            var row = rows[y];
            if (row.Length > LevelSource.SIZE) throw Fault(boardLine + y, $"row {y} has {row.Length} cells, at most {LevelSource.SIZE}");
            for (int x = 0; x < row.Length; x++)
            {
                char ch = row[x];
                // Taken by ref so that the writes below land in the level's own cell and not in a
                // copy.
                ref var cell = ref level.At(x, y);
                if (ch == ' ') continue;
                if (ch is ']' or '_') { cell.Ground = true; if (ch == ']') endMarks.Add(LevelSource.Index(x, y)); continue; }
                int g = Array.FindIndex(s_glyphs, s => s.Char == ch);
                if (g < 0) throw Fault(boardLine + y, $"unknown cell character '{ch}' at column {x}");
                var glyph = s_glyphs[g];
                cell.Ground = glyph.Ground;
                cell.Piece = glyph.Piece;
                cell.Floor = glyph.Floor;
                // int.MaxValue means "extended, end not known yet". It is not negative, so an
                // extend line accepts the cell.
                if (glyph.Extended) cell.ExtendedEndX = int.MaxValue; // resolved below
            }
        }
        // Must run before the marks are matched: a cell given its end here no longer holds
        // int.MaxValue and so uses up no ']'.
        foreach (var (line, value) in extends)
        {
            var parts = Words(value);
            if (parts.Length != 2 || !TryInt(parts[1], out int end)) throw Fault(line, "extend takes a cell and an end column: \"extend: x,y end\"");
            int i = ParseCell(parts[0], line);
            if (level.Cells[i].ExtendedEndX < 0) throw Fault(line, $"extend names {parts[0]}, which is not an extended target");
            level.Cells[i].ExtendedEndX = end;
        }
        for (int i = 0; i < LevelSource.CELL_COUNT; i++)
        {
            if (level.Cells[i].ExtendedEndX != int.MaxValue) continue;
            int x = i % LevelSource.SIZE, y = i / LevelSource.SIZE;
            // Takes the nearest unused ']' to the right in the same row. In "ee]]" the target at
            // column 0 ends at 2 and, with that mark removed, the one at column 1 ends at 3. Marks
            // left over are plain ground.
            int mark = endMarks.FindIndex(m => m / LevelSource.SIZE == y && m % LevelSource.SIZE > x);
            if (mark < 0) throw new NotationException($"extended target at ({x}, {y}) has no end: put ']' to its right or an \"extend:\" line");
            level.Cells[i].ExtendedEndX = endMarks[mark] % LevelSource.SIZE;
            endMarks.RemoveAt(mark);
        }
        foreach (var (line, value, targets) in chords)
        {
            var cells = Words(value).Select(w => ParseCell(w, line)).ToArray();
            (targets ? level.TargetChords : level.CrateChords).Add(cells);
        }
        foreach (var (line, value) in attaches)
        {
            var parts = Words(value);
            if (parts.Length != 2) throw Fault(line, "attach takes an attachment cell and its pivot's cell: \"attach: x,y px,py\"");
            level.AttachmentParents[ParseCell(parts[0], line)] = ParseCell(parts[1], line);
        }
        foreach (var (line, value) in activates)
        {
            var parts = Words(value);
            if (parts.Length < 2) throw Fault(line, "activate takes a cell and scene objects to show (+Name) or hide (-Name): \"activate: x,y +Hint -Other\"");
            int cell = ParseCell(parts[0], line);
            // Several lines for one cell share a list, so their objects add up in the order
            // written.
            if (!level.Activators.TryGetValue(cell, out var objects)) level.Activators[cell] = objects = new List<(string, bool)>();
            foreach (var word in parts.Skip(1))
            {
                if (word.Length < 2 || (word[0] != '+' && word[0] != '-'))
                    throw Fault(line, $"\"{Clip(word)}\" is not +Name (show) or -Name (hide)");
                objects.Add((word[1..], word[0] == '+'));
            }
        }
        // Has to follow the attach lines, because it skips the cells they name. Run earlier, it
        // would reject an arm between two pivots even when a line settles which one it belongs to.
        AttachToNeighbours(level);
        return level;
    }

    /// <summary>An arm or beat block not named by an "attach:" line belongs to the one pivot beside it.</summary>
    static void AttachToNeighbours(LevelSource level)
    {
        for (int i = 0; i < LevelSource.CELL_COUNT; i++)
        {
            if (level.Cells[i].Piece is not (LevelSource.Piece.Arm or LevelSource.Piece.Beat) || level.AttachmentParents.ContainsKey(i)) continue;
            int x = i % LevelSource.SIZE, y = i / LevelSource.SIZE, found = -1, count = 0;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int px = x + dx, py = y + dy;
                if (LevelSource.InBoard(px, py) && level.At(px, py).Piece == LevelSource.Piece.Pivot) { found = LevelSource.Index(px, py); count++; }
            }
            // Two or more pivots leave no clear owner, so the level must say. With none beside it,
            // the piece is left without a parent and no error is raised.
            if (count > 1) throw new NotationException($"attachment at ({x}, {y}) is beside {count} pivots: say which with \"attach: {x},{y} px,py\"");
            if (count == 1) level.AttachmentParents[i] = found;
        }
    }

    public static string Write(LevelSource level)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("name: ").Append(level.Name).Append('\n');
        if (level.Title != null) sb.Append("title: ").Append(level.Title).Append('\n');
        sb.Append("bpm: ").Append(level.Bpm.ToString(inv)).Append('\n');
        // The loop count is told from the move count only by coming second, so it is written only
        // when there is a move count.
        if (level.ParMoves is int pm)
        {
            sb.Append("par: ").Append(pm.ToString(inv));
            if (level.ParLoops is int pl) sb.Append(' ').Append(pl.ToString(inv));
            sb.Append('\n');
        }
        if (level.NextLevel != null) sb.Append("next: ").Append(level.NextLevel).Append('\n');
        if (level.NextUnlockLevels.Count > 0) sb.Append("unlocks: ").Append(string.Join(' ', level.NextUnlockLevels)).Append('\n');
        if (level.Scene != "MainScene") sb.Append("scene: ").Append(level.Scene).Append('\n');
        if (level.Guid != null) sb.Append("guid: ").Append(new Guid(level.Guid).ToString()).Append('\n');
        var flags = s_flags.Where(f => f.IsSet(level)).Select(f => f.Name).ToList();
        if (flags.Count > 0) sb.Append("flags: ").Append(string.Join(' ', flags)).Append('\n');
        foreach (var c in level.CrateChords) sb.Append("chord: ").Append(string.Join(' ', c.Select(CellText))).Append('\n');
        foreach (var c in level.TargetChords) sb.Append("target-chord: ").Append(string.Join(' ', c.Select(CellText))).Append('\n');
        // Sorted by cell, so the text does not depend on the order in which parents were added.
        // Parents found by AttachToNeighbours are written out too.
        foreach (var (a, p) in level.AttachmentParents.OrderBy(kv => kv.Key)) sb.Append("attach: ").Append(CellText(a)).Append(' ').Append(CellText(p)).Append('\n');
        // The board character shows that a target is extended but not where it ends, and GlyphOf
        // never returns ']', so the end has to be written here.
        for (int i = 0; i < LevelSource.CELL_COUNT; i++)
            if (level.Cells[i].ExtendedEndX >= 0) sb.Append("extend: ").Append(CellText(i)).Append(' ').Append(level.Cells[i].ExtendedEndX.ToString(inv)).Append('\n');
        foreach (var (cell, objects) in level.Activators)
            sb.Append("activate: ").Append(CellText(cell)).Append(' ').Append(string.Join(' ', objects.Select(o => (o.Activate ? "+" : "-") + o.Name))).Append('\n');
        sb.Append(BOARD_KEY).Append('\n');
        for (int y = 0; y < LevelSource.SIZE; y++)
        {
            var row = new StringBuilder();
            for (int x = 0; x < LevelSource.SIZE; x++) row.Append(GlyphOf(level.At(x, y), x, y));
            // Cells missing at the end of a row read back as no ground, so trailing '#' can go. A
            // row with no ground becomes an empty line, which still keeps the rows below it at
            // their y.
            sb.Append(row.ToString().TrimEnd('#')).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Looks the cell up in s_glyphs by its contents. A mix without an entry, such as a pivot on a
    /// target, throws rather than being written as something else.
    /// </summary>
    static char GlyphOf(LevelSource.Cell cell, int x, int y)
    {
        if (!cell.Ground) return '#';
        foreach (var g in s_glyphs)
            if (g.Ground && g.Piece == cell.Piece && g.Floor == cell.Floor && g.Extended == cell.ExtendedEndX >= 0) return g.Char;
        throw new NotationException($"cell ({x}, {y}) holds a {cell.Piece} on a {cell.Floor}, which the notation has no character for");
    }

    /// <summary>
    /// The inverse of ParseCell: with 16 columns, index 35 gives "3,2".
    /// </summary>
    static string CellText(int i) => $"{i % LevelSource.SIZE},{i / LevelSource.SIZE}";

    /// <summary>
    /// Turns "x,y" into a cell index, with the board check made before the index is computed. Words
    /// splits at spaces, so "3, 2" arrives as "3," and is refused.
    /// </summary>
    static int ParseCell(string text, int line)
    {
        var parts = text.Split(',');
        if (parts.Length != 2 || !TryInt(parts[0], out int x) || !TryInt(parts[1], out int y))
            throw Fault(line, $"\"{Clip(text)}\" is not a cell \"x,y\"");
        if (!LevelSource.InBoard(x, y)) throw Fault(line, $"cell {text} is outside the 16 × 16 board");
        return LevelSource.Index(x, y);
    }

    /// <summary>
    /// Accepts a leading sign, so "-1" is a number here and range checks are left to the caller.
    /// </summary>
    static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
    static string[] Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;
    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw" themselves and the
    /// compiler knows the path ends there.
    /// </summary>
    static NotationException Fault(int line, string message) => new($"line {line + 1}: {message}");
}
