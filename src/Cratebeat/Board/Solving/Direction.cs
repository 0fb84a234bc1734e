namespace Cratebeat.Board.Solving;

/// <summary>The four swipe directions, in the game's order, with their solution letters.</summary>
public enum Direction { Up = 0, Down = 1, Left = 2, Right = 3 }
