using System.Text;
using Cratebeat.Core;
using Cratebeat.Level;

namespace Cratebeat.Editor;

/// <summary>
/// The player's own levels: one level file each in the data folder's "Levels" folder, named after the level (made
/// safe for a path, so no name can reach outside that folder). Files are written with the game's own level writer,
/// to a temporary file first and then moved over the old one, so a save cut short never leaves half a level.
/// </summary>
public sealed class UserLevelStore
{
    public const string FOLDER = "Levels";
    public const string TEMP_SUFFIX = ".tmp";
    /// <summary>File names stay well inside every file system's limit, with room for a number and the extension.</summary>
    public const int MAX_FILE_NAME = 64;
    public const string FALLBACK_NAME = "Level";

    private static readonly string[] s_reservedNames =
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    private readonly string m_folder;

    /// <param name="dataFolder">The game's data folder; the levels live in its "Levels" folder.</param>
    public UserLevelStore(string dataFolder)
    {
        m_folder = Path.GetFullPath(Path.Combine(dataFolder, FOLDER));
    }

    /// <summary>The store in the data folder of this run, or none when the run has no data folder.</summary>
    public static UserLevelStore? ForCurrentRun() => Engine.DataFolder.Current is { } folder ? new UserLevelStore(folder) : null;

    public string FolderPath => m_folder;

    /// <summary>
    /// A file name (without extension) for a level name: letters, digits, spaces, '-' and '_' are kept, anything
    /// else becomes '_'; no leading or trailing dots or spaces, no device names, never empty, never too long.
    /// </summary>
    public static string SafeFileName(string? name)
    {
        var sb = new StringBuilder(Math.Min(name?.Length ?? 0, MAX_FILE_NAME));
        foreach (var rune in (name ?? string.Empty).EnumerateRunes())
        {
            if (sb.Length >= MAX_FILE_NAME) break;
            bool keep = Rune.IsLetterOrDigit(rune) || rune.Value is ' ' or '-' or '_';
            if (keep && sb.Length + rune.Utf16SequenceLength <= MAX_FILE_NAME) sb.Append(rune.ToString());
            else if (!keep) sb.Append('_');
        }
        string safe = sb.ToString().Trim(' ', '.', '_');
        if (safe.Length == 0) safe = FALLBACK_NAME;
        foreach (var reserved in s_reservedNames)
            if (string.Equals(safe, reserved, StringComparison.OrdinalIgnoreCase)) return safe + "_";
        return safe;
    }

    /// <summary>The full path of a file name in the store; throws if it would leave the folder, which a safe name never does.</summary>
    public string PathOf(string fileName)
    {
        string path = Path.GetFullPath(Path.Combine(m_folder, fileName + LevelFile.EXTENSION));
        string inside = m_folder.EndsWith(Path.DirectorySeparatorChar) ? m_folder : m_folder + Path.DirectorySeparatorChar;
        if (!path.StartsWith(inside, StringComparison.Ordinal) || Path.GetDirectoryName(path) != m_folder.TrimEnd(Path.DirectorySeparatorChar))
            throw new ArgumentException($"'{fileName}' is not a level file name of the store", nameof(fileName));
        return path;
    }

    public bool Exists(string fileName) => IsSafe(fileName) && File.Exists(PathOf(fileName));

    /// <summary>Whether a name is one <see cref="SafeFileName"/> would give back unchanged.</summary>
    public static bool IsSafe(string? fileName) => !string.IsNullOrEmpty(fileName) && SafeFileName(fileName) == fileName;

    /// <summary>The file names of the stored levels, in natural order ("Level 2" before "Level 10").</summary>
    public List<string> List()
    {
        var names = new List<string>();
        try
        {
            if (!Directory.Exists(m_folder)) return names;
            foreach (var file in Directory.EnumerateFiles(m_folder, "*" + LevelFile.EXTENSION))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                if (IsSafe(name)) names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Cannot list the player's levels in '{0}': {1}", m_folder, e.Message);
        }
        names.Sort(new OrdinalStringComparer());
        return names;
    }

