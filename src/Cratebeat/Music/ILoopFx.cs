namespace Cratebeat.Music;

/// <summary>The loop-completion effect as the sequencer drives it.</summary>
public interface ILoopFx
{
    bool Enabled { get; set; }
    /// <summary>False once its particles have all finished.</summary>
    bool IsAlive { get; }
    void Trigger();
    void Stop();
}
