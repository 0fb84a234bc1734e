namespace Cratebeat.Core;

/// <summary>Sent with UIClick to pick the click sound; a new record each time.</summary>
public sealed class UIClickEventInfo : EventManager.EventInfo
{
    public enum AudioType { Tap = 0, Rattle = 1 }
    public AudioType Type;

    public UIClickEventInfo() { }
    public UIClickEventInfo(AudioType type) { Type = type; }
}
