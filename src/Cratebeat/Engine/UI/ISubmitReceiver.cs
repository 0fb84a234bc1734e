namespace Cratebeat.Engine.UI;

/// <summary>Enter, or a submit sent from code, confirmed the selected object.</summary>
public interface ISubmitReceiver
{
    void OnSubmit(UIEvent e);
}
