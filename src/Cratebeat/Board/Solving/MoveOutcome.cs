namespace Cratebeat.Board.Solving;

/// <summary>What one swipe did to the board.</summary>
public enum MoveOutcome
{
    /// <summary>No player could move; nothing changed and the move counter does not count it.</summary>
    Refused,
    /// <summary>At least one player moved; the move counter counts one.</summary>
    Moved,
    /// <summary>A move after which a crate or pivot moved and every target is complete: the level is over.</summary>
    Completed,
}
