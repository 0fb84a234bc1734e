using Cratebeat.Board;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Board;

/// <summary>Moves played through the real game with the arrow keys, on the smallest board that shows each rule.</summary>
public sealed class MovementTests
{
    private static Vector2I V(int x, int y) => new(x, y);

    [Theory]
    // A lone crate goes one cell ahead of the player.
    [InlineData("-@$--", "R", 2, 3, 1, 0)]
    // A crate cannot push another crate.
    [InlineData("@$$-", "R", 0, 1, 0, 1)]
    // Nor leave the ground, at a hole or at the edge of the board.
    [InlineData("@$#-", "R", 0, 1, 0, 1)]
    [InlineData("--------------@$", "R", 14, 15, 0, 1)]
    // A player cannot walk into a hole.
    [InlineData("$@#", "R", 1, 0, 0, 1)]
    // A refused move between two good ones is not counted, and each refusal is heard once.
    [InlineData("-@-$--", "LLR", 1, 3, 2, 1)]
    public void Pushing_one_crate_along_a_row(string row, string moves, int playerX, int crateX, int counted, int refusals)
    {
        using var g = new GameplayFixture(Parse("name: t", row, "#"));
        g.Play(moves);
        Assert.Equal(V(playerX, 0), g.PlayerCell(0));
        Assert.Equal(V(crateX, 0), g.CrateCells()[0]);
        Assert.Equal(counted, g.Level.NumMoves);
        Assert.Equal(refusals, g.Players.Refusals);
    }

    [Fact]
    public void A_move_into_no_ground_is_refused_with_one_sound_however_long_it_is_held()
    {
        using var g = new GameplayFixture(Parse("name: t", "#", "@-"));
        var cantMove = g.Players.m_cantMoveClip;
        Assert.NotNull(cantMove);
        // Each time a source starts sounding the refusal counts once.
        int heard = 0;
        var sounding = new HashSet<global::Cratebeat.Engine.Audio.AudioSource>();
        void Listen()
        {
            var now = new HashSet<global::Cratebeat.Engine.Audio.AudioSource>();
            foreach (var source in global::Cratebeat.Music.SoundPlayer.Instance!.ActiveSources)
                if (ReferenceEquals(source.Clip, cantMove)) now.Add(source);
            foreach (var source in now) if (!sounding.Contains(source)) heard++;
            sounding.Clear();
            sounding.UnionWith(now);
        }
        g.Input.Hold(Key.Up);
        for (int f = 0; f < 120; f++) { g.Step(); Listen(); }
        Assert.Equal(1, heard);
        Assert.Equal(1, g.Players.Refusals);
        Assert.Equal(V(0, 1), g.PlayerCell(0));
        Assert.Equal(0, g.Level.NumMoves);
        // Letting go and trying again is a new refusal, heard again.
        g.Input.Release(Key.Up);
        g.Step(2);
        g.Tap('U');
        Assert.Equal(2, g.Players.Refusals);
        // The way that is open still works.
        g.Tap('R');
        Assert.Equal(V(1, 1), g.PlayerCell(0));
        Assert.Equal(1, g.Level.NumMoves);
    }

    [Fact]
    public void A_move_straight_after_a_refusal_cuts_the_refusal_animation_short()
    {
        using var g = new GameplayFixture(Parse("name: t", "#", "@-"));
        var player = g.Players.GetPlayer(0);
        g.Input.Press(Key.Up, 1);
        g.Step(2);
        Assert.True(player.PlayingFailedMove);
        g.Input.Press(Key.Right, 1);
        g.Step(2);
        Assert.False(player.PlayingFailedMove);
        Assert.True(player.Moving);
        Assert.Equal("PlayerMoveRight", player.Animator!.CurrentStateInfo.Name);
        g.StepUntil(() => !g.Players.MoveIsSetup, 30);
        Assert.Equal(V(1, 1), g.PlayerCell(0));
    }

