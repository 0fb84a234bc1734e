using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Editor;

/// <summary>
/// Which level the editor has open and where it is kept: one of the player's own levels (by file name), or a file
/// named on the command line. Saves it (every few seconds while it has changes, and when asked), remembers the
/// last level edited, and makes, copies, renames and deletes the player's levels.
/// </summary>
public sealed class LevelEditorDocument
{
    public const string LAST_EDITED_KEY = "LastEditedLevel";

    /// <summary>Seconds between saves while the level has unsaved changes.</summary>
    public float m_saveTime = 5f;

    private readonly LevelEditorSession m_session;
    private readonly UserLevelStore? m_store;
    private string? m_externalPath;
    private int m_savedVersion;
    private float m_saveTimer;

    public LevelEditorDocument(LevelEditorSession session, UserLevelStore? store)
    {
        m_session = session;
        m_store = store;
        m_savedVersion = session.Version;
    }

    public LevelEditorSession Session => m_session;
    public UserLevelStore? Store => m_store;
    public LevelData Level => m_session.Data;
    /// <summary>The file the level is kept in when it is not one of the player's levels (opened by path).</summary>
    public string? ExternalPath => m_externalPath;
    public bool IsStored => m_externalPath == null;
    public bool IsDirty => m_session.Version != m_savedVersion;
    public string Name => string.IsNullOrWhiteSpace(Level.m_name) ? Level.AssetName : Level.m_name!;

    /// <summary>Raised after every save that reached the disk.</summary>
    public event Action? Saved;

    // --- Opening --------------------------------------------------------------------------------------------

    /// <summary>The last level edited, else the first of the player's levels, else a new one.</summary>
    public void OpenLast(string newLevelName)
    {
        string last = Preferences.GetString(LAST_EDITED_KEY, string.Empty);
        if (m_store != null && UserLevelStore.IsSafe(last) && m_store.Exists(last) && OpenStored(last)) return;
        if (m_store != null)
            foreach (var name in m_store.List())
                if (OpenStored(name)) return;
        OpenNew(newLevelName);
    }

    public bool OpenStored(string fileName)
    {
        var level = m_store?.Load(fileName);
        if (level == null) return false;
        m_externalPath = null;
        Take(level);
        Remember();
        return true;
    }

    /// <summary>
    /// A level file anywhere. A missing file starts a new level kept there. A file that exists but cannot be read
    /// is never written over: the editor opens a new level among the player's own instead, and says so.
    /// </summary>
    public bool OpenExternal(string path, string newLevelName)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Logger.Error("Cannot edit '{0}': {1}", path, e.Message);
            OpenNew(newLevelName);
            return false;
        }
        if (File.Exists(full))
        {
            var level = LevelFile.LoadFile(full);
            if (level == null)
            {
                Logger.Error("Level file '{0}' is kept as it is; editing a new level instead", full);
                OpenNew(newLevelName);
                return false;
            }
            level.IsUserLevel = true;
            if (string.IsNullOrWhiteSpace(level.m_name)) level.m_name = level.AssetName;
            m_externalPath = full;
            Take(level);
            return true;
        }
        var fresh = LevelEditorSession.NewLevel();
        fresh.AssetName = Path.GetFileNameWithoutExtension(full);
        fresh.m_name = fresh.AssetName;
        m_externalPath = full;
        Take(fresh);
        m_savedVersion = -1;
        return Save();
    }

    /// <summary>A new empty level among the player's own (kept in memory only when there is no data folder).</summary>
    public void OpenNew(string newLevelName)
    {
        m_externalPath = null;
        var level = m_store?.New(newLevelName);
        if (level == null)
        {
            level = LevelEditorSession.NewLevel();
            level.m_name = newLevelName;
            level.AssetName = UserLevelStore.SafeFileName(newLevelName);
        }
        Take(level);
        Remember();
    }

    private void Take(LevelData level)
    {
        m_session.Load(level);
        m_savedVersion = m_session.Version;
        m_saveTimer = 0f;
    }

    private void Remember()
    {
        if (m_externalPath == null && m_store != null) Preferences.SetString(LAST_EDITED_KEY, Level.AssetName);
    }

    // --- Saving ---------------------------------------------------------------------------------------------

    /// <summary>Counts down to the next save while there are changes; never saves in the middle of a press.</summary>
    public void Tick(float deltaTime)
    {
        if (!IsDirty)
        {
            m_saveTimer = 0f;
            return;
        }
        m_saveTimer += deltaTime;
        if (m_saveTimer >= m_saveTime && !m_session.IsPressed) Save();
    }

    /// <summary>Writes the level where it is kept. Returns whether it reached the disk.</summary>
    public bool Save()
    {
        m_saveTimer = 0f;
        bool ok;
        if (m_externalPath != null) ok = UserLevelStore.WriteAtomically(m_externalPath, Level);
        else if (m_store != null) ok = m_store.Save(Level);
        else ok = false;
        if (!ok) return false;
        m_savedVersion = m_session.Version;
        Remember();
        Saved?.Invoke();
        return true;
    }

    // --- The player's levels --------------------------------------------------------------------------------

    /// <summary>Renames the level; one of the player's own moves to a file of its new name.</summary>
    public bool Rename(string newName)
    {
        if (string.IsNullOrWhiteSpace(newName)) return false;
        newName = newName.Trim();
        if (newName == Level.m_name) return true;
        if (m_externalPath != null || m_store == null)
        {
            m_session.SetName(newName);
            return Save();
        }
        if (IsDirty) Save();
        if (!m_store.Rename(Level, newName)) return false;
        // The new name is in the file already; the session's record of it is made to match without a step.
        m_savedVersion = m_session.Version;
        Remember();
        Saved?.Invoke();
        return true;
    }

    /// <summary>Opens a copy of the level among the player's own.</summary>
    public bool Clone(string copyName)
    {
        if (m_store == null) return false;
        Save();
        LevelData? copy;
        if (m_externalPath == null) copy = m_store.Clone(Level.AssetName, copyName);
        else
        {
            copy = LevelFile.Read(System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(Level)), Level.AssetName, Level.AssetName);
            if (copy != null)
            {
                copy.IsUserLevel = true;
                copy.m_guidBytes = Guid.NewGuid().ToByteArray();
                copy.m_name = copyName;
                copy.AssetName = m_store.UniqueFileName(copyName);
                if (!m_store.Save(copy)) copy = null;
            }
        }
        if (copy == null) return false;
        m_externalPath = null;
        Take(copy);
        Remember();
        return true;
    }

    /// <summary>Deletes the open level from the player's levels and opens another (or a new one).</summary>
    public bool Delete(string newLevelName)
    {
        if (m_store == null || m_externalPath != null) return false;
        string name = Level.AssetName;
        if (!m_store.Delete(name)) return false;
        Preferences.DeleteKey(LAST_EDITED_KEY);
        OpenLast(newLevelName);
        return true;
    }
}
