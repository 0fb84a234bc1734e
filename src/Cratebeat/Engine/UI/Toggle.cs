namespace Cratebeat.Engine.UI;

/// <summary>
/// An on/off control. In a <see cref="ToggleGroup"/> that does not allow all-off, the toggle that is on
/// cannot be switched off by a tap or by code; switching another on switches it off.
/// </summary>
public class Toggle : Selectable, IPointerTap, ISubmitReceiver
{
    private bool m_isOn;
    private ToggleGroup? m_group;

    /// <summary>Raised with the new value whenever it changes with notification.</summary>
    public UIAction<bool> ValueChanged { get; private set; } = new();
    private Graphic? m_check;

    /// <summary>The check mark, faded in when on and out when off. A new one shows the current value at once.</summary>
    public Graphic? CheckGraphic
    {
        get => m_check;
        set { m_check = value; ShowCheck(true); }
    }
    public float CheckFadeDuration { get; set; } = 0.1f;

    public bool IsOn { get => m_isOn; set => Set(value, true); }

    /// <summary>Changes the value without raising <see cref="ValueChanged"/> (used while refreshing bars).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            if (m_group == value) return;
            m_group?.Unregister(this);
            m_group = value;
            if (m_group != null && IsActiveAndEnabled) m_group.Register(this);
            if (m_group != null && m_isOn && IsActiveAndEnabled) m_group.NotifyToggleOn(this, true);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (m_isOn == value) return;
        var group = m_group != null && IsActiveAndEnabled && m_group.IsActiveAndEnabled ? m_group : null;
        // A group that must keep one on refuses to let the one that is on go off.
        if (!value && group != null && !group.AllowSwitchOff) return;
        m_isOn = value;
        if (value) group?.NotifyToggleOn(this, notify);
        ShowCheck(false);
        if (notify) ValueChanged.Invoke(m_isOn);
    }

    /// <summary>Switches off whatever the group says; the group uses it when another toggle comes on.</summary>
    internal void ForceOff(bool notify)
    {
        if (!m_isOn) return;
        m_isOn = false;
        ShowCheck(false);
        if (notify) ValueChanged.Invoke(false);
    }

    private void ShowCheck(bool instant)
    {
        if (CheckGraphic == null) return;
        CheckGraphic.CrossFadeAlpha(m_isOn ? 1f : 0f, instant ? 0f : CheckFadeDuration, true);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (m_group != null)
        {
            m_group.Register(this);
            if (m_isOn) m_group.NotifyToggleOn(this, true);
        }
        ShowCheck(true);
    }

    protected internal override void OnDisabled()
    {
        m_group?.Unregister(this);
        base.OnDisabled();
    }

    public virtual void OnPointerClick(PointerEvent e) => Flip();
    public virtual void OnSubmit(UIEvent e) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !m_isOn;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        ValueChanged = new UIAction<bool>();
        m_check = map.RemapOrNull(m_check);
        m_group = map.RemapOrNull(m_group);
    }
}
