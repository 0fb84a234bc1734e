using Cratebeat.Board.Solving;

namespace Cratebeat.Tests.Board;

/// <summary>
/// Small random boards for property tests: a few rows of ground with holes, crates and as many targets (some of
/// them extended, some crates in a vertical chord), pivots with arms, and one or two players (optionally a linked
/// duet). Every board passes the level checks; the same seed gives the same board.
/// </summary>
internal static class RandomBoards
{
    /// <param name="SideBySide">the second player stands right beside the first (or a duet's two with nothing between), so
    /// they often walk in line and into each other</param>
    public sealed record Options(int Players = 1, bool Duet = false, bool Pivots = true, bool Extended = true, bool Chords = true,
        int MaxCrates = 3, bool CratesBesidePivots = false, bool SideBySide = false);

    const int N = LevelSource.SIZE;

    public static LevelSource Make(int seed, Options options)
    {
        var random = new Random(seed);
        for (int attempt = 0; ; attempt++)
        {
            var level = TryMake(random, options, seed);
            if (level != null && level.Validate().Count == 0) return level;
            if (attempt > 1000) throw new InvalidOperationException($"no valid board for seed {seed}");
        }
    }

    static LevelSource? TryMake(Random random, Options o, int seed)
    {
        int w = random.Next(4, 8), h = random.Next(3, 7);
        var level = new LevelSource { Name = "Random" + seed, Bpm = 120f, HasCountdown = true };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                level.At(x, y).Ground = random.NextDouble() > 0.08;

        bool Free(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && level.At(x, y).Ground
                                   && level.At(x, y).Piece == LevelSource.Piece.None;
        bool FreeFloor(int x, int y) => Free(x, y) && level.At(x, y).Floor == LevelSource.Floor.None && level.At(x, y).ExtendedEndX < 0;
        (int, int) AnyFree(Func<int, int, bool> ok)
        {
            for (int t = 0; t < 200; t++)
            {
                int x = random.Next(w), y = random.Next(h);
                if (ok(x, y)) return (x, y);
            }
            return (-1, -1);
        }

        // Now and then one of the knots the stuck test must see through: a crate between two extended targets, or a
        // crate beside an arm whose pivot's turn meets another pivot's arm.
        double knot = random.NextDouble();
        if (o.Pivots && knot < 0.2 && !StampPivotKnot(level, random, w, h)) return null;
        if (o.Extended && knot >= 0.2 && knot < 0.35 && !StampKnobKnot(level, random, w, h)) return null;

        // Pivots first, each with one to three arms on free cells beside it.
        int pivots = o.Pivots ? random.Next(0, 3) : 0;
        for (int p = 0; p < pivots; p++)
        {
            // A second pivot often stands where its arms meet the first one's turns.
            var (px, py) = p > 0 && random.NextDouble() < 0.6 ? AnyFree((x, y) => FreeFloor(x, y) && NearArm(level, x, y)) : AnyFree(FreeFloor);
            if (px < 0) (px, py) = AnyFree(FreeFloor);
            if (px < 0) return null;
            level.At(px, py).Piece = LevelSource.Piece.Pivot;
            int arms = random.Next(1, 4), placed = 0;
            foreach (var (dx, dy) in Shuffle(random, new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }))
            {
                if (placed == arms) break;
                int ax = px + dx, ay = py + dy;
                if (!FreeFloor(ax, ay)) continue;
                level.At(ax, ay).Piece = LevelSource.Piece.Arm;
                level.AttachmentParents[LevelSource.Index(ax, ay)] = LevelSource.Index(px, py);
                placed++;
            }
            if (placed == 0) return null;
        }

        // Targets, some extended to the right along ground, and as many crates.
        int targets = random.NextDouble() < 0.5 ? 1 : random.Next(1, o.MaxCrates + 1);
        var crateCells = new List<int>();
        for (int i = 0; i < N * N; i++) if (level.Cells[i].Piece == LevelSource.Piece.Crate) crateCells.Add(i);
        for (int t = 0; t < targets; t++)
        {
            var (tx, ty) = AnyFree(FreeFloor);
            if (tx < 0) return null;
            level.At(tx, ty).Floor = LevelSource.Floor.Target;
            if (o.Extended && tx < w - 1 && random.NextDouble() < 0.3)
            {
                int end = random.Next(tx + 1, w);
                bool ok = true;
                for (int ex = tx + 1; ex <= end; ex++) ok &= level.At(ex, ty).Ground;
                if (ok) level.At(tx, ty).ExtendedEndX = end;
            }
        }
        // As many crates as targets, the knots' own crates included.
        int crates = 0;
        foreach (var cell in level.Cells) if (cell.Floor == LevelSource.Floor.Target) crates++;
        crates -= crateCells.Count;
        for (int c = 0; c < crates; c++)
        {
            Func<int, int, bool> ok = (x, y) => Free(x, y) && level.At(x, y).ExtendedEndX < 0;
            // Crates next to arms and extended targets often, where the stuck test has the most to weigh.
            if ((o.CratesBesidePivots && c == 0) || random.NextDouble() < 0.5)
                ok = (x, y) => Free(x, y) && level.At(x, y).ExtendedEndX < 0 && BesideArmOrKnob(level, x, y);
            var (cx, cy) = AnyFree(ok);
            if (cx < 0) return null;
            level.At(cx, cy).Piece = LevelSource.Piece.Crate;
            crateCells.Add(LevelSource.Index(cx, cy));
        }
        // A chord: two crates one above the other.
        if (o.Chords && crateCells.Count >= 2 && random.NextDouble() < 0.3)
        {
            for (int i = 0; i < crateCells.Count; i++)
                for (int j = 0; j < crateCells.Count; j++)
                    if (i != j && crateCells[j] == crateCells[i] + N)
                    {
                        level.CrateChords.Add(new[] { crateCells[i], crateCells[j] });
                        i = j = crateCells.Count;
                    }
        }

        // Players; a duet stands in one column with only ground between.
        if (o.Duet && o.SideBySide)
        {
            var (x, y) = AnyFree((x, y) => Free(x, y) && Free(x, y + 1));
            if (x < 0) return null;
            level.At(x, y).Piece = LevelSource.Piece.Player;
            level.At(x, y + 1).Piece = LevelSource.Piece.Player;
            level.DuetLinked = true;
        }
        else if (o.Duet)
        {
            var (x, y) = AnyFree((x, y) => Free(x, y) && Free(x, y + 2) && level.At(x, y + 1).Ground && level.At(x, y + 1).Piece == LevelSource.Piece.None);
            if (x < 0) return null;
            level.At(x, y).Piece = LevelSource.Piece.Player;
            level.At(x, y + 2).Piece = LevelSource.Piece.Player;
            level.DuetLinked = true;
        }
        else if (o.SideBySide && o.Players == 2)
        {
            bool across = random.NextDouble() < 0.5;
            int dx = across ? 1 : 0, dy = across ? 0 : 1;
            var (x, y) = AnyFree((x, y) => Free(x, y) && Free(x + dx, y + dy));
            if (x < 0) return null;
            level.At(x, y).Piece = LevelSource.Piece.Player;
            level.At(x + dx, y + dy).Piece = LevelSource.Piece.Player;
        }
        else
        {
            for (int p = 0; p < o.Players; p++)
            {
                var (x, y) = AnyFree(Free);
                if (x < 0) return null;
                level.At(x, y).Piece = LevelSource.Piece.Player;
            }
        }
        return level;
    }

