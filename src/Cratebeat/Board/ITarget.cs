namespace Cratebeat.Board;

/// <summary>Anything a crate (or beat block) completes; the level is won when every one is complete.</summary>
public interface ITarget
{
    bool IsComplete { get; }
}

/// <summary>A target whose knob must be dragged into place before the cell can be walked into.</summary>
public interface IExtendedTarget
{
    bool IsExtendedInPosition { get; }
}
