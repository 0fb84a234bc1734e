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
