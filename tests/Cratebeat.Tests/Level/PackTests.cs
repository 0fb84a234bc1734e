/*
 * Checks how packs keep progress in a binary record, unlock neighbouring levels, find entries,
 * reset, and load from JSON configuration. The record tests build a pack, turn it into bytes with
 * Write, often edit those bytes, and feed them to a pack through Read. The edits use fixed
 * offsets: a level pack record is a 24-byte head (version, flags, three star totals, entry count)
 * followed by 36 bytes per entry (a 16-byte GUID and five ints). A change to that layout therefore
 * breaks several tests at once. The unlock tests use Board instead, which maps each cell to its
 * entry.
 */
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Xunit;

namespace Cratebeat.Tests.Level;

public class PackTests
{
    private static LevelData NewLevel(string name) => new() { AssetName = name };

    /// <summary>Three entries, the middle one without a level.</summary>
    private static LevelPack ThreeLevelPack(out LevelData a, out LevelData c)
    {
        a = NewLevel("A");
        c = NewLevel("C");
        var pack = new LevelPack { Name = "P", PackKey = "PackP" };
        pack.m_levels.Add(new LevelPack.Level(a, new Vector2I(0, 0)));
        pack.m_levels.Add(new LevelPack.Level(null, new Vector2I(1, 0)));
        pack.m_levels.Add(new LevelPack.Level(c, new Vector2I(2, 0)));
        // Called once the list is complete; the lookup test then expects a.Pack and the static
        // FindLevel to lead back to this pack.
        pack.LinkLevels();
        return pack;
    }

