using System.Diagnostics;

namespace Cratebeat.Board.Solving;

/// <summary>
/// Finds a solution with the fewest moves, counted as the move counter counts them (one a swipe that moved any
/// player), over packed board states. The default search is best first (A*): boards are taken in the order of
/// moves so far plus a bound on the moves still needed that never overestimates, so the first finished solution
/// no open board can beat is a shortest one. A solver holds no shared state, so solves may run on worker threads
/// at once.
/// </summary>
public sealed class Solver
{
    public const long DEFAULT_STATE_LIMIT = 30_000_000;
    /// <summary>Boards expanded between looks at the cancellation token and progress reports.</summary>
    const int POLL_INTERVAL = 4096;

    public sealed record Result(SolveStatus Status, IReadOnlyList<Direction> Moves, long States, TimeSpan Time, string? Fault = null)
    {
        public bool Solved => Status == SolveStatus.Solved;
        public bool HitLimit => Status == SolveStatus.TooLarge;
        public string MoveText => string.Concat(Moves.Select(m => m.Letter()));
        /// <summary>Moves of the solution that pushed a crate or turned a pivot, counted on <paramref name="level"/>.</summary>
        public int Pushes(LevelSource level)
        {
            var model = new BoardModel(level);
            int pushes = 0;
            foreach (var m in Moves)
            {
                var before = model.Snapshot();
                model.Move(m);
                var after = model.Snapshot();
                if (!before.Crates.AsSpan().SequenceEqual(after.Crates) || !before.PivotTurns.AsSpan().SequenceEqual(after.PivotTurns)) pushes++;
            }
            return pushes;
        }
    }

    readonly long m_stateLimit;
    readonly SolverSearch m_search;

    public Solver(long stateLimit = DEFAULT_STATE_LIMIT, SolverSearch search = SolverSearch.BestFirst)
    {
        m_stateLimit = stateLimit;
        m_search = search;
    }

    /// <summary>
    /// Solves the level from its start, or from the board that <paramref name="played"/> leads to (moves the
    /// board refuses are skipped, as the game skips them). <paramref name="progress"/> hears the count of boards
    /// explored now and then, on the solving thread.
    /// </summary>
    public Result Solve(LevelSource level, CancellationToken cancel = default, IReadOnlyList<Direction>? played = null, IProgress<long>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var model = new BoardModel(level);
        if (played != null)
            foreach (var move in played)
                if (model.Move(move) == MoveOutcome.Completed)
                    return new Result(SolveStatus.Solved, Array.Empty<Direction>(), 0, clock.Elapsed);
        return m_search == SolverSearch.BreadthFirst
            ? BreadthFirst(model, cancel, progress, clock)
            : BestFirst(model, cancel, progress, clock);
    }

    Result BreadthFirst(BoardModel model, CancellationToken cancel, IProgress<long>? progress, Stopwatch clock)
    {
        var dead = DeadCells(model);
        var store = new StateStore(model.StateSize);
        Span<byte> state = stackalloc byte[model.StateSize];
        model.WriteState(state);
        store.AddOrFind(state, -1, 0, out _);
        for (long at = 0; at < store.Count; at++)
        {
            if (at % POLL_INTERVAL == 0)
            {
                if (cancel.IsCancellationRequested) return Failed(SolveStatus.Cancelled, store.Count, clock);
                if (at > 0) progress?.Report(store.Count);
            }
            var from = store.Get(at);
            for (int d = 0; d < 4; d++)
            {
                model.ReadState(from);
                var outcome = model.Move((Direction)d);
                if (outcome == MoveOutcome.Refused) continue;
                if (outcome == MoveOutcome.Completed)
                    return new Result(SolveStatus.Solved, store.PathTo(at, (Direction)d), store.Count, clock.Elapsed);
                if (dead != null && IsDeadlocked(model, dead)) continue;
                model.WriteState(state);
                store.AddOrFind(state, at, (byte)d, out _);
                if (store.Count >= m_stateLimit) return Failed(SolveStatus.TooLarge, store.Count, clock);
            }
        }
        return Failed(SolveStatus.NoSolution, store.Count, clock);
    }

