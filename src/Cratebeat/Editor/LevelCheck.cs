using System.Text;
using Cratebeat.Board.Solving;
using Cratebeat.Level;

namespace Cratebeat.Editor;

/// <summary>
/// Proves a level on a worker thread so the screen never waits: the fewest moves that complete it, no solution,
/// or too large to prove within the cap. The level is copied when the check starts, so editing on meanwhile is
/// safe; a check of a level that has changed since is cancelled by whoever starts the next one.
/// </summary>
public sealed class LevelCheck
{
    /// <summary>Boards the editor's check explores before it calls a level too large to prove.</summary>
    public const long STATE_CAP = 8_000_000;

    public enum State { Idle, Running, Done }

    private readonly long m_cap;
    private CancellationTokenSource? m_cancel;
    private Task<Solver.Result>? m_task;
    private long m_explored;
    private int m_version = -1;

    public LevelCheck(long cap = STATE_CAP) { m_cap = cap; }

    public State Status => m_task == null ? State.Idle : m_task.IsCompleted ? State.Done : State.Running;
    /// <summary>Boards explored so far (written by the worker, read by the screen).</summary>
    public long Explored => Interlocked.Read(ref m_explored);
    public long Cap => m_cap;
    /// <summary>The level version the running or finished check was started on.</summary>
    public int Version => m_version;

    /// <summary>The finished result; none while running or idle (a failed worker reads as cancelled).</summary>
    public Solver.Result? Result
    {
        get
        {
            if (m_task == null || !m_task.IsCompleted) return null;
            if (m_task.IsCompletedSuccessfully) return m_task.Result;
            return new Solver.Result(SolveStatus.Cancelled, Array.Empty<Direction>(), Explored, TimeSpan.Zero, m_task.Exception?.GetBaseException().Message);
        }
    }

    /// <summary>Starts proving a copy of <paramref name="level"/>; a check already running is cancelled first.</summary>
    public void Start(LevelData level, int version)
    {
        Cancel();
        var copy = LevelFile.Read(Encoding.UTF8.GetBytes(LevelFile.Write(level)), level.AssetName, level.AssetName) ?? level;
        copy.IsUserLevel = true;
        var cancel = new CancellationTokenSource();
        m_cancel = cancel;
        m_version = version;
        Interlocked.Exchange(ref m_explored, 0);
        var progress = new Progress(this);
        long cap = m_cap;
        m_task = Task.Run(() => LevelSolver.Solve(copy, cap, cancel.Token, progress), cancel.Token);
    }

    public void Cancel()
    {
        m_cancel?.Cancel();
        m_cancel = null;
        m_task = null;
        m_version = -1;
    }

    /// <summary>Blocks until the running check ends; for tests and tools only, never the frame thread.</summary>
    public Solver.Result? Wait(TimeSpan timeout)
    {
        var task = m_task;
        if (task == null) return null;
        try { task.Wait(timeout); }
        catch (AggregateException) { }
        return Result;
    }

    /// <summary>Reports land on the worker; only the count is kept, without locks.</summary>
    private sealed class Progress : IProgress<long>
    {
        private readonly LevelCheck m_check;
        public Progress(LevelCheck check) { m_check = check; }
        public void Report(long value) => Interlocked.Exchange(ref m_check.m_explored, value);
    }
}
