using System.Globalization;

namespace LevelTool;

/// <summary>
/// Searches for starting boards with long shortest solutions for a board whose targets are fixed (the tune).
/// It plays backwards from the solved board: the player pulls crates and chords off their targets, never
/// through pivots, arms, beat blocks or other crates, and a breadth-first search over those pulls finds the
/// boards the most pulls away from solved. The deepest are then proved forwards with the full rules, which also
/// catch the shortcuts pivots and knobs allow, and the longest are kept for a designer to pick and polish.
/// </summary>
public sealed class Generator
{
    const int N = LevelSource.SIZE;
    const int CELLS = LevelSource.CELL_COUNT;
    /// <summary>Boards found backwards that are proved forwards.</summary>
    const int CANDIDATES = 24;

    public sealed record Candidate(LevelSource Level, int Pulls, int Moves, int Pushes, long States);

    readonly LevelSource m_template;
    readonly bool[] m_open = new bool[CELLS];
    /// <summary>Extended targets: no crate is pulled onto one, as none can be pushed there before its knob is home.</summary>
    readonly bool[] m_extended = new bool[CELLS];
    readonly int[][] m_groupDx, m_groupDy;
    readonly int m_lone;
    readonly int m_templatePlayer;
    readonly int m_players;

    public Generator(LevelSource template)
    {
        m_template = template;
        var players = template.PlayerCells();
        if (players.Count is < 1 or > 2) throw new LevelFormatException($"generate needs a board with one or two players, this one has {players.Count}");
        m_templatePlayer = players[0];
        m_players = players.Count;
        for (int i = 0; i < CELLS; i++)
        {
            var c = template.Cells[i];
            m_open[i] = c.Ground && c.Piece is LevelSource.Piece.None or LevelSource.Piece.Crate or LevelSource.Piece.Player;
            m_extended[i] = c.ExtendedEndX >= 0;
        }
        var inChord = new HashSet<int>(template.CrateChords.SelectMany(c => c));
        var dx = new List<int[]>();
        var dy = new List<int[]>();
        var anchors = new List<int>();
        for (int i = 0; i < CELLS; i++)
            if (template.Cells[i].Piece == LevelSource.Piece.Crate && !inChord.Contains(i)) { anchors.Add(i); dx.Add(new[] { 0 }); dy.Add(new[] { 0 }); }
        m_lone = anchors.Count;
        foreach (var chord in template.CrateChords)
        {
            var members = chord.OrderBy(i => i / N).ThenBy(i => i % N).ToArray();
            anchors.Add(members[0]);
            dx.Add(members.Select(i => i % N - members[0] % N).ToArray());
            dy.Add(members.Select(i => i / N - members[0] / N).ToArray());
        }
        if (anchors.Count > 15) throw new LevelFormatException($"generate moves at most 15 crates and chords, this board has {anchors.Count}");
        m_groupDx = dx.ToArray();
        m_groupDy = dy.ToArray();
        m_start = anchors.ToArray();
    }

    readonly int[] m_start;

    /// <summary>
    /// Boards found backwards from the solved one, proved forwards; the longest first. At most
    /// <paramref name="stateLimit"/> boards are visited backwards and <paramref name="candidates"/> proved.
    /// </summary>
    public List<Candidate> Run(long stateLimit, int candidates, long solveLimit, int threads, int seed = 1)
    {
        // Two players cannot be played backwards one at a time, so their crates are scattered at random instead.
        var deepest = m_players == 1 ? Backwards(stateLimit)
            : m_template.DuetLinked ? BackwardsDuet(stateLimit) : Scattered(seed, tries: 2000);
        var proved = new Candidate?[deepest.Count];
        Parallel.For(0, deepest.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i =>
        {
            var (anchors, player, pulls) = deepest[i];
            var level = Build(anchors, player);
            var result = new Solver(solveLimit).Solve(level);
            if (result.Solved) proved[i] = new Candidate(level, pulls, result.Moves.Count, result.Pushes(level), result.States);
            else if (Environment.GetEnvironmentVariable("LEVELTOOL_DEBUG") != null) Console.Error.WriteLine($"{pulls} pulls: {result.Status} after {result.States}\n{Notation.Write(level)}");
        });
        return proved.Where(c => c != null).Select(c => c!)
            .OrderByDescending(c => c.Moves).ThenByDescending(c => (double)c.Pushes / c.Moves)
            .Take(candidates).ToList();
    }

