/*
 * Checks how the board grid turns level records into ground tiles and objects, and how it answers
 * lookups and collision queries about them. A test writes records into cells with Put, attaches
 * any handlers, calls Spawn, and then reads the grid back. That order matters, because the created
 * events fire during Spawn and At has nothing to find before it. Each test disposes its own
 * BoardFixture, so boards are not shared; the ground colour provider is static and is reset by the
 * test that sets it.
 */
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Render;
using Cratebeat.Tests.Core;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Board;

public class RuntimeLevelTests
{
    /// <summary>
    /// Ground belongs to the cell, not to the record: a target and a crate together give two
    /// objects but one tile, and a lone crate gets a tile without any Ground record. None and Empty
    /// have no template, so a cell holding just those stays bare.
    /// </summary>
    public static IEnumerable<object[]> CellContents => new[]
    {
        // records of one cell, ground expected, objects expected
        new object[] { new[] { T.Ground }, true, 0 },
        new object[] { new[] { T.Crate }, true, 1 },
        new object[] { new[] { T.Ground, T.Crate }, true, 1 },
        new object[] { new[] { T.Target, T.Crate }, true, 2 },
        new object[] { new[] { T.None }, false, 0 },
        new object[] { new[] { T.None, T.Empty }, false, 0 },
    };

    [Theory]
    [MemberData(nameof(CellContents))]
    public void Spawn_makes_ground_under_every_object_and_only_where_a_record_has_a_template(T[] records, bool ground, int objects)
    {
        using var f = new BoardFixture();
        foreach (var r in records) f.Put(4, 6, r);
        int groundEvents = 0;
        f.Grid.GroundObjectCreatedHandler += (_, _, _) => groundEvents++;

        f.Grid.Spawn(false);

        Assert.Equal(ground, f.Grid.HasGround(4, 6));
        Assert.Equal(ground ? 1 : 0, groundEvents);
        Assert.Equal(objects, f.Grid.GetObjects(4, 6).Count);
        // One cell is filled per case, so the child count of the whole ground parent is the count
        // for that cell. A second tile stacked in the same place would show up here.
        Assert.Equal(ground ? 1 : 0, f.GroundParent.Transform.ChildCount);
        // Neighbours stay empty.
        Assert.False(f.Grid.HasGround(5, 6));
    }

    [Fact]
    public void Spawn_places_objects_at_their_cells_named_after_their_type_and_tells_the_listener()
    {
        using var f = new BoardFixture();
        f.Put(3, 2, T.Ground);
        f.Put(3, 2, T.Crate);
        var created = new List<LevelObject>();
        f.Grid.LevelObjectCreatedHandler += created.Add;

        f.Grid.Spawn(false);

        // The Ground record of this cell is not reported here, as ground goes through its own
        // event.
        var crate = Assert.Single(created);
        Assert.Equal(new Vector2I(3, 2), crate.Position);
        Assert.Equal("Crate", crate.Root!.Name);
        // Rows count downwards while world y grows upwards, so cell (3, 2) lands at x 3, y -2. The
        // depth of -3.5 does not depend on the row: a crate in row 3 has it too.
        Assert.Equal(new System.Numerics.Vector3(3, -2, -3.5f), crate.Root.Transform.Position);
        Assert.Same(f.Objects.Transform, crate.Root.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(3, -2, -3.5f), f.Grid.GetGround(3, 2)!.Transform.Position);
    }

    [Fact]
    public void A_hidden_spawn_makes_inactive_objects_and_no_ground_at_all()
    {
        using var f = new BoardFixture();
        f.Put(1, 1, T.Ground);
        f.Put(2, 1, T.Crate);
        f.Put(3, 1, T.Player);
        int groundEvents = 0;
        f.Grid.GroundObjectCreatedHandler += (_, _, _) => groundEvents++;

        f.Grid.Spawn(true);

        // Scans the whole 16 by 16 board, so a tile made in a wrong cell is caught as well.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                Assert.False(f.Grid.HasGround(x, y));
        Assert.Equal(0, groundEvents);
        Assert.Equal(0, f.GroundParent.Transform.ChildCount);
        // The hidden objects are still registered in the grid, which is how At finds them; just
        // their root is inactive.
        Assert.False(f.At<TestPiece>(2, 1).Root!.ActiveSelf);
        Assert.False(f.At<TestPiece>(3, 1).Root!.ActiveSelf);
        // With no ground, even a hidden board blocks everywhere.
        Assert.True(f.Grid.HasCollision(2, 1, T.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null));
    }

