using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Core;

/// <summary>
/// The one front end to the stored preferences: the fixed keys, the star total, the effects level, each pack's
/// progress record (base64 of its binary form) and erasing everything. Also runs the star award on GameOver.
/// </summary>
public sealed class SaveController : Singleton<SaveController>
{
    /// <summary>A key's text in the store is its name.</summary>
    public enum Keys
    {
        TotalStars = 0,
        OnboardingComplete = 1,
        CurrentLevelPack = 2,
        CurrentThemePack = 3,
        LastLevelPlayed = 4,
        CurrentFxLevel = 5,
        LastEditedLevel = 6,
    }

    public static readonly int FxLevelMin = 1;
    public static readonly int FxLevelMax = 3;
    public static readonly int FxLevelRange = FxLevelMax - FxLevelMin;

    /// <summary>Suffix of the key under which a stored record that could not be read is kept, so it is never lost.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable";
    private const int RECORD_BUFFER_CAPACITY = 4096;

    private string[] m_keyStrings = Array.Empty<string>();
    // One buffer and writer for every record written: a win writes one, and makes no garbage of its own.
    private MemoryStream? m_recordBuffer;
    private BinaryWriter? m_recordWriter;

    /// <summary>The level completed most recently; the level select reads and clears it.</summary>
    public LevelData? LastCompletedLevel;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        var names = Enum.GetValues<Keys>();
        m_keyStrings = new string[names.Length];
        for (int i = 0; i < names.Length; i++) m_keyStrings[(int)names[i]] = names[i].ToString();
        EventManager.Instance?.RegisterEventCallback(EventManager.Event.GameOver, OnGameOver);
        // The records a win fills in, made now rather than in the winning frame.
        _ = LevelCompleteEventInfo.Instance;
        _ = StarsUpdatedEventInfo.Instance;
        // Made now rather than in the first win's save, in the middle of play.
        m_recordBuffer = new MemoryStream(RECORD_BUFFER_CAPACITY);
        m_recordWriter = new BinaryWriter(m_recordBuffer, System.Text.Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>A copy writes its records with buffers of its own.</summary>
    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_recordBuffer = null;
        m_recordWriter = null;
    }

    protected internal override void OnDestroyed()
    {
        if (IsRegisteredInstance) EventManager.Instance?.DeregisterEventCallback(EventManager.Event.GameOver, OnGameOver);
        base.OnDestroyed();
    }

    // The store is written when the run ends or the window loses focus; the level being played keeps its pack's
    // record in memory until it is left, so write that first, or a stop mid-level would lose a completion.
    protected internal override void OnApplicationQuit() => KeepCurrentProgress();

    protected internal override void OnApplicationFocus(bool focused)
    {
        if (!focused) KeepCurrentProgress();
    }

    /// <summary>Stores the progress record of the pack whose level is being played, when it has been read.</summary>
    public void KeepCurrentProgress()
    {
        if (!IsRegisteredInstance) return;
        var level = Board.LevelController.Instance?.LevelData;
        // A record never read from the store would be written back as defaults over the player's progress.
        if (level is { SaveLevel: true, Pack: { SaveDataNeedsLoad: false } pack }) SavePackData(pack);
    }

    private string Key(Keys key) => (uint)key < (uint)m_keyStrings.Length ? m_keyStrings[(int)key] : key.ToString();

    public int GetInt(Keys key) => Preferences.GetInt(Key(key), 0);
    public void SetInt(Keys key, int value) => Preferences.SetInt(Key(key), value);
    public string GetString(Keys key) => Preferences.GetString(Key(key), string.Empty);
    public void SetString(Keys key, string value) => Preferences.SetString(Key(key), value);
    public bool HasKey(Keys key) => Preferences.HasKey(Key(key));

    /// <summary>By raw key text, for keys other parts of the game own (hint flags).</summary>
    public int GetInt(string key) => Preferences.GetInt(key, 0);
    public void SetInt(string key, int value) => Preferences.SetInt(key, value);

    // --- Effects level ---------------------------------------------------------------------------

