using System.Globalization;

namespace LevelTool;

/// <summary>
/// Finds the hardest starting boards of a room whose walls, targets and pieces are fixed. Every board the room
/// can hold is listed (each placement of its loose crates and chords, each turn of each pivot, each place of the
/// players), every move from each goes through the full rules, and the moves every board needs to the end are
/// counted backwards from the finishing moves. The boards that need the most are the hardest starts the room
/// has; nothing is guessed, so the figures are the true shortest solutions. Crates outside the players' room
/// (the accompaniment's pockets) stay where they are.
/// </summary>
public sealed class Hardest
{
    const int N = LevelSource.SIZE;
    const int CELLS = LevelSource.CELL_COUNT;

    public sealed record Found(LevelSource Level, int Moves, int Pushes, long Boards);

    readonly LevelSource m_template;
    readonly int m_size;
    readonly int m_players;

    /// <summary>Moves the template's own start needs (0 when it cannot be finished), once <see cref="Run"/> has listed the room.</summary>
    public int TemplateMoves { get; private set; }

    public Hardest(LevelSource template)
    {
        m_template = template;
        var model = new BoardModel(template);
        m_size = model.StateSize;
        m_players = model.PlayerCount;
        if (m_size > 16) throw new LevelFormatException($"hardest handles boards of at most 16 state bytes, this one needs {m_size}");
        if (m_players == 2 && !template.DuetLinked) throw new LevelFormatException("hardest handles one player or a linked duet");
    }

    // ---------------------------------------------------------------- the table of boards

    UInt128[] m_keys = new UInt128[1 << 16];
    int[] m_slots = new int[1 << 17];
    int m_count;

    int IndexOf(UInt128 key, bool add)
    {
        if (add && m_count * 2 >= m_slots.Length) Grow();
        int mask = m_slots.Length - 1;
        int slot = (int)(Mix(key) & (ulong)mask);
        while (m_slots[slot] != 0)
        {
            if (m_keys[m_slots[slot] - 1] == key) return m_slots[slot] - 1;
            slot = (slot + 1) & mask;
        }
        if (!add) return -1;
        if (m_count == m_keys.Length) Array.Resize(ref m_keys, m_keys.Length * 2);
        m_keys[m_count++] = key;
        m_slots[slot] = m_count;
        return m_count - 1;
    }

    void Grow()
    {
        m_slots = new int[m_slots.Length * 2];
        int mask = m_slots.Length - 1;
        for (int i = 0; i < m_count; i++)
        {
            int slot = (int)(Mix(m_keys[i]) & (ulong)mask);
            while (m_slots[slot] != 0) slot = (slot + 1) & mask;
            m_slots[slot] = i + 1;
        }
    }

    static ulong Mix(UInt128 key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL ^ (ulong)(key >> 64) * 0xC2B2AE3D27D4EB4FUL;
        h ^= h >> 31; h *= 0xBF58476D1CE4E5B9UL; h ^= h >> 29;
        return h;
    }

    static UInt128 Pack(ReadOnlySpan<byte> state)
    {
        UInt128 key = 0;
        for (int i = state.Length - 1; i >= 0; i--) key = key << 8 | state[i];
        return key;
    }

    static void Unpack(UInt128 key, Span<byte> state)
    {
        for (int i = 0; i < state.Length; i++) { state[i] = (byte)key; key >>= 8; }
    }

    // ---------------------------------------------------------------- listing every board

    // The fixed facts of the room, worked out once.
    bool[] m_room = Array.Empty<bool>();
    bool[] m_blockedFloor = Array.Empty<bool>();
    bool[] m_knob = Array.Empty<bool>();
    /// <summary>For each combination of pivot turns, the cells its attachments stand on.</summary>
    bool[][] m_attachmentsAt = Array.Empty<bool[]>();
    int m_lone, m_groups, m_pivots;
    int[][] m_groupDx = Array.Empty<int[]>(), m_groupDy = Array.Empty<int[]>();

