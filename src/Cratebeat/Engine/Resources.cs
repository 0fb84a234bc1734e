namespace Cratebeat.Engine;

/// <summary>
/// Loads stored content by path ("Levels/Tutorial1", "Tiles/Crate"). Templates are registered in code;
/// other kinds come from loaders registered per folder that read files under the content folder.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Template> s_templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<string, object?>> s_loaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> s_cache = new(StringComparer.Ordinal);

    /// <summary>Folder holding the shipped content files, beside the executable.</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content");

    public static void RegisterTemplate(string path, Template template) => s_templates[path] = template;
    public static void RegisterTemplate(string path, Action<SceneObject> build)
    {
        int slash = path.LastIndexOf('/');
        s_templates[path] = new Template(slash >= 0 ? path[(slash + 1)..] : path, build);
    }

    /// <summary>Registers how files of a folder (the first path part) become objects; the loader gets the full path.</summary>
    public static void RegisterLoader(string folder, Func<string, object?> loader) => s_loaders[folder] = loader;

    public static void ClearCache() => s_cache.Clear();

    /// <summary>
    /// True when a path built from data stays inside the content folder: relative, '/'-separated,
    /// no empty, "." or ".." parts, no backslash, no drive or colon.
    /// </summary>
    public static bool IsSafePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260) return false;
        if (System.IO.Path.IsPathRooted(path) || path.StartsWith('/')) return false;
        foreach (char ch in path)
            if (ch == '\\' || ch == ':' || ch == '\0' || char.IsControl(ch)) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>True when a single name (a level name, say) can be put into a path safely.</summary>
    public static bool IsSafeName(string name) => IsSafePath(name) && !name.Contains('/');

    /// <summary>Formats a path pattern with one name, refusing names that could leave the folder. Null when refused.</summary>
    public static string? PathFor(string pattern, string name)
    {
        if (!IsSafeName(name))
        {
            Log.Error("Refused content name '{0}': names may not contain '..', path separators or drive letters", Sanitise(name));
            return null;
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, name);
    }

    public static Template? LoadTemplate(string path)
    {
        if (!CheckPath(path)) return null;
        return s_templates.TryGetValue(path, out var t) ? t : null;
    }

    /// <summary>Loads a resource; null when it does not exist, is of another kind or the path is refused.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!CheckPath(path)) return null;
        if (typeof(T) == typeof(Template)) return s_templates.TryGetValue(path, out var t) ? t as T : null;
        if (s_cache.TryGetValue(path, out var cached)) return cached as T;
        int slash = path.IndexOf('/');
        string folder = slash >= 0 ? path[..slash] : path;
        if (!s_loaders.TryGetValue(folder, out var loader)) return null;
        var obj = loader(path);
        if (obj != null) s_cache[path] = obj;
        return obj as T;
    }

    /// <summary>Full file path for a content path, or null when the path is refused.</summary>
    public static string? FilePath(string contentPath)
    {
        if (!CheckPath(contentPath)) return null;
        return System.IO.Path.Combine(ContentRoot, contentPath.Replace('/', System.IO.Path.DirectorySeparatorChar));
    }

    private static bool CheckPath(string path)
    {
        if (IsSafePath(path)) return true;
        Log.Error("Refused content path '{0}': paths may not contain '..', backslashes or be rooted", Sanitise(path));
        return false;
    }

    private static string Sanitise(string s)
    {
        var chars = s.Length > 80 ? s[..80].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
