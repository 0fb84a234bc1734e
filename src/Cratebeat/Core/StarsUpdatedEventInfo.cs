namespace Cratebeat.Core;

/// <summary>Sent with StarsUpdated. One shared record, overwritten before every broadcast: copy what you keep.</summary>
public sealed class StarsUpdatedEventInfo : EventManager.EventInfo
{
    public static readonly StarsUpdatedEventInfo Instance = new();
    public bool Animate;
    public bool BoughtPack;
    public int NumStarsAdded;
}
