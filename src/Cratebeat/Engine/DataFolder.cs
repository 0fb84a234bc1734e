namespace Cratebeat.Engine;

/// <summary>Where the player's own files live: preferences and the log.</summary>
public static class DataFolder
{
    public const string APP_NAME = "Cratebeat";

    /// <summary>The folder in use; set by the host at start-up (from --data-dir or the platform default).</summary>
    public static string? Current { get; set; }

    /// <summary>The platform's usual per-user data folder for the game.</summary>
    public static string DefaultPath()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), APP_NAME);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", APP_NAME);
        // The XDG rule: a relative XDG_DATA_HOME is invalid and ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, APP_NAME);
    }
}