    /// <summary>A crate with extended targets above and below it, their ways to the right clear, holes at its sides.</summary>
    static bool StampKnobKnot(LevelSource level, Random random, int w, int h)
    {
        if (w < 3 || h < 3) return false;
        int x = random.Next(0, w - 2), y = random.Next(0, h - 2);
        int end = random.Next(x + 1, w);
        for (int ex = x; ex <= end; ex++) { level.At(ex, y).Ground = true; level.At(ex, y + 2).Ground = true; }
        level.At(x, y).Floor = LevelSource.Floor.Target;
        level.At(x, y).ExtendedEndX = end;
        level.At(x, y + 2).Floor = LevelSource.Floor.Target;
        level.At(x, y + 2).ExtendedEndX = random.Next(x + 1, w);
        for (int ex = x; ex <= level.At(x, y + 2).ExtendedEndX; ex++) level.At(ex, y + 2).Ground = true;
        level.At(x, y + 1).Ground = true;
        level.At(x, y + 1).Piece = LevelSource.Piece.Crate;
        if (x > 0) level.At(x - 1, y + 1).Ground = random.NextDouble() < 0.3;
        if (x + 1 < w) level.At(x + 1, y + 1).Ground = random.NextDouble() < 0.3;
        return true;
    }

    /// <summary>
    /// A crate left of an arm on a pivot, and a second pivot whose arm stands where the first pivot's arm would land
    /// turning one way (the other way is a hole), with room for the second pivot to turn.
    /// </summary>
    static bool StampPivotKnot(LevelSource level, Random random, int w, int h)
    {
        if (w < 5 || h < 3) return false;
        int x = random.Next(0, w - 4), y = random.Next(1, h - 1);
        // crate (x, y), arm (x+1, y), pivot (x+2, y); the arm's turn up lands on (x+2, y-1), down on (x+2, y+1).
        void Put(int cx, int cy, LevelSource.Piece piece)
        {
            level.At(cx, cy).Ground = true;
            level.At(cx, cy).Piece = piece;
        }
        Put(x, y, LevelSource.Piece.Crate);
        Put(x + 1, y, LevelSource.Piece.Arm);
        Put(x + 2, y, LevelSource.Piece.Pivot);
        level.AttachmentParents[LevelSource.Index(x + 1, y)] = LevelSource.Index(x + 2, y);
        bool up = random.NextDouble() < 0.5;
        int ay = up ? y - 1 : y + 1, hy = up ? y + 1 : y - 1;
        // The other way: its landing cell is a hole (when there is one on the board).
        if (hy >= 0 && hy < h) level.At(x + 2, hy).Ground = false;
        level.At(x + 1, ay).Ground = true;
        Put(x + 2, ay, LevelSource.Piece.Arm);
        Put(x + 3, ay, LevelSource.Piece.Pivot);
        level.AttachmentParents[LevelSource.Index(x + 2, ay)] = LevelSource.Index(x + 3, ay);
        // Often a second arm, so the second pivot can be turned from its far side.
        if (random.NextDouble() < 0.7 && x + 4 < w)
        {
            Put(x + 4, ay, LevelSource.Piece.Arm);
            level.AttachmentParents[LevelSource.Index(x + 4, ay)] = LevelSource.Index(x + 3, ay);
        }
        return true;
    }

    static bool BesideArmOrKnob(LevelSource level, int x, int y)
    {
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            int nx = x + dx, ny = y + dy;
            if (!LevelSource.InBoard(nx, ny)) continue;
            var c = level.At(nx, ny);
            if (c.Piece is LevelSource.Piece.Arm or LevelSource.Piece.Pivot || c.ExtendedEndX >= 0) return true;
        }
        return false;
    }

    static bool NearArm(LevelSource level, int x, int y)
    {
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx != 0 || dy != 0) && LevelSource.InBoard(nx, ny) && level.At(nx, ny).Piece == LevelSource.Piece.Arm) return true;
            }
        return false;
    }

    static T[] Shuffle<T>(Random random, T[] items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
        return items;
    }
}
