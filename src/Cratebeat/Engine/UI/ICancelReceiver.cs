namespace Cratebeat.Engine.UI;

/// <summary>Escape was pressed while this object, or a control inside it, was selected (the nearest receiver hears it).</summary>
public interface ICancelReceiver
{
    void OnCancel(UIEvent e);
}
