using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// A row of toggles showing a level (the effects level, a volume): toggle i is on exactly when <see cref="Value"/>
/// is at least i. Left and right step the value; a tap on a toggle sets it. With <see cref="m_allowEmpty"/> the
/// value may go to −1, every toggle off.
/// </summary>
public class ButtonBar : ButtonEx
{
    public bool m_allowEmpty;
    private int m_value;
    private bool m_refreshing;
    private Toggle[] m_toggles = Array.Empty<Toggle>();
    private readonly List<Action<bool>> m_listeners = new();

    /// <summary>Raised with the new value whenever it is set.</summary>
    public UIAction<int> ValueChanged { get; private set; } = new();

    public IReadOnlyList<Toggle> Toggles => m_toggles;
    public int Min => m_allowEmpty ? -1 : 0;

    public int Value
    {
        get => m_value;
        set
        {
            m_value = value;
            ValueChanged.Invoke(value);
            Refresh();
        }
    }

    /// <summary>Shows a value without raising <see cref="ValueChanged"/> (loading a stored setting).</summary>
    public void SetValueWithoutNotify(int value)
    {
        m_value = value;
        Refresh();
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        CollectToggles();
    }

    /// <summary>Takes every toggle below the bar (inactive ones too), in hierarchy order. Call again after adding some.</summary>
    public void CollectToggles()
    {
        ToggleChoice.Unhook(m_toggles, m_listeners);
        m_toggles = ToggleChoice.ChildrenOf(SceneObject);
        for (int i = 0; i < m_toggles.Length; i++)
        {
            int index = i;
            Action<bool> listener = _ => OnToggleChanged(index);
            m_listeners.Add(listener);
            m_toggles[i].ValueChanged.AddListener(listener);
        }
        Refresh();
    }

    private void OnToggleChanged(int index)
    {
        if (m_refreshing) return;
        EventSystemExtensions.SetSelectedSceneObjectNoAudio(EventSystem.Current, SceneObject);
        Value = index;
    }

    private void Refresh()
    {
        m_refreshing = true;
        try
        {
            for (int i = 0; i < m_toggles.Length; i++) m_toggles[i].IsOn = m_value >= i;
        }
        finally { m_refreshing = false; }
    }

    public override void OnMove(MoveEvent e)
    {
        if (e.Direction is not (MoveDirection.Left or MoveDirection.Right)) { base.OnMove(e); return; }
        e.Use();
        int step = e.Direction == MoveDirection.Left ? -1 : 1;
        int next = Math.Clamp(m_value + step, Min, Math.Max(Min, m_toggles.Length - 1));
        if (next == m_value || m_toggles.Length == 0) { Blocked(e.Direction); return; }
        if (next < 0) { Value = -1; return; }
        EventSystem.Current?.SendSubmit(m_toggles[next].SceneObject);
        // A toggle that is not live (hidden bar) takes no submit; the value still follows the key.
        if (m_value != next) Value = next;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        ValueChanged = new UIAction<int>();
        m_toggles = Array.Empty<Toggle>();
    }
}
