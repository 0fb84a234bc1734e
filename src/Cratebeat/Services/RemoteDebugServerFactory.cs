using Cratebeat.Engine;

namespace Cratebeat.Services;

/// <summary>
/// Where a remote debugging server would be started. The game ships none, so the factory stays inert: it opens no
/// port and listens to nothing. The ports are kept as configured (0 means 12000) for a build that brings one.
/// </summary>
public sealed class RemoteDebugServerFactory : Component
{
    public const int DEFAULT_PORT = 12000;

    public int ServerPort = DEFAULT_PORT;
    public int BroadcastPort = DEFAULT_PORT;

    /// <summary>Always false: no server is part of this game.</summary>
    public bool ServerStarted { get; private set; }

    protected internal override void OnCreated()
    {
        if (ServerPort == 0) ServerPort = DEFAULT_PORT;
        if (BroadcastPort == 0) BroadcastPort = DEFAULT_PORT;
        ServerStarted = false;
    }
}
