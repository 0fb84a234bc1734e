namespace Cratebeat.Core;

/// <summary>Sent with LevelComplete: what this play achieved for the first time. One shared record.</summary>
public sealed class LevelCompleteEventInfo : EventManager.EventInfo
{
    public static readonly LevelCompleteEventInfo Instance = new();
    public bool NewCompleted;
    public bool NewUnderParMoves;
    public bool NewUnderParLoops;
}