    /// <summary>Breadth-first over pulls; returns the deepest boards with distinct crate placements.</summary>
    List<(int[] Anchors, int Player, int Pulls)> Backwards(long stateLimit)
    {
        var seen = new HashSet<UInt128>();
        var frontier = new List<(int[] Anchors, int Player)>();
        var occupied = new int[CELLS];
        var region = new bool[CELLS];
        // Solved: every crate home, the player anywhere it can stand; one board per region it can walk.
        Occupy(m_start, occupied);
        for (int c = 0; c < CELLS; c++)
        {
            if (!m_open[c] || occupied[c] != 0) continue;
            int canon = Region(c, occupied, region);
            if (seen.Add(Key(m_start, canon))) frontier.Add(((int[])m_start.Clone(), canon));
        }
        var layers = new List<List<(int[] Anchors, int Player, int Pulls)>>();
        var scratch = new bool[CELLS];
        int depth = 0;
        while (frontier.Count > 0 && seen.Count < stateLimit)
        {
            var next = new List<(int[] Anchors, int Player)>();
            foreach (var (anchors, player) in frontier)
            {
                Array.Clear(occupied);
                Occupy(anchors, occupied);
                Region(player, occupied, region);
                for (int g = 0; g < anchors.Length; g++)
                    foreach (var dir in Directions.ALL)
                    {
                        var (sx, sy) = dir.Step();
                        // The player stands on the far side of the group at (member + s), steps to (member + 2s), and the group follows by s.
                        if (!CanPull(anchors, g, sx, sy, occupied, region)) continue;
                        var moved = (int[])anchors.Clone();
                        moved[g] = anchors[g] + sy * N + sx;
                        int playerAfter = PlayerAfterPull(anchors, g, sx, sy);
                        Array.Clear(occupied);
                        Occupy(moved, occupied);
                        int canon = Region(playerAfter, occupied, scratch);
                        Array.Clear(occupied);
                        Occupy(anchors, occupied);
                        if (seen.Add(Key(moved, canon))) next.Add((moved, canon));
                    }
                if (seen.Count >= stateLimit) break;
            }
            if (next.Count == 0) break;
            depth++;
            frontier = next;
            layers.Add(next.Select(s => (s.Anchors, s.Player, depth)).ToList());
        }
        return Deepest(layers);
    }

    /// <summary>
    /// A duet played backwards: both players step back together, each pulling the lone crate it would have pushed
    /// or not, breadth first over exact placements (a duet pair keeps its spacing); the deepest boards in moves.
    /// </summary>
    List<(int[] Anchors, int Player, int Pulls)> BackwardsDuet(long stateLimit)
    {
        var players = m_template.PlayerCells();
        int offset = players[1] - players[0];
        var occupied = new int[CELLS];
        Occupy(m_start, occupied);
        var seen = new HashSet<UInt128>();
        var frontier = new List<(int[] Anchors, int Player)>();
        for (int c = 0; c < CELLS; c++)
        {
            int c1 = c + offset;
            if (c1 < 0 || c1 >= CELLS || !m_open[c] || !m_open[c1] || occupied[c] != 0 || occupied[c1] != 0) continue;
            int packed = c | c1 << 8;
            if (seen.Add(Key(m_start, packed))) frontier.Add(((int[])m_start.Clone(), packed));
        }
        var layers = new List<List<(int[] Anchors, int Player, int Pulls)>>();
        int depth = 0;
        while (frontier.Count > 0 && seen.Count < stateLimit)
        {
            var next = new List<(int[] Anchors, int Player)>();
            foreach (var (anchors, packed) in frontier)
            {
                Array.Clear(occupied);
                Occupy(anchors, occupied);
                int p0 = packed & 0xFF, p1 = packed >> 8;
                foreach (var dir in Directions.ALL)
                {
                    var (sx, sy) = dir.Step();
                    int q0 = Cell(p0 % N - sx, p0 / N - sy), q1 = Cell(p1 % N - sx, p1 / N - sy);
                    if (q0 < 0 || q1 < 0 || !m_open[q0] || !m_open[q1] || occupied[q0] != 0 || occupied[q1] != 0) continue;
                    int f0 = Cell(p0 % N + sx, p0 / N + sy), f1 = Cell(p1 % N + sx, p1 / N + sy);
                    int g0 = f0 >= 0 && occupied[f0] > 0 && occupied[f0] - 1 < m_lone ? occupied[f0] - 1 : -1;
                    int g1 = f1 >= 0 && occupied[f1] > 0 && occupied[f1] - 1 < m_lone ? occupied[f1] - 1 : -1;
                    for (int pulls = 0; pulls < 4; pulls++)
                    {
                        bool pull0 = (pulls & 1) != 0, pull1 = (pulls & 2) != 0;
                        if ((pull0 && g0 < 0) || (pull1 && g1 < 0)) continue;
                        // A crate pulled onto a cell the other player steps into cannot be.
                        if ((pull0 && q1 == p0) || (pull1 && q0 == p1)) continue;
                        var moved = (int[])anchors.Clone();
                        if (pull0) moved[g0] = p0;
                        if (pull1) moved[g1] = p1;
                        int after = q0 | q1 << 8;
                        if (seen.Add(Key(moved, after))) next.Add((moved, after));
                    }
                }
                if (seen.Count >= stateLimit) break;
            }
            if (next.Count == 0) break;
            depth++;
            frontier = next;
            layers.Add(next.Select(s => (s.Anchors, s.Player, depth)).ToList());
        }
        return Deepest(layers);
    }

