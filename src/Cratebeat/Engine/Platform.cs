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

    /// <summary>The window fills the screen. Headless runs only remember the wish.</summary>
    public static bool IsFullScreen { get; private set; }

    /// <summary>Raised after the window went to or came back from full screen.</summary>
    public static event Action? FullScreenChanged;

    /// <summary>The window host's way of going full screen; it answers whether the window now fills the screen.</summary>
    internal static Func<bool, bool>? FullScreenSetter { get; set; }

    public static void SetFullScreen(bool fullScreen)
    {
        bool now = FullScreenSetter?.Invoke(fullScreen) ?? fullScreen;
        if (now == IsFullScreen) return;
        IsFullScreen = now;
        // Kept at once, so the next run opens the same way even if this one does not end cleanly.
        Preferences.SetInt(Host.WindowPlacement.FULL_SCREEN_KEY, now ? 1 : 0);
        FullScreenChanged?.Invoke();
    }

    public static void ToggleFullScreen() => SetFullScreen(!IsFullScreen);

    /// <summary>Forgets the full-screen state (a new run in the same process).</summary>
    internal static void ResetFullScreen() { IsFullScreen = false; FullScreenSetter = null; }
}
