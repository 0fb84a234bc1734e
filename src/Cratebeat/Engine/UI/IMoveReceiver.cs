namespace Cratebeat.Engine.UI;

/// <summary>An arrow key or Tab asked the selected object to pass the selection on.</summary>
public interface IMoveReceiver
{
    void OnMove(MoveEvent e);
}
