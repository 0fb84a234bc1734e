namespace Cratebeat.Level;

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
