namespace Cratebeat.Engine;

/// <summary>Yield this from a routine to wait the given scaled seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}
