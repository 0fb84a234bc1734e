namespace Cratebeat.Engine;

/// <summary>Something a frame routine can wait on until it reports done (scene operations, fades).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
