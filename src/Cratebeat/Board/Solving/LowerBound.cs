namespace Cratebeat.Board.Solving;

/// <summary>
/// A number of moves no solution from a board can beat, for the solver's best-first search. Every target needs a
/// crate, and a crate gets there only by moves that carry it a cell at a time (two cells when a duet pair's pivot
/// carries a player on), each move moving at most one crate group a player. With one player a lone crate also
/// needs a free cell behind it at every push, so its distances are push distances on the empty board; that also
/// finds the cells from which a target can never be reached. Boards where some target can be reached by no crate
/// have no solution and are dropped.
/// </summary>
internal sealed class LowerBound
{
    const int N = LevelSource.SIZE;
    const int CELLS = LevelSource.CELL_COUNT;
    /// <summary>Distance of a cell from which a target cannot be reached.</summary>
    public const int UNREACHABLE = 1 << 20;
    /// <summary>Returned for boards that cannot be solved.</summary>
    public const int DEAD = int.MaxValue;

    readonly BoardModel m_model;
    /// <summary>Per plain target, moves a lone crate needs from each cell to reach it.</summary>
    readonly int[][] m_distance;
    readonly int[] m_targets;
    readonly int m_cellsPerMove;
    readonly int m_players;
    readonly bool m_hasChords;
    readonly bool m_walkBound;

    public LowerBound(BoardModel model)
    {
        m_model = model;
        m_players = model.PlayerCount;
        m_targets = model.PlainTargetCells.ToArray();
        m_cellsPerMove = model.DuetLinked && model.PivotCount > 0 ? 2 : 1;
        m_hasChords = model.GroupCount > model.LoneGroupCount;
        // A lone player walking to its first crate moves one cell a move, unless a pivot carries it.
        m_walkBound = m_players == 1 && model.PivotCount == 0;
        bool needsPusher = m_players == 1;
        m_distance = new int[m_targets.Length][];
        for (int t = 0; t < m_targets.Length; t++) m_distance[t] = Distances(model, m_targets[t], needsPusher);
        // A lone crate starting on a target that no push can ever move (an island of the accompaniment) keeps
        // that target filled for good: both leave the pairing.
        bool Open(int x, int y) => LevelSource.InBoard(x, y) && model.IsGround(y * N + x) && !model.IsPivot(y * N + x);
        var live = new List<int>();
        for (int t = 0; t < m_targets.Length; t++)
        {
            int c = m_targets[t], x = c % N, y = c / N;
            bool held = false;
            for (int g = 0; g < model.LoneGroupCount && !held; g++) held = model.GroupAnchor(g) == c;
            bool pushable = false;
            foreach (var dir in Directions.ALL)
            {
                var (dx, dy) = dir.Step();
                pushable |= Open(x - dx, y - dy) && Open(x + dx, y + dy);
            }
            if (held && !pushable) m_frozen[c] = true;
            else live.Add(t);
        }
        m_liveTargets = live.ToArray();
        m_liveCrates = new int[model.LoneGroupCount];
        m_roomOf = SeparateRooms(model);
        // Every target the rooms' players must fill lies in a room, or the split says nothing.
        if (m_roomOf != null && m_liveTargets.Any(t => m_roomOf[m_targets[t]] < 0)) m_roomOf = null;

        // Chords never change rows (a member's next cell may hold no crate, its own chord's included), so for
        // each chord, each count of its members that must end on targets and each anchor column, the fewest
        // slides to a column where that many members stand on targets.
        int chords = model.GroupCount - model.LoneGroupCount;
        m_chordSlide = new int[chords][][];
        for (int k = 0; k < chords; k++)
        {
            int g = model.LoneGroupCount + k, size = model.GroupSize(g);
            m_chordMembers += size;
            int ax = model.GroupAnchor(g) % N;
            var onTargets = new int[N];
            for (int cx = 0; cx < N; cx++)
                for (int m = 0; m < size; m++)
                {
                    int c = model.GroupMemberCell(g, m);
                    int x = c % N - ax + cx, y = c / N;
                    if (LevelSource.InBoard(x, y) && model.IsPlainTarget(y * N + x) && !m_frozen[y * N + x]) onTargets[cx]++;
                }
            m_chordSlide[k] = new int[size + 1][];
            for (int need = 0; need <= size; need++)
            {
                var slide = m_chordSlide[k][need] = new int[N];
                for (int from = 0; from < N; from++)
                {
                    slide[from] = UNREACHABLE;
                    for (int cx = 0; cx < N; cx++)
                        if (onTargets[cx] >= need) slide[from] = Math.Min(slide[from], Math.Abs(cx - from));
                }
            }
        }
    }

