using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>How a canvas maps screen pixels (y up) to the world and back, and how much world the view shows.</summary>
public interface ICanvasCamera
{
    Vector3 ScreenToWorld(Vector2 screen);
    Vector2 WorldToScreen(Vector3 world);
    /// <summary>The world rectangle the view shows, centred on the camera.</summary>
    Vector2 ViewSize { get; }
    Vector3 Position { get; }
}

/// <summary>A plain orthographic view: a centre, half the view height in world units, and the screen size.</summary>
public sealed class OrthoCanvasCamera : ICanvasCamera
{
    public Vector3 Position { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public int PixelWidth { get; set; } = 1280;
    public int PixelHeight { get; set; } = 720;

    public Vector2 ViewSize => new(OrthographicSize * 2f * PixelWidth / PixelHeight, OrthographicSize * 2f);

    private float UnitsPerPixel => OrthographicSize * 2f / PixelHeight;

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        float u = UnitsPerPixel;
        return new Vector3(Position.X + (screen.X - PixelWidth * 0.5f) * u, Position.Y + (screen.Y - PixelHeight * 0.5f) * u, 0f);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        float u = UnitsPerPixel;
        return new Vector2((world.X - Position.X) / u + PixelWidth * 0.5f, (world.Y - Position.Y) / u + PixelHeight * 0.5f);
    }
}
