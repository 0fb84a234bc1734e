using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Core;

/// <summary>Broadcasts UIClick (no payload: the tap sound) each time the button beside it is clicked.</summary>
public sealed class EmitUIClickEvent : Component
{
    private Button? m_button;

    protected internal override void OnStarted()
    {
        m_button = GetComponent<Button>();
        m_button?.Clicked.AddListener(Emit);
    }

    protected internal override void OnDestroyed() => m_button?.Clicked.RemoveListener(Emit);

    public void Emit() => EventManager.Instance?.BroadcastEvent(EventManager.Event.UIClick, null);
}
