using Cratebeat.Level;

namespace Cratebeat.Board.Solving;

/// <summary>
/// The game's way into the solver: proves a level as the game holds it, or finds the next move of a shortest
/// solution from the board a player has reached. Safe to call from a worker thread (each call builds its own
/// board model); pass a cancellation token to stop a long proof from the screen that asked for it.
/// </summary>
public static class LevelSolver
{
    /// <summary>
    /// The fewest moves that complete the level from its start: <see cref="SolveStatus.Solved"/> with the moves,
    /// <see cref="SolveStatus.NoSolution"/>, <see cref="SolveStatus.TooLarge"/> once <paramref name="stateLimit"/>
    /// boards were explored, <see cref="SolveStatus.Cancelled"/>, or <see cref="SolveStatus.Invalid"/> with the
    /// reason when the game could not play the level.
    /// </summary>
    public static Solver.Result Solve(LevelData level, long stateLimit = Solver.DEFAULT_STATE_LIMIT, CancellationToken cancel = default,
        IProgress<long>? progress = null) =>
        SolveFrom(level, Array.Empty<Direction>(), stateLimit, cancel, progress);

    /// <summary>
    /// The fewest moves that complete the level from the board the <paramref name="played"/> swipes lead to, in
    /// the order played (undone moves left out). Moves the board refuses change nothing, as in the game.
    /// </summary>
    public static Solver.Result SolveFrom(LevelData level, IReadOnlyList<Direction> played, long stateLimit = Solver.DEFAULT_STATE_LIMIT,
        CancellationToken cancel = default, IProgress<long>? progress = null)
    {
        var board = ReadBoard(level, out var invalid);
        return board == null ? invalid! : SolveFrom(board, played, stateLimit, cancel, progress);
    }

    /// <summary>
    /// The solver's own copy of a level's board, independent of the level once made: a search on another thread
    /// takes this (a small fraction of the level's size) instead of a copy of the level. Null, with the
    /// <see cref="SolveStatus.Invalid"/> result, when the game could not play the level.
    /// </summary>
    public static LevelSource? ReadBoard(LevelData level, out Solver.Result? invalid)
    {
        invalid = null;
        try
        {
            return LevelAsset.FromLevelData(level, level.AssetName);
        }
        catch (LevelFormatException e)
        {
            invalid = Invalid(e.Message);
            return null;
        }
    }

    /// <summary>As <see cref="SolveFrom(LevelData, IReadOnlyList{Direction}, long, CancellationToken, IProgress{long})"/>, from a board read by <see cref="ReadBoard"/>.</summary>
    public static Solver.Result SolveFrom(LevelSource board, IReadOnlyList<Direction> played, long stateLimit = Solver.DEFAULT_STATE_LIMIT,
        CancellationToken cancel = default, IProgress<long>? progress = null)
    {
        var faults = board.Validate();
        if (faults.Count > 0) return Invalid(string.Join("; ", faults));
        return new Solver(stateLimit).Solve(board, cancel, played, progress);
    }

    /// <summary>
    /// The hint for a stuck player: the first move of a shortest solution from the board reached by
    /// <paramref name="played"/>, or null when there is none (already complete, past saving, too large or
    /// cancelled; <paramref name="result"/> says which).
    /// </summary>
    public static Direction? NextMove(LevelData level, IReadOnlyList<Direction> played, out Solver.Result result,
        long stateLimit = Solver.DEFAULT_STATE_LIMIT, CancellationToken cancel = default)
    {
        result = SolveFrom(level, played, stateLimit, cancel);
        return result.Solved && result.Moves.Count > 0 ? result.Moves[0] : null;
    }

    static Solver.Result Invalid(string fault) => new(SolveStatus.Invalid, Array.Empty<Direction>(), 0, TimeSpan.Zero, fault);
}