    /// <summary>
    /// Best first over the boards between events. From a board, every place the players can walk to without
    /// changing anything else is found breadth first; each move from there that does change something (a push,
    /// a pivot turn, a knob picked up) is one edge, costing the walk plus that move. Any solution is walks
    /// between such moves, and a walk can always be the shortest one, so the cheapest path is a shortest
    /// solution in moves, while player positions that differ only by walking never become boards of their own.
    /// </summary>
    Result BestFirst(BoardModel model, CancellationToken cancel, IProgress<long>? progress, Stopwatch clock)
    {
        var bound = new LowerBound(model);
        var dead = DeadCells(model);
        int size = model.StateSize, players = model.PlayerCount;
        var store = new StateStore(size);
        var open = new OpenList();
        var walk = new Walk(players);
        var plainStep = new bool[LevelSource.CELL_COUNT];
        Span<byte> state = stackalloc byte[size];
        Span<byte> from = stackalloc byte[size];
        int h0 = bound.Estimate();
        if (h0 == LowerBound.DEAD) return Failed(SolveStatus.NoSolution, 1, clock);
        model.WriteState(state);
        store.AddOrFind(state, -1, 0, out _);
        store.SetCost(0, 0);
        store.SetBound(0, h0);
        open.Push(h0, 0, 0);
        int best = int.MaxValue;
        long bestParent = -1;
        int bestMove = 0, bestWalkTo = 0;
        long expanded = 0;
        while (open.TryPop(out int f, out long at, out int g))
        {
            if (f >= best) break;
            if (g != store.Cost(at)) continue;   // reached more cheaply since this entry was queued
            if (expanded++ % 256 == 0)
            {
                if (cancel.IsCancellationRequested) return Failed(SolveStatus.Cancelled, store.Count, clock);
                if (expanded > 1) progress?.Report(store.Count);
            }
            store.Get(at).CopyTo(from);
            model.ReadState(from);
            walk.Start(from);
            bool dirty = false;
            // A lone player's plain steps are read off the board once; only moves into something go through the rules.
            bool plain = players == 1 && model.NoKnobDragged();
            // A duet pair stepping onto two plain cells just walks; a step either cannot take refuses both.
            bool duetPlain = players == 2 && model.DuetLinked && model.NoKnobDragged();
            int filled = 0, usable = 0, lone = model.LoneGroupCount, targets = model.PlainTargetCount;
            bool othersComplete = false;
            if (duetPlain)
                for (int c = 0; c < LevelSource.CELL_COUNT; c++) plainStep[c] = model.IsPlainStep(c);
            if (plain)
            {
                for (int c = 0; c < LevelSource.CELL_COUNT; c++) plainStep[c] = model.IsPlainStep(c);
                filled = model.FilledPlainTargets();
                othersComplete = model.OtherTargetsComplete();
                usable = Usable(model, dead);
            }
            while (walk.TryNext(out int players0, out int steps))
            {
                if (g + steps + 1 >= best) break;
                for (int d = 0; d < 4; d++)
                {
                    if (duetPlain)
                    {
                        var (sx, sy) = ((Direction)d).Step();
                        int a = players0 & 0xFF, b = players0 >> 8;
                        int ax = a % LevelSource.SIZE + sx, ay = a / LevelSource.SIZE + sy, bx = b % LevelSource.SIZE + sx, by = b / LevelSource.SIZE + sy;
                        if (!LevelSource.InBoard(ax, ay) || !LevelSource.InBoard(bx, by)) continue;
                        int na = LevelSource.Index(ax, ay), nb = LevelSource.Index(bx, by);
                        if (!model.IsGround(na) || model.IsPivot(na) || !model.IsGround(nb) || model.IsPivot(nb)) continue;
                        if (plainStep[na] && plainStep[nb]) { walk.ReachCell(na | nb << 8, steps + 1); continue; }
                    }
                    if (plain)
                    {
                        var (sx, sy) = ((Direction)d).Step();
                        int x = players0 % LevelSource.SIZE + sx, y = players0 / LevelSource.SIZE + sy;
                        if (!LevelSource.InBoard(x, y)) continue;
                        int n = LevelSource.Index(x, y);
                        if (plainStep[n]) { walk.ReachCell(n, steps + 1); continue; }
                        if (!model.IsGround(n) || model.IsPivot(n)) continue;
                        // Back to this board after a move that went through the full rules.
                        if (dirty) { model.ReadState(from); dirty = false; }
                        if (model.IsLoneCrate(n) && !model.PicksUpKnob(n))
                        {
                            // A lone crate pushed one cell: the pushed board is written straight from this one.
                            int bx = x + sx, by = y + sy;
                            if (!LevelSource.InBoard(bx, by) || !plainStep[LevelSource.Index(bx, by)]) continue;
                            int b = LevelSource.Index(bx, by);
                            int pushCost = g + steps + 1;
                            int filledAfter = filled - (model.IsPlainTarget(n) ? 1 : 0) + (model.IsPlainTarget(b) ? 1 : 0);
                            if (othersComplete && filledAfter == targets)
                            {
                                if (pushCost < best) { best = pushCost; bestParent = at; bestMove = d; bestWalkTo = players0; }
                                continue;
                            }
                            from.CopyTo(state);
                            state[0] = (byte)n;
                            ReplaceLone(state.Slice(2, lone), n, b);
                            long pushed = store.AddOrFind(state, at, (byte)d, out bool fresh);
                            int ph;
                            if (fresh)
                            {
                                bool deadlocked = dead != null && usable - (dead[n] ? 0 : 1) + (dead[b] ? 0 : 1) < targets;
                                ph = deadlocked ? LowerBound.DEAD : bound.EstimatePushed(n, b, n);
                                store.SetBound(pushed, ph);
                            }
                            else
                            {
                                ph = store.Bound(pushed);
                                if (ph == LowerBound.DEAD || store.Cost(pushed) <= pushCost) continue;
                                store.SetParent(pushed, at, (byte)d);
                            }
                            if (ph == LowerBound.DEAD) continue;
                            store.SetCost(pushed, pushCost);
                            if (pushCost + ph < best) open.Push(pushCost + ph, pushed, pushCost);
                            if (store.Count >= m_stateLimit) return Failed(SolveStatus.TooLarge, store.Count, clock);
                            continue;
                        }
                    }
                    if (dirty) { model.ReadState(from); dirty = false; }
                    model.SetPlayers(players0);
                    var outcome = model.Move((Direction)d);
                    if (outcome == MoveOutcome.Refused) continue;
                    int cost = g + steps + 1;
                    if (outcome == MoveOutcome.Completed)
                    {
                        dirty = true;
                        if (cost < best) { best = cost; bestParent = at; bestMove = d; bestWalkTo = players0; }
                        continue;
                    }
                    model.WriteState(state);
                    if (state[players..].SequenceEqual(from[players..]))
                    {
                        walk.Reach(state, steps + 1);
                        continue;
                    }
                    dirty = true;
                    // The bound is worked out once a board, when it is first found; a dead board is kept, marked, so
                    // it is recognised at once when found again.
                    long next = store.AddOrFind(state, at, (byte)d, out bool added);
                    int h;
                    if (added)
                    {
                        h = dead != null && IsDeadlocked(model, dead) ? LowerBound.DEAD : bound.Estimate();
                        store.SetBound(next, h);
                    }
                    else
                    {
                        h = store.Bound(next);
                        if (h == LowerBound.DEAD || store.Cost(next) <= cost) continue;
                        store.SetParent(next, at, (byte)d);
                    }
                    if (h == LowerBound.DEAD) continue;
                    store.SetCost(next, cost);
                    if (cost + h >= best) continue;
                    open.Push(cost + h, next, cost);
                    if (store.Count >= m_stateLimit) return Failed(SolveStatus.TooLarge, store.Count, clock);
                }
            }
        }
        if (best == int.MaxValue) return Failed(SolveStatus.NoSolution, store.Count, clock);
        return new Result(SolveStatus.Solved, EventPath(model, store, bestParent, (Direction)bestMove, bestWalkTo), store.Count, clock.Elapsed);
    }

