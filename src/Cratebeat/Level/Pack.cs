using Cratebeat.Core;

namespace Cratebeat.Level;

/// <summary>
/// A level pack or a theme pack: configured data (name, key, star cost, starting state) plus the player's
/// progress on it, read lazily from the stored preferences and written back as a small binary record.
/// </summary>
public abstract class Pack
{
    public enum State { ComingSoon = 0, Locked = 1, Unlocked = 2 }

    [Flags]
    public enum Flags { Unlocked = 1 }

    public const int PACK_SAVE_VERSION = 1;
    /// <summary>Version and flag word: all a theme pack stores, and the head of a level pack's record.</summary>
    public const int BASE_RECORD_BYTES = 8;

    /// <summary>A stored record that is not one this game wrote; nothing of it is applied.</summary>
    public sealed class RecordException : Exception
    {
        public RecordException(string message) : base(message) { }
    }

    public string Name = string.Empty;
    public int StarCost;
    public State InitialState = State.ComingSoon;
    public string PackKey = string.Empty;

    public int m_flagBits;
    private bool m_saveDataNeedsLoad = true;
    /// <summary>
    /// What a newer game wrote after the part of the record this version knows, with that record's version. It
    /// is written back as it was, so going back to the newer game finds its own progress whole.
    /// </summary>
    private byte[] m_recordTail = Array.Empty<byte>();
    private int m_tailVersion;

    /// <summary>Bytes a newer version's record held beyond what this version reads; kept and written back.</summary>
    public ReadOnlySpan<byte> RecordTail => m_recordTail;

    public bool SaveDataNeedsLoad { get => m_saveDataNeedsLoad; set => m_saveDataNeedsLoad = value; }

    /// <summary>Reads the stored record first when it has not been read since start-up or since it went stale.</summary>
    public void EnsureLoaded()
    {
        if (m_saveDataNeedsLoad) SaveController.Instance?.LoadPackData(this);
    }

    /// <summary>Writes the record to the store (through the save data).</summary>
    public void Save() => SaveController.Instance?.SavePackData(this);

    public bool IsFlagSet(Flags flag)
    {
        EnsureLoaded();
        return (m_flagBits & (int)flag) != 0;
    }

    public void Unlock()
    {
        EnsureLoaded();
        m_flagBits |= (int)Flags.Unlocked;
        Save();
    }

    public virtual void Serialise(BinaryWriter writer)
    {
        // With a newer record's tail kept, the record stays that version's: its head is ours, its tail its own.
        writer.Write(m_recordTail.Length > 0 ? m_tailVersion : PACK_SAVE_VERSION);
        writer.Write(m_flagBits);
    }

    /// <summary>Ends a record: the kept tail of a newer version's record, if any.</summary>
    protected void SerialiseTail(BinaryWriter writer)
    {
        if (m_recordTail.Length > 0) writer.Write(m_recordTail);
    }

    /// <summary>
    /// Whether a record may carry bytes past what this version reads: not one of this version's (extra bytes are
    /// damage), but a newer one's may (what it added, which this version keeps without reading).
    /// </summary>
    protected static bool MayHaveTail(int version) => version > PACK_SAVE_VERSION;

    /// <summary>Reads the rest of the record as the newer version's tail (or clears it), once the record is known good.</summary>
    protected void ReadTail(BinaryReader reader, int version, long tailBytes)
    {
        m_tailVersion = version;
        m_recordTail = tailBytes > 0 ? reader.ReadBytes((int)tailBytes) : Array.Empty<byte>();
    }

    /// <summary>
    /// Reads a record. The whole record is checked before anything is applied, so a damaged one leaves the
    /// pack as it was. Throws <see cref="RecordException"/> or an end-of-stream error on a bad record.
    /// </summary>
    public virtual void Deserialise(BinaryReader reader)
    {
        long remaining = Remaining(reader);
        if (remaining < BASE_RECORD_BYTES)
            throw new RecordException($"record is {remaining} bytes; a theme pack's record is {BASE_RECORD_BYTES}");
        int version = reader.ReadInt32();
        if (remaining != BASE_RECORD_BYTES && !MayHaveTail(version))
            throw new RecordException($"record is {remaining} bytes; a theme pack's record is {BASE_RECORD_BYTES}");
        int flags = reader.ReadInt32();
        WarnIfOtherVersion(version);
        m_flagBits = flags;
        ReadTail(reader, version, remaining - BASE_RECORD_BYTES);
    }

