namespace Cratebeat.Engine.UI;

/// <summary>Keeps at most one of its toggles on, and exactly one unless <see cref="AllowSwitchOff"/>.</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> m_toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => m_toggles;

    internal void Register(Toggle t) { if (!m_toggles.Contains(t)) m_toggles.Add(t); }
    internal void Unregister(Toggle t) => m_toggles.Remove(t);

    /// <summary>Switches every other toggle of the group off (raising their events when <paramref name="notify"/>).</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        for (int i = 0; i < m_toggles.Count; i++)
        {
            var t = m_toggles[i];
            if (t == on || !t.IsOn) continue;
            t.ForceOff(notify);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_toggles) if (t.IsOn) return true;
        return false;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? FirstActive()
    {
        foreach (var t in m_toggles) if (t.IsOn) return t;
        return null;
    }

    /// <summary>Switches all toggles off, whatever <see cref="AllowSwitchOff"/> says (a reset, not a tap).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        for (int i = 0; i < m_toggles.Count; i++) m_toggles[i].ForceOff(notify);
    }

    protected internal override void OnCloned(CloneMap map) { m_toggles = new List<Toggle>(); }
}
