using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Cratebeat.Engine;

/// <summary>
/// Reads files that come from outside the game (levels, packs, translations, preferences, solutions): at most a
/// cap of bytes, and only from a regular file. A folder, a device (/dev/zero reads forever) or a named pipe (opening
/// one waits for a writer) is refused with a reason instead. Nothing here throws for anything about the file.
/// </summary>
public static class OutsideFile
{
    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>; false with a reason ("this is a
    /// folder, not a file") that callers put into their own one-line error naming the file.
    /// </summary>
    public static bool TryReadBytes(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) { problem = "the path is empty"; return false; }
        try
        {
            using var handle = OpenRegular(path, out problem);
            if (handle == null) return false;
            return ReadCapped(handle, maxBytes, out bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "the file cannot be read (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// The text of a regular file that must be UTF-8 (a leading byte-order mark is dropped). Broken UTF-8 is a
    /// reason to refuse the file, not something to guess at.
    /// </summary>
    public static bool TryReadText(string path, long maxBytes, out string text, out string problem)
    {
        text = string.Empty;
        if (!TryReadBytes(path, maxBytes, out var bytes, out problem)) return false;
        return TryDecodeText(bytes, out text, out problem);
    }

    /// <summary>A file's bytes as UTF-8 text, a leading byte-order mark dropped; false for anything that is not UTF-8.</summary>
    public static bool TryDecodeText(ReadOnlySpan<byte> bytes, out string text, out string problem)
    {
        text = string.Empty;
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) { problem = "the file is not UTF-8 text"; return false; }
        text = Encoding.UTF8.GetString(bytes);
        problem = string.Empty;
        return true;
    }

    /// <summary>What kind of thing is at a path, in the words the refusals use; null for a regular file or nothing.</summary>
    public static string? DescribeNonRegular(string path)
    {
        try
        {
            using var handle = OpenRegular(path, out string problem);
            return handle == null && problem != MISSING ? problem : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private const string MISSING = "the file does not exist";

    /// <summary>
    /// True for the error the JSON reader throws on text no string can hold: a lone surrogate escape ("\ud800") in
    /// a name or a value is valid JSON, yet reading it as text fails. Readers turn that into their own error line.
    /// </summary>
    public static bool IsUndecodableText(InvalidOperationException e)
        => e.TargetSite?.DeclaringType?.Assembly == typeof(System.Text.Json.JsonElement).Assembly;

    /// <summary>What readers say about such a file.</summary>
    public const string UNDECODABLE = "the file holds a name or text that is not valid Unicode (a lone surrogate escape)";

    private static bool ReadCapped(SafeFileHandle handle, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) { problem = TooLarge(length, maxBytes); return false; }
        // The length is only a hint (a file may grow while read, /proc files claim 0): the read itself is capped.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(length + 1, 4096))];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) { problem = TooLarge(total, maxBytes); return false; }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (n <= 0) break;
            total += n;
            if (total > maxBytes) { problem = TooLarge(total, maxBytes); return false; }
        }
        bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, (int)total).ToArray();
        problem = string.Empty;
        return true;
    }

    private static string TooLarge(long length, long maxBytes)
        => $"the file is {(length > maxBytes ? "more than " + maxBytes : length.ToString(System.Globalization.CultureInfo.InvariantCulture))} bytes, more than the {maxBytes} allowed";

    /// <summary>An open handle on a regular file, or null with the reason.</summary>
    private static SafeFileHandle? OpenRegular(string path, out string problem)
    {
        if (OperatingSystem.IsLinux() && s_posixUsable)
        {
            try { return OpenRegularLinux(path, out problem); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_posixUsable = false;
            }
        }
        return OpenRegularPortable(path, out problem);
    }

    private static bool s_posixUsable = true;

    // Linux: open without blocking (a pipe with no writer would otherwise hang the open itself), then ask the
    // opened file what it is, so nothing can be swapped in between the check and the read.
    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    private const int STATX_BUFFER = 256, STATX_MODE_OFFSET = 28;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFIFO = 0x1000, S_IFSOCK = 0xC000;
    private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, ELOOP = 40, ENAMETOOLONG = 36;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    private static unsafe SafeFileHandle? OpenRegularLinux(string path, out string problem)
    {
        int fd = SysOpen(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno switch
            {
                ENOENT or ENOTDIR => MISSING,
                EACCES => "the file cannot be read (permission denied)",
                ELOOP => "the path has too many symbolic links",
                ENAMETOOLONG => "the path is too long",
                _ => $"the file cannot be opened (error {errno})",
            };
            return null;
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        byte* stat = stackalloc byte[STATX_BUFFER];
        if (SysStatx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, stat) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            problem = $"the file cannot be examined (error {errno})";
            return null;
        }
        int type = *(ushort*)(stat + STATX_MODE_OFFSET) & S_IFMT;
        if (type == S_IFREG) { problem = string.Empty; return handle; }
        handle.Dispose();
        problem = type switch
        {
            S_IFDIR => "this is a folder, not a file",
            S_IFCHR or S_IFBLK => "this is a device, not a file",
            S_IFIFO => "this is a pipe, not a file",
            S_IFSOCK => "this is a socket, not a file",
            _ => "this is not a regular file",
        };
        return null;
    }

    // Elsewhere: folders and devices are told apart by their attributes before the file is opened.
    private static SafeFileHandle? OpenRegularPortable(string path, out string problem)
    {
        if (Directory.Exists(path)) { problem = "this is a folder, not a file"; return null; }
        if (!File.Exists(path)) { problem = MISSING; return null; }
        var attributes = File.GetAttributes(path);
        if ((attributes & FileAttributes.Device) != 0 || path.StartsWith(@"\\.\", StringComparison.Ordinal))
        {
            problem = "this is a device, not a file";
            return null;
        }
        problem = string.Empty;
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }
}