    [Fact]
    public void A_held_key_repeats_its_move_about_one_move_duration_apart()
    {
        using var g = new GameplayFixture(Parse("name: t", "@---------------"));
        var starts = new List<int>();
        int last = 0;
        g.Input.Hold(Key.Right);
        for (int f = 0; f < 80; f++)
        {
            g.Step();
            if (g.Level.NumMoves != last) { starts.Add(f); last = g.Level.NumMoves; }
        }
        Assert.True(starts.Count >= 4, $"only {starts.Count} moves in 80 frames");
        Assert.Equal(0, starts[0]);
        // Each move runs for its duration (6 frames at 60 a second), then the hold pauses about as long again.
        int moveFrames = (int)MathF.Round(g.Players.MoveDuration * 60f);
        for (int i = 1; i < starts.Count; i++)
            Assert.InRange(starts[i] - starts[i - 1], 2 * moveFrames - 1, 2 * moveFrames + 2);
        Assert.Equal(V(starts.Count - (g.Players.MoveIsSetup ? 1 : 0), 0), g.PlayerCell(0));
    }

    [Fact]
    public void A_fresh_press_during_a_move_finishes_that_move_at_once_and_the_next_follows_after_the_pause()
    {
        using var g = new GameplayFixture(Parse("name: t", "@---------------"));
        g.Input.Press(Key.Right, 1);
        g.Step(2); // the first move is two frames in
        Assert.True(g.Players.MoveHasBegun);
        Assert.Equal(V(0, 0), g.PlayerCell(0));
        g.Input.Hold(Key.Right);
        g.Step(2); // the fresh press cuts the running move short on the next frame
        Assert.Equal(V(1, 0), g.PlayerCell(0));
        Assert.Equal(1, g.Level.NumMoves);
        int frames = g.StepUntil(() => g.Level.NumMoves == 2, 30);
        // The pause before the held key's own move is about one move long.
        Assert.InRange(frames, 3, 8);
    }

    [Theory]
    // Screen y grows upward: a drag up the screen is a step up the board.
    [InlineData(40, 0, 2, 1)]
    [InlineData(-40, 0, 0, 1)]
    [InlineData(0, 40, 1, 0)]
    [InlineData(0, -40, 1, 2)]
    public void A_mouse_drag_is_a_swipe(int dx, int dy, int px, int py)
    {
        using var g = new GameplayFixture(Parse("name: t", "---", "-@-", "---"));
        var from = new System.Numerics.Vector2(300, 400);
        g.Input.Drag(from, from + new System.Numerics.Vector2(dx, dy), 4);
        g.Step(8);
        g.StepUntil(() => !g.Players.MoveIsSetup, 60);
        Assert.Equal(V(px, py), g.PlayerCell(0));
        Assert.Equal(1, g.Level.NumMoves);
    }