    /// <summary>
    /// The flag is the logical AND of the enabled states in a cell, taken over the records that
    /// have a template. For example, an enabled Ground with a disabled Crate gives false, while an
    /// enabled Ground with a disabled None gives true.
    /// </summary>
    public static IEnumerable<object[]> AllEnabledCases => new[]
    {
        // (type, enabled) records of one cell, expected flag
        new object[] { new[] { (T.Ground, true), (T.Crate, true) }, true },
        new object[] { new[] { (T.Ground, true), (T.Crate, false) }, false },
        new object[] { new[] { (T.Ground, false) }, false },
        // A disabled record without a template is skipped entirely and does not count.
        new object[] { new[] { (T.Ground, true), (T.None, false) }, true },
    };

    [Theory]
    [MemberData(nameof(AllEnabledCases))]
    public void The_all_enabled_flag_is_false_when_any_record_with_a_template_is_disabled((T type, bool enabled)[] records, bool expected)
    {
        using var f = new BoardFixture();
        foreach (var (type, enabled) in records) f.Put(7, 7, type, enabled);
        var flags = new List<bool>();
        // The event passes the flag along with the cell and the tile's sprite. Collecting the
        // flags in a list lets the final comparison check the number of events too: none or two
        // would fail it, whatever their values.
        f.Grid.GroundObjectCreatedHandler += (cell, sprite, all) =>
        {
            Assert.Equal(new Vector2I(7, 7), cell);
            Assert.NotNull(sprite);
            flags.Add(all);
        };

        f.Grid.Spawn(false);

        Assert.Equal(new[] { expected }, flags);
    }

    [Fact]
    public void A_template_without_a_board_object_is_logged_by_type_and_the_rest_of_the_cell_still_spawns()
    {
        // Created before the fixture, and so disposed after it, which keeps the capture open for
        // the fixture's whole life.
        using var log = new LogCapture();
        using var f = new BoardFixture();
        f.Put(5, 5, T.Pivot);
        f.Put(5, 5, T.Crate);

        f.Grid.Spawn(false);

        var error = Assert.Single(log.Errors);
        Assert.Contains("Pivot", error);
        // The pivot adds no entry to the cell, not even a null one, so the crate is alone in the
        // list.
        Assert.Single(f.Grid.GetObjects(5, 5));
        Assert.NotNull(f.Grid.GetObjectOfType(5, 5, T.Crate));
        Assert.True(f.Grid.HasGround(5, 5));
    }

    [Fact]
    public void Post_spawn_runs_once_per_object_after_every_object_exists()
    {
        using var f = new BoardFixture();
        f.Put(0, 0, T.Crate);
        var last = f.Put(15, 15, T.Crate);
        // The created event has to fire before post-spawn runs, because this handler gives the
        // first crate the id it looks up there. The crates sit in opposite corners, (0, 0) and
        // (15, 15), so a post-spawn call made while cells were still being filled would find
        // nothing.
        f.Grid.LevelObjectCreatedHandler += o => { if (o is TestPiece p && o.Position == new Vector2I(0, 0)) p.LookFor = last.Id; };

        f.Grid.Spawn(false);

        var first = f.At<TestPiece>(0, 0);
        Assert.Equal(1, first.PostSpawnCalls);
        Assert.Equal(1, f.At<TestPiece>(15, 15).PostSpawnCalls);
        // The object in the last cell already existed when the first one linked up.
        Assert.Same(f.At<TestPiece>(15, 15), first.FoundAtPostSpawn);
    }

