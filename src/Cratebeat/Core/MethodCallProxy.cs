using Cratebeat.Engine;

namespace Cratebeat.Core;

/// <summary>A target for the configured call lists of animations and buttons: runs its own list in order.</summary>
public sealed class MethodCallProxy : Component
{
    public List<Action> m_handlers = new();

    public void Call()
    {
        for (int i = 0; i < m_handlers.Count; i++) m_handlers[i]();
    }
}
