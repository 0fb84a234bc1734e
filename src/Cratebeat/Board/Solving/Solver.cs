using System.Diagnostics;

namespace Cratebeat.Board.Solving;

/// <summary>How a solve ended.</summary>
public enum SolveStatus
{
    /// <summary>A solution with the fewest moves was found (no moves when the board is already complete).</summary>
    Solved,
    /// <summary>Every reachable board was tried: the level cannot be completed from here.</summary>
    NoSolution,
    /// <summary>The state cap was reached before an answer: too large to prove.</summary>
    TooLarge,
    /// <summary>The caller's cancellation token stopped the search.</summary>
    Cancelled,
    /// <summary>The level cannot be played as it stands; <see cref="Solver.Result.Fault"/> says why.</summary>
    Invalid,
}

/// <summary>
/// Finds a solution with the fewest moves, counted as the move counter counts them (one a swipe that moved any
/// player), by a breadth-first search over packed board states. Each distinct board is expanded once. A solver
/// holds no shared state, so solves may run on worker threads at once.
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
    }

    readonly long m_stateLimit;

    public Solver(long stateLimit = DEFAULT_STATE_LIMIT) => m_stateLimit = stateLimit;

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
        var dead = DeadCells(model);
        var store = new StateStore(model.StateSize);
        Span<byte> state = stackalloc byte[model.StateSize];
        model.WriteState(state);
        store.Add(state, -1, 0);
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
                store.Add(state, at, (byte)d);
                if (store.Count >= m_stateLimit) return Failed(SolveStatus.TooLarge, store.Count, clock);
            }
        }
        return Failed(SolveStatus.NoSolution, store.Count, clock);
    }

    static Result Failed(SolveStatus status, long states, Stopwatch clock) => new(status, Array.Empty<Direction>(), states, clock.Elapsed);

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
        var alive = new bool[LevelSource.CELLS];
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
        var dead = new bool[LevelSource.CELLS];
        for (int i = 0; i < dead.Length; i++) dead[i] = !alive[i];
        return dead;
    }

    /// <summary>True when too few crates can still reach a plain target for every target to be filled.</summary>
    static bool IsDeadlocked(BoardModel model, bool[] dead)
    {
        int usable = 0;
        for (int g = 0; g < model.GroupCount; g++)
        {
            if (g >= model.LoneGroupCount) usable += model.GroupSize(g);
            else if (!dead[model.GroupAnchor(g)]) usable++;
        }
        return usable < model.PlainTargetCount;
    }

    /// <summary>Packed states in the order found, each with its parent and the move that reached it, and a hash index over them.</summary>
    sealed class StateStore
    {
        readonly int m_size;
        byte[] m_data;
        long[] m_parent;
        byte[] m_move;
        int[] m_table;
        int m_mask;
        public long Count { get; private set; }

        public StateStore(int size)
        {
            m_size = Math.Max(1, size);
            m_data = new byte[m_size * 1024];
            m_parent = new long[1024];
            m_move = new byte[1024];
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

        /// <summary>Adds a state unless it is already known; returns whether it was new.</summary>
        public bool Add(ReadOnlySpan<byte> s, long parent, byte move)
        {
            if (Count * 2 >= m_table.Length) Grow();
            int slot = (int)(Hash(s) & (ulong)m_mask);
            while (m_table[slot] != 0)
            {
                if (Get(m_table[slot] - 1).SequenceEqual(s)) return false;
                slot = (slot + 1) & m_mask;
            }
            if ((Count + 1) * m_size > m_data.Length)
            {
                Array.Resize(ref m_data, m_data.Length * 2);
                Array.Resize(ref m_parent, m_parent.Length * 2);
                Array.Resize(ref m_move, m_move.Length * 2);
            }
            s.CopyTo(m_data.AsSpan((int)(Count * m_size)));
            m_parent[Count] = parent;
            m_move[Count] = move;
            Count++;
            m_table[slot] = (int)Count;
            return true;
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