    [Fact]
    public void A_move_still_completes_when_the_key_is_let_go_at_once()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$--"));
        g.Input.Press(Key.Right, 1);
        g.Step(1);
        Assert.True(g.Players.MoveHasBegun);
        g.StepUntil(() => !g.Players.MoveIsSetup, 30);
        Assert.Equal(V(1, 0), g.PlayerCell(0));
        Assert.Equal(new[] { V(2, 0) }, g.CrateCells());
    }

    [Theory]
    // A vertical chord pushed sideways moves as one.
    [InlineData(new[] { "@$-", "-$-" }, "1,0 1,1", "R", 1, 0, "2,0 2,1", 1)]
    // One member with no ground ahead holds the whole chord back.
    [InlineData(new[] { "@$-", "-$#" }, "1,0 1,1", "R", 0, 0, "1,0 1,1", 0)]
    // Members in line with the push block each other: no chain pushing inside a chord either.
    [InlineData(new[] { "---", "-$-", "-$-", "-@-" }, "1,1 1,2", "U", 1, 3, "1,1 1,2", 0)]
    // The chord's far member may be pushed too; the chord moves one cell.
    [InlineData(new[] { "-$-", "---", "@$-" }, "1,0 1,2", "R", 1, 2, "2,0 2,2", 1)]
    public void Chords_move_together_or_not_at_all(string[] rows, string chord, string moves, int px, int py, string crates, int counted)
    {
        using var g = new GameplayFixture(Parse("name: t\nchord: " + chord, rows));
        g.Play(moves);
        Assert.Equal(V(px, py), g.PlayerCell(0));
        Assert.Equal(Cells(crates), g.CrateCells());
        Assert.Equal(counted, g.Level.NumMoves);
    }

    [Fact]
    public void Chord_links_fill_only_the_cells_between_neighbouring_members()
    {
        using var g = new GameplayFixture(Parse("name: t\nchord: 1,0 1,3 1,4", "@$-", "---", "---", "-$-", "-$-"));
        var top = g.Grid.GetObjectOfType<CrateLevelObject>(1, 0)!;
        var middle = g.Grid.GetObjectOfType<CrateLevelObject>(1, 3)!;
        var bottom = g.Grid.GetObjectOfType<CrateLevelObject>(1, 4)!;
        Assert.Equal(new[] { top, middle, bottom }, top.ChordCrates);
        Assert.Equal(top.ChordCrates, bottom.ChordCrates);
        Assert.Equal(2, top.ChordLinkCount);
        Assert.Equal(0, middle.ChordLinkCount);
        Assert.Equal(0, bottom.ChordLinkCount);
        var lone = new GameplayFixture(Parse("name: t", "@$-"));
        using (lone)
        {
            var crate = lone.Grid.GetObjectOfType<CrateLevelObject>(1, 0)!;
            Assert.Equal(new[] { crate }, crate.ChordCrates);
        }
    }

    [Fact]
    public void Two_players_pushing_the_same_chord_move_it_once()
    {
        using var g = new GameplayFixture(Parse("name: t\nchord: 1,0 1,1", "@$--", "@$--"));
        g.Tap('R');
        Assert.Equal(Cells("2,0 2,1"), g.CrateCells());
        Assert.Equal(V(1, 0), g.PlayerCell(0));
        Assert.Equal(V(1, 1), g.PlayerCell(1));
        Assert.Equal(1, g.Level.NumMoves);
    }

    /// <summary>
    /// Two players who are not linked, in the moves where their pushes and steps meet. Each row: the board (rows
    /// split by '|'), the swipes, then where the players, crates and arms end, how many moves count and how many
    /// refusals are heard. The same table holds the solver's board model to the same rules.
    /// </summary>
    public static TheoryData<string, string, string, string, string, int, int> TwoPlayerCases() => new()
    {
        // The right-hand player is stopped by the hole, and the left one may not step onto the cell where it stays:
        // neither moves. Then both step down, side by side, and the right one pushes the crate below.
        { "----|@@#-|-$--|----|-#.-", "RD", "0,2 1,2", "1,3", "", 1, 1 },
        // A player following one that moves away, a crate pushed ahead of them, goes with it.
        { "@@$-|----|-.--", "R", "1,0 2,0", "3,0", "", 1, 0 },
        // The one in front pushes its crate towards a hole: refused, and the one behind stays too.
        { "@@$#|----|-.--", "R", "0,0 1,0", "2,0", "", 0, 1 },
        // A pivot turn would carry the left player on to the cell where the other stays (no ground beyond it): the
        // turn is refused and nobody moves.
        { "@a@#|aP--|----|$--.", "R", "0,0 2,0", "0,3", "1,0 0,1", 0, 1 },
        // The other moves away in the same swipe: the turn carries the left player into the cell it left.
        { "@a@-|aP--|----|$--.", "R", "2,0 3,0", "0,3", "1,0 2,1", 1, 0 },
        // The upper player would push the crate into (2,1), just where the lower one's pivot turn swings an arm:
        // the push is refused, the turn goes ahead.
        { "-----|@$---|--Pa-|-@a--|---.-", "R", "0,1 2,3", "1,1", "2,1 3,2", 1, 1 },
        // The same turn would swing the arm onto the cell the other player walks into: the turn is refused.
        { "-----|-@---|--Pa-|-@a--|$--.-", "R", "2,1 1,3", "0,4", "2,3 3,2", 1, 1 },
        // Or onto the cell where the other player stays: refused, and nobody moves.
        { "$----|-----|--P@#|-@a--|---.-", "R", "3,2 1,3", "0,0", "2,3", 0, 1 },
        // One pivot pushed both ways at once turns neither way.
        { "-----|-@a--|--P--|-@a--|$--.-", "R", "1,1 1,3", "0,4", "2,1 2,3", 0, 1 },
        // Two pivots turned at once would both swing an arm into (2,1): neither turns.
        { "@a@a-|-P-P-|---a-|$---.", "R", "0,0 2,0", "0,3", "1,0 3,0 3,2", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(TwoPlayerCases))]
    public void Two_players_pushes_that_meet(string board, string moves, string players, string crates, string arms, int counted, int refusals)
    {
        using var g = new GameplayFixture(Parse("name: t", board.Split('|')));
        g.Play(moves);
        var at = Cells(players);
        var seen = new List<Vector2I> { g.PlayerCell(0), g.PlayerCell(1) };
        seen.Sort((a, b) => a.Index.CompareTo(b.Index));
        Assert.Equal(at, seen);
        Assert.Equal(Cells(crates), g.CrateCells());
        var attachments = new List<Vector2I>();
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
            foreach (var o in g.Grid.GetObjects(i))
                if (o is PivotAttachmentLevelObject) attachments.Add(Vector2I.FromIndex(i));
        Assert.Equal(Cells(arms), attachments);
        Assert.Equal(counted, g.Level.NumMoves);
        Assert.Equal(refusals, g.Players.Refusals);
    }

    [Fact]
    public void A_chord_is_blocked_by_a_player_standing_where_it_would_go()
    {
        // The second player cannot move (no ground ahead) and stands where the lower crate would arrive.
        using var g = new GameplayFixture(Parse("name: t\nchord: 1,0 1,1", "@$--", "-$@#"));
        g.Tap('R');
        Assert.Equal(Cells("1,0 1,1"), g.CrateCells());
        Assert.Equal(V(0, 0), g.PlayerCell(0));
        Assert.Equal(V(2, 1), g.PlayerCell(1));
        Assert.Equal(0, g.Level.NumMoves);
        Assert.Equal(1, g.Players.Refusals);
    }

    [Fact]
    public void A_lone_crate_is_not_pushed_onto_a_player_who_stays_put()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$@#"));
        g.Tap('R');
        Assert.Equal(Cells("1,0"), g.CrateCells());
        Assert.Equal(V(0, 0), g.PlayerCell(0));
        Assert.Equal(V(2, 0), g.PlayerCell(1));
        Assert.Equal(0, g.Level.NumMoves);
    }

    [Fact]
    public void A_player_follows_the_other_into_the_cell_it_leaves_and_steps_onto_targets()
    {
        using var g = new GameplayFixture(Parse("name: t", "@@.-"));
        g.Tap('R');
        // The one in front steps onto the target; the one behind onto the cell it has just left.
        Assert.Equal(V(2, 0), g.PlayerCell(1));
        Assert.Equal(V(1, 0), g.PlayerCell(0));
        var onTarget = g.Players.GetPlayer(1);
        Assert.Equal(g.Level.OnTargetScale, onTarget.Root!.Transform.LocalScale.X, 3);
        Assert.Equal(1f, g.Players.GetPlayer(0).Root!.Transform.LocalScale.X, 3);
    }

    [Theory]
    // Either partner blocked: neither moves, one refusal.
    [InlineData(new[] { "@-", "--", "@#" }, "R", "0,0 0,2", 0, 1)]
    // Both free: both move.
    [InlineData(new[] { "@-", "--", "@-" }, "R", "1,0 1,2", 1, 0)]
    [InlineData(new[] { "@-", "--", "@-", "--" }, "D", "0,1 0,3", 1, 0)]
    public void Duet_players_move_together_or_not_at_all(string[] rows, string moves, string players, int counted, int refusals)
    {
        using var g = new GameplayFixture(Parse("name: t\nflags: duet", rows));
        Assert.Equal(1, g.Players.GetPlayer(0).LinkCount); // one link in the cell between them
        g.Play(moves);
        var cells = Cells(players);
        Assert.Equal(cells[0], g.PlayerCell(0));
        Assert.Equal(cells[1], g.PlayerCell(1));
        Assert.Equal(counted, g.Level.NumMoves);
        Assert.Equal(refusals, g.Players.Refusals);
    }

    [Fact]
    public void An_extended_knob_dragged_to_its_end_locks_and_only_then_takes_a_crate()
    {
        // Target at (1,0), its knob ends at column 3; a crate below it waits to be pushed up.
        var level = Parse("name: t", "@e-]", "-$--", "----");
        using var g = new GameplayFixture(level);
        var target = g.Grid.GetObjectOfType<TargetLevelObject>(1, 0)!;
        Assert.True(target.IsExtended);
        g.Tap('R');
        Assert.True(target.IsPlayerAttached);
        g.Tap('R');
        Assert.False(target.IsExtendedInPosition);
        g.Tap('R');
        Assert.True(target.IsExtendedInPosition);
        Assert.Equal(3f, target.m_extendedEndSprite!.Transform.Position.X, 2); // locked at the end column
        Assert.False(target.IsPlayerAttached);
        Assert.False(target.IsComplete);
        g.Play("DDLLU");
        Assert.True(target.HasCrate);
        Assert.True(target.IsComplete);
        Assert.True(g.Level.GameIsOver);
    }

    [Fact]
    public void A_knob_let_go_short_of_its_end_springs_back_and_keeps_crates_off()
    {
        var level = Parse("name: t", "@e-]", "-$--", "----");
        using var g = new GameplayFixture(level);
        var target = g.Grid.GetObjectOfType<TargetLevelObject>(1, 0)!;
        var knob = target.m_extendedEndSprite!.Transform;
        Assert.Equal(1f, knob.Position.X, 2);
        g.Play("RR"); // dragged to column 2, one short
        g.Step(20);
        Assert.True(target.IsPlayerAttached);
        Assert.Equal(2f, knob.Position.X, 2); // the knob has followed the player
        g.Tap('D'); // leaving the row lets go
        Assert.False(target.IsPlayerAttached);
        Assert.False(target.IsExtendedInPosition);
        g.StepUntil(() => !target.IsKnobMoving, 120);
        Assert.Equal(1f, knob.Position.X, 2); // and sprung home
        // Pushed up towards the unready target, the crate stays put.
        g.Play("DLU");
        Assert.Equal(Cells("1,1"), g.CrateCells());
        Assert.Equal(V(1, 2), g.PlayerCell(0));
        Assert.False(g.Level.GameIsOver);
    }

    [Fact]
    public void A_crate_cannot_be_pushed_onto_an_extended_target_that_is_not_in_position()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$e-]"));
        g.Tap('R');
        Assert.Equal(Cells("1,0"), g.CrateCells());
        Assert.Equal(1, g.Players.Refusals);
    }

    internal static List<Vector2I> Cells(string text)
    {
        var cells = new List<Vector2I>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = part.Split(',');
            cells.Add(new Vector2I(int.Parse(xy[0]), int.Parse(xy[1])));
        }
        cells.Sort((a, b) => a.Index.CompareTo(b.Index));
        return cells;
    }

    /// <summary>
    /// On the desktop a drag with the mouse stands for a finger's swipe: the whole level is played with drags
    /// through the real game, screen y pointing up as the window reports it.
    /// </summary>
    [Fact]
    public void Mouse_drags_on_the_window_play_a_level_as_swipes()
    {
        using var g = new GameplayFixture(Parse("name: t", "@-$-.", "-----"));
        Assert.True(g.Input.HasMouse);
        var at = new System.Numerics.Vector2(270, 480);
        void Drag(float dx, float dy)
        {
            g.Input.Drag(at, at + new System.Numerics.Vector2(dx, dy), frames: 4);
            g.Step(7);
            g.StepUntil(() => !g.Players.MoveIsSetup, 120);
        }

        Drag(5, 0); // too short to be a swipe
        Assert.Equal(V(0, 0), g.PlayerCell(0));
        Drag(0, -60); // dragged down the window
        Assert.Equal(V(0, 1), g.PlayerCell(0));
        Drag(0, 60);
        Drag(60, 0);
        Assert.Equal(V(1, 0), g.PlayerCell(0));
        Drag(60, 0);
        Drag(60, 0);
        Assert.Equal(new List<Vector2I> { V(4, 0) }, g.CrateCells());
        Assert.True(g.Level.GameIsOver);
        Assert.Equal(5, g.Level.NumMoves);
        Assert.Equal(1, g.CountEvents(global::Cratebeat.Core.EventManager.Event.GameOver));
    }
}
