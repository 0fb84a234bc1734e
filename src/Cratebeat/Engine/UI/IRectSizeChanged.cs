namespace Cratebeat.Engine.UI;

/// <summary>Told when the rectangle on the same object changes size (fitters, auto-sizers).</summary>
public interface IRectSizeChanged
{
    void OnRectSizeChanged(UIRect rect);
}
