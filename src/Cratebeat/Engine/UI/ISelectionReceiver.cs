namespace Cratebeat.Engine.UI;

/// <summary>The object became, or stopped being, the current selection. <see cref="UIEvent.FromPointer"/> tells how.</summary>
public interface ISelectionReceiver
{
    void OnSelect(UIEvent e);
    void OnDeselect(UIEvent e);
}
