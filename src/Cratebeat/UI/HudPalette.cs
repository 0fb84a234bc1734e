using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Render;

namespace Cratebeat.UI;

/// <summary>
/// Keeps every coloured part of the HUD in the current theme: each graphic is registered with the role it plays
/// (text, dim text, a bar's fill, the stars' gold…), and on every theme change they all blend to the new
/// theme's colours over the change's time.
/// </summary>
public sealed class HudPalette : Component
{
    private readonly List<(Graphic Graphic, Func<ColourSet, Colour> Role)> m_entries = new();
    private Colour[] m_from = Array.Empty<Colour>();
    private float m_timer = -1f, m_duration;
    private bool m_registered;
    private Action? m_initCallback;

    public int Count => m_entries.Count;

    /// <summary>Colours <paramref name="graphic"/> by <paramref name="role"/> now and at every theme change.</summary>
    public T Add<T>(T graphic, Func<ColourSet, Colour> role) where T : Graphic
    {
        m_entries.Add((graphic, role));
        graphic.Colour = role(Progress.PackManager.GetCurrentColourSet());
        return graphic;
    }

    protected internal override void OnCreated()
    {
        m_initCallback = OnSystemInitialised;
        Boot.AddSystemInitialisedCallback(m_initCallback);
    }

    private void OnSystemInitialised()
    {
        var bus = EventManager.Instance;
        if (IsDestroyed || m_registered || bus == null) return;
        bus.RegisterEventCallback(EventManager.Event.AnimateColours, OnAnimateColours);
        m_registered = true;
        Blend(0f);
    }

    protected internal override void OnDestroyed()
    {
        if (m_initCallback != null) Boot.RemoveSystemInitialisedCallback(m_initCallback);
        if (m_registered) EventManager.Instance?.DeregisterEventCallback(EventManager.Event.AnimateColours, OnAnimateColours);
        m_registered = false;
    }

    private void OnAnimateColours(object? userdata) => Blend(userdata is float f ? f : 0f);

    /// <summary>Blends every registered graphic to the current theme's colours over <paramref name="duration"/> seconds.</summary>
    public void Blend(float duration)
    {
        if (m_from.Length != m_entries.Count) m_from = new Colour[m_entries.Count];
        for (int i = 0; i < m_entries.Count; i++) m_from[i] = m_entries[i].Graphic.Colour;
        m_duration = duration;
        m_timer = 0f;
        if (duration <= 0f) Step(1f);
    }

    private void Step(float t)
    {
        var colours = Progress.PackManager.GetCurrentColourSet();
        for (int i = 0; i < m_entries.Count; i++)
        {
            var (g, role) = m_entries[i];
            if (g.IsDestroyed) continue;
            g.Colour = t >= 1f ? role(colours) : Colour.Lerp(m_from[i], role(colours), t);
        }
        if (t >= 1f) m_timer = -1f;
    }

    protected internal override void Tick()
    {
        if (m_timer < 0f) return;
        m_timer += Runtime.Clock.UnscaledDeltaTime;
        Step(m_duration > 0f ? Math.Clamp(m_timer / m_duration, 0f, 1f) : 1f);
    }
}
