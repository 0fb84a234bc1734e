namespace Cratebeat.Board.Solving;

/// <summary>How the solver walks the boards. Both give a solution with the fewest moves.</summary>
public enum SolverSearch
{
    /// <summary>Best first, guided by <see cref="LowerBound"/>: far fewer boards on large levels.</summary>
    BestFirst,
    /// <summary>Level by level over every board: the plain reference the best-first search is held to.</summary>
    BreadthFirst,
}
