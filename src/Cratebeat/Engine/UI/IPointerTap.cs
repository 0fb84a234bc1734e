namespace Cratebeat.Engine.UI;

/// <summary>A press went down and up on the same object without becoming a drag.</summary>
public interface IPointerTap
{
    void OnPointerClick(PointerEvent e);
}
