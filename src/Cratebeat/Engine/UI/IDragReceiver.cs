namespace Cratebeat.Engine.UI;

/// <summary>Pointer drags. <c>OnInitializePotentialDrag</c> comes at the press, before the pointer has moved.</summary>
public interface IDragReceiver
{
    void OnInitializePotentialDrag(PointerEvent e);
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
