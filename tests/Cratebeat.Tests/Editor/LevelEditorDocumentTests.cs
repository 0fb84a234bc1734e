using Cratebeat.Editor;
using Cratebeat.Engine;
using Cratebeat.Level;
using Xunit;
using Tool = Cratebeat.Editor.LevelEditorMenuScreen.Tool;

namespace Cratebeat.Tests.Editor;

/// <summary>The open level and where it is kept: saved every few seconds while changed, the last one edited remembered.</summary>
public sealed class LevelEditorDocumentTests : IDisposable
{
    private readonly string m_data = Path.Combine(Path.GetTempPath(), "cratebeat-document-" + Guid.NewGuid().ToString("N"));
    private readonly UserLevelStore m_store;

    public LevelEditorDocumentTests()
    {
        Directory.CreateDirectory(m_data);
        Preferences.OpenFolder(m_data);
        m_store = new UserLevelStore(m_data);
    }

    public void Dispose()
    {
        Preferences.Open(null);
        try { Directory.Delete(m_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private LevelEditorDocument Open(string name)
    {
        var document = new LevelEditorDocument(new LevelEditorSession(), m_store) { m_saveTime = 5f };
        document.OpenNew(name);
        return document;
    }

    private string OnDisk(LevelEditorDocument document) => File.ReadAllText(m_store.PathOf(document.Level.AssetName)).TrimEnd();

    /// <summary>Paints one ground cell with a full press, the way a click does.</summary>
    private static void Paint(LevelEditorDocument document, int x)
    {
        var session = document.Session;
        session.SetCurrentTool(Tool.Ground);
        session.PointerDown(new Vector2I(x, 0));
        session.PointerUp(new Vector2I(x, 0));
    }

    [Fact]
    public void Changes_are_saved_once_the_save_time_has_passed_and_never_mid_press()
    {
        var document = Open("Autosave");
        string fresh = OnDisk(document);
        Paint(document, 0);
        document.Tick(4.9f);
        Assert.Equal(fresh, OnDisk(document));
        Assert.True(document.IsDirty);
        document.Tick(0.2f);
        Assert.False(document.IsDirty);
        Assert.Equal(document.Session.Snapshot(), OnDisk(document));

        // A press held past the save time waits for its release, then goes out at the next tick.
        string before = OnDisk(document);
        document.Session.PointerDown(new Vector2I(1, 0));
        document.Tick(9f);
        Assert.Equal(before, OnDisk(document));
        document.Session.PointerUp(new Vector2I(1, 0));
        document.Tick(0.01f);
        Assert.Equal(document.Session.Snapshot(), OnDisk(document));

        // Without changes the clock does not run, so a later change gets its full save time again.
        document.Tick(20f);
        Paint(document, 2);
        document.Tick(4.9f);
        Assert.True(document.IsDirty);
    }

    [Fact]
    public void The_last_level_edited_opens_next_time_and_a_deleted_one_gives_way_to_another()
    {
        var first = Open("First");
        Paint(first, 0);
        Assert.True(first.Save());
        var second = Open("Second");
        Assert.True(second.Save());
        string firstFile = first.Level.AssetName, secondFile = second.Level.AssetName;

        var again = new LevelEditorDocument(new LevelEditorSession(), m_store);
        again.OpenLast("Fresh");
        Assert.Equal(secondFile, again.Level.AssetName);

        // Opening one remembers it too, edited or not.
        Assert.True(again.OpenStored(firstFile));
        var third = new LevelEditorDocument(new LevelEditorSession(), m_store);
        third.OpenLast("Fresh");
        Assert.Equal(firstFile, third.Level.AssetName);
        Assert.Equal(first.Session.Snapshot(), third.Session.Snapshot());

        // Deleting the open level opens one still there, and that one is remembered in its place.
        Assert.True(third.Delete("Fresh"));
        Assert.False(m_store.Exists(firstFile));
        Assert.Equal(secondFile, third.Level.AssetName);
        var fourth = new LevelEditorDocument(new LevelEditorSession(), m_store);
        fourth.OpenLast("Fresh");
        Assert.Equal(secondFile, fourth.Level.AssetName);
    }

    [Fact]
    public void A_renamed_level_moves_to_its_new_file_and_is_remembered_by_it()
    {
        var document = Open("Old name");
        string oldFile = document.Level.AssetName;
        Paint(document, 3);
        Assert.True(document.Rename("../New name"));
        Assert.False(m_store.Exists(oldFile));
        Assert.Equal("New name", document.Level.AssetName);
        // The unsaved change went with it, and nothing was written outside the levels folder.
        Assert.False(document.IsDirty);
        Assert.Equal(document.Session.Snapshot(), OnDisk(document));
        string level = Path.Combine(m_store.FolderPath, "New name.json");
        Assert.Equal(new[] { level }, Directory.GetFiles(m_data, "*.json", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != Preferences.FILE_NAME));

        var next = new LevelEditorDocument(new LevelEditorSession(), m_store);
        next.OpenLast("Fresh");
        Assert.Equal("New name", next.Level.AssetName);
    }
}