    /// <summary>1 to 3, default 3. Writing one past the top stores the bottom, so adding 1 cycles 1, 2, 3, 1.</summary>
    public int CurrentFxLevel
    {
        get => HasKey(Keys.CurrentFxLevel) ? GetInt(Keys.CurrentFxLevel) : FxLevelMax;
        set
        {
            SetInt(Keys.CurrentFxLevel, value == FxLevelMax + 1 ? FxLevelMin : value);
            EventManager.Instance?.BroadcastEvent(EventManager.Event.FxLevelChanged, null);
        }
    }

    public float CurrentFxLevelPercent => (CurrentFxLevel - FxLevelMin) / (float)FxLevelRange;

    // --- Stars -----------------------------------------------------------------------------------

    public void SetStars(int value, bool animate, bool boughtPack)
    {
        int old = GetInt(Keys.TotalStars);
        SetInt(Keys.TotalStars, value);
        var info = StarsUpdatedEventInfo.Instance;
        info.Animate = animate;
        info.BoughtPack = boughtPack;
        info.NumStarsAdded = Math.Max(0, (int)Math.Clamp((long)value - old, int.MinValue, int.MaxValue));
        EventManager.Instance?.BroadcastEvent(EventManager.Event.StarsUpdated, info);
    }

    // --- Pack progress records ---------------------------------------------------------------------

    public void SavePackData(Pack? pack)
    {
        if (pack == null) return;
        // A record never read would be written as the pack's defaults over the stored progress: read it first.
        if (pack.SaveDataNeedsLoad) LoadPackData(pack);
        try
        {
            m_recordBuffer ??= new MemoryStream(RECORD_BUFFER_CAPACITY);
            m_recordBuffer.SetLength(0);
            m_recordWriter ??= new BinaryWriter(m_recordBuffer, System.Text.Encoding.UTF8, leaveOpen: true);
            pack.Serialise(m_recordWriter);
            m_recordWriter.Flush();
        }
        catch (Exception e)
        {
            Log.Error("Failed to serialise level pack '{0}' to a byte array: {1}", pack.PackKey, e.Message);
            return;
        }
        // Kept as bytes in the store (base64 only in the file): a record that has not changed is no change at all.
        Preferences.SetBytes(pack.PackKey, m_recordBuffer!.GetBuffer().AsSpan(0, (int)m_recordBuffer.Length));
    }