    /// <summary>Replaces one cell in a sorted run of lone crate cells and keeps it sorted.</summary>
    static void ReplaceLone(Span<byte> cells, int from, int to)
    {
        int i = cells.IndexOf((byte)from);
        cells[i] = (byte)to;
        while (i > 0 && cells[i - 1] > cells[i]) { (cells[i - 1], cells[i]) = (cells[i], cells[i - 1]); i--; }
        while (i + 1 < cells.Length && cells[i + 1] < cells[i]) { (cells[i + 1], cells[i]) = (cells[i], cells[i + 1]); i++; }
    }

    /// <summary>Crates that can still reach a target: chord members, and lone crates off dead cells.</summary>
    static int Usable(BoardModel model, bool[]? dead)
    {
        int usable = 0;
        for (int g = 0; g < model.GroupCount; g++)
        {
            if (g >= model.LoneGroupCount) usable += model.GroupSize(g);
            else if (dead == null || !dead[model.GroupAnchor(g)]) usable++;
        }
        return usable;
    }

    /// <summary>The moves of a best-first solution: each event's walk found again, then the event itself.</summary>
    static List<Direction> EventPath(BoardModel model, StateStore store, long last, Direction lastMove, int lastWalkTo)
    {
        var chain = new List<long>();
        for (long i = last; i >= 0; i = store.Parent(i)) chain.Add(i);
        chain.Reverse();
        var moves = new List<Direction>();
        int size = model.StateSize, players = model.PlayerCount;
        var walk = new Walk(players);
        var state = new byte[size];
        for (int k = 0; k < chain.Count; k++)
        {
            var from = store.Get(chain[k]).ToArray();
            if (k + 1 < chain.Count)
            {
                // The shortest walk to a place from which the recorded move gives the next board.
                var target = store.Get(chain[k + 1]).ToArray();
                var d = (Direction)store.Move(chain[k + 1]);
                moves.AddRange(WalkTo(model, walk, from, state, players, p =>
                {
                    model.ReadState(from);
                    model.SetPlayers(p);
                    if (model.Move(d) == MoveOutcome.Refused) return false;
                    model.WriteState(state);
                    return state.AsSpan().SequenceEqual(target);
                }));
                moves.Add(d);
            }
            else
            {
                moves.AddRange(WalkTo(model, walk, from, state, players, p => p == lastWalkTo));
                moves.Add(lastMove);
            }
        }
        return moves;
    }

