namespace Cratebeat.Level;

/// <summary>
/// One level: the board (a record list per cell), chords, the activator table, tempo, pars, presentation flags
/// and the level chain, plus read-throughs to the player's progress kept by the level's pack.
/// Shipped levels are read once and shared; nothing changes them at run time.
/// </summary>
public sealed class LevelData
{
    public const int X_SIZE = 16;
    public const int Y_SIZE = 16;
    public const int CELL_COUNT = X_SIZE * Y_SIZE;
    public const string DEFAULT_SCENE = "MainScene";
    public const float DEFAULT_BPM = 80f;

    /// <summary>Records that belong together: crates and targets of one chord move and sound as one.</summary>
    public sealed class Chord
    {
        public List<string> Ids = new();
    }

    /// <summary>One non-empty cell in packed form: the records' stored texts and their types, in cell order.</summary>
    public sealed class LDO
    {
        /// <summary>Cell index y × 16 + x; −1 means "the position of this entry in the packed array".</summary>
        public int m_index = -1;
        public List<string> m_jsons = new();
        public List<int> m_types = new();
    }

    /// <summary>One row of the activator table: scene objects switched on or off when a cell is triggered.</summary>
    public sealed class SceneObjectControl
    {
        public sealed class Activator
        {
            public string? m_sceneObjectName;
            public bool m_activate;
        }

        public int m_x;
        public int m_y;
        public List<Activator> m_sceneObjects = new();
    }

    // Stored fields, in the order the asset stores them.
    public string? m_name;
    public List<Chord> m_chords = new();
    public LDO[] m_ldo = Array.Empty<LDO>();
    public byte[] m_guidBytes = System.Guid.NewGuid().ToByteArray();
    public List<SceneObjectControl>? m_sceneObjectControl = new();
    public string m_scene = DEFAULT_SCENE;
    public string? m_scenePC;
    public bool m_duetLinked;
    public float m_bpm = DEFAULT_BPM;
    public bool m_onboardingLevel;
    public bool m_splashLevel;
    public bool m_hasCountdown = true;
    public int m_parMoves;
    public int m_parSequencerLoops;
    public bool m_saveLevel = true;
    public string? m_nextLevel;
    public string[]? m_nextUnlockLevels;
    public bool m_playLoopFx = true;
    public bool m_playCameraFx = true;
    public bool m_showCompletionProgress = true;
    public bool m_showMovesProgress = true;
    public bool m_showLoopsProgress = true;
    public bool m_showStars = true;
    public bool m_showUndo = true;
    public bool m_showRestart = true;
    public bool m_showMainMenu = true;
    public ulong m_workshopId;

    // Run-time fields.
    public bool IsUserLevel;
    public List<LevelObjectData>[]? m_levelObjects;
    public List<LevelObjectData> m_packedLevelObjects = new();
    private bool m_packIsSet;
    private LevelPack? m_pack;

    /// <summary>The asset's name: its file name without the extension. Level chains and unlock lists use it.</summary>
    public string AssetName { get; set; } = string.Empty;

    public LevelData() { MakeReady(); }

    /// <summary>Gives the level a full empty board and activator table when either is missing.</summary>
    public void MakeReady()
    {
        if (m_levelObjects == null || m_levelObjects.Length == 0)
        {
            m_levelObjects = new List<LevelObjectData>[CELL_COUNT];
            for (int i = 0; i < CELL_COUNT; i++) m_levelObjects[i] = new List<LevelObjectData>();
        }
        m_sceneObjectControl ??= new List<SceneObjectControl>();
    }

    // --- Read-only views ---------------------------------------------------------------------

