using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>One vertex of the world-space draw queue, already transformed into world coordinates.</summary>
public struct DrawVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Colour32 Colour;

    public DrawVertex(Vector3 position, Vector2 uv, Colour32 colour) { Position = position; Uv = uv; Colour = colour; }
}
