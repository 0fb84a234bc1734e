/*
 * Exercises LevelData in memory: the two shapes of its board, the par checks, the user-level
 * switch, the lookups and the answers given without a pack. The working shape is 256 cell lists
 * reached through GetLevelObjects(x, y); the packed shape, m_ldo, holds entries of record texts
 * with their type numbers. PackBoard goes from the first to the second and UnpackBoard goes back,
 * so the board tests fill one side, convert it and read the other. Cell (x, y) has the index y *
 * 16 + x.
 */
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Level;

public class LevelDataTests
{
    /// <summary>
    /// Records are added in argument order, so naming a cell twice stacks its records in that
    /// order. Coordinates must lie in 0..15: outside that GetLevelObjects returns null and the Add
    /// would throw.
    /// </summary>
    private static LevelData Board(params (int x, int y, LevelObjectData record)[] placed)
    {
        var level = new LevelData { AssetName = "Board" };
        foreach (var (x, y, r) in placed) level.GetLevelObjects(x, y)!.Add(r);
        return level;
    }

    [Fact]
    public void Packing_keeps_cells_in_order_and_unpacking_rebuilds_the_board()
    {
        var crate = new CrateLevelObjectData();
        var ground = new LevelObjectData(T.Ground);
        var target = new TargetLevelObjectData { IsExtended = true, ExtendedEndX = 12 };
        var level = Board((3, 1, ground), (3, 1, crate), (15, 15, target), (0, 0, new LevelObjectData(T.Player)));
        level.PackBoard();
        // The entries come out by index and not in the order of placing: (0, 0) gives 0, (3, 1)
        // gives 1 * 16 + 3 = 19 and (15, 15) gives 15 * 16 + 15 = 255. Empty cells get no entry.
        Assert.Equal(new[] { 0, 19, 255 }, level.m_ldo.Select(l => l.m_index));
        // Ground is 3 and crate is 1, listed in the order in which they were stacked in the cell.
        Assert.Equal(new[] { 3, 1 }, level.m_ldo[1].m_types);

        level.UnpackBoard();
        var cell = level.GetLevelObjects(3, 1)!;
        // Records are compared by Id because unpacking builds them from their stored texts.
        Assert.Equal(new[] { ground.Id, crate.Id }, cell.Select(r => r.Id));
        Assert.IsType<CrateLevelObjectData>(cell[1]);
        var back = Assert.IsType<TargetLevelObjectData>(Assert.Single(level.GetLevelObjects(15, 15)!));
        Assert.Equal(12, back.ExtendedEndX);
        Assert.Equal(4, level.LevelObjects!.Sum(c => c.Count));
    }

    [Fact]
    public void An_empty_board_packs_to_nothing_and_unpacks_to_256_empty_cells()
    {
        var level = new LevelData();
        level.PackBoard();
        Assert.Empty(level.m_ldo);
        level.UnpackBoard();
        Assert.Equal(256, level.LevelObjects!.Length);
        Assert.All(level.LevelObjects, c => Assert.Empty(c));
    }

    [Fact]
    public void An_index_of_minus_one_stands_for_the_entry_position()
    {
        var level = new LevelData();
        // Entries 0 to 36 stay empty and keep their default index, so the position in the array is
        // the only thing that can place the crate: 37 = 2 * 16 + 5, which is cell (5, 2).
        var ldo = new LevelData.LDO[38];
        for (int i = 0; i < 38; i++) ldo[i] = new LevelData.LDO();
        var crate = new CrateLevelObjectData();
        ldo[37].m_jsons.Add(crate.ToStoredText());
        ldo[37].m_types.Add(1);
        level.m_ldo = ldo;
        level.UnpackBoard();
        Assert.Equal(crate.Id, Assert.Single(level.GetLevelObjects(5, 2)!).Id);
        Assert.Equal(1, level.LevelObjects!.Sum(c => c.Count));
    }