    static List<Direction> WalkTo(BoardModel model, Walk walk, byte[] from, byte[] state, int players, Func<int, bool> isEnd)
    {
        walk.Start(from);
        while (walk.TryNext(out int p, out _))
        {
            if (isEnd(p)) return walk.PathTo(p);
            for (int d = 0; d < 4; d++)
            {
                model.ReadState(from);
                model.SetPlayers(p);
                if (model.Move((Direction)d) == MoveOutcome.Refused) continue;
                model.WriteState(state);
                if (state.AsSpan(players).SequenceEqual(from.AsSpan(players))) walk.Reach(state, -1, p, (Direction)d);
            }
        }
        throw new InvalidOperationException("the solver lost the walk to a board it had found");
    }

    /// <summary>
    /// The breadth-first walk of the players over one board: player placements packed one byte a player,
    /// visited marks stamped per walk so nothing is cleared between boards.
    /// </summary>
    sealed class Walk
    {
        readonly int m_players;
        readonly int[] m_stamp, m_steps, m_from;
        readonly byte[] m_move;
        readonly int[] m_queue;
        int m_head, m_tail, m_current, m_currentSteps;
        int m_epoch;

        public Walk(int players)
        {
            m_players = players;
            int placements = 1 << (8 * players);
            m_stamp = new int[placements];
            m_steps = new int[placements];
            m_from = new int[placements];
            m_move = new byte[placements];
            m_queue = new int[placements];
        }

        static int Pack(ReadOnlySpan<byte> state, int players)
        {
            int p = 0;
            for (int i = 0; i < players; i++) p |= state[i] << (8 * i);
            return p;
        }

