using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>Presses the button on the same object from code (the pack selectors' back buttons).</summary>
public sealed class ButtonClick : Component
{
    public void Click()
    {
        var b = GetComponent<Button>();
        b?.Clicked.Invoke();
    }
}

/// <summary>Every press of the button on the same object sounds the interface tap.</summary>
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