    void Prepare()
    {
        var model = new BoardModel(m_template);
        m_room = Room();
        m_lone = model.LoneGroupCount;
        m_groups = model.GroupCount;
        m_pivots = model.PivotCount;
        m_blockedFloor = new bool[CELLS];
        m_knob = new bool[CELLS];
        for (int c = 0; c < CELLS; c++)
        {
            m_blockedFloor[c] = !model.IsGround(c) || model.IsPivot(c);
            m_knob[c] = model.PicksUpKnob(c);
        }
        m_groupDx = new int[m_groups][];
        m_groupDy = new int[m_groups][];
        for (int g = 0; g < m_groups; g++)
        {
            int a = model.GroupAnchor(g);
            m_groupDx[g] = Enumerable.Range(0, model.GroupSize(g)).Select(k => model.GroupMemberCell(g, k) % N - a % N).ToArray();
            m_groupDy[g] = Enumerable.Range(0, model.GroupSize(g)).Select(k => model.GroupMemberCell(g, k) / N - a / N).ToArray();
        }
        var start = new byte[m_size];
        model.WriteState(start);
        m_attachmentsAt = new bool[1 << (2 * m_pivots)][];
        int rotOffset = 2 * m_players + m_groups;
        for (int rots = 0; rots < m_attachmentsAt.Length; rots++)
        {
            var state = (byte[])start.Clone();
            for (int b = 0; b < (m_pivots + 3) / 4; b++) state[rotOffset + b] = (byte)(rots >> (8 * b));
            model.ReadState(state);
            var at = m_attachmentsAt[rots] = new bool[CELLS];
            var snap = model.Snapshot();
            // An attachment swung off the board or over a hole, or two on one cell: no board has that turn.
            if (snap.Attachments.Any(c => c < 0 || !model.IsGround(c)) || snap.Attachments.Distinct().Count() != snap.Attachments.Length) { m_attachmentsAt[rots] = null!; continue; }
            foreach (int c in snap.Attachments) at[c] = true;
        }
    }

