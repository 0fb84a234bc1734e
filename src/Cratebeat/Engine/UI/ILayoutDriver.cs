namespace Cratebeat.Engine.UI;

/// <summary>
/// Drives the rectangle on the same object during a layout pass (size fitters). Passes run it when the size
/// changes or a rebuild was asked for, so a driver asks for one when it is enabled and when what it measures changes.
/// </summary>
public interface ILayoutDriver
{
    void UpdateLayout(UIRect rect);
}
