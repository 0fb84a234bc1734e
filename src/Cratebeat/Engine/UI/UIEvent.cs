namespace Cratebeat.Engine.UI;

/// <summary>What the event system hands to a receiver. A receiver may mark it used so callers can tell.</summary>
public class UIEvent
{
    public UIEvent(EventSystem? eventSystem) { EventSystem = eventSystem; }
    public EventSystem? EventSystem { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    /// <summary>True for events raised by a pointer (mouse or touch) rather than keys or code.</summary>
    public virtual bool FromPointer => false;
}