    /// <summary>
    /// Reads a pack's stored record. A record that cannot be read is logged, leaves the pack's progress as it was,
    /// and is copied aside (key + ".unreadable") so that saving fresh progress later does not destroy it.
    /// </summary>
    public void LoadPackData(Pack pack)
    {
        pack.SaveDataNeedsLoad = false;
        if (!Preferences.TryGetBytes(pack.PackKey, out var stored))
        {
            string text = Preferences.GetString(pack.PackKey, string.Empty);
            if (string.IsNullOrEmpty(text)) return;
            Log.Error("Failed to convert pack '{0}' base64 string to a byte array: the text is not valid base64", pack.PackKey);
            KeepUnreadable(pack, text);
            return;
        }
        if (stored.Length == 0) return;
        // Read from a copy: saving while reading must not change what is read.
        byte[] bytes = stored.ToArray();
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false));
            pack.Deserialise(reader);
        }
        catch (Exception e) when (e is Pack.RecordException or EndOfStreamException or IOException)
        {
            Log.Error("Failed to deserialise pack '{0}': {1}", pack.PackKey, e.Message);
            KeepUnreadable(pack, Preferences.GetString(pack.PackKey, string.Empty));
        }
    }

    private static void KeepUnreadable(Pack pack, string text)
    {
        string key = pack.PackKey + UNREADABLE_SUFFIX;
        if (!Preferences.HasKey(key)) Preferences.SetString(key, text);
    }

    // --- Erasing -----------------------------------------------------------------------------------

    /// <summary>
    /// The player's settings, which erasing progress leaves alone: the effects level, the language, the two
    /// volumes and the window's place and full screen.
    /// </summary>
    public static IReadOnlyList<string> SettingsKeys => s_settingsKeys ??= BuildSettingsKeys();
    private static string[]? s_settingsKeys;

    private static string[] BuildSettingsKeys()
    {
        var keys = new List<string> { nameof(Keys.CurrentFxLevel), Engine.UI.UIModule.LANGUAGE_KEY };
        keys.AddRange(Music.AudioSettings.KEYS);
        keys.AddRange(Engine.Host.WindowPlacement.KEYS);
        return keys.ToArray();
    }

    /// <summary>
    /// Deletes every stored key of progress (stars, packs, selections, hint flags, the first steps) and sets the
    /// stars to 0. The settings are kept: erasing progress is not choosing the settings again.
    /// </summary>
    public void ResetSaveData()
    {
        Preferences.DeleteAllExcept(SettingsKeys);
        ResetPacksToDefault();
        SetStars(0, animate: false, boughtPack: false);
    }

    private static void ResetPacksToDefault() => Progress.PackManager.Instance?.ResetPacksToDefault();

    /// <summary>
    /// Writes everything stored so far to disk in one go (the store replaces its file whole), so the star total
    /// and the pack records written just before land together or not at all. False when the write failed (logged).
    /// </summary>
    public bool CommitProgress() => Preferences.Save();

    public void Synchronise() { }

    /// <summary>The store's cloud copy changed: tell the star display and have every pack reread its record.</summary>
    public void OnCloudDataChanged(string? message)
    {
        _ = message;
        if (IsPlayingLevel()) return;
        var info = StarsUpdatedEventInfo.Instance;
        info.Animate = false;
        info.BoughtPack = false;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.StarsUpdated, info);
        EventManager.Instance?.BroadcastEvent(EventManager.Event.CloudDataUpdated, null);
    }

    private static bool IsPlayingLevel() => GameStateManager.Instance?.InGame ?? false;

    // --- Star award ----------------------------------------------------------------------------------

    private void OnGameOver(object? userdata)
    {
        _ = userdata;
        if (TryGetCompletedPlay(out var level, out int moves, out int loops)) AwardStars(level!, moves, loops);
    }

    /// <summary>The level controller's finished play: its level, move count and loop count.</summary>
    private static bool TryGetCompletedPlay(out LevelData? level, out int numMoves, out int numLoops)
    {
        var controller = Board.LevelController.Instance;
        level = controller?.LevelData;
        numMoves = controller?.NumMoves ?? 0;
        numLoops = controller?.NumSequencerLoops ?? 0;
        return level != null;
    }

    /// <summary>
    /// Records a completed play: the first completion, the first finish within the move par and within the loop
    /// par each give one star (when the level shows that bar). Broadcasts LevelComplete, then StarsUpdated. The new
    /// total, the level's record and the levels a first completion opens are written to disk together at once, in
    /// one write, so neither a crash straight after the win loses the stars nor can a replay win them a second time.
    /// </summary>
    public void AwardStars(LevelData level, int numMoves, int numLoops)
    {
        if (level.IsOnboardingLevel)
        {
            SetInt(Keys.OnboardingComplete, 1);
            return;
        }
        var pack = level.Pack;
        if (pack == null || !level.SaveLevel) return;
        var entry = pack.FindLevel(level.GuidBytes);
        if (entry == null) return;
        if (pack.SaveDataNeedsLoad) LoadPackData(pack);

        bool newMoves = !level.IsUnderParMoves(entry.NumMoves) && level.IsUnderParMoves(numMoves);
        bool newLoops = !level.IsUnderParSequencerLoops(entry.NumLoops) && level.IsUnderParSequencerLoops(numLoops);
        var info = LevelCompleteEventInfo.Instance;
        info.NewCompleted = false;
        info.NewUnderParMoves = false;
        info.NewUnderParLoops = false;
        int won = 0;
        if (entry.CompleteCount == 0 && level.ShowCompletionProgress) { pack.TotalStarsCompletion++; info.NewCompleted = true; won++; }
        if (newMoves && level.ShowMovesProgress) { pack.TotalStarsMoves++; info.NewUnderParMoves = true; won++; }
        if (newLoops && level.ShowLoopsProgress) { pack.TotalStarsLoops++; info.NewUnderParLoops = true; won++; }
        EventManager.Instance?.BroadcastEvent(EventManager.Event.LevelComplete, info);
        SetStars(GetInt(Keys.TotalStars) + won, animate: false, boughtPack: false);
        LastCompletedLevel = level;
        entry.CompleteCount++;
        if (newMoves) entry.NumMoves = numMoves;
        if (newLoops) entry.NumLoops = numLoops;
        // The levels a first completion opens go into the same record, so the win is one write to disk.
        Progress.PackManager.UnlockFollowingLevels(level);
        SavePackData(pack);
        CommitProgress();
    }
}
