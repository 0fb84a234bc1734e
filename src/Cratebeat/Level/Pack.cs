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
