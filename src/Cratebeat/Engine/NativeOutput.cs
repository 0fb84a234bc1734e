using System.Runtime.InteropServices;

namespace Cratebeat.Engine;

/// <summary>
/// Native libraries that write straight to the process's error output: the sound system, asked for a device on a
/// machine without one, prints some thirty lines of its own configuration search before the game's single
/// warning. <see cref="Quietly"/> sends that output to nowhere for the length of one call; the caller reports
/// the outcome itself, in one line.
/// </summary>
internal static class NativeOutput
{
    private const int STDERR = 2;
    private const int O_WRONLY = 1;

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>Runs <paramref name="call"/> with the native error output silenced (where the platform allows).</summary>
    public static T Quietly<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return call();
        int saved = -1;
        try
        {
            Console.Error.Flush();
            int sink = Open("/dev/null", O_WRONLY);
            if (sink >= 0)
            {
                saved = Dup(STDERR);
                if (saved < 0 || Dup2(sink, STDERR) < 0)
                {
                    if (saved >= 0) Close(saved);
                    saved = -1;
                }
                Close(sink);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try { return call(); }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, STDERR);
                Close(saved);
            }
        }
    }
}