    public virtual void Reset()
    {
        m_recordTail = Array.Empty<byte>();
        m_flagBits = 0;
        m_saveDataNeedsLoad = false; // the defaults count as loaded
    }

    protected static long Remaining(BinaryReader reader)
    {
        var s = reader.BaseStream;
        return s.CanSeek ? s.Length - s.Position : throw new RecordException("record stream cannot be measured");
    }

    protected void WarnIfOtherVersion(int version)
    {
        // Any version is read the same way (a newer one's additions are kept aside); say so once per read.
        if (version != PACK_SAVE_VERSION)
            Engine.Log.Warning("Pack '{0}' progress record has version {1}; reading it as version {2}", PackKey, version, PACK_SAVE_VERSION);
    }

    public override string ToString() => Name;
}

/// <summary>A colour theme the player can buy and select.</summary>
public sealed class ThemePack : Pack
{
    /// <summary>Name of the colour set this theme applies; the pack manager resolves it to <see cref="ColourSet"/>.</summary>
    public string ColourSetName = string.Empty;
    /// <summary>Name of the sprite its button shows once open.</summary>
    public string? UnlockedSpriteName;
    /// <summary>Name of the synthesized voicing the board sounds with under this theme; empty takes one in turn.</summary>
    public string VoicingName = string.Empty;
    public Render.ColourSet? ColourSet;

    public override void Serialise(BinaryWriter writer)
    {
        base.Serialise(writer);
        SerialiseTail(writer);
    }
}

/// <summary>A board of levels with star totals and per-level progress.</summary>
public sealed class LevelPack : Pack
{
    public const int ENTRY_BYTES = 16 + 5 * 4;
    public const int HEAD_BYTES = BASE_RECORD_BYTES + 4 * 4;

    /// <summary>One level of the pack and the player's progress on it.</summary>
    public sealed class Level
    {
        [Flags]
        public enum Flags { Unlocked = 1, NewUnlock = 2 }

        public LevelData? m_levelData;
        public Vector2I m_position;
        public int LoadCount;
        public int CompleteCount;
        public int NumMoves;
        public int NumLoops;
        public int m_flagBits;

        public Level() { }
        public Level(LevelData? levelData, Vector2I position) { m_levelData = levelData; m_position = position; }

        public LevelData? LevelData => m_levelData;
        public Vector2I Position => m_position;

        public void SetFlag(Flags flag) => m_flagBits |= (int)flag;
        public bool IsFlagSet(Flags flag) => (m_flagBits & (int)flag) != 0;
        public void ClearFlag(Flags flag) => m_flagBits &= ~(int)flag;

        public void Reset()
        {
            m_flagBits = 0;
            LoadCount = 0;
            CompleteCount = 0;
            NumMoves = 0;
            NumLoops = 0;
        }

        public void Serialise(BinaryWriter writer)
        {
            var guid = m_levelData?.GuidBytes;
            if (guid == null || guid.Length != 16)
                throw new InvalidOperationException($"level '{m_levelData}' has no 16-byte GUID");
            writer.Write(guid);
            writer.Write(LoadCount);
            writer.Write(CompleteCount);
            writer.Write(NumMoves);
            writer.Write(NumLoops);
            writer.Write(m_flagBits);
        }

        /// <summary>Reads one entry's five counters into <paramref name="level"/>, or past them when it is null.</summary>
        public static void Deserialise(BinaryReader reader, Level? level)
        {
            int load = reader.ReadInt32(), complete = reader.ReadInt32(), moves = reader.ReadInt32(),
                loops = reader.ReadInt32(), flags = reader.ReadInt32();
            if (level == null) return;
            level.LoadCount = load;
            level.CompleteCount = complete;
            level.NumMoves = moves;
            level.NumLoops = loops;
            level.m_flagBits = flags;
        }
    }

    public List<Level> m_levels = new();
    public int TotalStarsCompletion;
    public int TotalStarsMoves;
    public int TotalStarsLoops;

    public IReadOnlyList<Level> Levels => m_levels;

    /// <summary>Tells each listed level that it belongs to this pack.</summary>
    public void LinkLevels()
    {
        foreach (var l in m_levels) if (l.LevelData != null) l.LevelData.Pack = this;
    }