        public void Start(ReadOnlySpan<byte> state)
        {
            m_epoch++;
            m_head = m_tail = 0;
            int p = Pack(state, m_players);
            m_stamp[p] = m_epoch;
            m_steps[p] = 0;
            m_from[p] = -1;
            m_queue[m_tail++] = p;
        }

        public bool TryNext(out int players, out int steps)
        {
            if (m_head == m_tail) { players = 0; steps = 0; return false; }
            players = m_current = m_queue[m_head++];
            steps = m_currentSteps = m_steps[players];
            return true;
        }

        /// <summary>A placement reached by one more step from the one last taken (or from <paramref name="from"/>).</summary>
        public void Reach(ReadOnlySpan<byte> state, int steps, int from = -1, Direction move = Direction.Up)
        {
            int p = Pack(state, m_players);
            if (m_stamp[p] == m_epoch) return;
            m_stamp[p] = m_epoch;
            m_steps[p] = steps >= 0 ? steps : m_currentSteps + 1;
            m_from[p] = from >= 0 ? from : m_current;
            m_move[p] = (byte)move;
            m_queue[m_tail++] = p;
        }

        /// <summary>A placement (one byte a player) reached by one more step from the one last taken.</summary>
        public void ReachCell(int cell, int steps)
        {
            if (m_stamp[cell] == m_epoch) return;
            m_stamp[cell] = m_epoch;
            m_steps[cell] = steps;
            m_from[cell] = m_current;
            m_queue[m_tail++] = cell;
        }

        public List<Direction> PathTo(int players)
        {
            var path = new List<Direction>();
            for (int p = players; m_from[p] >= 0; p = m_from[p]) path.Add((Direction)m_move[p]);
            path.Reverse();
            return path;
        }
    }

    static Result Failed(SolveStatus status, long states, Stopwatch clock) => new(status, Array.Empty<Direction>(), states, clock.Elapsed);

    /// <summary>Boards waiting to be expanded, in buckets by estimated total; within a bucket the newest first, which favours deeper boards.</summary>
    sealed class OpenList
    {
        readonly List<List<long>> m_buckets = new();
        int m_lowest;

        public void Push(int f, long state, int cost)
        {
            while (m_buckets.Count <= f) m_buckets.Add(new List<long>());
            m_buckets[f].Add(state << 20 | (long)cost);
            if (f < m_lowest) m_lowest = f;
        }

        public bool TryPop(out int f, out long state, out int cost)
        {
            for (; m_lowest < m_buckets.Count; m_lowest++)
            {
                var bucket = m_buckets[m_lowest];
                if (bucket.Count == 0) continue;
                long e = bucket[^1];
                bucket.RemoveAt(bucket.Count - 1);
                f = m_lowest;
                state = e >> 20;
                cost = (int)(e & 0xFFFFF);
                return true;
            }
            f = 0; state = 0; cost = 0;
            return false;
        }
    }

    /// <summary>
    /// Cells from which a lone crate can never reach a plain target, or null when the test is not sound for this
    /// board. With one player every push moves a crate by exactly one cell, and a crate can only move into a cell
    /// with ground and no pivot while the player stands on such a cell behind it; cells that cannot reach a target
    /// even on an otherwise empty board are dead. Two players can carry a crate two cells at once, so there the
    /// test is skipped.
    /// </summary>
    internal static bool[]? DeadCells(BoardModel model)
    {
        if (model.PlayerCount != 1 || model.LoneGroupCount == 0) return null;
        const int N = LevelSource.SIZE;
        bool Open(int x, int y) => LevelSource.InBoard(x, y) && model.IsGround(y * N + x) && !model.IsPivot(y * N + x);
        var alive = new bool[LevelSource.CELL_COUNT];
        var queue = new Queue<int>();
        foreach (int t in model.PlainTargetCells) { alive[t] = true; queue.Enqueue(t); }
        while (queue.Count > 0)
        {
            int c = queue.Dequeue(), x = c % N, y = c / N;
            foreach (var dir in Directions.ALL)
            {
                var (dx, dy) = dir.Step();
                // The crate came from (x - dx, y - dy), pushed by a player standing at (x - 2dx, y - 2dy).
                int fx = x - dx, fy = y - dy;
                if (!Open(fx, fy) || !Open(fx - dx, fy - dy) || alive[fy * N + fx]) continue;
                alive[fy * N + fx] = true;
                queue.Enqueue(fy * N + fx);
            }
        }
        var dead = new bool[LevelSource.CELL_COUNT];
        for (int i = 0; i < dead.Length; i++) dead[i] = !alive[i];
        return dead;
    }

