namespace Cratebeat.Engine;

/// <summary>
/// Facts about the machine the game runs on, filled in by the host, and the few requests the game makes of it.
/// Headless runs keep the defaults: no graphics device.
/// </summary>
public static class Platform
{
    public const string NULL_GRAPHICS_DEVICE = "Null Device";

    public static string GraphicsDeviceName { get; set; } = NULL_GRAPHICS_DEVICE;
    public static int GraphicsDeviceId { get; set; }
    public static int GraphicsDeviceVendorId { get; set; }

    /// <summary>Frames per second the game asks for; 0 until asked. The window host paces itself by it.</summary>
    public static int TargetFrameRate { get; set; }
}
