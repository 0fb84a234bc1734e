namespace Cratebeat.Board.Solving;

/// <summary>
/// One level as the tool sees it: a 16 × 16 grid of cells with at most one standing piece and one floor mark each,
/// plus the links a single character cannot express (chords, pivot attachments, extended target ends) and the
/// level's settings. Both the notation reader and the asset reader produce it; the compiler and the solver read it.
/// </summary>
public sealed class LevelSource
{
    public const int SIZE = 16;
    public const int CELL_COUNT = SIZE * SIZE;
    public const float MIN_BPM = 10f;
    public const float MAX_BPM = 180f;

    public enum Piece { None, Crate, Player, Pivot, Arm, Beat }

    public enum Floor { None, Target, BeatTarget }

    public struct Cell
    {
        public bool Ground;
        public Piece Piece;
        public Floor Floor;
        /// <summary>End column of an extended target; −1 when the target is not extended.</summary>
        public int ExtendedEndX;
    }

    public string Name = "";
    /// <summary>The display name stored in the asset; the asset name when not given.</summary>
    public string? Title;
    public float Bpm = 80f;
    public int? ParMoves;
    public int? ParLoops;
    public string? NextLevel;
    public List<string> NextUnlockLevels = new();
    public string Scene = "MainScene";
    public byte[]? Guid;

    public bool DuetLinked;
    public bool OnboardingLevel;
    public bool SplashLevel;
    public bool HasCountdown = true;
    public bool SaveLevel = true;
    public bool PlayLoopFx = true;
    public bool ShowCompletionProgress = true;
    public bool ShowMovesProgress = true;
    public bool ShowLoopsProgress = true;
    public bool ShowStars = true;
    public bool ShowUndo = true;
    public bool ShowRestart = true;
    public bool ShowMainMenu = true;

    public readonly Cell[] Cells = NewCells();

    /// <summary>Chords of crates, each a list of cell indices (in the order written).</summary>
    public readonly List<int[]> CrateChords = new();
    /// <summary>Chords of targets, each a list of cell indices.</summary>
    public readonly List<int[]> TargetChords = new();
    /// <summary>Attachment cell index → its pivot's cell index.</summary>
    public readonly Dictionary<int, int> AttachmentParents = new();
    /// <summary>Hint activators: cell index → the scene objects a player ending a move there shows (true) or hides.</summary>
    public readonly SortedDictionary<int, List<(string Name, bool Activate)>> Activators = new();

    static Cell[] NewCells()
    {
        var cells = new Cell[CELL_COUNT];
        for (int i = 0; i < CELL_COUNT; i++) cells[i].ExtendedEndX = -1;
        return cells;
    }

    public static int Index(int x, int y) => y * SIZE + x;
    public static bool InBoard(int x, int y) => x >= 0 && x < SIZE && y >= 0 && y < SIZE;

    public ref Cell At(int x, int y) => ref Cells[Index(x, y)];

    public int Count(Piece piece)
    {
        int n = 0;
        foreach (var c in Cells) if (c.Piece == piece) n++;
        return n;
    }

    public int Count(Floor floor)
    {
        int n = 0;
        foreach (var c in Cells) if (c.Floor == floor) n++;
        return n;
    }

    /// <summary>
    /// Checks what the game needs of a playable level and returns one message per fault (empty when sound).
    /// Faults here would leave a level that cannot complete or whose links the game cannot follow.
    /// </summary>
    public List<string> Validate()
    {
        var faults = new List<string>();
        int players = Count(Piece.Player);
        if (players < 1 || players > 2) faults.Add($"needs 1 or 2 players, has {players}");
        if (Count(Floor.Target) + Count(Floor.BeatTarget) == 0) faults.Add("has no target, so it can never complete");
        if (Bpm < MIN_BPM || Bpm > MAX_BPM) faults.Add($"tempo {Bpm} is outside {MIN_BPM}..{MAX_BPM}");
        for (int i = 0; i < CELL_COUNT; i++)
        {
            var c = Cells[i];
            int x = i % SIZE, y = i / SIZE;
            if ((c.Piece != Piece.None || c.Floor != Floor.None) && !c.Ground)
                faults.Add($"cell ({x}, {y}) holds an object but has no ground");
            if (c.ExtendedEndX >= 0)
            {
                if (c.Floor != Floor.Target) faults.Add($"cell ({x}, {y}) has an extension end but no target");
                else if (c.ExtendedEndX <= x || c.ExtendedEndX >= SIZE)
                    faults.Add($"extended target at ({x}, {y}) must end right of itself on the board, ends at column {c.ExtendedEndX}");
                else
                    for (int ex = x + 1; ex <= c.ExtendedEndX; ex++)
                        if (!Cells[Index(ex, y)].Ground) { faults.Add($"extended target at ({x}, {y}) has no ground at ({ex}, {y}) on its way to its end"); break; }
            }
            if (c.Piece is Piece.Arm or Piece.Beat)
            {
                if (!AttachmentParents.TryGetValue(i, out int p)) faults.Add($"attachment at ({x}, {y}) has no pivot beside it");
                else if (Cells[p].Piece != Piece.Pivot) faults.Add($"attachment at ({x}, {y}) names ({p % SIZE}, {p / SIZE}), which is not a pivot");
                else if (Math.Abs(p % SIZE - x) + Math.Abs(p / SIZE - y) != 1) faults.Add($"attachment at ({x}, {y}) is not beside its pivot");
            }
        }
        var beats = new Dictionary<int, int>();
        foreach (var (a, p) in AttachmentParents)
            if (Cells[a].Piece == Piece.Beat) beats[p] = beats.GetValueOrDefault(p) + 1;
        foreach (var (p, n) in beats)
            if (n > 4) faults.Add($"pivot at ({p % SIZE}, {p / SIZE}) carries {n} beat blocks, at most 4");
        var inChord = new HashSet<int>();
        CheckChords(CrateChords, "crate", c => c.Piece == Piece.Crate, inChord, faults);
        inChord.Clear();
        CheckChords(TargetChords, "target", c => c.Floor == Floor.Target, inChord, faults);
        if (DuetLinked)
        {
            var ps = PlayerCells();
            if (ps.Count != 2 || ps[0] % SIZE != ps[1] % SIZE)
                faults.Add("a duet-linked level needs exactly two players in one column");
        }
        return faults;
    }

    void CheckChords(List<int[]> chords, string kind, Func<Cell, bool> holds, HashSet<int> inChord, List<string> faults)
    {
        foreach (var chord in chords)
        {
            if (chord.Length < 2) faults.Add($"a {kind} chord needs at least two members");
            foreach (int i in chord)
            {
                if (!holds(Cells[i])) faults.Add($"{kind} chord names ({i % SIZE}, {i / SIZE}), which holds no {kind}");
                if (!inChord.Add(i)) faults.Add($"({i % SIZE}, {i / SIZE}) is in two {kind} chords");
                if (i % SIZE != chord[0] % SIZE) faults.Add($"{kind} chord members must share one column; ({i % SIZE}, {i / SIZE}) does not");
            }
        }
    }

    /// <summary>Player cells in spawn order (cell index order, as the game spawns them).</summary>
    public List<int> PlayerCells()
    {
        var list = new List<int>();
        for (int i = 0; i < CELL_COUNT; i++) if (Cells[i].Piece == Piece.Player) list.Add(i);
        return list;
    }
}
