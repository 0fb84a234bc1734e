using System.Numerics;

namespace Cratebeat.Engine.InputDevices;

/// <summary>A finger on the screen as the device reports it; phases are derived from frame to frame.</summary>
public readonly struct RawTouch
{
    public RawTouch(int id, Vector2 position, bool cancelled = false)
    {
        Id = id;
        Position = position;
        Cancelled = cancelled;
    }

    public int Id { get; }
    public Vector2 Position { get; }
    /// <summary>The device gave the touch up without a lift (a call came in, the window lost it).</summary>
    public bool Cancelled { get; }
}
