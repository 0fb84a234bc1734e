using Cratebeat.Engine;

namespace Cratebeat.Core;

/// <summary>
/// Base of the system services: at most one live instance, reached through <see cref="Instance"/>.
/// A second one reports itself and destroys its scene object; the first stays registered.
/// Subclasses that override <see cref="OnCreated"/> call the base first and stop when it rejected them.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? s_instance;

    /// <summary>The live instance, or none. An instance left over from an earlier runtime (tests) does not count.</summary>
    public static T? Instance => IsLive(s_instance) ? s_instance : null;

    /// <summary>False for a duplicate that is on its way out.</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(s_instance, this);

    private static bool IsLive(T? c) => c != null && !c.IsDestroyed && Runtime.HasCurrent && ReferenceEquals(c.Runtime, Runtime.Current);

    protected internal override void OnCreated()
    {
        if (IsLive(s_instance) && !ReferenceEquals(s_instance, this))
        {
            Log.Error("{0} instance already exists", typeof(T).Name);
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance = (T)this;
    }

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
