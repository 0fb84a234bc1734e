using System.Collections;

namespace Cratebeat.Engine;

/// <summary>A running frame routine; yield it from another routine to wait for it to finish.</summary>
public sealed class RoutineHandle : IWaitable
{
    internal readonly Stack<IEnumerator> m_stack = new();
    internal Component m_host;
    internal object? m_waitingOn;
    internal double m_resumeAt;
    internal long m_startedFrame;

    internal RoutineHandle(Component host, IEnumerator root) { m_host = host; m_stack.Push(root); }

    public Component Host => m_host;
    public bool IsRunning { get; internal set; } = true;
    public bool IsDone => !IsRunning;
}
