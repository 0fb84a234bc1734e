using System.Collections;

namespace Cratebeat.Engine;

/// <summary>Runs routines hosted on components. A routine ends when its host is disabled, destroyed or made inactive.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime m_runtime;
    private readonly List<RoutineHandle> m_running = new();

    internal RoutineScheduler(Runtime runtime) { m_runtime = runtime; }

    public int Count => m_running.Count;

    public RoutineHandle Start(Component host, IEnumerator routine)
    {
        var h = new RoutineHandle(host, routine) { m_startedFrame = m_runtime.Clock.FrameCount };
        if (!host.IsActiveAndEnabled || !host.m_created)
        {
            h.IsRunning = false;
            return h;
        }
        m_running.Add(h);
        Advance(h);
        return h;
    }

    public void Stop(RoutineHandle h)
    {
        if (!h.IsRunning) return;
        h.IsRunning = false;
        m_running.Remove(h);
    }

    public void StopAll(Component host)
    {
        for (int i = m_running.Count - 1; i >= 0; i--)
        {
            var h = m_running[i];
            if (h.m_host == host) { h.IsRunning = false; m_running.RemoveAt(i); }
        }
    }

    internal void ResumeAll()
    {
        long frame = m_runtime.Clock.FrameCount;
        // Routines started during this pass have already run to their first wait.
        for (int i = 0; i < m_running.Count; i++)
        {
            var h = m_running[i];
            if (!h.IsRunning || h.m_startedFrame == frame) continue;
            if (!h.m_host.IsActiveAndEnabled) { Stop(h); i--; continue; }
            bool ready;
            try { ready = IsReady(h); }
            catch (Exception ex)
            {
                // A wait condition that throws ends its routine, as a fault of its host; the list is swept below.
                h.IsRunning = false;
                m_runtime.ReportFault(h.m_host, Runtime.Hook.Routine, ex);
                continue;
            }
            if (!ready) continue;
            Advance(h);
            if (!h.IsRunning)
            {
                int idx = m_running.IndexOf(h);
                if (idx >= 0 && idx <= i) i--;
            }
        }
        m_running.RemoveAll(h => !h.IsRunning);
    }

    private bool IsReady(RoutineHandle h)
    {
        switch (h.m_waitingOn)
        {
            case null: return true;
            case WaitSeconds: return m_runtime.Clock.TimeAsDouble >= h.m_resumeAt - 1e-9;
            case WaitUntil w: return w.Condition();
            case IWaitable op: return op.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs a routine to its next wait; one that throws ends there, as a fault of its host.</summary>
    private void Advance(RoutineHandle h)
    {
        try { AdvanceUnguarded(h); }
        catch (Exception ex)
        {
            // Left in the running list, marked done: the frame's sweep removes it without upsetting a walk in progress.
            h.IsRunning = false;
            m_runtime.ReportFault(h.m_host, Runtime.Hook.Routine, ex);
        }
    }

    private void AdvanceUnguarded(RoutineHandle h)
    {
        while (h.IsRunning)
        {
            if (h.m_stack.Count == 0) { Finish(h); return; }
            var top = h.m_stack.Peek();
            bool moved;
            moved = top.MoveNext();
            if (!h.IsRunning) return;
            if (!moved)
            {
                h.m_stack.Pop();
                if (h.m_stack.Count == 0) { Finish(h); return; }
                continue; // the parent routine goes on in the same frame
            }
            var cur = top.Current;
            switch (cur)
            {
                case IEnumerator nested:
                    h.m_stack.Push(nested);
                    continue;
                case WaitSeconds ws:
                    h.m_waitingOn = ws;
                    h.m_resumeAt = m_runtime.Clock.TimeAsDouble + ws.Seconds;
                    if (ws.Seconds <= 0f) h.m_waitingOn = null;
                    return;
                case RoutineHandle other when other.IsDone:
                    continue;
                case IWaitable op when op.IsDone:
                    h.m_waitingOn = null;
                    return; // a finished operation still costs one frame, like any wait
                default:
                    h.m_waitingOn = cur;
                    return;
            }
        }
    }

    private void Finish(RoutineHandle h)
    {
        h.IsRunning = false;
    }
}