    /// <summary>The deepest few layers, one board per crate placement (other player regions are near copies).</summary>
    List<(int[] Anchors, int Player, int Pulls)> Deepest(List<List<(int[] Anchors, int Player, int Pulls)>> layers) =>
        Enumerable.Reverse(layers).Take(3).SelectMany(l => l)
            .GroupBy(s => string.Join(',', Sorted(s.Anchors)))
            .Select(g => g.First()).Take(CANDIDATES).ToList();

    /// <summary>
    /// Random boards for two players: the lone crates the players can reach are put on random free cells of
    /// their rooms (chords and crates out of reach stay), the players where the template has them.
    /// </summary>
    List<(int[] Anchors, int Player, int Pulls)> Scattered(int seed, int tries)
    {
        var random = new Random(seed);
        var occupied = new int[CELLS];
        Occupy(m_start, occupied);
        var players = m_template.PlayerCells();
        // Each player's room, crates counted as floor; a crate stays in the room it starts in, so each room
        // keeps as many crates as it has targets.
        var room = new int[CELLS];
        Array.Fill(room, -1);
        var region = new bool[CELLS];
        for (int p = 0; p < players.Count; p++)
        {
            Region(players[p], new int[CELLS], region);
            for (int c = 0; c < CELLS; c++) if (region[c] && room[c] < 0) room[c] = p;
        }
        var movable = Enumerable.Range(0, m_lone).Where(g => room[m_start[g]] >= 0).ToList();
        var found = new List<(int[] Anchors, int Player, int Pulls)>();
        var seen = new HashSet<string>();
        for (int t = 0; t < tries && found.Count < CANDIDATES; t++)
        {
            var anchors = (int[])m_start.Clone();
            var taken = new HashSet<int>(players);
            foreach (int g in Enumerable.Range(0, m_start.Length).Except(movable))
                for (int k = 0; k < m_groupDx[g].Length; k++) taken.Add(Cell(m_start[g] % N + m_groupDx[g][k], m_start[g] / N + m_groupDy[g][k]));
            bool ok = true;
            foreach (int g in movable)
            {
                var cells = Enumerable.Range(0, CELLS).Where(c => room[c] == room[m_start[g]] && m_open[c] && !m_extended[c] && !taken.Contains(c)).ToList();
                if (cells.Count == 0) { ok = false; break; }
                int cell = cells[random.Next(cells.Count)];
                // No crate in a cell it could never be pushed out of, unless it is on a target.
                if (IsCorner(cell) && m_template.Cells[cell].Floor == LevelSource.Floor.None) { ok = false; break; }
                anchors[g] = cell;
                taken.Add(cell);
            }
            if (ok && seen.Add(string.Join(',', Sorted(anchors)))) found.Add((anchors, m_templatePlayer, 0));
        }
        return found;
    }

    bool IsCorner(int c)
    {
        int x = c % N, y = c / N;
        bool Wall(int dx, int dy) { int n = Cell(x + dx, y + dy); return n < 0 || !m_open[n]; }
        return (Wall(1, 0) || Wall(-1, 0)) && (Wall(0, 1) || Wall(0, -1));
    }

    int[] Sorted(int[] anchors)
    {
        var copy = (int[])anchors.Clone();
        Array.Sort(copy, 0, m_lone);
        return copy;
    }

    UInt128 Key(int[] anchors, int player)
    {
        var sorted = Sorted(anchors);
        UInt128 key = (UInt128)player;
        foreach (int a in sorted) key = (key << 8) | (UInt128)a;
        return key;
    }

    void Occupy(int[] anchors, int[] occupied)
    {
        for (int g = 0; g < anchors.Length; g++)
            for (int k = 0; k < m_groupDx[g].Length; k++)
            {
                int c = Cell(anchors[g] % N + m_groupDx[g][k], anchors[g] / N + m_groupDy[g][k]);
                if (c >= 0) occupied[c] = g + 1;
            }
    }

