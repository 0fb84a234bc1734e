using System.Runtime.InteropServices;
using System.Text;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.Localisation;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Engine;

/// <summary>
/// Every reader of files from outside the game takes at most its cap from a regular file. A folder, a device that
/// never ends (/dev/zero) and a named pipe nobody writes to are each refused with one line, and none of them hangs.
/// </summary>
public sealed class OutsideFileTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-outside-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_log = new();

    public OutsideFileTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        m_log.Dispose();
        Preferences.Open(null);
        Directory.Delete(m_dir, recursive: true);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public enum Kind { Folder, Device, Pipe }

    /// <summary>Puts a thing of the given kind at <paramref name="path"/>: a folder, a link to /dev/zero, or a pipe.</summary>
    private static void Make(Kind kind, string path)
    {
        switch (kind)
        {
            case Kind.Folder: Directory.CreateDirectory(path); break;
            case Kind.Device: File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: Assert.Equal(0, MkFifo(path, Convert.ToUInt32("600", 8))); break;
        }
    }

    private static string Reason(Kind kind) => kind switch
    {
        Kind.Folder => "this is a folder, not a file",
        Kind.Device => "this is a device, not a file",
        _ => "this is a pipe, not a file",
    };

    /// <summary>Runs a read that must come back; a reader that blocks on the pipe fails the test instead of hanging it.</summary>
    private static T Returns<T>(Func<T> read)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromMinutes(1)), "the reader never came back");
        return task.Result;
    }

    public static TheoryData<Kind, string> Cases()
    {
        var data = new TheoryData<Kind, string>();
        foreach (var kind in Enum.GetValues<Kind>())
            foreach (var reader in new[] { "level", "pack", "translation", "preferences", "solution" })
                if (!(kind == Kind.Folder && reader == "translation")) // a folder is not among the files listed
                    data.Add(kind, reader);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Readers_refuse_anything_but_a_regular_file_with_one_line(Kind kind, string reader)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and /dev/zero are what this guards against
        string path = Path.Combine(m_dir, reader == "preferences" ? Preferences.FILE_NAME : "Thing" + (reader == "solution" ? ".solution" : ".json"));
        Make(kind, path);
        switch (reader)
        {
            case "level":
                Assert.Null(Returns(() => LevelFile.LoadFile(path)));
                break;
            case "pack":
                Assert.Null(Returns(() => PackConfig.LoadFile(path, "Thing.json", _ => null)));
                break;
            case "translation":
                File.WriteAllText(Path.Combine(m_dir, "English.json"), """{"terms": {"A": "a"}}""");
                var library = new Localiser();
                Assert.Equal(1, Returns(() => library.LoadFolder(m_dir))); // the good file still loads
                Assert.Equal("a", library.Translate("A"));
                break;
            case "preferences":
                Preferences.OpenFolder(m_dir);
                Assert.Equal(5, Returns(() => Preferences.GetInt("A", 5)));
                break;
            default:
                Assert.Null(Returns(() => MovePlayer.ReadSolution(path)));
                break;
        }
        var line = Assert.Single(m_log.Lines).Text;
        Assert.Contains(Reason(kind), line);
        Assert.Contains(reader == "pack" ? "Thing.json" : Path.GetFileName(path), line);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(10_000, false)]
    public void A_file_is_read_up_to_its_cap_and_refused_past_it(int length, bool read)
    {
        string path = Path.Combine(m_dir, "f.bin");
        File.WriteAllBytes(path, Enumerable.Range(0, length).Select(i => (byte)i).ToArray());
        Assert.Equal(read, OutsideFile.TryReadBytes(path, 100, out var bytes, out string problem));
        if (read) Assert.Equal(length, bytes.Length);
        else Assert.Contains("more than the 100 allowed", problem);
    }

    [Fact]
    public void A_file_whose_size_says_nothing_is_still_read_only_to_the_cap()
    {
        // /proc files claim to be empty and can hold anything; the read itself stops at the cap.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(OutsideFile.TryReadBytes("/proc/self/status", 1 << 20, out var all, out _));
        Assert.NotEmpty(all);
        Assert.False(OutsideFile.TryReadBytes("/proc/self/status", 16, out _, out string problem));
        Assert.Contains("more than the 16 allowed", problem);
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' }, "ok")]
    [InlineData(new byte[] { (byte)'o', (byte)'k' }, "ok")]
    [InlineData(new byte[] { (byte)'o', 0xC3 }, null)]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, null)]
    public void Text_must_be_utf8(byte[] bytes, string? expected)
    {
        string path = Path.Combine(m_dir, "t.txt");
        File.WriteAllBytes(path, bytes);
        bool ok = OutsideFile.TryReadText(path, 100, out string text, out string problem);
        Assert.Equal(expected != null, ok);
        if (ok) Assert.Equal(expected, text);
        else Assert.Equal("the file is not UTF-8 text", problem);
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        Assert.False(OutsideFile.TryReadBytes(Path.Combine(m_dir, "none"), 10, out _, out string problem));
        Assert.Equal("the file does not exist", problem);
        Assert.False(OutsideFile.TryReadBytes(Path.Combine(m_dir, "none", "deeper"), 10, out _, out problem));
        Assert.Equal("the file does not exist", problem);
    }
}
