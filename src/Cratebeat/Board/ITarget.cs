namespace Cratebeat.Board;

/// <summary>Anything a crate (or beat block) completes; the level is won when every one is complete.</summary>
public interface ITarget
{
    bool IsComplete { get; }
}