    /// <summary>Marks the cells the player can walk to from <paramref name="from"/>; returns the lowest, which names the region.</summary>
    int Region(int from, int[] occupied, bool[] region)
    {
        Array.Clear(region);
        var stack = new Stack<int>();
        stack.Push(from);
        region[from] = true;
        int lowest = from;
        while (stack.Count > 0)
        {
            int c = stack.Pop();
            if (c < lowest) lowest = c;
            foreach (var dir in Directions.ALL)
            {
                var (sx, sy) = dir.Step();
                int n = Cell(c % N + sx, c / N + sy);
                if (n < 0 || region[n] || !m_open[n] || occupied[n] != 0) continue;
                region[n] = true;
                stack.Push(n);
            }
        }
        return lowest;
    }

    bool CanPull(int[] anchors, int g, int sx, int sy, int[] occupied, bool[] region)
    {
        int ax = anchors[g] % N, ay = anchors[g] / N;
        // The puller stands past the member that leads in the pull direction and needs a free cell one further.
        int lead = -1, leadScore = int.MinValue;
        for (int k = 0; k < m_groupDx[g].Length; k++)
        {
            int x = ax + m_groupDx[g][k], y = ay + m_groupDy[g][k];
            int c = Cell(x + sx, y + sy);
            // As in play, every member's next cell must hold no crate at all, its own chord's included, so a
            // chord slides only across its column.
            if (c < 0 || !m_open[c] || m_extended[c] || occupied[c] != 0) return false;
            int score = (x * sx) + (y * sy);
            if (score > leadScore) { leadScore = score; lead = k; }
        }
        int lx = ax + m_groupDx[g][lead], ly = ay + m_groupDy[g][lead];
        int stand = Cell(lx + sx, ly + sy), to = Cell(lx + 2 * sx, ly + 2 * sy);
        return stand >= 0 && region[stand] && to >= 0 && m_open[to] && occupied[to] == 0;
    }

    int PlayerAfterPull(int[] anchors, int g, int sx, int sy)
    {
        int ax = anchors[g] % N, ay = anchors[g] / N, best = -1, bestScore = int.MinValue;
        for (int k = 0; k < m_groupDx[g].Length; k++)
        {
            int x = ax + m_groupDx[g][k], y = ay + m_groupDy[g][k], score = x * sx + y * sy;
            if (score > bestScore) { bestScore = score; best = Cell(x + 2 * sx, y + 2 * sy); }
        }
        return best;
    }

    static int Cell(int x, int y) => x >= 0 && x < N && y >= 0 && y < N ? y * N + x : -1;

    /// <summary>The template with its crates and player moved to a found board.</summary>
    LevelSource Build(int[] anchors, int player)
    {
        var text = Notation.Write(m_template);
        var level = Notation.Parse(text, m_template.Name);
        for (int i = 0; i < CELLS; i++)
            if (level.Cells[i].Piece == LevelSource.Piece.Crate || ((m_players == 1 || m_template.DuetLinked) && level.Cells[i].Piece == LevelSource.Piece.Player))
                level.Cells[i].Piece = LevelSource.Piece.None;
        var occupied = new int[CELLS];
        Occupy(anchors, occupied);
        for (int i = 0; i < CELLS; i++) if (occupied[i] != 0) level.Cells[i].Piece = LevelSource.Piece.Crate;
        level.CrateChords.Clear();
        for (int g = m_lone; g < anchors.Length; g++)
            level.CrateChords.Add(Enumerable.Range(0, m_groupDx[g].Length).Select(k => Cell(anchors[g] % N + m_groupDx[g][k], anchors[g] / N + m_groupDy[g][k])).ToArray());
        if (m_players == 2 && m_template.DuetLinked)
        {
            level.Cells[player & 0xFF].Piece = LevelSource.Piece.Player;
            level.Cells[player >> 8].Piece = LevelSource.Piece.Player;
        }
        else if (m_players == 1)
        {
            // Start where the template put the player when that is in the found region.
            var region = new bool[CELLS];
            Region(player, occupied, region);
            level.Cells[region[m_templatePlayer] ? m_templatePlayer : player].Piece = LevelSource.Piece.Player;
        }
        level.ParMoves = null;
        level.ParLoops = null;
        return level;
    }

    public static string Describe(Candidate c) =>
        string.Create(CultureInfo.InvariantCulture, $"{c.Moves} moves, {c.Pushes} pushes ({(double)c.Pushes / c.Moves:0.00} a move), {c.Pulls} steps back from solved, {c.States} states");
}
