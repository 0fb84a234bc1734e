namespace Cratebeat.Board.Solving;

/// <summary>A level, solution or level text that cannot be followed; the message says what is wrong, without the file name.</summary>
public class LevelFormatException(string message) : Exception(message);
