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
}
