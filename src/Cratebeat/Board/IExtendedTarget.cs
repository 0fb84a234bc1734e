namespace Cratebeat.Board;

/// <summary>A target whose knob must be dragged into place before the cell can be walked into.</summary>
public interface IExtendedTarget
{
    bool IsExtendedInPosition { get; }
}