    public System.Guid Guid => new(m_guidBytes);
    public byte[] GuidBytes => m_guidBytes;
    public string Scene => m_scene;
    public float Bpm => m_bpm;
    public bool HasCountdown => m_hasCountdown;
    public List<LevelObjectData>[]? LevelObjects => m_levelObjects;
    public int ParMoves => m_parMoves;
    public int ParSequencerLoops => m_parSequencerLoops;
    public string[]? NextUnlockLevels => m_nextUnlockLevels;
    public bool PlayLoopFx => m_playLoopFx;
    public bool PlayCameraFx => m_playCameraFx;
    public bool ShowCompletionProgress => m_showCompletionProgress;
    public bool ShowLoopsProgress => m_showLoopsProgress;
    public bool ShowMovesProgress => m_showMovesProgress;
    public bool ShowStars => m_showStars;
    public bool ShowUndo => m_showUndo;
    public bool ShowRestart => m_showRestart;
    public bool ShowMainMenu => m_showMainMenu;
    public IReadOnlyList<Chord> Chords => m_chords;

    // A player's own level has no place in the shipped chain, so these read as off for it.
    public bool SaveLevel => !IsUserLevel && m_saveLevel;
    public bool IsSplash => !IsUserLevel && m_splashLevel;
    public bool IsOnboardingLevel => !IsUserLevel && m_onboardingLevel;
    public bool IsDuetLinked => !IsUserLevel && m_duetLinked;
    public string? NextLevel => IsUserLevel ? null : m_nextLevel;

    public bool HasNextUnlockLevels => !IsUserLevel && m_nextUnlockLevels != null && m_nextUnlockLevels.Length > 0;