    /// <summary>Every board the room can hold with no knob dragged and no target locked: the seeds of the listing.</summary>
    void Seed(long limit, int threads)
    {
        var model = new BoardModel(m_template);
        var movable = new List<int>();
        var fixedCells = new List<int>();
        for (int g = 0; g < m_lone; g++) (m_room[model.GroupAnchor(g)] ? movable : fixedCells).Add(model.GroupAnchor(g));
        var free = Enumerable.Range(0, CELLS).Where(c => m_room[c] && !m_blockedFloor[c]).ToArray();
        // Each chord keeps its row: its anchor may stand in any column that leaves every member on the room's ground.
        var chordAnchors = new List<int[]>();
        for (int g = m_lone; g < m_groups; g++)
        {
            int a = model.GroupAnchor(g), ay = a / N;
            var options = new List<int>();
            for (int x = 0; x < N; x++)
            {
                bool ok = true;
                for (int m = 0; m < m_groupDx[g].Length && ok; m++)
                {
                    int cx = x + m_groupDx[g][m], cy = ay + m_groupDy[g][m];
                    ok = LevelSource.InBoard(cx, cy) && m_room[cy * N + cx] && !m_blockedFloor[cy * N + cx];
                }
                if (ok) options.Add(ay * N + x);
            }
            chordAnchors.Add(options.ToArray());
        }
        if (chordAnchors.Any(o => o.Length == 0)) return;
        // A crate never leaves the part of the room it starts in, so each part keeps its own count of crates.
        var placements = Placements(movable, free);
        int offset = m_players == 2 ? model.PlayerCell(1) - model.PlayerCell(0) : 0;
        int rotOffset = 2 * m_players + m_groups;
        var fixedSorted = fixedCells.Order().ToArray();
        var lists = new List<UInt128>[placements.Count];
        // Counted as the lists grow, so a room far past the limit stops before it fills the memory.
        long listed = 0;
        Parallel.For(0, placements.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, () => (Taken: new bool[CELLS], Lone: new int[m_lone], Chords: new int[chordAnchors.Count]), (index, loop, scratch) =>
        {
            if (loop.ShouldExitCurrentIteration) return scratch;
            var list = lists[index] = new List<UInt128>();
            var cells = placements[index];
            var (taken, lone, chordPick) = scratch;
            int k = cells.Length;
            Span<byte> state = stackalloc byte[m_size];
            // The loose crates' cells, merged with the pockets' into one sorted run, as the model writes them.
            int a = 0, b = 0, o = 0;
            while (a < k || b < fixedSorted.Length)
                lone[o++] = b >= fixedSorted.Length || (a < k && cells[a] < fixedSorted[b]) ? cells[a++] : fixedSorted[b++];
            Array.Clear(chordPick);
            do
            {
                for (int rots = 0; rots < m_attachmentsAt.Length; rots++)
                {
                    var att = m_attachmentsAt[rots];
                    if (att == null) continue;
                    Array.Clear(taken);
                    bool ok = true;
                    for (int i = 0; i < k && ok; i++) { ok = !att[cells[i]]; taken[cells[i]] = true; }
                    for (int g = 0; g < chordPick.Length && ok; g++)
                    {
                        int an = chordAnchors[g][chordPick[g]];
                        for (int m = 0; m < m_groupDx[m_lone + g].Length && ok; m++)
                        {
                            int c = an + m_groupDy[m_lone + g][m] * N + m_groupDx[m_lone + g][m];
                            ok = !att[c] && !taken[c];
                            taken[c] = true;
                        }
                    }
                    if (!ok) continue;
                    state.Clear();
                    o = 2 * m_players;
                    for (int i = 0; i < m_lone; i++) state[o++] = (byte)lone[i];
                    for (int g = 0; g < chordPick.Length; g++) state[o++] = (byte)chordAnchors[g][chordPick[g]];
                    for (int q = 0; q < (m_pivots + 3) / 4; q++) state[rotOffset + q] = (byte)(rots >> (8 * q));
                    foreach (int p0 in free)
                    {
                        if (taken[p0] || att[p0]) continue;
                        int p1 = p0 + offset;
                        if (m_players == 2 && (p1 < 0 || p1 >= CELLS || p1 == p0 || !m_room[p1] || m_blockedFloor[p1] || taken[p1] || att[p1])) continue;
                        state[0] = (byte)p0;
                        if (m_players == 2) state[1] = (byte)p1;
                        list.Add(Pack(state));
                    }
                }
            } while (NextChords(chordPick, chordAnchors));
            if (Interlocked.Add(ref listed, list.Count) > limit) loop.Stop();
            return scratch;
        }, _ => { });
        if (listed > limit) throw new LevelFormatException($"the room holds more than {limit} boards; make it smaller or raise --states");
        foreach (var list in lists)
            foreach (var key in list)
            {
                IndexOf(key, add: true);
                if (m_count >= limit) throw new LevelFormatException($"the room holds more than {limit} boards; make it smaller or raise --states");
            }
    }

