namespace LevelTool;

/// <summary>A level source that cannot be read; the message names the line and the fault.</summary>
public sealed class NotationException(string message) : LevelFormatException(message);