    /// <summary>
    /// Valid coordinates run from 0 to 15 on both axes, and each needs its own check. With a
    /// flattened index y * 16 + x, for example, (16, 3) would give 64, the index of the valid cell
    /// (0, 4). The last case uses the extremes of int, where arithmetic done before the range check
    /// could overflow.
    /// </summary>
    [Theory]
    [InlineData(16, 3)]
    [InlineData(-1, 0)]
    [InlineData(0, 16)]
    [InlineData(3, -1)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Cells_off_the_board_block_and_hold_nothing(int x, int y)
    {
        using var f = new BoardFixture();
        f.Put(0, 0, T.Ground);
        f.Grid.Spawn(false);

        // Asked with players ignored and then with them counted, to show that the filters do not
        // open up a cell off the board.
        Assert.True(f.Grid.HasCollision(x, y, T.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null));
        Assert.True(f.Grid.HasCollision(x, y, T.None, checkForExtended: false, ignorePlayerCollision: false, ignoreObject: null));
        Assert.False(f.Grid.HasGround(x, y));
        Assert.Null(f.Grid.GetGround(x, y));
        Assert.Null(f.Grid.GetObjectOfType(x, y, T.Crate));
        Assert.Null(f.Grid.GetObjectOfType<LevelObject>(x, y));
    }

    /// <summary>
    /// T.None means no type filter, so any object may block. Asking for T.Player skips the crate,
    /// and ignoring the crate leaves nothing but its ground; both give false.
    /// </summary>
    [Theory]
    // type asked for, ignore players, ignore the crate itself, expected
    [InlineData(T.None, false, false, true)]
    [InlineData(T.None, true, false, true)]
    [InlineData(T.Crate, false, false, true)]
    [InlineData(T.Player, false, false, false)]
    [InlineData(T.None, false, true, false)]
    public void A_crate_blocks_unless_filtered_by_type_or_ignored(T type, bool ignorePlayers, bool ignoreCrate, bool expected)
    {
        using var f = new BoardFixture();
        f.Put(2, 2, T.Crate);
        f.Grid.Spawn(false);
        var crate = f.At<TestPiece>(2, 2);

        Assert.Equal(expected, f.Grid.HasCollision(2, 2, type, true, ignorePlayers, ignoreCrate ? crate : null));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_player_blocks_unless_players_are_ignored(bool ignorePlayers, bool expected)
    {
        using var f = new BoardFixture();
        f.Put(4, 4, T.Player);
        // A control cell with ground and no object, which must stay free whichever way the flag is
        // set.
        f.Put(5, 4, T.Ground);
        f.Grid.Spawn(false);

        Assert.Equal(expected, f.Grid.HasCollision(4, 4, T.None, true, ignorePlayers, null));
        // The ignore flag wins over the type filter: asking for T.Player while ignoring players
        // finds no collision.
        Assert.Equal(expected, f.Grid.HasCollision(4, 4, T.Player, false, ignorePlayers, null));
        Assert.False(f.Grid.HasCollision(5, 4, T.None, true, ignorePlayers, null));
    }

    /// <summary>
    /// The target blocks when three things hold together: the record is extended, the knob is out
    /// of place and the caller checks for extended. The first row has all three, and each later row
    /// changes one of them and expects a free cell.
    /// </summary>
    [Theory]
    // extended record, knob in place, check for extended, expected
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, false)]
    [InlineData(false, false, true, false)]
    public void An_extended_target_blocks_while_its_knob_is_out_of_place(bool extended, bool inPosition, bool check, bool expected)
    {
        using var f = new BoardFixture();
        // Put returns the record itself, so its fields can be filled in here, but that has to
        // happen before Spawn reads them.
        var record = (TargetLevelObjectData)f.Put(6, 3, T.Target);
        record.IsExtended = extended;
        record.ExtendedEndX = 9;
        f.Grid.Spawn(false);
        // Set after Spawn, since the board object does not exist until then.
        f.At<TestTarget>(6, 3).InPosition = inPosition;

        Assert.Equal(expected, f.Grid.HasCollision(6, 3, T.None, check, true, null));
    }

    [Fact]
    public void Inactive_ground_blocks_like_no_ground()
    {
        using var f = new BoardFixture();
        f.Put(1, 1, T.Ground);
        f.Grid.Spawn(false);
        // The tile is switched off, not removed. HasGround goes by the active state, and the
        // collision check then treats the cell as a hole although no object stands in it.
        f.Grid.GetGround(1, 1)!.SetActive(false);

        Assert.False(f.Grid.HasGround(1, 1));
        Assert.True(f.Grid.HasCollision(1, 1, T.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null));
    }

    [Fact]
    public void Moving_an_object_to_its_own_cell_keeps_it_there_now_last_in_the_list()
    {
        using var f = new BoardFixture();
        f.Put(3, 3, T.Crate);
        f.Put(3, 3, T.Target);
        f.Grid.Spawn(false);
        var crate = f.At<TestPiece>(3, 3);
        var target = f.At<TestTarget>(3, 3);
        // Objects are listed in the order their records were put into the cell, which gives the
        // order after the move something to differ from.
        Assert.Equal(new LevelObject[] { crate, target }, f.Grid.GetObjects(3, 3));

        f.Grid.SetObjectPosition(crate, 3, 3, false);

        // The move takes the object out of its old cell and appends it to the new one, even when
        // both are the same: [crate, target] becomes [target, crate]. Comparing the whole list
        // also shows that the crate is not listed twice.
        Assert.Equal(new LevelObject[] { target, crate }, f.Grid.GetObjects(3, 3));
        Assert.Equal(new Vector2I(3, 3), crate.Position);
        Assert.True(f.Grid.HasObject(3, 3, crate));
    }

