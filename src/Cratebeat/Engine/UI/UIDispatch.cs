namespace Cratebeat.Engine.UI;

/// <summary>
/// Finding and calling receivers: from the object hit upwards, the first object with a live component
/// implementing the receiver's interface, and every such component on it.
/// </summary>
public static class UIDispatch
{
    /// <summary>The first object from <paramref name="from"/> upwards with a live receiver of kind T, or null.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            if (HasLive<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool HasLive<T>(SceneObject o) where T : class
    {
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (c is T && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Calls <paramref name="call"/> on every live receiver of kind T on <paramref name="target"/>. False when none.</summary>
    public static bool Send<T, TEvent>(SceneObject? target, TEvent e, Action<T, TEvent> call) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            if (c is T t && c.IsActiveAndEnabled) { call(t, e); any = true; }
        }
        return any;
    }

    /// <summary>Sends to the first receiver found from <paramref name="from"/> upwards; returns who took it.</summary>
    public static SceneObject? SendUpwards<T, TEvent>(SceneObject? from, TEvent e, Action<T, TEvent> call) where T : class
    {
        var target = FindReceiver<T>(from);
        if (target != null) Send(target, e, call);
        return target;
    }
}
