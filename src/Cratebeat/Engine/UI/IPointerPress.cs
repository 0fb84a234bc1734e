namespace Cratebeat.Engine.UI;

/// <summary>A press went down on this object, and later came up (wherever the pointer is then).</summary>
public interface IPointerPress
{
    void OnPointerDown(PointerEvent e);
    void OnPointerUp(PointerEvent e);
}
