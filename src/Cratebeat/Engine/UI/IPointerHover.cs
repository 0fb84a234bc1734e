namespace Cratebeat.Engine.UI;

/// <summary>The pointer came over, or left, this object or one of its children.</summary>
public interface IPointerHover
{
    void OnPointerEnter(PointerEvent e);
    void OnPointerExit(PointerEvent e);
}