    /// <summary>Loads a stored level as the player's own; none (and one error line) when it cannot be read.</summary>
    public LevelData? Load(string fileName)
    {
        if (!IsSafe(fileName))
        {
            Logger.Error("'{0}' is not a level of the player's", fileName);
            return null;
        }
        var level = LevelFile.LoadFile(PathOf(fileName), Path.Combine(FOLDER, fileName + LevelFile.EXTENSION));
        if (level == null) return null;
        level.IsUserLevel = true;
        level.AssetName = fileName;
        if (string.IsNullOrWhiteSpace(level.m_name)) level.m_name = fileName;
        return level;
    }

    /// <summary>A file name for a level called <paramref name="name"/> that no other stored level uses.</summary>
    public string UniqueFileName(string? name, string? except = null)
    {
        string stem = SafeFileName(name);
        string candidate = stem;
        for (int n = 2; Exists(candidate) && !string.Equals(candidate, except, StringComparison.Ordinal); n++)
        {
            string suffix = " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            candidate = (stem.Length + suffix.Length > MAX_FILE_NAME ? stem[..(MAX_FILE_NAME - suffix.Length)].TrimEnd() : stem) + suffix;
        }
        return candidate;
    }

    /// <summary>Writes a level under its file name (its asset name); returns whether it is safely on disk.</summary>
    public bool Save(LevelData level)
    {
        if (!IsSafe(level.AssetName))
        {
            Logger.Error("'{0}' is not a level file name of the player's; not saved", level.AssetName);
            return false;
        }
        return WriteAtomically(PathOf(level.AssetName), level);
    }

    /// <summary>Writes a level to any path: a temporary file beside it, flushed, then moved over the real one.</summary>
    public static bool WriteAtomically(string path, LevelData level)
    {
        string text = LevelFile.Write(level) + "\n";
        string tmp = path + TEMP_SUFFIX;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Error("Could not save level '{0}': {1}", path, e.Message);
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>A new, empty level with a name no stored level has, saved at once.</summary>
    public LevelData? New(string baseName)
    {
        var level = LevelEditorSession.NewLevel();
        level.m_name = NumberedName(baseName);
        level.AssetName = UniqueFileName(level.m_name);
        return Save(level) ? level : null;
    }

    /// <summary>"Base 1", "Base 2"…: the first whose file is free.</summary>
    private string NumberedName(string baseName)
    {
        for (int n = 1; ; n++)
        {
            string name = baseName + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!Exists(SafeFileName(name))) return name;
        }
    }

    /// <summary>A copy of a stored level under a new name and identity (its progress is its own).</summary>
    public LevelData? Clone(string fileName, string copyName)
    {
        var source = Load(fileName);
        if (source == null) return null;
        var copy = LevelFile.Read(Encoding.UTF8.GetBytes(LevelFile.Write(source)), fileName, fileName);
        if (copy == null) return null;
        copy.IsUserLevel = true;
        copy.m_guidBytes = Guid.NewGuid().ToByteArray();
        copy.m_name = copyName;
        copy.AssetName = UniqueFileName(copyName);
        return Save(copy) ? copy : null;
    }

    /// <summary>Gives a stored level a new name: saved under the new file name first, then the old file goes.</summary>
    public bool Rename(LevelData level, string newName)
    {
        if (string.IsNullOrWhiteSpace(newName)) return false;
        string oldFile = level.AssetName;
        string newFile = UniqueFileName(newName, except: oldFile);
        string oldName = level.m_name ?? string.Empty;
        level.m_name = newName.Trim();
        level.AssetName = newFile;
        if (!Save(level))
        {
            level.m_name = oldName;
            level.AssetName = oldFile;
            return false;
        }
        if (newFile != oldFile && IsSafe(oldFile)) Delete(oldFile);
        return true;
    }

    public bool Delete(string fileName)
    {
        if (!IsSafe(fileName)) return false;
        try
        {
            string path = PathOf(fileName);
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Could not delete level '{0}': {1}", fileName, e.Message);
            return false;
        }
    }
}
