namespace Cratebeat.Engine.UI;

/// <summary>A control that runs its click listeners when tapped, clicked, or confirmed with Enter.</summary>
public class Button : Selectable, IPointerTap, ISubmitReceiver
{
    private RoutineHandle? m_flash;

    /// <summary>Listeners run in the order added. <c>Clicked.Invoke()</c> runs them as if tapped.</summary>
    public UIAction Clicked { get; private set; } = new();

    /// <summary>Runs the click listeners when the button is live and interactable.</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        Clicked.Invoke();
        return true;
    }

    public virtual void OnPointerClick(PointerEvent e) => Press();

    public virtual void OnSubmit(UIEvent e)
    {
        if (!Press()) return;
        // A key press has no pointer-down to show, so flash the pressed look.
        if (!IsActiveAndEnabled) return;
        StopRoutine(m_flash);
        m_flash = StartRoutine(FlashPressed());
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        Clicked = new UIAction();
        m_flash = null;
    }
}
