/*
 * Exercises UserLevelStore against a real folder: saving, loading, listing, cloning, renaming and
 * deleting levels, and turning level names into file names. A level carries two names, m_name as
 * the player typed it and AssetName, the file name without extension that the store works by.
 * Sample builds a level with both set, and most tests save it, then look at the store's answers
 * and at the files themselves. Each test has its own data folder, removed afterwards.
 */
using System.Text;
using Cratebeat.Editor;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Editor;

/// <summary>The player's own levels on disk: written whole, read back the same, and never outside their folder.</summary>
public sealed class UserLevelStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random part keeps tests from seeing each
    /// other's files.
    /// </summary>
    private readonly string m_data = Path.Combine(Path.GetTempPath(), "cratebeat-editor-" + Guid.NewGuid().ToString("N"));
    private readonly UserLevelStore m_store;

    public UserLevelStoreTests() { m_store = new UserLevelStore(m_data); }

    public void Dispose()
    {
        // The folder is not created here but by the first save, and a test whose saves are all
        // refused may leave none to delete.
        if (Directory.Exists(m_data)) Directory.Delete(m_data, recursive: true);
    }

    /// <summary>
    /// Fills in par values, tempo, an extended target and a chord, so that a round trip has more
    /// than plain cells to lose.
    /// </summary>
    private static LevelData Sample(string name)
    {
        var level = EditorBoards.Make("@$.-", "-$.-", "-e-]");
        level.m_name = name;
        // Save writes under AssetName, so it has to be set as well as the display name.
        level.AssetName = UserLevelStore.SafeFileName(name);
        level.m_parMoves = 7;
        level.m_parSequencerLoops = 2;
        level.m_bpm = 104;
        var board = new EditorLevel(level);
        // Chords refer to pieces by id, so the two crates in column 1 are looked up on the board
        // first.
        level.m_chords.Add(new LevelData.Chord { Ids = { board.Get(new Vector2I(1, 0), LevelObjectData.Type.Crate)!.Id, board.Get(new Vector2I(1, 1), LevelObjectData.Type.Crate)!.Id } });
        return level;
    }

    [Fact]
    public void A_saved_level_reads_back_identically()
    {
        var level = Sample("Moonlight shuffle");
        Assert.True(m_store.Save(level));
        var back = m_store.Load("Moonlight shuffle")!;
        // Comparing the written text of both levels covers everything the file format stores,
        // without naming each field.
        Assert.Equal(LevelFile.Write(level), LevelFile.Write(back));
        Assert.True(back.IsUserLevel);
        Assert.Equal("Moonlight shuffle", back.AssetName);
        // Nothing is left beside it, and the game's own loader reads the file as it is.
        Assert.Equal(new[] { "Moonlight shuffle.json" }, Directory.GetFiles(m_store.FolderPath).Select(Path.GetFileName));
        // Opened before the load so that an error logged by the game's loader is caught.
        using var log = new LogCapture();
        Assert.NotNull(LevelFile.LoadFile(m_store.PathOf("Moonlight shuffle")));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The cases show the rules: separators, dots, colons, control characters and apostrophes each
    /// become an underscore, while accented and Japanese letters stay. Ends are trimmed, so
    /// "../../escape" leaves "escape", and a name with nothing left becomes "Level". Windows device
    /// names get a trailing underscore in either case.
    /// </summary>
    [Theory]
    [InlineData("../../escape", "escape")]
    [InlineData("..", "Level")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("/etc/passwd", "etc_passwd")]
    [InlineData("C:\\Windows\\win.ini", "C__Windows_win_ini")]
    [InlineData("  .hidden. ", "hidden")]
    [InlineData("NUL", "NUL_")]
    [InlineData("con", "con_")]
    [InlineData("tab\there\0nul", "tab_here_nul")]
    [InlineData("", "Level")]
    [InlineData("Chanson d'été 2", "Chanson d_été 2")]
    [InlineData("星の歌", "星の歌")]
    public void Level_names_become_safe_file_names(string name, string file)
    {
        Assert.Equal(file, UserLevelStore.SafeFileName(name));
        Assert.True(UserLevelStore.IsSafe(file));
        // Only the file name is changed; the name inside the level keeps its slashes and control
        // characters and must survive the save and load.
        var level = Sample(name);
        Assert.True(m_store.Save(level));
        // Whatever the name, the one file written is directly inside the levels folder.
        var written = Directory.GetFiles(m_data, "*", SearchOption.AllDirectories);
        Assert.Equal(new[] { Path.Combine(m_store.FolderPath, file + ".json") }, written);
        // A level without a name shows under its file's name.
        Assert.Equal(name.Length > 0 ? name : file, m_store.Load(file)!.m_name);
    }

    [Fact]
    public void Long_names_are_cut_and_unsafe_file_names_are_never_used()
    {
        string safe = UserLevelStore.SafeFileName(new string('x', 500));
        Assert.Equal(UserLevelStore.MAX_FILE_NAME, safe.Length);
        // PathOf throws on an unsafe name, whereas Save, Load and Delete below answer with false
        // or null.
        Assert.Throws<ArgumentException>(() => m_store.PathOf("../outside"));
        Assert.Throws<ArgumentException>(() => m_store.PathOf("sub/inside"));
        using var log = new LogCapture();
        var level = Sample("x");
        level.AssetName = "../outside";
        Assert.False(m_store.Save(level));
        Assert.Null(m_store.Load("../outside"));
        Assert.False(m_store.Delete("../outside"));
        // Existence is tested first because enumerating a missing folder throws. The levels folder
        // passes the filter itself, since its path starts with its own path.
        Assert.False(Directory.Exists(m_data) && Directory.EnumerateFileSystemEntries(m_data, "*", SearchOption.AllDirectories).Any(p => !p.StartsWith(m_store.FolderPath, StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(m_data, "outside.json")));
    }

    [Fact]
    public void New_clone_rename_and_delete_keep_one_file_a_level()
    {
        // New adds a number even to the first level, so the same request twice gives "My level 1"
        // and "My level 2".
        var first = m_store.New("My level")!;
        var second = m_store.New("My level")!;
        Assert.Equal(new[] { "My level 1", "My level 2" }, m_store.List());
        Assert.NotEqual(first.GuidBytes, second.GuidBytes);

        var copy = m_store.Clone("My level 1", "My level 1 copy")!;
        // A clone gets an identity of its own, not its source's.
        Assert.NotEqual(first.GuidBytes, copy.GuidBytes);
        Assert.Equal("My level 1 copy", copy.AssetName);

        // Renaming onto a name in use picks a free one; the old file is gone.
        Assert.True(m_store.Rename(copy, "My level 2"));
        // "My level 2" belongs to another level's file, so a further number is added to the file
        // name, while the display name stays as asked.
        Assert.Equal("My level 2 2", copy.AssetName);
        Assert.Equal("My level 2", copy.m_name);
        Assert.Equal(new[] { "My level 1", "My level 2", "My level 2 2" }, m_store.List());

        // Renaming to its own name again keeps its file.
        Assert.True(m_store.Rename(second, "My level 2"));
        Assert.Equal("My level 2", second.AssetName);

        Assert.True(m_store.Delete("My level 2"));
        // The second delete finds no file and says so; "My level 2 2" is not mistaken for it.
        Assert.False(m_store.Delete("My level 2"));
        Assert.Equal(new[] { "My level 1", "My level 2 2" }, m_store.List());
    }

    [Fact]
    public void The_list_is_in_natural_order_and_skips_what_is_not_a_level()
    {
        // Numbers compare by value and case is ignored: plain ordinal order would put "Level 10"
        // before "Level 2" and "level 1" last.
        foreach (var n in new[] { "Level 10", "Level 2", "level 1" }) Assert.True(m_store.Save(Sample(n)));
        File.WriteAllText(Path.Combine(m_store.FolderPath, "notes.txt"), "x");
        // The extension is right, but the spaces at both ends are ones SafeFileName would trim, so
        // the store could not have given this name.
        File.WriteAllText(Path.Combine(m_store.FolderPath, " bad name .json"), "{}");
        Assert.Equal(new[] { "level 1", "Level 2", "Level 10" }, m_store.List());
    }

    [Fact]
    public void A_damaged_file_is_reported_in_one_line_and_the_others_still_load()
    {
        // Saving a good level first also creates the folder the broken file is written into.
        Assert.True(m_store.Save(Sample("Good")));
        File.WriteAllText(m_store.PathOf("Broken"), "{ not json");
        using var log = new LogCapture();
        Assert.Null(m_store.Load("Broken"));
        Assert.Single(log.Errors);
        Assert.Contains("Broken.json", log.Errors[0]);
        Assert.NotNull(m_store.Load("Good"));
    }

    [Fact]
    public void Saving_over_a_level_replaces_it_whole_through_a_temporary_file()
    {
        var level = Sample("Tune");
        Assert.True(m_store.Save(level));
        // Sample sets 7, so reading 12 back proves the second save took effect.
        level.m_parMoves = 12;
        // A temporary file left by a save cut short is simply written over.
        File.WriteAllText(m_store.PathOf("Tune") + UserLevelStore.TEMP_SUFFIX, "half a lev");
        Assert.True(m_store.Save(level));
        Assert.Equal(12, m_store.Load("Tune")!.m_parMoves);
        Assert.False(File.Exists(m_store.PathOf("Tune") + UserLevelStore.TEMP_SUFFIX));
        // An exact match, with one closing line break, shows that nothing of the earlier save or
        // the leftover text remains.
        Assert.Equal(LevelFile.Write(level) + "\n", File.ReadAllText(m_store.PathOf("Tune"), Encoding.UTF8));
    }
}
