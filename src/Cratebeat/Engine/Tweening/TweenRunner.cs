namespace Cratebeat.Engine.Tweening;

/// <summary>Advances the tweens of one runtime once per frame (the runtime steps it) and keeps the pool.</summary>
internal sealed class TweenRunner
{
    private readonly List<TweenState> m_active = new();
    private readonly Stack<TweenState> m_pool = new();
    private int m_nextSerial = 1;
    private bool m_dirty;
    private bool m_stepping;

    public TweenRunner(Runtime runtime) { Runtime = runtime; }

    public Runtime Runtime { get; }
    public int ActiveCount { get { int n = 0; foreach (var t in m_active) if (t.m_active) n++; return n; } }
    public int PooledCount => m_pool.Count;

    /// <summary>
    /// Makes tweens ahead of need until <paramref name="count"/> exist, and room for that many running, so a scene
    /// that never runs more at once allocates nothing when it starts them.
    /// </summary>
    public void Reserve(int count)
    {
        if (!Tween.UsePooling) return;
        m_active.EnsureCapacity(count);
        m_pool.EnsureCapacity(count);
        // Those in the running list come back to the pool when they end.
        for (int made = m_pool.Count + m_active.Count; made < count; made++) m_pool.Push(new TweenState());
    }

    public TweenState Rent(TweenKind kind, float duration, object? target)
    {
        var t = Tween.UsePooling && m_pool.Count > 0 ? m_pool.Pop() : new TweenState();
        t.Clear();
        t.m_serial = m_nextSerial++;
        t.m_kind = kind;
        t.m_duration = MathF.Max(0f, duration);
        t.m_target = target;
        return t;
    }

    public void Start(TweenState t)
    {
        t.m_started = true;
        t.m_active = true;
        m_active.Add(t);
        if (t.TargetGone()) return;
        // A given start value shows on the very frame the tween was asked for, even while it waits on a delay;
        // a start read from the target is read when the tween begins to move.
        if (!t.m_fromCurrent) { t.m_begun = true; t.Write(0f); }
        else if (t.m_delay <= 0f) t.Begin();
    }

    public void Step()
    {
        m_stepping = true;
        try { StepAll(); }
        finally { m_stepping = false; }
        if (m_dirty) Compact();
    }

    private void StepAll()
    {
        var clock = Runtime.Clock;
        int count = m_active.Count; // tweens started by handlers below wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var t = m_active[i];
            if (!t.m_active) continue;
            if (t.TargetGone()) { Finish(t, complete: false); continue; }
            float dt = t.m_unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
            if (t.m_delay > 0f)
            {
                t.m_delay -= dt;
                if (t.m_delay > 0f) continue;
                dt = -t.m_delay; // the part of this frame after the delay ended
                t.m_delay = 0f;
            }
            if (!t.m_begun) t.Begin();
            t.m_elapsed += dt;
            if (t.m_elapsed >= t.m_duration) { Finish(t, complete: true); continue; }
            t.Write(t.m_elapsed / t.m_duration);
        }
    }

    /// <summary>Ends a run: with <paramref name="complete"/> writes the end value and calls the handler.</summary>
    public void Finish(TweenState t, bool complete)
    {
        if (!t.m_started)
        {
            // Never started: just retire it.
            Release(t);
            return;
        }
        if (!t.m_active) return;
        t.m_active = false;
        m_dirty = true;
        Action? handler = null;
        if (complete && !t.TargetGone())
        {
            if (!t.m_begun) t.Begin();
            t.Write(1f);
            handler = t.m_onComplete;
        }
        // The handle goes stale before the handler runs, so a handler may start new tweens freely.
        t.m_serial = 0;
        handler?.Invoke();
    }

    private void Release(TweenState t)
    {
        t.m_serial = 0;
        t.Clear();
        if (Tween.UsePooling) m_pool.Push(t);
    }

    private void Compact()
    {
        if (m_stepping) return; // the frame's pass is still walking the list
        m_dirty = false;
        for (int i = m_active.Count - 1; i >= 0; i--)
        {
            var t = m_active[i];
            if (t.m_active) continue;
            m_active.RemoveAt(i);
            Release(t);
        }
    }

    public bool IsTweening(object target)
    {
        foreach (var t in m_active) if (t.m_active && t.Touches(target)) return true;
        return false;
    }

    public int Kill(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < m_active.Count; i++)
        {
            var t = m_active[i];
            if (!t.m_active || !t.Touches(target)) continue;
            Finish(t, complete);
            n++;
        }
        if (m_dirty) Compact();
        return n;
    }

    public void KillAll()
    {
        foreach (var t in m_active) if (t.m_active) { t.m_active = false; t.m_serial = 0; }
        m_dirty = true;
        Compact();
    }
}
