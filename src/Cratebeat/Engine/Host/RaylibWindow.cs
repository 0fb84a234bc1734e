using Raylib_cs;

namespace Cratebeat.Engine.Host;

/// <summary>The game window: the only place the host itself calls Raylib.</summary>
internal static class RaylibWindow
{
    public static bool Open(int width, int height, string title)
    {
        // Raylib's own chatter would mix into stdout beside the summary line; keep its warnings only.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(HostOptions.MIN_SIZE, HostOptions.MIN_SIZE);
        // Escape is the game's back button, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(FrameClock.TARGET_FPS);
        return true;
    }

    /// <summary>The size of the monitor the window is on, in pixels; zero when it cannot be told.</summary>
    public static (int Width, int Height) MonitorSize()
    {
        int m = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }

    /// <summary>Resizes and moves the window (a null corner leaves it centred on the monitor).</summary>
    public static void Place(WindowPlacement placement)
    {
        if (placement.Width >= HostOptions.MIN_SIZE && placement.Height >= HostOptions.MIN_SIZE)
            Raylib.SetWindowSize(placement.Width, placement.Height);
        var (mw, mh) = MonitorSize();
        int x = placement.X ?? Math.Max(0, (mw - placement.Width) / 2);
        int y = placement.Y ?? Math.Max(0, (mh - placement.Height) / 2);
        Raylib.SetWindowPosition(x, y);
    }

    public static (int X, int Y) Position
    {
        get { var p = Raylib.GetWindowPosition(); return ((int)p.X, (int)p.Y); }
    }

    /// <summary>Full screen as a borderless window over the whole monitor (no change of video mode). Answers the state now.</summary>
    public static bool SetFullScreen(bool fullScreen)
    {
        if (IsFullScreen != fullScreen) Raylib.ToggleBorderlessWindowed();
        return IsFullScreen;
    }

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public static bool ShouldClose => Raylib.WindowShouldClose();
    public static float FrameTime => Raylib.GetFrameTime();
    public static int Width => Raylib.GetScreenWidth();
    public static int Height => Raylib.GetScreenHeight();

    /// <summary>Presents an empty frame, so a window with nothing drawing into it still answers the desktop.</summary>
    public static void PresentEmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    public static void Close() => Raylib.CloseWindow();

    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01;

    /// <summary>
    /// The graphics device behind the window's context, as its driver names it ("llvmpipe (LLVM 15.0.6, 256
    /// bits)", "NVIDIA GeForce …"), and its vendor's PCI id where the vendor is known (0 otherwise). Read
    /// from the system's OpenGL library, whose context the window has made current; null when it cannot be.
    /// </summary>
    public static unsafe (string Name, int VendorId)? GraphicsDevice()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out var handle)) return null;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "glGetString", out var export)) return null;
        var getString = (delegate* unmanaged<uint, byte*>)export;
        string? renderer = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)getString(GL_RENDERER));
        string? vendor = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)getString(GL_VENDOR));
        if (string.IsNullOrWhiteSpace(renderer)) return null;
        return (renderer.Trim(), VendorId(vendor ?? renderer));
    }

    /// <summary>PCI vendor ids of the makers whose drivers name themselves plainly; 0 for any other.</summary>
    internal static int VendorId(string vendor)
    {
        string v = vendor.ToUpperInvariant();
        if (v.Contains("NVIDIA")) return 0x10DE;
        if (v.Contains("AMD") || v.Contains("ATI ")) return 0x1002;
        if (v.Contains("INTEL")) return 0x8086;
        if (v.Contains("APPLE")) return 0x106B;
        return 0;
    }
}
