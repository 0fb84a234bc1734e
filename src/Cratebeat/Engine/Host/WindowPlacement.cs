using System.Globalization;

namespace Cratebeat.Engine.Host;

/// <summary>
/// Where the window opens: where and how big the player left it (and whether it filled the screen), kept in the
/// preferences; the first time, a phone-shaped window as tall as the monitor comfortably allows. A remembered
/// place that no longer fits the monitor (a smaller screen now) is pulled back onto it.
/// </summary>
public readonly struct WindowPlacement
{
    public const string WIDTH_KEY = "Window/Width";
    public const string HEIGHT_KEY = "Window/Height";
    public const string X_KEY = "Window/X";
    public const string Y_KEY = "Window/Y";
    public const string FULL_SCREEN_KEY = "Window/FullScreen";
    /// <summary>Every key it keeps: a reset of progress leaves them alone.</summary>
    public static readonly string[] KEYS = { WIDTH_KEY, HEIGHT_KEY, X_KEY, Y_KEY, FULL_SCREEN_KEY };

    /// <summary>Share of the monitor's height a first window takes.</summary>
    public const float FIRST_HEIGHT_SHARE = 0.85f;
    /// <summary>A first window's width over its height: the phone shape the game is laid out for.</summary>
    public const float FIRST_ASPECT = 9f / 16f;

    public WindowPlacement(int width, int height, int? x, int? y, bool fullScreen)
    {
        Width = width; Height = height; X = x; Y = y; FullScreen = fullScreen;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The window's top-left corner on the desktop; null leaves it where the system puts it (centred).</summary>
    public int? X { get; }
    public int? Y { get; }
    public bool FullScreen { get; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at ({X}, {Y}){(FullScreen ? " full screen" : "")}");

    /// <summary>A first window for a monitor of the given size: phone-shaped, centred, never larger than the monitor.</summary>
    public static WindowPlacement FirstFor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return new WindowPlacement(HostOptions.DEFAULT_WIDTH, HostOptions.DEFAULT_HEIGHT, null, null, false);
        int h = Math.Clamp((int)(monitorHeight * FIRST_HEIGHT_SHARE), HostOptions.MIN_SIZE, Math.Max(HostOptions.MIN_SIZE, monitorHeight));
        int w = (int)(h * FIRST_ASPECT);
        if (w > monitorWidth) { w = monitorWidth; h = (int)(w / FIRST_ASPECT); }
        return new WindowPlacement(w, h, (monitorWidth - w) / 2, (monitorHeight - h) / 2, false);
    }

    /// <summary>
    /// The remembered placement made to fit a monitor: no bigger than it and with its corner on it. Null when
    /// nothing usable is remembered.
    /// </summary>
    public static WindowPlacement? Remembered(int monitorWidth, int monitorHeight)
    {
        int w = Preferences.GetInt(WIDTH_KEY, 0), h = Preferences.GetInt(HEIGHT_KEY, 0);
        bool full = Preferences.GetInt(FULL_SCREEN_KEY, 0) != 0;
        if (w < HostOptions.MIN_SIZE || h < HostOptions.MIN_SIZE || w > HostOptions.MAX_SIZE || h > HostOptions.MAX_SIZE)
            return full ? new WindowPlacement(0, 0, null, null, true) : null;
        int? x = Preferences.HasKey(X_KEY) ? Preferences.GetInt(X_KEY, 0) : null;
        int? y = Preferences.HasKey(Y_KEY) ? Preferences.GetInt(Y_KEY, 0) : null;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            w = Math.Min(w, monitorWidth);
            h = Math.Min(h, monitorHeight);
            if (x is int xi) x = Math.Clamp(xi, 0, Math.Max(0, monitorWidth - w));
            if (y is int yi) y = Math.Clamp(yi, 0, Math.Max(0, monitorHeight - h));
        }
        return new WindowPlacement(w, h, x, y, full);
    }

    /// <summary>Remembers a window as it is now; the size and place only of a window that does not fill the screen.</summary>
    public static void Remember(int width, int height, int x, int y, bool fullScreen)
    {
        Preferences.SetInt(FULL_SCREEN_KEY, fullScreen ? 1 : 0);
        if (fullScreen || width < HostOptions.MIN_SIZE || height < HostOptions.MIN_SIZE) return;
        Preferences.SetInt(WIDTH_KEY, width);
        Preferences.SetInt(HEIGHT_KEY, height);
        Preferences.SetInt(X_KEY, x);
        Preferences.SetInt(Y_KEY, y);
    }
}
