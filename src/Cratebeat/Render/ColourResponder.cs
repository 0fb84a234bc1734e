using Cratebeat.Core;
using Cratebeat.Engine;

namespace Cratebeat.Render;

/// <summary>
/// Base of the components that keep one element in the current theme's colours. Idle responders cost nothing:
/// the per-frame tick is off except while a blend runs. Each acts only on AnimateColours, which carries the
/// blend time in seconds (0 for at once); once start-up is over it applies the current colours straight away.
/// </summary>
public abstract class ColourResponder : Component
{
    private bool m_registered;
    private Action? m_initCallback;

    protected internal override void OnCreated()
    {
        Enabled = false;
        m_initCallback = OnSystemInitialised;
        Boot.AddSystemInitialisedCallback(m_initCallback);
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed) return;
        var bus = EventManager.Instance;
        if (bus != null && !m_registered)
        {
            bus.RegisterEventCallback(EventManager.Event.AnimateColours, OnAnimateColoursEvent);
            m_registered = true;
        }
        FindElement();
        OnAnimateColours(0f);
    }

    protected internal override void OnDestroyed()
    {
        if (m_initCallback != null) Boot.RemoveSystemInitialisedCallback(m_initCallback);
        var bus = EventManager.Instance;
        if (m_registered && bus != null) bus.DeregisterEventCallback(EventManager.Event.AnimateColours, OnAnimateColoursEvent);
        m_registered = false;
    }

    private void OnAnimateColoursEvent(object? userdata)
    {
        // Every broadcaster sends the blend time; anything else is taken as "at once" rather than lost.
        float duration = userdata is float f ? f : 0f;
        OnAnimateColours(duration);
    }

    /// <summary>Looks up the element on its own scene object.</summary>
    protected abstract void FindElement();

    /// <summary>Starts a blend to the current set's colours over <paramref name="duration"/> seconds.</summary>
    public abstract void OnAnimateColours(float duration);

    /// <summary>Copies made from a template register themselves afresh.</summary>
    protected internal override void OnCloned(CloneMap map)
    {
        m_registered = false;
        m_initCallback = null;
    }
}