    [Fact]
    public void Moving_an_object_leaves_its_old_cell_and_moves_it_in_the_world()
    {
        using var f = new BoardFixture();
        f.Put(3, 3, T.Crate);
        // The destination needs ground of its own. Without it the cell would block anyway, and the
        // collision check after the move would prove nothing about the crate.
        f.Put(4, 3, T.Ground);
        f.Grid.Spawn(false);
        var crate = f.At<TestPiece>(3, 3);

        f.Grid.SetObjectPosition(crate, 4, 3, false);

        Assert.Empty(f.Grid.GetObjects(3, 3));
        Assert.Same(crate, Assert.Single(f.Grid.GetObjects(4, 3)));
        Assert.Equal(new System.Numerics.Vector3(4, -3, -3.5f), crate.Transform.Position);
        Assert.True(f.Grid.HasCollision(4, 3, T.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null));
        // The old cell is free because the tile made under the crate stays behind when the crate
        // leaves.
        Assert.False(f.Grid.HasCollision(3, 3, T.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null));
    }

    [Fact]
    public void Lookups_by_type_kind_and_id_find_the_first_match_in_cell_order()
    {
        using var f = new BoardFixture();
        f.Put(8, 0, T.Target);
        var crateRecord = f.Put(8, 0, T.Crate);
        // A second crate in another cell, so that a search by id which just matched the type would
        // return the wrong position for one of the two.
        var laterCrate = f.Put(9, 0, T.Crate);
        f.Grid.Spawn(false);

        Assert.IsType<TestTarget>(f.Grid.GetObjectOfType(8, 0, T.Target));
        // Asking for the base type matches whatever comes first in the cell, here the target.
        Assert.Same(f.Grid.GetObjects(8, 0)[0], f.Grid.GetObjectOfType<LevelObject>(8, 0));
        // The crate is at index 1, so this lookup has to pass over the target at index 0, which is
        // not a TestPiece.
        Assert.Same(f.Grid.GetObjects(8, 0)[1], f.Grid.GetObjectOfType(8, 0, typeof(TestPiece)));
        Assert.Null(f.Grid.GetObjectOfType(8, 0, T.Player));
        Assert.Equal(new Vector2I(8, 0), f.Grid.FindObjectById(crateRecord.Id)!.Position);
        Assert.Equal(new Vector2I(9, 0), f.Grid.FindObjectById(laterCrate.Id)!.Position);
        Assert.Null(f.Grid.FindObjectById("no such id"));
    }

    [Fact]
    public void Ground_takes_the_current_ground_colour()
    {
        using var f = new BoardFixture();
        var set = new ColourSet { m_groundColour = Colour.FromBytes(10, 20, 30) };
        // The provider must be in place before Spawn, because the test reads the colour a tile got
        // when it was made. It is static, so the finally block clears it even when an assertion
        // fails; otherwise later tests would see this colour set.
        ColourSet.CurrentProvider = () => set;
        try
        {
            f.Put(0, 5, T.Ground);
            Cratebeat.Engine.Graphics.SpriteRenderer? made = null;
            f.Grid.GroundObjectCreatedHandler += (_, sprite, _) => made = sprite;
            f.Grid.Spawn(false);
            Assert.Equal(Colour.FromBytes(10, 20, 30), made!.Colour);
        }
        finally { ColourSet.CurrentProvider = null; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clear_destroys_tiles_and_objects_at_the_end_of_the_frame_and_keeps_the_level_unless_asked(bool destroyLevel)
    {
        using var f = new BoardFixture();
        f.Put(2, 2, T.Crate);
        f.Put(3, 2, T.Ground);
        f.Grid.Spawn(false);
        // Both references are taken before Clear, since the grid can no longer supply them
        // afterwards.
        var crateRoot = f.At<TestPiece>(2, 2).Root!;
        var tile = f.Grid.GetGround(3, 2)!;

        f.Grid.Clear(destroyLevel);

        Assert.Empty(f.Grid.GetObjects(2, 2));
        Assert.Null(f.Grid.GetGround(3, 2));
        // The grid forgets its contents at once, but destruction waits for the end of the frame,
        // so the root is still alive here and gone after Frames.
        Assert.False(crateRoot.IsDestroyed);
        f.Frames();
        Assert.True(crateRoot.IsDestroyed);
        Assert.True(tile.IsDestroyed);
        Assert.Equal(destroyLevel, f.Grid.LevelData == null);

        if (destroyLevel) return;
        // A restart spawns the same level again.
        f.Grid.Spawn(false);
        Assert.Single(f.Grid.GetObjects(2, 2));
        Assert.True(f.Grid.HasGround(3, 2));
    }
}