    /// <summary>
    /// The writer is disposed before the bytes are copied, so anything it still holds has reached
    /// the stream; leaveOpen keeps the stream usable after that.
    /// </summary>
    internal static byte[] Write(Pack pack)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) pack.Serialise(w);
        return ms.ToArray();
    }

    /// <summary>
    /// The stream holds the record and nothing more, so its end is the record's end. The tests for
    /// cut records, stray bytes and tails depend on this.
    /// </summary>
    internal static void Read(Pack pack, byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        pack.Deserialise(r);
    }

    [Fact]
    public void A_three_level_pack_with_one_empty_entry_writes_two_entries_in_96_bytes()
    {
        var pack = ThreeLevelPack(out var a, out var c);
        pack.m_flagBits = 1;
        (pack.TotalStarsCompletion, pack.TotalStarsMoves, pack.TotalStarsLoops) = (5, 6, 7);
        // The five values differ from one another, so two fields written in the wrong order would
        // fail the offset checks below.
        var entry = pack.m_levels[2];
        (entry.LoadCount, entry.CompleteCount, entry.NumMoves, entry.NumLoops, entry.m_flagBits) = (9, 8, 7, 6, 3);

        var bytes = Write(pack);
        // 24 bytes of head plus 2 × 36: the entry without a level is skipped, and the count at
        // offset 20 is 2, not 3.
        Assert.Equal(96, bytes.Length);
        int Int(int offset) => BitConverter.ToInt32(bytes, offset); // the record is little-endian, as is this machine
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(new[] { 1, 1, 5, 6, 7, 2 }, new[] { Int(0), Int(4), Int(8), Int(12), Int(16), Int(20) });
        Assert.Equal(a.GuidBytes, bytes[24..40]);
        // The first entry fills bytes 24 to 59, so the second starts at 60 and its ints follow the
        // GUID at 76.
        Assert.Equal(c.GuidBytes, bytes[60..76]);
        Assert.Equal(new[] { 9, 8, 7, 6, 3 }, new[] { Int(76), Int(80), Int(84), Int(88), Int(92) });

        var copy = ThreeLevelPack(out _, out _);
        // Same levels, same GUIDs: match by GUID, not position.
        copy.m_levels[0] = new LevelPack.Level(c, new Vector2I(0, 0));
        copy.m_levels[2] = new LevelPack.Level(a, new Vector2I(2, 0));
        Read(copy, bytes);
        // Level c was written from index 2 and now sits at index 0, so its counts must follow it
        // there.
        Assert.Equal((9, 8, 7, 6, 3), (copy.m_levels[0].LoadCount, copy.m_levels[0].CompleteCount,
            copy.m_levels[0].NumMoves, copy.m_levels[0].NumLoops, copy.m_levels[0].m_flagBits));
        Assert.Equal(0, copy.m_levels[2].LoadCount);
        Assert.Equal((5, 6, 7, 1), (copy.TotalStarsCompletion, copy.TotalStarsMoves, copy.TotalStarsLoops, copy.m_flagBits));
    }

    [Fact]
    public void A_record_written_before_a_level_was_removed_reads_back_with_one_warning()
    {
        var pack = ThreeLevelPack(out _, out var c);
        pack.m_levels[0].CompleteCount = 4;
        pack.m_levels[2].CompleteCount = 2;
        var bytes = Write(pack);
        pack.m_levels.RemoveAt(0);
        // After the removal, index 1 is c's entry. Zeroing it means the 2 expected below can only
        // come from the record.
        pack.m_levels[1].CompleteCount = 0;
        using var log = new LogCapture();
        Read(pack, bytes);
        // The entry for the removed level is passed over with this warning, and reading goes on to
        // c's entry behind it.
        Assert.Equal(new[] { "Missing level while deserialising pack data" }, log.Warnings);
        Assert.Empty(log.Errors);
        Assert.Equal(2, LevelPack.FindLevel(c)!.CompleteCount);
    }

    [Fact]
    public void Another_version_is_read_the_same_way_with_a_note()
    {
        var pack = ThreeLevelPack(out _, out _);
        pack.m_levels[0].LoadCount = 3;
        var bytes = Write(pack);
        // Byte 0 is the low byte of the little-endian version, so this turns 1 into 2 and leaves
        // the length at 96.
        bytes[0] = 2;
        pack.m_levels[0].LoadCount = 0;
        using var log = new LogCapture();
        Read(pack, bytes);
        Assert.Equal(3, pack.m_levels[0].LoadCount);
        Assert.Contains("version 2", Assert.Single(log.Warnings));
    }

    /// <summary>
    /// Both kinds of pack are run because the tail starts at a different place in each: after the
    /// last entry in a level pack, after byte 8 in a theme pack.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_newer_record_is_read_for_what_it_knows_and_its_tail_is_written_back(bool levelPack)
    {
        Pack pack = levelPack ? ThreeLevelPack(out _, out _) : new ThemePack { Name = "T", PackKey = "PackT" };
        // The same pack as a later run makes it: the same levels, no progress yet.
        Pack Fresh()
        {
            if (pack is not LevelPack source) return new ThemePack { Name = "T", PackKey = "PackT" };
            var copy = new LevelPack { Name = source.Name, PackKey = source.PackKey };
            // The same LevelData objects are reused so that their GUIDs match the record, while
            // the new entries start with zero counts.
            foreach (var l in source.m_levels) copy.m_levels.Add(new LevelPack.Level(l.LevelData, l.Position));
            return copy;
        }
        pack.m_flagBits = 1;
        if (pack is LevelPack lp) lp.m_levels[2].CompleteCount = 4;
        var tail = new byte[] { 0xAA, 0xBB, 0xCC, 0x01, 0x02 };
        var newer = Write(pack).Concat(tail).ToArray();
        // The higher version is what makes the extra bytes acceptable: a version 1 record with
        // even one byte too many is refused, as DamagedRecords shows.
        BitConverter.GetBytes(3).CopyTo(newer, 0);

        var fresh = Fresh();
        using var log = new LogCapture();
        Read(fresh, newer);
        Assert.Empty(log.Errors);
        Assert.Equal(1, fresh.m_flagBits);
        if (fresh is LevelPack read) Assert.Equal(4, read.m_levels[2].CompleteCount);
        Assert.Equal(tail, fresh.RecordTail.ToArray());

        // Progress made here goes into the head; the newer version's own part comes back untouched.
        if (fresh is LevelPack more) more.m_levels[0].CompleteCount = 1;
        var written = Write(fresh);
        // The record keeps version 3 although this code writes 1 for a pack of its own. Marked 1
        // with the tail still attached, it would be refused on the next read.
        Assert.Equal(3, BitConverter.ToInt32(written, 0));
        Assert.Equal(tail, written[^tail.Length..]);
        Assert.Equal(newer.Length, written.Length);
        var again = Fresh();
        Read(again, written);
        if (again is LevelPack back) Assert.Equal((1, 4), (back.m_levels[0].CompleteCount, back.m_levels[2].CompleteCount));
        Assert.Equal(tail, again.RecordTail.ToArray());

        // Erasing progress erases the kept part too: the record is this version's again.
        again.Reset();
        Assert.Equal(1, BitConverter.ToInt32(Write(again), 0));
        Assert.True(again.RecordTail.IsEmpty);
    }

    [Fact]
    public void A_newer_record_shorter_than_its_entries_is_still_damage()
    {
        var pack = ThreeLevelPack(out _, out _);
        var bytes = Write(pack);
        BitConverter.GetBytes(2).CopyTo(bytes, 0);
        var fresh = ThreeLevelPack(out _, out _);
        // 93 bytes are left where a count of 2 needs 96, so the missing bytes cannot be taken for
        // a shorter tail.
        Assert.Throws<Pack.RecordException>(() => Read(fresh, bytes[..^3]));
        var theme = new ThemePack();
        // Five bytes, where a theme pack's head needs eight.
        Assert.Throws<Pack.RecordException>(() => Read(theme, new byte[] { 2, 0, 0, 0, 1 }));
    }

    /// <summary>
    /// Each edit is applied to a sound 96-byte record, whose entry count is at offset 20. For
    /// example, a count of 3 calls for 24 + 3 × 36 = 132 bytes, more than there are.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedRecords => new()
    {
        { "cut inside an entry", b => b[..^5] },
        { "cut inside the head", b => b[..20] },
        { "empty head", b => b[..4] },
        { "one stray byte more", b => b.Append((byte)0).ToArray() },
        { "count 2^31 - 1", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(int.MaxValue).CopyTo(c, 20); return c; } },
        { "negative count", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(-1).CopyTo(c, 20); return c; } },
        { "count one too many", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(3).CopyTo(c, 20); return c; } },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_is_refused_whole_and_changes_nothing(string why, Func<byte[], byte[]> damage)
    {
        _ = why;
        var pack = ThreeLevelPack(out _, out _);
        pack.m_levels[0].CompleteCount = 5;
        pack.TotalStarsMoves = 2;
        var bytes = damage(Write(pack));
        var fresh = ThreeLevelPack(out _, out _);
        // Entry 0 gets the very level the record was written from, so its GUID matches and a
        // partly applied record would show up in the counts below.
        fresh.m_levels[0] = pack.m_levels[0].LevelData is { } l ? new LevelPack.Level(l, default) : fresh.m_levels[0];
        // The counter covers this thread alone, so tests running in parallel do not add to it. A
        // buffer for 2^31 - 1 entries of 36 bytes would be about 77 GB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<Pack.RecordException>(() => Read(fresh, bytes));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "refusing a record must not allocate for its claimed count");
        // The record holds 5 and 2 here. In most of the cases the head and first entry are intact,
        // so a reader that applied values as it went would leave them behind before failing.
        Assert.Equal(0, fresh.m_levels[0].CompleteCount);
        Assert.Equal(0, fresh.TotalStarsMoves);
    }

    [Fact]
    public void A_theme_pack_record_is_its_eight_byte_head()
    {
        var theme = new ThemePack { PackKey = "T", m_flagBits = 1 };
        var bytes = Write(theme);
        // Version 1 and flags 1 as little-endian ints, with no star totals and no entry count.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 1, 0, 0, 0 }, bytes);
        var other = new ThemePack { PackKey = "T" };
        Read(other, bytes);
        Assert.Equal(1, other.m_flagBits);
        // Six bytes end in the middle of the flags.
        Assert.Throws<Pack.RecordException>(() => Read(new ThemePack(), bytes[..6]));
    }

    /// <summary>
    /// Levels are named L, then x, then y, so cell (0, 1) holds L01. Cells should be distinct,
    /// since a repeated one would replace the earlier entry in the map but not in the pack.
    /// </summary>
    private static LevelPack Board(out Dictionary<(int, int), LevelPack.Level> at, params (int x, int y)[] cells)
    {
        var pack = new LevelPack { PackKey = "Board" };
        at = new();
        foreach (var (x, y) in cells)
        {
            var entry = new LevelPack.Level(NewLevel($"L{x}{y}"), new Vector2I(x, y));
            pack.m_levels.Add(entry);
            at[(x, y)] = entry;
        }
        pack.LinkLevels();
        return pack;
    }

    [Fact]
    public void Completing_a_level_opens_the_shut_neighbours_below_and_to_the_right()
    {
        // y grows downwards: from (2, 3), the cell below is (2, 4) and the one to the right is (3,
        // 3). The others lie to the left, above and on the diagonal.
        var pack = Board(out var at, (2, 3), (2, 4), (3, 3), (1, 3), (2, 2), (3, 4));
        pack.UnlockLevels(at[(2, 3)].LevelData!);
        foreach (var open in new[] { (2, 4), (3, 3) })
            Assert.True(at[open].IsFlagSet(LevelPack.Level.Flags.Unlocked) && at[open].IsFlagSet(LevelPack.Level.Flags.NewUnlock), $"{open}");
        // The completed level is in this list too: UnlockLevels sets no flag on the level it is
        // given.
        foreach (var shut in new[] { (1, 3), (2, 2), (3, 4), (2, 3) })
            Assert.Equal(0, at[shut].m_flagBits);
    }

    [Fact]
    public void An_open_neighbour_keeps_its_new_flag_but_a_named_level_gets_it_again()
    {
        var pack = Board(out var at, (0, 0), (0, 1), (1, 0));
        at[(0, 1)].SetFlag(LevelPack.Level.Flags.Unlocked); // open and already seen
        pack.UnlockLevels(at[(0, 0)].LevelData!);
        Assert.False(at[(0, 1)].IsFlagSet(LevelPack.Level.Flags.NewUnlock));
        Assert.True(at[(1, 0)].IsFlagSet(LevelPack.Level.Flags.NewUnlock));

        var named = at[(0, 0)].LevelData!;
        // L01 is also the neighbour below, which the first call left alone because it was open.
        // Being named sets NewUnlock even so.
        named.m_nextUnlockLevels = new[] { "L01" };
        pack.UnlockLevels(named);
        Assert.True(at[(0, 1)].IsFlagSet(LevelPack.Level.Flags.NewUnlock));
    }

    [Fact]
    public void A_level_with_no_entry_opens_nothing()
    {
        var pack = Board(out var at, (0, 0), (0, 1));
        // This level is not on the board, so it has no cell to take neighbours from, and the call
        // must return without throwing.
        pack.UnlockLevels(NewLevel("Stranger"));
        Assert.Equal(0, at[(0, 1)].m_flagBits);
    }

    [Fact]
    public void Lookups_by_guid_and_cell()
    {
        var pack = ThreeLevelPack(out var a, out var c);
        Assert.Same(pack.m_levels[2], pack.FindLevel(c.Guid));
        Assert.Same(pack.m_levels[0], LevelPack.FindLevel(a));
        // This entry has no level, yet its cell still finds it.
        Assert.Same(pack.m_levels[1], pack.FindLevel(new Vector2I(1, 0)));
        Assert.Null(pack.FindLevel(new Vector2I(5, 5)));
        Assert.Null(LevelPack.FindLevel(NewLevel("Alone")));
        Assert.Same(pack, a.Pack);
        Assert.Equal("P", pack.ToString());
    }

    [Fact]
    public void Reset_clears_progress_and_counts_as_loaded()
    {
        var pack = ThreeLevelPack(out _, out _);
        pack.m_levels[0].CompleteCount = 3;
        pack.m_levels[0].SetFlag(LevelPack.Level.Flags.Unlocked);
        pack.TotalStarsLoops = 4;
        pack.m_flagBits = 1;
        // A new pack starts out waiting for its saved data; Reset must end that wait as well as
        // clear the values.
        Assert.True(pack.SaveDataNeedsLoad);
        pack.Reset();
        Assert.False(pack.SaveDataNeedsLoad);
        Assert.Equal((0, 0, 0, 0), (pack.m_levels[0].CompleteCount, pack.m_levels[0].m_flagBits, pack.TotalStarsLoops, pack.m_flagBits));
    }

    [Fact]
    public void Shipped_pack_configuration_loads_with_its_levels()
    {
        // The order matters: the next line reads Runtime.Current, and the content must be
        // registered before it is loaded. Clearing the cache keeps an earlier load from standing
        // in for this one, whose errors are being captured.
        _ = new Runtime();
        Cratebeat.Content.ContentRegistry.RegisterAll(Runtime.Current);
        Resources.ClearCache();
        using var log = new LogCapture();
        var config = Resources.Load<PackConfig>(PackConfig.DEFAULT_PATH)!;
        Assert.Empty(log.Errors);
        // The first pack is open from the start; the pack carousel needs at least two packs in the list.
        Assert.True(config.LevelPacks.Count >= 2);
        // An entry without a level would fail here, and so would a level listed in two packs,
        // since its Pack can name only one of them.
        Assert.All(config.LevelPacks, p => Assert.All(p.Levels, l => Assert.Same(p, l.LevelData!.Pack)));
        var pack = config.LevelPacks[0];
        Assert.NotEmpty(pack.Levels);
        Assert.Equal(Pack.State.Unlocked, pack.InitialState);
        Assert.NotEmpty(config.ThemePacks);
    }

    [Fact]
    public void A_bad_pack_is_left_out_with_one_line_and_the_rest_load()
    {
        var levels = new Dictionary<string, LevelData> { ["One"] = NewLevel("One") };
        using var log = new LogCapture();
        // The lookup at the end knows only "One" and returns null for other names, which is how
        // "Gone" fails to load.
        var config = PackConfig.Read("""
            { "LevelPacks": [
                { "Name": "Good", "PackKey": "K1", "InitialState": "Locked", "StarCost": 3,
                  "Levels": [ { "Level": "One", "Position": { "x": 0, "y": 0 } }, { "Level": null, "Position": { "x": 1, "y": 0 } },
                              { "Level": "Gone", "Position": { "x": 2, "y": 0 } } ] },
                { "Name": "Same key", "PackKey": "K1" },
                { "Name": "Bad state", "PackKey": "K2", "InitialState": "Open" },
                { "Name": "No cell", "PackKey": "K3", "Levels": [ { "Level": "One" } ] } ],
              "ThemePacks": [ { "Name": "Dark", "PackKey": "T1", "ColourSet": "Dark" }, { "Name": "", "PackKey": "T2" } ] }
            """, "Packs/Test.json", n => levels.GetValueOrDefault(n))!;
        var good = Assert.Single(config.LevelPacks);
        // All three entries stay, so a level that cannot be loaded costs its entry the level but
        // not the pack. A null level is accepted without an error line.
        Assert.Equal((3, Pack.State.Locked, 3), (good.StarCost, good.InitialState, good.Levels.Count));
        Assert.Null(good.Levels[2].LevelData);
        Assert.Equal("Dark", Assert.Single(config.ThemePacks).ColourSetName);
        // Lines come in file order and count from zero, so "level pack 1" is the second one, "Same
        // key". The faults in packs 1 to 3 each drop the whole pack.
        Assert.Collection(log.Errors,
            l => Assert.Contains("level 'Gone' could not be loaded", l),
            l => Assert.Contains("level pack 1: \"PackKey\" 'K1' is already used", l),
            l => Assert.Contains("level pack 2: \"InitialState\" 'Open'", l),
            l => Assert.Contains("level pack 3: level entry 0 needs a \"Position\"", l),
            l => Assert.Contains("theme pack 1: \"Name\" is missing", l));
        Assert.All(log.Errors, l => Assert.StartsWith("[ERROR] Pack file 'Packs/Test.json': ", l));
    }
}
