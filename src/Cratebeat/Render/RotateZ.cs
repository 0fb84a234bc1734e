using Cratebeat.Engine;

namespace Cratebeat.Render;

/// <summary>
/// Turns its object about the view axis at <see cref="m_speed"/> degrees a second, from the time since start
/// wrapped into one 360-second cycle (so the angle never grows without bound).
/// </summary>
public sealed class RotateZ : Component
{
    public float m_speed = 1f;

    /// <summary>The angle in degrees at <paramref name="time"/> seconds since start.</summary>
    public static float AngleAt(double time, float speed) => (float)(time % 360.0) * speed;

    protected internal override void Tick() => Transform.LocalAngle = AngleAt(Runtime.Clock.TimeAsDouble, m_speed);
}
