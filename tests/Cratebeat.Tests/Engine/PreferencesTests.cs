/*
 * Runs the static Preferences store against a real folder on disk and checks what survives a save
 * and a reload. A test opens the store on its own temporary folder through Restart, changes
 * values, saves, then calls Restart again, so that later assertions speak of what the file held
 * and not of memory. Other tests write a file by hand first and check how loading treats damaged,
 * oversized, newer or older content. Failed saves are staged through the s_beforeRename hook or by
 * disturbing the ".tmp" file that a save writes before renaming it. The store, the hook and the
 * log sinks are static, so the constructor and Dispose reset them around each test.
 */
using Cratebeat.Engine;
using Xunit;

namespace Cratebeat.Tests.Engine;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case, theory rows
    /// included, a folder of its own.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the text of each logged line without its first sink argument. Tests use the count as a
    /// rule: empty means the store stayed silent, one entry means a problem was reported exactly
    /// once.
    /// </summary>
    private readonly List<string> m_log = new();

    public PreferencesTests()
    {
        Directory.CreateDirectory(m_dir);
        // Sinks belong to the static Log, so earlier ones are dropped before this one is added.
        Log.ClearSinks();
        Log.AddSink((_, line) => m_log.Add(line));
    }

    public void Dispose()
    {
        // A test that fails halfway can leave the hook set, and it would then break saves in the
        // next test. Open(null) comes before the folder is deleted because it lets go of a
        // temporary file that ReadyNextSave may have left open there.
        Preferences.s_beforeRename = null;
        Preferences.Open(null);
        Log.ClearSinks();
        Directory.Delete(m_dir, recursive: true);
    }

    private string FilePath => Path.Combine(m_dir, Preferences.FILE_NAME);

    /// <summary>What a fresh process would see: the file read again from disk.</summary>
    private void Restart() => Preferences.OpenFolder(m_dir);

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        Restart();
        Preferences.SetInt("TotalStars", 42);
        // 0.1 has no exact binary form, so the exact comparison after the restart holds only if
        // the saved text gives back the very same float.
        Preferences.SetFloat("Volume", 0.1f);
        // The quotes and the line break have to be escaped in the JSON and come back as they were.
        Preferences.SetString("LastLevelPlayed", "2|\"7\"\n");
        Preferences.SetInt("Gone", 1);
        Preferences.DeleteKey("Gone");
        Assert.True(Preferences.Save());

        Restart();
        Assert.Equal(42, Preferences.GetInt("TotalStars"));
        Assert.Equal(0.1f, Preferences.GetFloat("Volume"));
        Assert.Equal("2|\"7\"\n", Preferences.GetString("LastLevelPlayed"));
        Assert.False(Preferences.HasKey("Gone"));
        Assert.Equal(3, Preferences.GetInt("CurrentFxLevel", 3));
        Assert.Empty(m_log);
    }

    /// <summary>
    /// The getters do not convert. The text "5" is not parsed into an int and the int 5 is not
    /// widened to a float; each mismatch gives the caller's default, just as a missing key does.
    /// </summary>
    [Fact]
    public void Asking_for_another_type_returns_the_default()
    {
        Restart();
        Preferences.SetString("S", "5");
        Preferences.SetInt("I", 5);
        Assert.Equal(-1, Preferences.GetInt("S", -1));
        Assert.Equal(2.5f, Preferences.GetFloat("I", 2.5f));
        Assert.Equal("x", Preferences.GetString("I", "x"));
        Preferences.SetInt("S", 9); // setting replaces the kind
        Assert.Equal(9, Preferences.GetInt("S"));
    }

    [Fact]
    public void Delete_all_is_saved_too()
    {
        Restart();
        Preferences.SetInt("A", 1);
        // Puts A on disk first, so that the second save has something to remove. Without it the
        // key would be missing after the restart whether or not DeleteAll reached the file.
        Preferences.Save();
        Preferences.DeleteAll();
        Preferences.Save();
        Restart();
        Assert.False(Preferences.HasKey("A"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"strings\": 5}")]
    [InlineData("{\"version\": \"two\", \"ints\": {\"A\": 3}}")]
    [InlineData("")]
    // Text no string can hold: a lone surrogate escape in a name or a value.
    [InlineData("{\"ints\": {\"\\ud800\": 3}}")]
    [InlineData("{\"strings\": {\"Name\": \"ab\\udc00\"}, \"ints\": {\"A\": 3}}")]
    public void Corrupt_file_is_set_aside_reported_once_and_defaults_used(string content)
    {
        File.WriteAllText(FilePath, content);
        Restart();
        // Two of the rows hold a well-formed "A": 3, yet the answer is the default 7 and not 3.
        // Damage to the structure, the version or any text discards the whole file, including the
        // parts that could be read.
        Assert.Equal(7, Preferences.GetInt("A", 7));
        Assert.Single(m_log);
        Assert.Contains(Preferences.FILE_NAME, m_log[0]);

        var aside = Directory.GetFiles(m_dir, "*.corrupt");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0])); // the player's data is kept, not overwritten
        Assert.False(File.Exists(FilePath));

        // With the bad file moved away, the store must still be usable: a new value is saved under
        // the normal name and read back.
        Preferences.SetInt("A", 1);
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(1, Preferences.GetInt("A"));
    }

    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 })]            // a broken two-byte sequence
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]      // a surrogate encoded as UTF-8
    [InlineData(new byte[] { 0xFF })]
    public void Undecodable_bytes_in_a_name_or_a_value_set_the_file_aside(byte[] bad)
    {
        // Both rounds share one folder, so the log is cleared and the kept copy deleted each time;
        // otherwise the checks for a single line and a single copy would fail in the second round.
        foreach (bool inName in new[] { true, false })
        {
            var bytes = new List<byte>();
            // The file is put together from bytes because a C# string encoded as UTF-8 could not
            // yield these sequences. The bad bytes land either before the N of the name or after
            // the v of the value, while "A": 3 ahead of them stays valid.
            bytes.AddRange(System.Text.Encoding.UTF8.GetBytes("{\"ints\": {\"A\": 3}, \"strings\": {\""));
            if (inName) bytes.AddRange(bad);
            bytes.AddRange(System.Text.Encoding.UTF8.GetBytes("N\": \"v"));
            if (!inName) bytes.AddRange(bad);
            bytes.AddRange(System.Text.Encoding.UTF8.GetBytes("\"}}"));
            File.WriteAllBytes(FilePath, bytes.ToArray());
            m_log.Clear();
            Restart();
            Assert.Equal(7, Preferences.GetInt("A", 7)); // nothing of a file that cannot be decoded is trusted
            Assert.Single(m_log);
            var aside = Directory.GetFiles(m_dir, "*.corrupt");
            Assert.Single(aside);
            // Compared as bytes, since decoding as text would turn invalid sequences into
            // replacement characters and hide a difference.
            Assert.Equal(bytes.ToArray(), File.ReadAllBytes(aside[0]));
            File.Delete(aside[0]);
        }
    }

    [Fact]
    public void A_value_of_the_wrong_kind_loses_that_value_only()
    {
        // Five entries do not fit their section: a text, 1e40 (beyond an int) and 1.5 (not whole)
        // under ints, an array under floats and a number under strings. Each is dropped alone and
        // all five share one log line. Only a section or version of the wrong kind costs the whole
        // file.
        File.WriteAllText(FilePath, """
            {"version": 1,
             "ints": {"TotalStars": 12, "Bad": "text", "Huge": 1e40, "Fraction": 1.5},
             "floats": {"Volume": 0.5, "Worse": [1]},
             "strings": {"LastLevelPlayed": "Pack|L1", "Num": 4}}
            """);
        Restart();
        Assert.Equal(12, Preferences.GetInt("TotalStars"));
        Assert.Equal(0.5f, Preferences.GetFloat("Volume"));
        Assert.Equal("Pack|L1", Preferences.GetString("LastLevelPlayed"));
        foreach (var gone in new[] { "Bad", "Huge", "Fraction", "Worse", "Num" }) Assert.False(Preferences.HasKey(gone), gone);
        var line = Assert.Single(m_log);
        Assert.Contains("5 value(s)", line);
        Assert.Empty(Directory.GetFiles(m_dir, "*.corrupt"));

        // The next save keeps every good value.
        Preferences.SetInt("TotalStars", 13);
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(13, Preferences.GetInt("TotalStars"));
        Assert.Equal("Pack|L1", Preferences.GetString("LastLevelPlayed"));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_read_and_kept_aside_before_it_is_rewritten()
    {
        const string NEWER = """{"version": 2, "ints": {"TotalStars": 30}, "cloud": {"token": 1}}""";
        File.WriteAllText(FilePath, NEWER);
        Restart();
        Assert.Equal(30, Preferences.GetInt("TotalStars"));
        Assert.Single(m_log);
        // The copy's name ends in the version number found in the file, here 2. It already exists
        // before anything is saved, so a later rewrite cannot lose the newer content.
        string aside = FilePath + ".v2";
        Assert.Equal(NEWER, File.ReadAllText(aside));

        Preferences.SetInt("TotalStars", 31);
        Assert.True(Preferences.Save());
        Assert.Equal(NEWER, File.ReadAllText(aside)); // the newer game's own file is still there, whole

        // A later run that finds the copy already kept does not replace it.
        File.WriteAllText(FilePath, """{"version": 2, "ints": {"TotalStars": 40}}""");
        Restart();
        Assert.Equal(40, Preferences.GetInt("TotalStars"));
        Assert.Equal(NEWER, File.ReadAllText(aside));
    }

    [Fact]
    public void Oversized_file_is_refused_without_reading_it()
    {
        // SetLength makes the file one byte longer than the cap without writing any content, and
        // the using closes it before the store opens it.
        using (var fs = File.Create(FilePath)) fs.SetLength(Preferences.MAX_FILE_BYTES + 1);
        Restart();
        Assert.False(Preferences.HasKey("A"));
        Assert.Single(m_log);
        Assert.Single(Directory.GetFiles(m_dir, "*.corrupt"));
    }

    [Fact]
    public void Save_interrupted_between_temp_write_and_rename_loses_nothing()
    {
        Restart();
        Preferences.SetInt("TotalStars", 10);
        Assert.True(Preferences.Save());

        Preferences.SetInt("TotalStars", 11);
        // The hook runs once the temporary file is written but before it takes the real name. At
        // that point 11 exists only in the ".tmp" file and the real file still holds 10, which is
        // what the restart must find.
        Preferences.s_beforeRename = () => throw new IOException("power cut");
        Assert.False(Preferences.Save());
        Assert.Single(m_log); // reported, not thrown
        Assert.True(File.Exists(FilePath + ".tmp"));

        // The next run still has the last whole save, and clears the half-finished one.
        Preferences.s_beforeRename = null;
        Restart();
        Assert.Equal(10, Preferences.GetInt("TotalStars"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(Directory.GetFiles(m_dir, "*.corrupt"));
    }

    [Fact]
    public void Failed_save_keeps_the_change_for_the_next_save()
    {
        Restart();
        Preferences.SetInt("TotalStars", 11);
        Preferences.s_beforeRename = () => throw new IOException("disk full");
        Assert.False(Preferences.Save());
        Preferences.s_beforeRename = null;
        // A failed save leaves the change marked as unsaved, so the next Save writes 11 without
        // the value being set again.
        Assert.True(Preferences.HasUnsavedChanges);
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(11, Preferences.GetInt("TotalStars"));
    }

    [Fact]
    public void A_save_after_the_folder_was_removed_makes_it_again_and_saves_each_change_whole()
    {
        Restart();
        Preferences.SetString("LevelPackOverture", "AQ+/=" + new string('x', 3000));
        Assert.True(Preferences.Save());
        Directory.Delete(m_dir, recursive: true);
        Preferences.SetInt("TotalStars", 12);
        Assert.True(Preferences.Save());
        // A shorter save after a longer one leaves nothing of the longer text behind.
        Preferences.SetString("LevelPackOverture", "B");
        Assert.True(Preferences.Save());
        // Making the folder again is part of a normal save and is not reported.
        Assert.Empty(m_log);
        Restart();
        Assert.Equal(12, Preferences.GetInt("TotalStars"));
        Assert.Equal("B", Preferences.GetString("LevelPackOverture"));
    }

    [Fact]
    public void Non_finite_float_is_not_stored()
    {
        Restart();
        Preferences.SetFloat("F", 1f);
        // NaN is ignored and does not replace the earlier 1. JSON has no number for it, so a
        // stored NaN would stand in the way of the save below.
        Preferences.SetFloat("F", float.NaN);
        Assert.Equal(1f, Preferences.GetFloat("F"));
        Assert.True(Preferences.Save());
    }

    // --- Byte records -------------------------------------------------------------------------------------

    public static TheoryData<string, byte[]> Records()
    {
        // The fixed seed gives the same bytes on each run. The sizes cover the base64 endings: 1
        // and 256 bytes end in "==", 2 bytes in "=", and 1200, a multiple of 3, has no padding.
        // For example, 0xfb becomes "+w==" and 0xfb 0xff becomes "+/8=".
        var random = new Random(21);
        var packSized = new byte[1200];
        random.NextBytes(packSized);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "one byte, '+' and padding", new byte[] { 0xfb } },
            { "two bytes, '+', '/' and padding", new byte[] { 0xfb, 0xff } },
            { "every byte value", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray() },
            { "a pack's size", packSized },
        };
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_byte_record_is_written_byte_for_byte_as_its_base64_text_and_reads_back(string why, byte[] record)
    {
        // The label only names the row in the test results.
        _ = why;
        string text = Convert.ToBase64String(record);
        // Builds a file from nothing and returns its bytes. Deleting the old file before Restart
        // keeps the first call's values out of the second, so the two files can differ only in how
        // the record was stored. The string set after it shows that what follows a record is
        // written correctly too.
        byte[] Written(Action store)
        {
            File.Delete(FilePath);
            Restart();
            Preferences.SetInt("TotalStars", 3);
            store();
            Preferences.SetString("CurrentLevelPack", "Overture");
            Assert.True(Preferences.Save());
            return File.ReadAllBytes(FilePath);
        }
        byte[] asText = Written(() => Preferences.SetString("LevelPackOverture", text));
        byte[] asBytes = Written(() => Preferences.SetBytes("LevelPackOverture", record));
        Assert.Equal(asText, asBytes);

        // A new run (this code, or one that only knows texts) reads the record back.
        Restart();
        Assert.Equal(text, Preferences.GetString("LevelPackOverture"));
        Assert.True(Preferences.TryGetBytes("LevelPackOverture", out var read));
        Assert.Equal(record, read.ToArray());
        Assert.Empty(m_log);
    }

    /// <summary>A file as the game wrote it before byte records: texts only, '+' escaped, one text with a line break.</summary>
    private const string EARLIER_FILE = """
        {
          "version": 1,
          "ints": {
            "TotalStars": 3
          },
          "floats": {
            "MusicVolume": 0.5
          },
          "strings": {
            "LevelPackOverture": "\u002B\u002B\u002B\u002BAQID////",
            "CurrentLevelPack": "Overture",
            "Wrapped": "AQID\nBA==",
            "NotBase64": "Overture!"
          }
        }
        """;

    [Fact]
    public void A_file_written_before_byte_records_loads_and_is_written_back_unchanged()
    {
        // A raw string literal takes the line endings of its source file, so they are set to "\n"
        // here for the exact comparison with the saved file further down.
        string earlier = EARLIER_FILE.ReplaceLineEndings("\n");
        File.WriteAllText(FilePath, earlier);
        Restart();
        Assert.True(Preferences.TryGetBytes("LevelPackOverture", out var record));
        Assert.Equal(new byte[] { 0xfb, 0xef, 0xbe, 1, 2, 3, 0xff, 0xff, 0xff }, record.ToArray());
        Assert.True(Preferences.TryGetBytes("Wrapped", out var wrapped));
        // The line break inside the text is skipped when decoding: "AQID" gives 1, 2, 3 and "BA=="
        // gives 4.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, wrapped.ToArray());
        // A text that is not base64, a key stored as an int and a missing key all answer false
        // without throwing or logging.
        Assert.False(Preferences.TryGetBytes("NotBase64", out _));
        Assert.False(Preferences.TryGetBytes("TotalStars", out _));
        Assert.False(Preferences.TryGetBytes("Missing", out _));

        // The same bytes again are no change; any save writes the texts just as they were read.
        Preferences.SetBytes("LevelPackOverture", record.ToArray());
        Assert.False(Preferences.HasUnsavedChanges);
        Preferences.SetInt("TotalStars", 3);
        Assert.True(Preferences.Save());
        Assert.Equal(earlier, File.ReadAllText(FilePath));

        // A changed record is written as base64 text in its place, and every other key is kept.
        var changed = new byte[] { 0xfb, 0xef, 0xbe, 9 };
        Preferences.SetBytes("LevelPackOverture", changed);
        Assert.True(Preferences.HasUnsavedChanges);
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(Convert.ToBase64String(changed), Preferences.GetString("LevelPackOverture"));
        Assert.Equal((3, 0.5f, "Overture", "AQID\nBA==", "Overture!"), (Preferences.GetInt("TotalStars"), Preferences.GetFloat("MusicVolume"),
            Preferences.GetString("CurrentLevelPack"), Preferences.GetString("Wrapped"), Preferences.GetString("NotBase64")));
        Assert.Empty(m_log);
    }

    [Theory]
    [InlineData("the temporary file")]
    [InlineData("the folder")]
    public void A_save_still_saves_when_something_went_away_between_the_change_and_the_save(string removed)
    {
        Restart();
        Preferences.SetInt("TotalStars", 1);
        Assert.True(Preferences.Save());
        // Creates the ".tmp" file ahead of the change, so the removal below takes away something
        // the store already counts on. Save has to notice this and make the file, or the whole
        // folder, again.
        Preferences.ReadyNextSave(); // as a level loads
        Preferences.SetInt("TotalStars", 2);
        if (removed == "the folder") Directory.Delete(m_dir, recursive: true);
        else { Assert.True(File.Exists(FilePath + ".tmp")); File.Delete(FilePath + ".tmp"); }
        Assert.True(Preferences.Save());
        Assert.False(File.Exists(FilePath + ".tmp"));

        Restart();
        Assert.Equal(2, Preferences.GetInt("TotalStars"));
        Assert.Empty(m_log);
    }

    [Fact]
    public void A_change_never_saved_leaves_no_temporary_file_once_another_store_is_opened()
    {
        Restart();
        Preferences.ReadyNextSave();
        Preferences.SetInt("TotalStars", 1);
        // Opening another store drops the pending change and does not save it: the folder ends up
        // with neither a temporary nor a preferences file.
        Preferences.Open(null);
        Assert.Empty(Directory.GetFiles(m_dir));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_readied_as_a_level_loads_writes_the_change_or_leaves_nothing_behind(bool changed)
    {
        Restart();
        Preferences.SetInt("TotalStars", 1);
        Assert.True(Preferences.Save());
        Preferences.ReadyNextSave();
        Preferences.ReadyNextSave(); // a second level load before any save opens nothing more
        if (changed) Preferences.SetInt("TotalStars", 2);
        // Save answers true in both rows, as having nothing to write counts as success.
        Assert.True(Preferences.Save());

        // Nothing to write (quitting after a level with no win) closes the readied file and removes it.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(m_dir));
        Restart();
        Assert.Equal(changed ? 2 : 1, Preferences.GetInt("TotalStars"));
        Assert.Empty(m_log);
    }

    [Fact]
    public void A_save_that_cannot_make_its_temporary_file_reports_it_and_keeps_the_last_file_and_the_change()
    {
        Restart();
        Preferences.SetInt("TotalStars", 1);
        Assert.True(Preferences.Save());
        // A file cannot be created where a folder has the same name, so this save fails at its
        // first step, before the real file is touched.
        Directory.CreateDirectory(FilePath + ".tmp"); // a folder in the way, as an unwritable place would be
        Preferences.SetInt("TotalStars", 2);
        Assert.False(Preferences.Save());
        Assert.Contains("Could not save preferences", Assert.Single(m_log));
        Assert.True(Preferences.HasUnsavedChanges);
        Assert.Contains("\"TotalStars\": 1", File.ReadAllText(FilePath));

        // With the way clear, the same change is saved without another SetInt.
        Directory.Delete(FilePath + ".tmp");
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(2, Preferences.GetInt("TotalStars"));
    }
}