    /// <summary>True when too few crates can still reach a plain target for every target to be filled.</summary>
    static bool IsDeadlocked(BoardModel model, bool[] dead) => Usable(model, dead) < model.PlainTargetCount;

    /// <summary>Packed states in the order found, each with its parent and the move that reached it, and a hash index over them.</summary>
    sealed class StateStore
    {
        readonly int m_size;
        byte[] m_data;
        long[] m_parent;
        byte[] m_move;
        int[] m_cost;
        int[] m_bound;
        int[] m_table;
        int m_mask;
        public long Count { get; private set; }

        public StateStore(int size)
        {
            m_size = Math.Max(1, size);
            m_data = new byte[m_size * 1024];
            m_parent = new long[1024];
            m_move = new byte[1024];
            m_cost = new int[1024];
            m_bound = new int[1024];
            m_table = new int[4096];
            m_mask = m_table.Length - 1;
        }

        public ReadOnlySpan<byte> Get(long i) => m_data.AsSpan((int)(i * m_size), m_size);

        static ulong Hash(ReadOnlySpan<byte> s)
        {
            ulong h = 14695981039346656037UL;
            foreach (byte b in s) h = (h ^ b) * 1099511628211UL;
            h ^= h >> 29; h *= 0xBF58476D1CE4E5B9UL; h ^= h >> 32;
            return h;
        }

        public int Cost(long i) => m_cost[i];
        public long Parent(long i) => m_parent[i];
        public int Bound(long i) => m_bound[i];
        public void SetBound(long i, int bound) => m_bound[i] = bound;
        public byte Move(long i) => m_move[i];
        public void SetCost(long i, int cost) => m_cost[i] = cost;

        public void SetParent(long i, long parent, byte move)
        {
            m_parent[i] = parent;
            m_move[i] = move;
        }

        /// <summary>The index of a state, added with its parent and move unless it is already known.</summary>
        public long AddOrFind(ReadOnlySpan<byte> s, long parent, byte move, out bool added)
        {
            if (Count * 2 >= m_table.Length) Grow();
            int slot = (int)(Hash(s) & (ulong)m_mask);
            while (m_table[slot] != 0)
            {
                if (Get(m_table[slot] - 1).SequenceEqual(s)) { added = false; return m_table[slot] - 1; }
                slot = (slot + 1) & m_mask;
            }
            added = true;
            if ((Count + 1) * m_size > m_data.Length)
            {
                Array.Resize(ref m_data, m_data.Length * 2);
                Array.Resize(ref m_parent, m_parent.Length * 2);
                Array.Resize(ref m_move, m_move.Length * 2);
                Array.Resize(ref m_cost, m_cost.Length * 2);
                Array.Resize(ref m_bound, m_bound.Length * 2);
            }
            s.CopyTo(m_data.AsSpan((int)(Count * m_size)));
            m_parent[Count] = parent;
            m_move[Count] = move;
            Count++;
            m_table[slot] = (int)Count;
            return Count - 1;
        }

        void Grow()
        {
            m_table = new int[m_table.Length * 2];
            m_mask = m_table.Length - 1;
            for (long i = 0; i < Count; i++)
            {
                int slot = (int)(Hash(Get(i)) & (ulong)m_mask);
                while (m_table[slot] != 0) slot = (slot + 1) & m_mask;
                m_table[slot] = (int)(i + 1);
            }
        }

        public List<Direction> PathTo(long at, Direction last)
        {
            var path = new List<Direction> { last };
            for (long i = at; i > 0; i = m_parent[i]) path.Add((Direction)m_move[i]);
            path.Reverse();
            return path;
        }
    }
}