    [Fact]
    public void Empty_records_vanish_and_bad_ones_are_dropped_with_the_rest_kept()
    {
        var level = new LevelData();
        var crate = new CrateLevelObjectData();
        // The first entry holds type 4, the explicitly empty record, which disappears without a
        // log line. The second holds type 5, which has no record class and costs one error, while
        // the crate after it in the same cell survives.
        level.m_ldo = new[]
        {
            new LevelData.LDO { m_index = 4, m_types = { 4 }, m_jsons = { new LevelObjectData(T.Empty).ToStoredText() } },
            new LevelData.LDO { m_index = 5, m_types = { 5, 1 }, m_jsons = { "{}", crate.ToStoredText() } },
        };
        using var log = new LogCapture();
        level.UnpackBoard();
        Assert.Empty(level.GetLevelObjects(4, 0)!);
        Assert.Equal(crate.Id, Assert.Single(level.GetLevelObjects(5, 0)!).Id);
        Assert.Contains("Type.Level is an unsupported LevelObject type", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_board_of_the_wrong_length_is_reported_and_what_exists_is_packed()
    {
        var level = new LevelData { AssetName = "Short" };
        // One cell stands where 256 are expected. The error line gives the length found and the
        // asset name, and packing still goes on with that one cell.
        level.m_levelObjects = new[] { new List<LevelObjectData> { new CrateLevelObjectData() } };
        using var log = new LogCapture();
        level.PackBoard();
        Assert.Equal(new[] { "1 Short" }, log.Errors);
        Assert.Single(level.m_ldo);
    }

    [Theory]
    [InlineData(0, 0, false)]   // a count of 0 never passes, even with par 0
    [InlineData(0, 5, false)]
    [InlineData(5, 5, true)]    // equal to par passes
    [InlineData(4, 5, false)]
    [InlineData(6, 5, true)]
    public void Par_tests(int par, int count, bool within)
    {
        // Both pars get the same value so that one row checks both rules: the count must be above
        // 0 and no greater than the par.
        var level = new LevelData { m_parMoves = par, m_parSequencerLoops = par };
        Assert.Equal(within, level.IsUnderParMoves(count));
        Assert.Equal(within, level.IsUnderParSequencerLoops(count));
    }

    [Fact]
    public void A_user_level_loses_what_only_shipped_levels_have()
    {
        var level = new LevelData
        {
            m_saveLevel = true, m_splashLevel = true, m_onboardingLevel = true, m_duetLinked = true,
            m_nextLevel = "Next", m_nextUnlockLevels = new[] { "A" },
        };
        level.m_sceneObjectControl!.Add(new LevelData.SceneObjectControl { m_x = 1, m_y = 2 });
        // Confirms that the values show while the level is not a user level; without this the
        // checks below would also pass if they had never been set.
        Assert.True(level.SaveLevel && level.IsSplash && level.IsOnboardingLevel && level.IsDuetLinked);
        Assert.NotNull(level.GetGoc(1, 2));
        Assert.True(level.HasNextUnlockLevels);

        // From here on the same properties and lookups answer as if nothing had been set, though
        // the test touches no other field.
        level.IsUserLevel = true;
        Assert.False(level.SaveLevel || level.IsSplash || level.IsOnboardingLevel || level.IsDuetLinked);
        Assert.Null(level.NextLevel);
        Assert.Null(level.GetGoc(1, 2));
        Assert.False(level.HasNextUnlockLevels);
    }

    [Fact]
    public void Lookups_by_cell_chord_and_name()
    {
        var crate = new CrateLevelObjectData();
        var level = Board((2, 2, crate));
        // A chord without the crate comes first, so the lookup has to search the Ids and cannot
        // just return the first chord.
        level.m_chords.Add(new LevelData.Chord { Ids = { "other" } });
        level.m_chords.Add(new LevelData.Chord { Ids = { crate.Id, "x" } });
        level.m_nextUnlockLevels = new[] { "Level 2" };
        Assert.Same(level.m_chords[1], level.GetChord(crate));
        Assert.Null(level.GetChord(new CrateLevelObjectData()));
        Assert.Null(level.GetChord(null));
        // 16 is one past the last column and -1 one before the first row; both give null instead
        // of wrapping into another cell or throwing.
        Assert.Null(level.GetLevelObjects(16, 0));
        Assert.Null(level.GetLevelObjects(0, -1));
        Assert.True(level.IsNextUnlockLevel("Level 2"));
        // Level names are matched with regard to case.
        Assert.False(level.IsNextUnlockLevel("level 2"));
    }

    [Fact]
    public void Progress_queries_without_a_pack_answer_false_or_zero()
    {
        var level = new LevelData();
        Assert.Null(level.Pack);
        Assert.False(level.IsComplete || level.IsUnlocked || level.IsNewUnlock || level.IsUnderParMoves());
        Assert.Equal(0, level.CompleteCount);
        level.Unlock(true); // nothing to change, nothing thrown
        Assert.False(level.IsUnlocked);
    }

    [Fact]
    public void The_guid_reads_in_its_standard_byte_order()
    {
        var guid = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");
        var level = new LevelData { m_guidBytes = guid.ToByteArray() };
        Assert.Equal(guid, level.Guid);
        // The first three groups of a Guid are stored with their lowest byte first: 00112233
        // becomes 33 22 11 00, 4455 becomes 55 44 and 6677 becomes 77 66.
        Assert.Equal(new byte[] { 0x33, 0x22, 0x11, 0x00, 0x55, 0x44, 0x77, 0x66 }, level.GuidBytes[..8]);
    }
}