    /// <summary>
    /// Every placement of the loose crates (sorted cells): each part of the room (ground joined together) keeps
    /// the number of crates it starts with, anywhere on its free cells.
    /// </summary>
    List<int[]> Placements(List<int> movable, int[] free)
    {
        var part = new int[CELLS];
        Array.Fill(part, -1);
        int parts = 0;
        foreach (int c0 in free)
        {
            if (part[c0] >= 0) continue;
            var stack = new Stack<int>();
            stack.Push(c0);
            part[c0] = parts;
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                foreach (var dir in Directions.ALL)
                {
                    var (dx, dy) = dir.Step();
                    int x = c % N + dx, y = c / N + dy;
                    if (!LevelSource.InBoard(x, y) || part[y * N + x] >= 0 || !m_room[y * N + x] || m_blockedFloor[y * N + x]) continue;
                    part[y * N + x] = parts;
                    stack.Push(y * N + x);
                }
            }
            parts++;
        }
        var result = new List<int[]> { Array.Empty<int>() };
        for (int q = 0; q < parts; q++)
        {
            int k = movable.Count(c => part[c] == q);
            var cells = free.Where(c => part[c] == q).ToArray();
            if (k == 0) continue;
            if (k > cells.Length) return new();
            var subsets = new List<int[]>();
            var pick = Enumerable.Range(0, k).ToArray();
            do subsets.Add(pick.Select(i => cells[i]).ToArray()); while (NextSubset(pick, cells.Length));
            result = result.SelectMany(r => subsets.Select(sub => r.Concat(sub).Order().ToArray())).ToList();
        }
        return result;
    }

    static bool NextSubset(int[] pick, int n)
    {
        for (int i = pick.Length - 1; i >= 0; i--)
            if (pick[i] < n - pick.Length + i)
            {
                pick[i]++;
                for (int j = i + 1; j < pick.Length; j++) pick[j] = pick[j - 1] + 1;
                return true;
            }
        return false;
    }

    static bool NextChords(int[] chordPick, List<int[]> options)
    {
        for (int i = 0; i < chordPick.Length; i++)
        {
            if (++chordPick[i] < options[i].Length) return true;
            chordPick[i] = 0;
        }
        return false;
    }

    /// <summary>Cells the players can ever reach: ground joined to a player's cell.</summary>
    bool[] Room()
    {
        var room = new bool[CELLS];
        var stack = new Stack<int>(m_template.PlayerCells());
        foreach (int p in stack) room[p] = true;
        while (stack.Count > 0)
        {
            int c = stack.Pop();
            foreach (var dir in Directions.ALL)
            {
                var (dx, dy) = dir.Step();
                int x = c % N + dx, y = c / N + dy;
                if (!LevelSource.InBoard(x, y) || room[y * N + x] || !m_template.Cells[y * N + x].Ground) continue;
                room[y * N + x] = true;
                stack.Push(y * N + x);
            }
        }
        return room;
    }

    const int REFUSED = -1, COMPLETES = -2, NEW = -3;
    int[] m_next = Array.Empty<int>();

    /// <summary>
    /// Every move from every board, found a batch at a time on worker threads; boards the moves reach are added.
    /// A step onto plain ground is written straight from the board; anything else goes through the full rules.
    /// </summary>
    void Expand(long limit, int threads)
    {
        m_next = new int[4 * m_keys.Length];
        int done = 0;
        var found = Array.Empty<UInt128>();
        var outcome = Array.Empty<int>();
        int rotOffset = 2 * m_players + m_groups;
        while (done < m_count)
        {
            int from = done, to = m_count, batch = to - from;
            if (found.Length < 4 * batch) { found = new UInt128[4 * batch]; outcome = new int[4 * batch]; }
            var keys = m_keys;
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                var model = new BoardModel(m_template);
                var stamp = new int[CELLS];
                int epoch = 0;
                Span<byte> state = stackalloc byte[m_size], after = stackalloc byte[m_size];
                for (int i = from + t; i < to; i += threads)
                {
                    Unpack(keys[i], state);
                    // Occupied cells of this board: crates and attachments.
                    epoch++;
                    bool knobs = false;
                    for (int p = 0; p < m_players; p++) knobs |= state[m_players + p] != 0;
                    int o = 2 * m_players;
                    for (int g = 0; g < m_groups; g++, o++)
                        for (int m = 0; m < m_groupDx[g].Length; m++)
                        {
                            int c = state[o] + m_groupDy[g][m] * N + m_groupDx[g][m];
                            if (c >= 0 && c < CELLS) stamp[c] = epoch;
                        }
                    int rots = 0;
                    for (int q = 0; q < (m_pivots + 3) / 4; q++) rots |= state[rotOffset + q] << (8 * q);
                    var att = m_attachmentsAt[rots];
                    for (int d = 0; d < 4; d++)
                    {
                        int k = 4 * (i - from) + d;
                        var (sx, sy) = ((Direction)d).Step();
                        bool plain = !knobs, refused = false;
                        for (int p = 0; p < m_players && plain; p++)
                        {
                            int x = state[p] % N + sx, y = state[p] / N + sy;
                            if (!LevelSource.InBoard(x, y) || m_blockedFloor[y * N + x]) { refused = true; plain = false; break; }
                            int c = y * N + x;
                            plain = stamp[c] != epoch && (att == null || !att[c]) && !m_knob[c];
                        }
                        if (refused && (m_players == 1 || m_template.DuetLinked)) { outcome[k] = REFUSED; continue; }
                        if (plain)
                        {
                            state.CopyTo(after);
                            for (int p = 0; p < m_players; p++) after[p] = (byte)(state[p] + sy * N + sx);
                            found[k] = Pack(after);
                            // The table is only read while the workers run; boards it lacks are added after.
                            outcome[k] = IndexOf(found[k], add: false) is int known and >= 0 ? known : NEW;
                            continue;
                        }
                        model.ReadState(state);
                        var mo = model.Move((Direction)d);
                        outcome[k] = mo == MoveOutcome.Refused ? REFUSED : mo == MoveOutcome.Completed ? COMPLETES : NEW;
                        if (mo != MoveOutcome.Moved) continue;
                        model.WriteState(after);
                        found[k] = Pack(after);
                        outcome[k] = IndexOf(found[k], add: false) is int seen and >= 0 ? seen : NEW;
                    }
                }
            });
            for (int i = 0; i < batch; i++)
                for (int d = 0; d < 4; d++)
                {
                    int k = 4 * i + d;
                    int target = outcome[k] != NEW ? outcome[k] : IndexOf(found[k], add: true);
                    if (m_count >= limit) throw new LevelFormatException($"the room holds more than {limit} boards; make it smaller or raise --states");
                    if (4 * m_keys.Length > m_next.Length) Array.Resize(ref m_next, 4 * m_keys.Length);
                    m_next[4 * (from + i) + d] = target;
                }
            done = to;
        }
    }

    /// <summary>Moves each board needs to the end (0 when it cannot be finished), counted back from the finishing moves.</summary>
    int[] Distances()
    {
        var dist = new int[m_count];
        var start = new int[m_count + 1];
        for (int i = 0; i < 4 * m_count; i++) if (m_next[i] >= 0) start[m_next[i] + 1]++;
        for (int i = 0; i < m_count; i++) start[i + 1] += start[i];
        var fill = (int[])start.Clone();
        var from = new int[start[m_count]];
        for (int i = 0; i < 4 * m_count; i++) if (m_next[i] >= 0) from[fill[m_next[i]]++] = i / 4;
        var queue = new int[m_count];
        int head = 0, tail = 0;
        for (int i = 0; i < m_count; i++)
            for (int d = 0; d < 4; d++)
                if (m_next[4 * i + d] == COMPLETES && dist[i] == 0) { dist[i] = 1; queue[tail++] = i; }
        while (head < tail)
        {
            int s = queue[head++];
            for (int k = start[s]; k < start[s + 1]; k++)
                if (dist[from[k]] == 0) { dist[from[k]] = dist[s] + 1; queue[tail++] = from[k]; }
        }
        return dist;
    }

    /// <summary>
    /// The <paramref name="keep"/> hardest starts, one for each placement of the crates and turn of the pivots (the
    /// player where it needs the most), longest first.
    /// </summary>
    public List<Found> Run(int keep, long limit, int threads)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Prepare();
        Seed(limit, threads);
        if (Environment.GetEnvironmentVariable("LEVELTOOL_DEBUG") != null) Console.Error.WriteLine($"seed {sw.ElapsedMilliseconds}");
        var start = new byte[m_size];
        new BoardModel(m_template).WriteState(start);
        int own = IndexOf(Pack(start), add: true);
        Expand(limit, threads);
        if (Environment.GetEnvironmentVariable("LEVELTOOL_DEBUG") != null) Console.Error.WriteLine($"expand {sw.ElapsedMilliseconds}");
        var dist = Distances();
        if (Environment.GetEnvironmentVariable("LEVELTOOL_DEBUG") != null) Console.Error.WriteLine($"dist {sw.ElapsedMilliseconds}");
        TemplateMoves = dist[own];
        var order = Enumerable.Range(0, m_count).Where(i => dist[i] > 0).OrderByDescending(i => dist[i]).ToList();
        var seenPlacement = new HashSet<UInt128>();
        var result = new List<Found>();
        var state = new byte[m_size];
        foreach (int i in order)
        {
            if (result.Count >= keep) break;
            Unpack(m_keys[i], state);
            // A duet starts in one column.
            if (m_players == 2 && state[0] % N != state[1] % N) continue;
            // The same crates and turns with the player elsewhere is a near copy.
            if (!seenPlacement.Add(m_keys[i] >> (8 * 2 * m_players))) continue;
            var level = Build(state);
            // An arm on a beat target has no character of the notation: such a start cannot be written down.
            try { Notation.Write(level); }
            catch (LevelFormatException) { continue; }
            result.Add(new Found(level, dist[i], Pushes(i, dist), m_count));
        }
        return result;
    }

    /// <summary>Moves of one shortest solution from board <paramref name="i"/> that moved a crate or turned a pivot.</summary>
    int Pushes(int i, int[] dist)
    {
        int pushes = 0;
        var shift = 8 * 2 * m_players;
        while (true)
        {
            int best = -1;
            for (int d = 0; d < 4 && best < 0; d++)
            {
                int n = m_next[4 * i + d];
                if (n == COMPLETES && dist[i] == 1) return pushes + 1;
                if (n >= 0 && dist[i] > 1 && dist[n] == dist[i] - 1) best = n;
            }
            if (best < 0) throw new InvalidOperationException($"lost the way to the end at board {i} of {m_count}, {dist[i]} moves: next {m_next[4 * i]} {m_next[4 * i + 1]} {m_next[4 * i + 2]} {m_next[4 * i + 3]}, needing {string.Join(' ', Enumerable.Range(0, 4).Select(d => m_next[4 * i + d] >= 0 ? dist[m_next[4 * i + d]] : m_next[4 * i + d]))}");
            if (m_keys[best] >> shift != m_keys[i] >> shift) pushes++;
            i = best;
        }
    }

    /// <summary>The template with its crates, chords, players and pivot turns as on a listed board.</summary>
    LevelSource Build(byte[] state)
    {
        var model = new BoardModel(m_template);
        model.ReadState(state);
        var level = Notation.Parse(Notation.Write(m_template), m_template.Name);
        // Attachments: where each stands once its pivot has turned, kept as what it is (arm or beat block).
        var attachments = m_template.AttachmentParents.Select(kv => (Cell: kv.Key, Pivot: kv.Value, Piece: m_template.Cells[kv.Key].Piece)).ToList();
        var pivots = Enumerable.Range(0, CELLS).Where(c => m_template.Cells[c].Piece == LevelSource.Piece.Pivot).ToList();
        var turns = model.Snapshot().PivotTurns;
        level.AttachmentParents.Clear();
        for (int i = 0; i < CELLS; i++)
            if (level.Cells[i].Piece is LevelSource.Piece.Crate or LevelSource.Piece.Player or LevelSource.Piece.Arm or LevelSource.Piece.Beat)
                level.Cells[i].Piece = LevelSource.Piece.None;
        foreach (var (cell, pivot, piece) in attachments)
        {
            int dx = cell % N - pivot % N, dy = cell / N - pivot / N;
            for (int k = 0; k < turns[pivots.IndexOf(pivot)]; k++) (dx, dy) = (-dy, dx);
            int at = (pivot / N + dy) * N + pivot % N + dx;
            level.Cells[at].Piece = piece;
            level.AttachmentParents[at] = pivot;
        }
        level.CrateChords.Clear();
        for (int g = model.LoneGroupCount; g < model.GroupCount; g++)
            level.CrateChords.Add(Enumerable.Range(0, model.GroupSize(g)).Select(k => model.GroupMemberCell(g, k)).ToArray());
        for (int g = 0; g < model.GroupCount; g++)
            for (int k = 0; k < model.GroupSize(g); k++) level.Cells[model.GroupMemberCell(g, k)].Piece = LevelSource.Piece.Crate;
        for (int p = 0; p < m_players; p++) level.Cells[model.PlayerCell(p)].Piece = LevelSource.Piece.Player;
        level.ParMoves = null;
        level.ParLoops = null;
        return level;
    }

    public static string Describe(Found f) =>
        string.Create(CultureInfo.InvariantCulture, $"{f.Moves} moves, {f.Pushes} pushes ({(double)f.Pushes / f.Moves:0.00} a move), the hardest of {f.Boards} boards");

    /// <summary>
    /// Hill-climbs the walls of a room for a harder hardest start: each round knocks down or puts up one or two
    /// cells of ground inside the room's frame (never a target, pivot, attachment or the player's cell) and keeps
    /// the change when the hardest start needs at least as many moves. Reports each improvement.
    /// </summary>
    public static (LevelSource Room, Found? Best) Climb(LevelSource template, int rounds, int seed, long limit, int threads, TextWriter log)
    {
        var random = new Random(seed);
        var current = Copy(template);
        Found? best = Evaluate(current, limit, threads);
        log.WriteLine($"start: {(best == null ? "none" : Describe(best))}");
        int x0 = N, y0 = N, x1 = -1, y1 = -1;
        var room = new Hardest(template).Room();
        for (int c = 0; c < CELLS; c++)
            if (room[c])
            { x0 = Math.Min(x0, c % N); y0 = Math.Min(y0, c / N); x1 = Math.Max(x1, c % N); y1 = Math.Max(y1, c / N); }
        for (int round = 0; round < rounds; round++)
        {
            var next = Copy(current);
            int changes = random.Next(1, 3);
            for (int k = 0; k < changes; k++)
            {
                int x = random.Next(x0, x1 + 1), y = random.Next(y0, y1 + 1);
                ref var cell = ref next.At(x, y);
                if (cell.Piece != LevelSource.Piece.None && cell.Piece != LevelSource.Piece.Crate) continue;
                if (cell.Floor != LevelSource.Floor.None) continue;
                // Ground outside the room is an island of the accompaniment.
                if (cell.Ground && !new Hardest(next).Room()[y * N + x]) continue;
                if (cell.Piece == LevelSource.Piece.Crate) continue;
                cell.Ground = !cell.Ground;
            }
            Found? found;
            try { found = Evaluate(next, limit, threads); }
            catch (LevelFormatException) { continue; }
            if (found == null || (best != null && Score(found) < Score(best))) continue;
            if (best == null || Score(found) > Score(best)) log.WriteLine($"round {round}: {Describe(found)}\n{Notation.Write(found.Level)}");
            best = found;
            current = next;
        }
        return (current, best);
    }

    /// <summary>
    /// How the climb weighs a start: its moves up to <see cref="MoveCap"/>, and each push <see cref="PushWeight"/>
    /// times over, so walking alone counts for less and a room does not grow into a maze.
    /// </summary>
    public static int Score(Found f) => Math.Min(f.Moves, MoveCap) + PushWeight * f.Pushes;
    public static int PushWeight = 2;
    public static int MoveCap = int.MaxValue;

    /// <summary>The start scoring best among the room's hardest few.</summary>
    static Found? Evaluate(LevelSource room, long limit, int threads)
    {
        var found = new Hardest(room).Run(24, limit, threads);
        return found.Count > 0 ? found.MaxBy(Score) : null;
    }

    static LevelSource Copy(LevelSource level) => Notation.Parse(Notation.Write(level), level.Name);
}