    /// <summary>With two players in separate rooms (ground no crate can cross), which player's room each cell is in (−1: neither); otherwise null.</summary>
    readonly int[]? m_roomOf;
    readonly int[] m_roomTargets = new int[CELLS], m_roomCrates = new int[CELLS];

    static int[]? SeparateRooms(BoardModel model)
    {
        if (model.PlayerCount != 2) return null;
        var room = new int[CELLS];
        Array.Fill(room, -1);
        for (int p = 0; p < 2; p++)
        {
            int start = model.PlayerCell(p);
            if (room[start] >= 0) return null;
            var stack = new Stack<int>();
            stack.Push(start);
            room[start] = p;
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                foreach (var dir in Directions.ALL)
                {
                    var (dx, dy) = dir.Step();
                    int x = c % N + dx, y = c / N + dy;
                    if (!LevelSource.InBoard(x, y)) continue;
                    int n = y * N + x;
                    if (!model.IsGround(n) || room[n] == p) continue;
                    if (room[n] >= 0) return null;
                    room[n] = p;
                    stack.Push(n);
                }
            }
        }
        return room;
    }

    readonly int[][][] m_chordSlide;
    readonly int m_chordMembers;

    readonly bool[] m_frozen = new bool[CELLS];
    readonly int[] m_liveTargets;
    readonly int[] m_liveCrates;

    /// <summary>Cells from which a lone crate can reach no plain target at all.</summary>
    public bool[] DeadCells()
    {
        var dead = new bool[CELLS];
        for (int c = 0; c < CELLS; c++)
        {
            dead[c] = true;
            foreach (var d in m_distance) if (d[c] < UNREACHABLE) { dead[c] = false; break; }
        }
        return dead;
    }

    /// <summary>Backward search from a target over the cells a crate can be pushed through.</summary>
    static int[] Distances(BoardModel model, int target, bool needsPusher)
    {
        bool Open(int x, int y) => LevelSource.InBoard(x, y) && model.IsGround(y * N + x) && !model.IsPivot(y * N + x);
        var dist = new int[CELLS];
        Array.Fill(dist, UNREACHABLE);
        var queue = new Queue<int>();
        dist[target] = 0;
        queue.Enqueue(target);
        while (queue.Count > 0)
        {
            int c = queue.Dequeue(), x = c % N, y = c / N;
            foreach (var dir in Directions.ALL)
            {
                var (dx, dy) = dir.Step();
                // The crate came from (x - dx, y - dy), pushed by a player standing at (x - 2dx, y - 2dy).
                int fx = x - dx, fy = y - dy;
                if (!Open(fx, fy) || (needsPusher && !Open(fx - dx, fy - dy))) continue;
                int f = fy * N + fx;
                if (dist[f] <= dist[c] + 1) continue;
                dist[f] = dist[c] + 1;
                queue.Enqueue(f);
            }
        }
        return dist;
    }

    // A board one lone push away from the model's: that crate's cell moved, the player where it pushed from.
    int m_movedFrom = -1, m_movedTo = -1, m_player = -1;

    int Lone(int g)
    {
        int a = m_model.GroupAnchor(g);
        return a == m_movedFrom ? m_movedTo : a;
    }

    /// <summary>The bound for the board the model holds, but with the lone crate at <paramref name="from"/> pushed to <paramref name="to"/> and the player at <paramref name="player"/>.</summary>
    public int EstimatePushed(int from, int to, int player)
    {
        m_movedFrom = from; m_movedTo = to; m_player = player;
        int h = Estimate();
        m_movedFrom = m_movedTo = m_player = -1;
        return h;
    }

    /// <summary>The bound for the board the model holds now, or <see cref="DEAD"/> when it cannot be solved.</summary>
    public int Estimate()
    {
        var model = m_model;
        int liveCrates = 0;
        for (int g = 0; g < model.LoneGroupCount; g++)
        {
            int a = Lone(g);
            if (!m_frozen[a]) m_liveCrates[liveCrates++] = a;
        }
        if (m_liveTargets.Length <= MAX_MATCHED && liveCrates + m_chordMembers <= MAX_MATCHED)
        {
            // Each target needs a crate of its own: the cheapest pairing of targets with distinct lone crates,
            // where chord members stand in as free crates (chords are paid for below, by their own moves).
            int matchedPushes = Matching(liveCrates, m_chordMembers);
            if (matchedPushes >= UNREACHABLE) return DEAD;
            // A chord slides only across its column, one cell a move, and must fill what the lone crates cannot.
            for (int g = model.LoneGroupCount; g < model.GroupCount; g++)
            {
                int size = model.GroupSize(g);
                int need = m_liveTargets.Length - liveCrates - (m_chordMembers - size);
                if (need <= 0) continue;
                int slide = m_chordSlide[g - model.LoneGroupCount][Math.Min(need, size)][model.GroupAnchor(g) % N];
                if (slide >= UNREACHABLE) return DEAD;
                matchedPushes += slide;
            }
            int share = m_cellsPerMove * m_players;
            int matched = (matchedPushes + share - 1) / share;
            if (m_roomOf != null && m_chordMembers == 0)
            {
                // Two players in rooms of their own: each room's crates are pushed by its own player alone, at
                // most a crate a move, so the busier room bounds the moves.
                for (int room = 0; room < 2; room++)
                {
                    int rows = 0, cols = 0;
                    foreach (int t in m_liveTargets) if (m_roomOf[m_targets[t]] == room) m_roomTargets[rows++] = t;
                    for (int g = 0; g < liveCrates; g++) if (m_roomOf[m_liveCrates[g]] == room) m_roomCrates[cols++] = m_liveCrates[g];
                    int roomPushes = Matching(m_roomTargets, rows, m_roomCrates, cols, 0);
                    if (roomPushes >= UNREACHABLE) return DEAD;
                    matched = Math.Max(matched, (roomPushes + m_cellsPerMove - 1) / m_cellsPerMove);
                }
            }
            if (m_walkBound && matchedPushes > 0) matched += Walk();
            return matched;
        }
        int sum = 0, max = 0;
        for (int t = 0; t < m_targets.Length; t++)
        {
            int target = m_targets[t], tx = target % N, ty = target / N;
            int best = UNREACHABLE;
            var dist = m_distance[t];
            for (int g = 0; g < model.LoneGroupCount; g++)
            {
                int d = dist[Lone(g)];
                if (d < best) best = d;
            }
            for (int g = model.LoneGroupCount; g < model.GroupCount; g++)
                for (int k = 0; k < model.GroupSize(g); k++)
                {
                    int c = model.GroupMemberCell(g, k);
                    int d = Math.Abs(c % N - tx) + Math.Abs(c / N - ty);
                    if (d < best) best = d;
                }
            if (best >= UNREACHABLE) return DEAD;
            sum += best;
            if (best > max) max = best;
        }
        // Chords fill several targets in one move, so only the farthest target counts; lone crates each need
        // their own moves, shared out among the players.
        int perMove = m_cellsPerMove * (m_hasChords ? 1 : m_players);
        int pushes = m_hasChords ? max : sum;
        int bound = (pushes + perMove - 1) / perMove;
        if (m_walkBound && pushes > 0) bound += Walk();
        return bound;
    }

    const int MAX_MATCHED = 12;
    readonly int[] m_cost = new int[(MAX_MATCHED + 1) * (MAX_MATCHED + 1)];
    readonly int[] m_u = new int[MAX_MATCHED + 1], m_v = new int[MAX_MATCHED + 1], m_way = new int[MAX_MATCHED + 1], m_match = new int[MAX_MATCHED + 1], m_minv = new int[MAX_MATCHED + 1];
    readonly bool[] m_used = new bool[MAX_MATCHED + 1];

    /// <summary>
    /// The least total of push distances over pairings of every target with a different lone crate or one of
    /// <paramref name="freeCrates"/> that cost nothing (the Hungarian method on targets × crates; at least as
    /// many crates as targets, or the board is dead).
    /// </summary>
    int Matching(int crates, int freeCrates) => Matching(m_liveTargets, m_liveTargets.Length, m_liveCrates, crates, freeCrates);

    int Matching(int[] targets, int rows, int[] crateCells, int crates, int freeCrates)
    {
        int cols = crates + freeCrates;
        if (rows == 0) return 0;
        if (cols < rows) return UNREACHABLE;
        int w = cols + 1;
        for (int t = 0; t < rows; t++)
        {
            var dist = m_distance[targets[t]];
            for (int g = 0; g < crates; g++) m_cost[(t + 1) * w + g + 1] = Math.Min(dist[crateCells[g]], UNREACHABLE);
            for (int g = crates; g < cols; g++) m_cost[(t + 1) * w + g + 1] = 0;
        }
        const int INF = int.MaxValue / 4;
        Array.Clear(m_u);
        Array.Clear(m_v);
        Array.Clear(m_match);
        for (int i = 1; i <= rows; i++)
        {
            m_match[0] = i;
            int j0 = 0;
            for (int j = 0; j <= cols; j++) { m_minv[j] = INF; m_used[j] = false; }
            do
            {
                m_used[j0] = true;
                int i0 = m_match[j0], delta = INF, j1 = 0;
                for (int j = 1; j <= cols; j++)
                {
                    if (m_used[j]) continue;
                    int cur = m_cost[i0 * w + j] - m_u[i0] - m_v[j];
                    if (cur < m_minv[j]) { m_minv[j] = cur; m_way[j] = j0; }
                    if (m_minv[j] < delta) { delta = m_minv[j]; j1 = j; }
                }
                for (int j = 0; j <= cols; j++)
                {
                    if (m_used[j]) { m_u[m_match[j]] += delta; m_v[j] -= delta; }
                    else m_minv[j] -= delta;
                }
                j0 = j1;
            } while (m_match[j0] != 0);
            do
            {
                int j1 = m_way[j0];
                m_match[j0] = m_match[j1];
                j0 = j1;
            } while (j0 != 0);
        }
        int total = 0;
        for (int j = 1; j <= cols; j++)
            if (m_match[j] != 0) total += m_cost[m_match[j] * w + j];
        return Math.Min(total, UNREACHABLE);
    }

    /// <summary>Steps the player needs before its first push: to stand beside some crate.</summary>
    int Walk()
    {
        var model = m_model;
        int p = m_player >= 0 ? m_player : model.PlayerCell(0), px = p % N, py = p / N;
        int best = int.MaxValue;
        for (int g = 0; g < model.GroupCount; g++)
            for (int k = 0; k < model.GroupSize(g); k++)
            {
                int c = g < model.LoneGroupCount ? Lone(g) : model.GroupMemberCell(g, k);
                int d = Math.Abs(c % N - px) + Math.Abs(c / N - py) - 1;
                if (d < best) best = d;
            }
        return best == int.MaxValue ? 0 : best;
    }
}
