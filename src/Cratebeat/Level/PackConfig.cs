/*
 * Turns the JSON pack list into LevelPack and ThemePack objects, going from a content path to a
 * file, to its text, to a parsed document. Each reading step returns false and leaves its reason
 * in a shared fault string, which ReadUnguarded logs before moving on to the next pack. Trouble
 * with the file as a whole gives null instead of a config. Levels come through a delegate, so Read
 * needs only text and a way to look up a name.
 */
using System.Text.Json;
using Cratebeat.Core;

namespace Cratebeat.Level;

/// <summary>
/// The packs the game ships with, read from a JSON file under Content/Packs: level packs with their levels and
/// board cells, theme packs with their colour set. A bad pack is dropped with one error line; the rest load.
/// </summary>
public sealed class PackConfig
{
    public const string FOLDER = "Packs";
    public const string DEFAULT_PATH = "Packs/Packs";

    /// <summary>
    /// Both lists keep the order of the file, less the packs left out, so an index here can be
    /// lower than the one an error line names.
    /// </summary>
    public readonly List<LevelPack> LevelPacks = new();
    public readonly List<ThemePack> ThemePacks = new();

    /// <summary>Loads "Packs/&lt;name&gt;" from the content folder, levels through the "Levels" resources.</summary>
    public static PackConfig? LoadFromContent(string contentPath)
    {
        var file = Engine.Resources.FilePath(contentPath + LevelFile.EXTENSION);
        // A path that resolves to nothing returns null without an error line, unlike a file that
        // is found but cannot be read.
        if (file == null) return null;
        return LoadFile(file, contentPath + LevelFile.EXTENSION, LoadLevelByName);
    }

    private static LevelData? LoadLevelByName(string name)
    {
        var path = Engine.Resources.PathFor(LevelFile.FOLDER + "/{0}", name);
        return path == null ? null : Engine.Resources.Load<LevelData>(path);
    }

    public static PackConfig? LoadFile(string path, string shownName, Func<string, LevelData?> levelByName)
    {
        if (!Engine.OutsideFile.TryReadText(path, LevelFile.MAX_FILE_BYTES, out string text, out string problem))
        {
            Fail(shownName, problem);
            return null;
        }
        return Read(text, shownName, levelByName);
    }

    /// <summary>
    /// Undecodable text costs the whole file, not one pack: the exception unwinds past the
    /// half-built config, so packs already read are lost with it.
    /// </summary>
    public static PackConfig? Read(string text, string shownName, Func<string, LevelData?> levelByName)
    {
        // One guard for every name and text read below: none of them can throw out of the reader.
        try { return ReadUnguarded(text, shownName, levelByName); }
        catch (InvalidOperationException e) when (Engine.OutsideFile.IsUndecodableText(e))
        {
            Fail(shownName, Engine.OutsideFile.UNDECODABLE);
            return null;
        }
    }