    public bool IsNextUnlockLevel(string level)
    {
        if (m_nextUnlockLevels == null) return false;
        foreach (var n in m_nextUnlockLevels) if (string.Equals(n, level, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The owning pack; none until a pack has claimed the level.</summary>
    public LevelPack? Pack
    {
        get => m_packIsSet ? m_pack : null;
        set { m_packIsSet = true; m_pack = value; }
    }

    public SceneObjectControl? GetGoc(int x, int y)
    {
        if (IsUserLevel || m_sceneObjectControl == null) return null;
        foreach (var row in m_sceneObjectControl) if (row.m_x == x && row.m_y == y) return row;
        return null;
    }

    public Chord? GetChord(LevelObjectData? levelObject)
    {
        if (levelObject == null) return null;
        foreach (var chord in m_chords)
            if (chord.Ids != null && chord.Ids.Contains(levelObject.Id)) return chord;
        return null;
    }

    public List<LevelObjectData>? GetLevelObjects(int x, int y)
    {
        if ((uint)x >= X_SIZE || (uint)y >= Y_SIZE || m_levelObjects == null) return null;
        int i = y * X_SIZE + x;
        return i < m_levelObjects.Length ? m_levelObjects[i] : null;
    }

    // --- Pars: a count of 0 never passes, so an unset result is never within par ---------------

    public bool IsUnderParMoves(int numMoves) => numMoves != 0 && m_parMoves >= numMoves;
    public bool IsUnderParSequencerLoops(int numLoops) => numLoops != 0 && m_parSequencerLoops >= numLoops;

    public bool IsUnderParMoves()
    {
        var entry = FindEntry();
        return entry != null && IsUnderParMoves(entry.NumMoves);
    }

    public bool IsUnderParSequencerLoops()
    {
        var entry = FindEntry();
        return entry != null && IsUnderParSequencerLoops(entry.NumLoops);
    }

    // --- Progress read-through ------------------------------------------------------------------

    private LevelPack.Level? FindEntry()
    {
        var pack = Pack;
        if (pack == null) return null;
        pack.EnsureLoaded();
        return pack.FindLevel(m_guidBytes);
    }

    public bool IsComplete => FindEntry() is { CompleteCount: not 0 };
    public bool IsUnlocked => FindEntry()?.IsFlagSet(LevelPack.Level.Flags.Unlocked) ?? false;
    public bool IsNewUnlock => FindEntry()?.IsFlagSet(LevelPack.Level.Flags.NewUnlock) ?? false;
    public int CompleteCount => FindEntry()?.CompleteCount ?? 0;

    public void IncLevelLoaded()
    {
        var entry = FindEntry();
        if (entry == null) return;
        entry.LoadCount++;
        Pack!.Save();
    }

    public void Unlock(bool save)
    {
        var entry = FindEntry();
        if (entry == null) return;
        entry.SetFlag(LevelPack.Level.Flags.Unlocked);
        entry.SetFlag(LevelPack.Level.Flags.NewUnlock);
        if (save) Pack!.Save();
    }

    public void ClearNewUnlock(bool save)
    {
        var entry = FindEntry();
        if (entry == null) return;
        entry.ClearFlag(LevelPack.Level.Flags.NewUnlock);
        if (save) Pack!.Save();
    }

    // --- Board packing ---------------------------------------------------------------------------

    /// <summary>Packs the board into <see cref="m_ldo"/> before the asset is written; empty cells get no entry.</summary>
    public void PackBoard()
    {
        var cells = m_levelObjects ?? Array.Empty<List<LevelObjectData>>();
        if (cells.Length != CELL_COUNT) Engine.Log.Error("{0} {1}", cells.Length, AssetName);
        var packed = new List<LDO>();
        for (int i = 0; i < cells.Length; i++)
        {
            var list = cells[i];
            if (list == null || list.Count == 0) continue;
            var ldo = new LDO { m_index = i };
            foreach (var record in list)
            {
                ldo.m_jsons.Add(record.ToStoredText());
                ldo.m_types.Add((int)record.ObjectType);
            }
            packed.Add(ldo);
        }
        m_ldo = packed.ToArray();
    }

    /// <summary>
    /// Rebuilds the board from <see cref="m_ldo"/>. Records that cannot be made are dropped and reported through
    /// <paramref name="fault"/> (or the error log when none is given); the rest of the level is kept.
    /// </summary>
    public void UnpackBoard(Action<string>? fault = null)
    {
        var cells = new List<LevelObjectData>[CELL_COUNT];
        for (int i = 0; i < CELL_COUNT; i++) cells[i] = new List<LevelObjectData>();
        fault ??= message => Engine.Log.Error("{0}", message);
        for (int i = 0; i < m_ldo.Length; i++)
        {
            var ldo = m_ldo[i];
            if (ldo == null) continue;
            int cell = ldo.m_index == -1 ? i : ldo.m_index;
            if ((uint)cell >= CELL_COUNT)
            {
                fault(ldo.m_index == -1
                    ? $"packed cell {i} stands for its own position, which is off the board; its records are dropped"
                    : $"packed cell {i} has index {ldo.m_index}, outside 0..255; its records are dropped");
                continue;
            }
            int types = ldo.m_types?.Count ?? 0, texts = ldo.m_jsons?.Count ?? 0;
            if (types != texts)
                fault($"packed cell {i} lists {types} types but {texts} record texts; the unmatched ones are dropped");
            int n = Math.Min(types, texts);
            for (int k = 0; k < n; k++)
            {
                var record = LevelObjectData.FromStoredText(ldo.m_types![k], ldo.m_jsons![k], out string? why);
                if (record != null) cells[cell].Add(record);
                else if (why != null) fault($"cell {cell} record {k}: {why}");
            }
        }
        m_levelObjects = cells;
    }

    /// <summary>Most players a board can have: moves, the duet rules and undo all keep two.</summary>
    public const int MAX_PLAYERS = 2;

    /// <summary>Player records on the board.</summary>
    public int CountPlayers()
    {
        if (m_levelObjects == null) return 0;
        int n = 0;
        foreach (var cell in m_levelObjects)
            foreach (var r in cell)
                if (r.ObjectType == LevelObjectData.Type.Player) n++;
        return n;
    }

    /// <summary>
    /// Why the level cannot be played (no player, or more than two), or null when it can. A splash may have no
    /// player: it plays its tune and ends by itself.
    /// </summary>
    public string? PlayFault()
    {
        int players = CountPlayers();
        if (players == 0 && !IsSplash) return "it has no player";
        if (players > MAX_PLAYERS) return $"it has {players} players; a level has one or two";
        return null;
    }

    public override string ToString() => AssetName;
}
