using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// A control holding a row of choices (the theme): left and right switch to the previous or next choice, with the
/// blocked feedback beyond either end; a tap on a choice picks it. Raises <see cref="ValueChanged"/> with the
/// choice that is on whenever one changes.
/// </summary>
public class ButtonExWithToggles : ButtonEx
{
    private Toggle[] m_toggles = Array.Empty<Toggle>();
    private readonly List<Action<bool>> m_listeners = new();

    public UIAction<Toggle?> ValueChanged { get; private set; } = new();
    public IReadOnlyList<Toggle> Toggles => m_toggles;

    /// <summary>Index of the first toggle that is on, or the toggle count when none is.</summary>
    public int CurrentIndex
    {
        get
        {
            for (int i = 0; i < m_toggles.Length; i++) if (m_toggles[i].IsOn) return i;
            return m_toggles.Length;
        }
    }

    public Toggle? Current { get { int i = CurrentIndex; return i < m_toggles.Length ? m_toggles[i] : null; } }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        CollectToggles();
    }

    /// <summary>Takes every toggle below this control (inactive ones too), in hierarchy order.</summary>
    public void CollectToggles()
    {
        ToggleChoice.Unhook(m_toggles, m_listeners);
        m_toggles = ToggleChoice.ChildrenOf(SceneObject);
        foreach (var t in m_toggles)
        {
            Action<bool> listener = _ => OnToggleChanged();
            m_listeners.Add(listener);
            t.ValueChanged.AddListener(listener);
        }
    }

    private void OnToggleChanged()
    {
        EventSystemExtensions.SetSelectedSceneObjectNoAudio(EventSystem.Current, SceneObject);
        ValueChanged.Invoke(Current);
    }

    /// <summary>Switches on the first toggle whose object has <paramref name="name"/>; false when none has.</summary>
    public bool SetSelected(string name)
    {
        foreach (var t in m_toggles)
        {
            if (t.SceneObject.Name != name) continue;
            t.IsOn = true;
            return true;
        }
        return false;
    }

    public override void OnMove(MoveEvent e)
    {
        if (e.Direction is not (MoveDirection.Left or MoveDirection.Right)) { base.OnMove(e); return; }
        e.Use();
        int next = CurrentIndex + (e.Direction == MoveDirection.Left ? -1 : 1);
        // Skip choices that are hidden or cannot be used (a theme still locked).
        while (next >= 0 && next < m_toggles.Length && !m_toggles[next].CanBeChosen()) next += e.Direction == MoveDirection.Left ? -1 : 1;
        if (next < 0 || next >= m_toggles.Length) { Blocked(e.Direction); return; }
        EventSystem.Current?.SendSubmit(m_toggles[next].SceneObject);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        ValueChanged = new UIAction<Toggle?>();
        m_toggles = Array.Empty<Toggle>();
    }
}
