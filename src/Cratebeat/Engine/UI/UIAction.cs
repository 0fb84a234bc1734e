namespace Cratebeat.Engine.UI;

/// <summary>
/// An ordered list of listeners that a control raises (clicks, value changes). Listeners added or removed while
/// it is being raised take effect from the next raise, so a handler may safely unhook itself.
/// </summary>
public sealed class UIAction
{
    private readonly List<Action> m_listeners = new();
    private Action[] m_snapshot = Array.Empty<Action>();
    private bool m_dirty;

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action listener) { m_listeners.Add(listener); m_dirty = true; }
    public void RemoveListener(Action listener) { m_dirty |= m_listeners.Remove(listener); }
    public void RemoveAllListeners() { m_listeners.Clear(); m_dirty = true; }

    public void Invoke()
    {
        if (m_dirty) { m_snapshot = m_listeners.ToArray(); m_dirty = false; }
        var list = m_snapshot;
        for (int i = 0; i < list.Length; i++) list[i]();
    }
}

/// <summary>An ordered listener list with one argument; see <see cref="UIAction"/>.</summary>
public sealed class UIAction<T>
{
    private readonly List<Action<T>> m_listeners = new();
    private Action<T>[] m_snapshot = Array.Empty<Action<T>>();
    private bool m_dirty;

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action<T> listener) { m_listeners.Add(listener); m_dirty = true; }
    public void RemoveListener(Action<T> listener) { m_dirty |= m_listeners.Remove(listener); }
    public void RemoveAllListeners() { m_listeners.Clear(); m_dirty = true; }

    public void Invoke(T value)
    {
        if (m_dirty) { m_snapshot = m_listeners.ToArray(); m_dirty = false; }
        var list = m_snapshot;
        for (int i = 0; i < list.Length; i++) list[i](value);
    }
}