    public static Level? FindLevel(LevelData levelData) => levelData.Pack?.FindLevel(levelData.GuidBytes);

    public Level? FindLevel(System.Guid guid) => FindLevel(guid.ToByteArray());

    public Level? FindLevel(ReadOnlySpan<byte> guidBytes)
    {
        foreach (var l in m_levels)
            if (l.LevelData != null && guidBytes.SequenceEqual(l.LevelData.GuidBytes)) return l;
        return null;
    }

    public Level? FindLevel(Vector2I position)
    {
        foreach (var l in m_levels) if (l.Position == position) return l;
        return null;
    }

    /// <summary>
    /// Opens what a first completion of <paramref name="currentLevel"/> opens: the levels it names, or else the
    /// board neighbours below and to the right that are still shut. Saves the record once.
    /// </summary>
    public void UnlockLevels(LevelData currentLevel)
    {
        // Opening levels on a record not read yet would save the defaults over the player's progress.
        EnsureLoaded();
        if (currentLevel.HasNextUnlockLevels)
        {
            foreach (var l in m_levels)
                if (l.LevelData != null && currentLevel.IsNextUnlockLevel(l.LevelData.AssetName)) Open(l);
        }
        else
        {
            var current = FindLevel(currentLevel.GuidBytes);
            if (current != null)
            {
                OpenIfShut(FindLevel(current.Position + Vector2I.down));
                OpenIfShut(FindLevel(current.Position + Vector2I.right));
            }
        }
        Save();
    }

    private static void Open(Level l)
    {
        l.SetFlag(Level.Flags.Unlocked);
        l.SetFlag(Level.Flags.NewUnlock);
    }

    private static void OpenIfShut(Level? l)
    {
        if (l?.LevelData != null && !l.IsFlagSet(Level.Flags.Unlocked)) Open(l);
    }

    /// <summary>Number of entries that the record holds: those with a level.</summary>
    public int RecordedLevelCount
    {
        get
        {
            int n = 0;
            foreach (var l in m_levels) if (l.LevelData != null) n++;
            return n;
        }
    }

    public override void Serialise(BinaryWriter writer)
    {
        base.Serialise(writer);
        writer.Write(TotalStarsCompletion);
        writer.Write(TotalStarsMoves);
        writer.Write(TotalStarsLoops);
        writer.Write(RecordedLevelCount);
        foreach (var l in m_levels) if (l.LevelData != null) l.Serialise(writer);
        SerialiseTail(writer);
    }

    public override void Deserialise(BinaryReader reader)
    {
        long remaining = Remaining(reader);
        if (remaining < HEAD_BYTES)
            throw new RecordException($"record is {remaining} bytes, shorter than its {HEAD_BYTES}-byte head");
        int version = reader.ReadInt32();
        int flags = reader.ReadInt32();
        int completion = reader.ReadInt32(), moves = reader.ReadInt32(), loops = reader.ReadInt32();
        int count = reader.ReadInt32();
        long body = remaining - HEAD_BYTES;
        // Check the claimed count against the bytes actually there before reading (or allocating) anything. A newer
        // version may have added bytes after the entries; this one's records end exactly with them.
        long entries = (long)count * ENTRY_BYTES;
        if (count < 0 || body < entries || (body != entries && !MayHaveTail(version)))
            throw new RecordException($"record claims {count} levels but holds {body} bytes of entries ({ENTRY_BYTES} each)");
        WarnIfOtherVersion(version);

        // The length matches, so no read below can run short: the record is applied whole or not at all.
        m_flagBits = flags;
        TotalStarsCompletion = completion;
        TotalStarsMoves = moves;
        TotalStarsLoops = loops;
        Span<byte> guid = stackalloc byte[16];
        for (int i = 0; i < count; i++)
        {
            reader.BaseStream.ReadExactly(guid);
            var l = FindLevel(guid);
            if (l == null) Engine.Log.Warning("Missing level while deserialising pack data");
            Level.Deserialise(reader, l);
        }
        ReadTail(reader, version, body - entries);
    }

    public override void Reset()
    {
        base.Reset();
        TotalStarsCompletion = 0;
        TotalStarsMoves = 0;
        TotalStarsLoops = 0;
        foreach (var l in m_levels) l.Reset();
    }

    public override string ToString() => Name;
}
