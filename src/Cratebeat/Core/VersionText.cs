using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Core;

/// <summary>Shows the build's version on the text label beside it whenever the label is shown.</summary>
public sealed class VersionText : Component
{
    protected internal override void OnEnabled()
    {
        var label = GetComponent<Text>();
        if (label != null) label.Value = BuildInfo.Version;
    }
}

/// <summary>Broadcasts UIClick (no payload: the tap sound) each time the button beside it is clicked.</summary>
public sealed class EmitUIClickEvent : Component
{
    private Button? m_button;

    protected internal override void OnStarted()
    {
        m_button = GetComponent<Button>();
        m_button?.Clicked.AddListener(OnClick);
    }

    protected internal override void OnDestroyed() => m_button?.Clicked.RemoveListener(OnClick);

    private void OnClick() => EventManager.Instance?.BroadcastEvent(EventManager.Event.UIClick, null);
}
