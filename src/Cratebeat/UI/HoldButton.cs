using Cratebeat.Engine.UI;

namespace Cratebeat.UI;

/// <summary>
/// A button that also reports being held: down when pressed on it, up when let go, and let go too when the
/// pointer slides off it, so a hold never sticks after the finger has left the button.
/// </summary>
public sealed class HoldButton : Button
{
    public UIAction Down { get; private set; } = new();
    public UIAction Up { get; private set; } = new();
    public UIAction Exit { get; private set; } = new();

    /// <summary>True from a press on the button until it is let go or the pointer leaves it.</summary>
    public bool IsHeld { get; private set; }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        IsHeld = true;
        Down.Invoke();
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        if (!IsHeld) return;
        IsHeld = false;
        Up.Invoke();
    }

    public override void OnPointerExit(PointerEvent e)
    {
        base.OnPointerExit(e);
        if (!IsHeld) return;
        IsHeld = false;
        Exit.Invoke();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (!IsHeld) return;
        IsHeld = false;
        Up.Invoke();
    }

    protected internal override void OnCloned(Engine.CloneMap map)
    {
        base.OnCloned(map);
        Down = new UIAction();
        Up = new UIAction();
        Exit = new UIAction();
        IsHeld = false;
    }
}
