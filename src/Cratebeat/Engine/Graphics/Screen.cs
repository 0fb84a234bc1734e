using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>Size of the window (or of the off-screen frame when headless), in pixels.</summary>
public static class Screen
{
    /// <summary>Headless runs use a portrait phone-sized frame unless told otherwise.</summary>
    public const int DEFAULT_WIDTH = 720, DEFAULT_HEIGHT = 1280;

    public static int Width { get; private set; } = DEFAULT_WIDTH;
    public static int Height { get; private set; } = DEFAULT_HEIGHT;
    public static float Aspect => (float)Width / Height;

    /// <summary>Set by the host or the render back end when the window size is known or changes.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        Width = width;
        Height = height;
    }

    internal static Vector2 Size => new(Width, Height);
}
