namespace Cratebeat.Board.Solving;

/// <summary>
/// The board as the rules see it, without drawing or timing: what a swipe does, and the board that results.
/// The solver searches with it; a test that plays the same swipes through the real game compares the two
/// through <see cref="Snapshot"/> after every move.
/// </summary>
public interface IBoardModel
{
    void Reset();
    MoveOutcome Move(Direction direction);
    BoardSnapshot Snapshot();
}