    private static PackConfig? ReadUnguarded(string text, string shownName, Func<string, LevelData?> levelByName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, LevelFile.JsonOptions); }
        catch (JsonException e) { Fail(shownName, "the file is not JSON (" + e.Message + ")"); return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Fail(shownName, "the file must hold one object"); return null; }
            var config = new PackConfig();
            // One set serves both kinds of pack, so a theme pack cannot reuse a level pack's key.
            // Level packs are read first and therefore win such a clash. Keys differing only in
            // case count as different.
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (e, i) in Items(root, "LevelPacks", shownName))
            {
                var pack = new LevelPack();
                string? fault = null;
                // The order matters. ReadPack sets the name that ReadLevels puts in its error
                // lines, and Unique comes last so that a pack rejected earlier does not claim its
                // key: a later pack with the same key can still load.
                if (ReadPack(e, pack, ref fault) && ReadLevels(e, pack, shownName, levelByName, ref fault) && Unique(pack, keys, ref fault))
                {
                    // Linking waits until the pack is accepted, because it writes the pack into
                    // each level's data; a rejected pack must not become a level's owner.
                    pack.LinkLevels();
                    config.LevelPacks.Add(pack);
                }
                else Fail(shownName, $"level pack {i}: {fault}; the pack is left out");
            }
            foreach (var (e, i) in Items(root, "ThemePacks", shownName))
            {
                var pack = new ThemePack();
                string? fault = null;
                string? colourSet = null;
                string? voicing = null;
                if (ReadPack(e, pack, ref fault)
                    && JsonFields.TryGetString(e, "ColourSet", ref colourSet, ref fault)
                    && JsonFields.TryGetString(e, "UnlockedSprite", ref pack.UnlockedSpriteName, ref fault)
                    && JsonFields.TryGetString(e, "Voicing", ref voicing, ref fault)
                    && Unique(pack, keys, ref fault))
                {
                    pack.ColourSetName = colourSet ?? string.Empty;
                    pack.VoicingName = voicing ?? string.Empty;
                    config.ThemePacks.Add(pack);
                }
                else Fail(shownName, $"theme pack {i}: {fault}; the pack is left out");
            }
            return config;
        }
    }

    /// <summary>
    /// A missing or null list yields nothing silently, while a value of another kind costs one
    /// error line and the other list still loads. The index starts at 0 and counts rejected packs
    /// too, so it matches the place in the file. Elements are produced lazily and belong to the
    /// open document, so they must be used before it is disposed.
    /// </summary>
    private static IEnumerable<(JsonElement, int)> Items(JsonElement root, string name, string shownName)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null) yield break;
        if (list.ValueKind != JsonValueKind.Array)
        {
            Fail(shownName, $"\"{name}\" must be an array, found {JsonFields.Describe(list)}");
            yield break;
        }
        int i = 0;
        foreach (var e in list.EnumerateArray()) yield return (e, i++);
    }

    /// <summary>
    /// Fills the pack in place and stops at the first fault. StarCost is written before it is
    /// checked, so after a false result the pack may be partly filled and has to be discarded.
    /// </summary>
    private static bool ReadPack(JsonElement e, Pack pack, ref string? fault)
    {
        if (e.ValueKind != JsonValueKind.Object) { fault = "must be an object, found " + JsonFields.Describe(e); return false; }
        string? name = null, key = null, state = null;
        if (!JsonFields.TryGetString(e, "Name", ref name, ref fault)
            || !JsonFields.TryGetString(e, "PackKey", ref key, ref fault)
            || !JsonFields.TryGetInt(e, "StarCost", ref pack.StarCost, ref fault)
            || !JsonFields.TryGetString(e, "InitialState", ref state, ref fault)) return false;
        if (string.IsNullOrEmpty(name)) { fault = "\"Name\" is missing"; return false; }
        if (string.IsNullOrEmpty(key)) { fault = "\"PackKey\" is missing"; return false; }
        if (pack.StarCost < 0) { fault = $"\"StarCost\" {pack.StarCost} is below 0"; return false; }
        pack.Name = name;
        pack.PackKey = key;
        // Without this field the pack keeps the ComingSoon state it was constructed with.
        if (state != null)
        {
            // TryParse also accepts numbers, so "1" would pass as Locked and satisfy IsDefined;
            // the first-character test turns it away. Empty text already fails TryParse, so
            // state[0] is not evaluated on it.
            if (!Enum.TryParse<Pack.State>(state, ignoreCase: false, out var s) || !Enum.IsDefined(s) || char.IsAsciiDigit(state[0]) || state[0] == '-')
            {
                fault = $"\"InitialState\" '{state}' is not one of ComingSoon, Locked, Unlocked";
                return false;
            }
            pack.InitialState = s;
        }
        return true;
    }

    /// <summary>
    /// A pack without "Levels" is valid and stays empty. One malformed entry rejects the whole
    /// pack, whereas a level that merely fails to load does not.
    /// </summary>
    private static bool ReadLevels(JsonElement e, LevelPack pack, string shownName, Func<string, LevelData?> levelByName, ref string? fault)
    {
        if (!e.TryGetProperty("Levels", out var list) || list.ValueKind == JsonValueKind.Null) return true;
        if (list.ValueKind != JsonValueKind.Array) { fault = "\"Levels\" must be an array"; return false; }
        int i = 0;
        foreach (var l in list.EnumerateArray())
        {
            if (l.ValueKind != JsonValueKind.Object) { fault = $"level entry {i} must be an object"; return false; }
            string? levelName = null;
            // The fault is rewritten with the entry's index, since the field reader does not know
            // which entry it was given.
            if (!JsonFields.TryGetString(l, "Level", ref levelName, ref fault)) { fault = $"level entry {i}: {fault}"; return false; }
            if (!l.TryGetProperty("Position", out var pos) || pos.ValueKind != JsonValueKind.Object)
            {
                fault = $"level entry {i} needs a \"Position\" object with \"x\" and \"y\"";
                return false;
            }
            int x = 0, y = 0;
            if (!JsonFields.TryGetInt(pos, "x", ref x, ref fault) || !JsonFields.TryGetInt(pos, "y", ref y, ref fault))
            {
                fault = $"level entry {i}: {fault}";
                return false;
            }
            LevelData? level = null;
            // An entry with no level name is accepted silently as an empty cell; only a name that
            // fails to load is reported. Either way the level is null, and the pack's progress
            // record skips such entries.
            if (levelName != null)
            {
                level = levelByName(levelName);
                // The entry keeps its cell without a level, as an empty button would.
                if (level == null) Fail(shownName, $"pack '{pack.Name}' level entry {i}: level '{levelName}' could not be loaded");
            }
            // The position is more than layout: UnlockLevels finds the neighbours to open by
            // adding one step down and one step right to it.
            pack.m_levels.Add(new LevelPack.Level(level, new Vector2I(x, y)));
            i++;
        }
        return true;
    }

    private static bool Unique(Pack pack, HashSet<string> keys, ref string? fault)
    {
        // Add both tests and claims the key, so call this once per pack.
        if (keys.Add(pack.PackKey)) return true;
        fault = $"\"PackKey\" '{pack.PackKey}' is already used by another pack";
        return false;
    }

    /// <summary>
    /// Both parts can carry text from outside, so each is passed through OneLine to keep a fault to
    /// a single log line.
    /// </summary>
    private static void Fail(string shownName, string fault) => Logger.Error("Pack file '{0}': {1}", JsonFields.OneLine(shownName), JsonFields.OneLine(fault));
}
