/*
 * Checks the flag store by way of its file: a test loads a Flags from a path in its own temporary
 * directory, changes it, then reads it back from the same object or from a second load of that
 * path. The second load is what proves that a change reached the disk.
 */
using Cratebeat.Board;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Board;

public sealed class FlagsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid keeps every case's files apart.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-flags-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the calls below spell the namespace
    /// out.
    /// </summary>
    private string File(string name) => Path.Combine(m_dir, name);

    public FlagsTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    [Theory]
    [InlineData("yes", false, false, 0)]
    [InlineData("yes", true, false, 0)]      // unreadable text is false whatever the default
    [InlineData("True", false, true, 0)]
    [InlineData("false", true, false, 0)]
    [InlineData("12", true, false, 12)]
    [InlineData("-7", false, false, -7)]
    [InlineData("12.5", true, false, 0)]     // not a whole number: 0
    [InlineData("", true, false, 0)]
    public void Stored_text_reads_as_a_truth_value_or_a_number_or_as_false_and_zero(string text, bool defaultBool, bool expectedBool, int expectedInt)
    {
        var flags = Flags.Load(File("f.json"));
        flags.Set("a", text);
        Assert.Equal(expectedBool, flags.GetBool("a", defaultBool));
        // The 99 never comes back: a default stands in only for a missing flag, so "yes" gives 0.
        Assert.Equal(expectedInt, flags.GetInt("a", 99));
        Assert.Equal(text, flags.GetString("a", "none"));
    }

    [Fact]
    public void Missing_flags_give_the_defaults()
    {
        var flags = Flags.Load(File("missing.json"));
        Assert.False(flags.HasKey("a"));
        Assert.True(flags.GetBool("a", true));
        Assert.Equal(5, flags.GetInt("a", 5));
        Assert.Equal("d", flags.GetString("a", "d"));
        // Neither loading nor reading creates the file.
        Assert.False(System.IO.File.Exists(File("missing.json")));
    }

    [Fact]
    public void Every_set_writes_the_whole_store_and_a_new_load_reads_it_back()
    {
        string path = File("store.json");
        var flags = Flags.Load(path);
        flags.Set("count", 3);
        flags.Set("on", true);
        flags.Set("name", "Cratebeat");
        // Setting a flag again changes its value but keeps its place, so "count" is still first in
        // the order checked below.
        flags.Set("count", 4);
        var again = Flags.Load(path);
        Assert.Equal(4, again.GetInt("count", 0));
        Assert.True(again.GetBool("on", false));
        Assert.Equal("Cratebeat", again.GetString("name", ""));
        Assert.Equal(new[] { "count", "on", "name" }, again.All.Select(f => f.Name));
        // A truth value is stored as the text "True".
        Assert.Equal("True", again.GetString("on", ""));
        Assert.Contains("\n", System.IO.File.ReadAllText(path)); // pretty-printed
        again.DeleteAll();
        Assert.Empty(Flags.Load(path).All);
    }

    /// <summary>
    /// Three ways to fail: text that is not JSON, a number where the store wants text, and an array
    /// where it wants an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"m_flags\": [{\"Name\": \"a\", \"Value\": 3}]}")]
    [InlineData("[1, 2, 3]")]
    public void A_file_that_cannot_be_read_is_reported_and_starts_empty_then_is_replaced_on_the_next_change(string content)
    {
        using var log = new LogCapture();
        string path = File("bad.json");
        System.IO.File.WriteAllText(path, content);
        var flags = Flags.Load(path);
        Assert.Empty(flags.All);
        Assert.Contains(log.Errors, l => l.Contains($"Failed to load '{path}'"));
        Assert.Contains(log.Errors, l => l.Contains("Exception: "));
        flags.Set("b", 1);
        Assert.Equal(1, Flags.Load(path).GetInt("b", 0));
    }
}
