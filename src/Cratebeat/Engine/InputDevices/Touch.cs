using System.Numerics;

namespace Cratebeat.Engine.InputDevices;

/// <summary>One finger this frame. Position is in pixels from the bottom-left of the window, y up.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
    }

    public int FingerId { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the previous frame; zero on the frame it began.</summary>
    public Vector2 DeltaPosition { get; }
    public TouchPhase Phase { get; }

    public override string ToString() => $"#{FingerId} {Phase} at {Position}";
}
