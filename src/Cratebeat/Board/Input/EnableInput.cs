using Cratebeat.Core;
using Cratebeat.Engine;

namespace Cratebeat.Board;

/// <summary>Switches player input on or off when it starts (a scene that must not be played sets it off).</summary>
public sealed class EnableInput : Component
{
    public bool Enable;

    protected internal override void OnStarted() => EventManager.Instance?.BroadcastEvent(EventManager.Event.EnableInput, Enable);
}
