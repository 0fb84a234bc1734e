/*
 * Checks which faults LevelValidity.Check reports for small boards drawn as text, one character a
 * cell and one string a row. One theory compares the whole fault list, counts included, with a
 * short string. The other starts from one sound board, applies a named kind of damage, and expects
 * that fault's term and no other. A last fact checks the same board undamaged, which is what lets
 * the damage cases blame the damage alone.
 */
using Cratebeat.Editor;
using Cratebeat.Level;
using Xunit;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Editor;

/// <summary>A level the game could not play is never offered to play, and the reason is one the player can act on.</summary>
public class LevelValidityTests
{
    [Theory]
    [InlineData("@$.", "")]
    [InlineData("@$.@", "")]
    [InlineData("@x-/-B-/-P-", "")]
    [InlineData("-$.", "Players 0")]
    [InlineData("@$.@@", "Players 3")]
    [InlineData("@$-", "NoTarget")]
    [InlineData("@-.", "Crates 1 0")]
    [InlineData("@$..", "Crates 2 1")]
    [InlineData("@x-", "BeatBlocks 1 0")]
    [InlineData("@$e-]", "")]
    public void What_a_board_needs_to_be_played(string rows, string faults)
    {
        var found = LevelValidity.Check(EditorBoards.Make(rows.Split('/')));
        // Cuts the shared prefix off each term and joins the faults in the order they were found,
        // so a missing, extra or reordered fault fails too. An empty string means the board is
        // playable.
        Assert.Equal(faults, string.Join(", ", found.Select(f => f.Term[LevelValidity.PREFIX.Length..] + Values(f))));
    }

    /// <summary>
    /// Only count faults carry numbers worth comparing. For crates, A is the number of targets and
    /// B the number of crates: "@$.." has two targets and one crate, giving "Crates 2 1". Beat
    /// faults follow the same order, targets before blocks.
    /// </summary>
    private static string Values(LevelValidity.Fault f)
        => f.Term is LevelValidity.PLAYERS ? " " + f.A : f.Term is LevelValidity.CRATES or LevelValidity.BEATS ? $" {f.A} {f.B}" : "";

    /// <summary>Faults a hand-edited or damaged file can carry, each put into an otherwise sound level.</summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "no ground", LevelValidity.NO_GROUND },
        { "two pieces", LevelValidity.CROWDED },
        { "tempo", LevelValidity.TEMPO },
        { "extended end", LevelValidity.EXTENDED },
        { "extended hole", LevelValidity.EXTENDED },
        { "orphan arm", LevelValidity.ATTACHMENT },
        { "far arm", LevelValidity.ATTACHMENT },
        { "unlisted arm", LevelValidity.ATTACHMENT },
        { "five beats", LevelValidity.TOO_MANY_BEATS },
        { "chord of one", LevelValidity.CHORD },
        { "chord across columns", LevelValidity.CHORD },
        { "chord of a crate and a target", LevelValidity.CHORD },
        { "chord naming nothing", LevelValidity.CHORD },
        { "member of two chords", LevelValidity.CHORD },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Damage_a_file_can_carry_is_found(string damage, string term)
    {
        // Coordinates are column, then row, from zero: the crates stand at (1,0) and (1,1), the
        // target at (2,0) and the pivot at (3,2) with ground on all four sides.
        var level = EditorBoards.Make("@$.---", "-$----", "---P--", "------", "------");
        // Edits made through this wrapper land in the level itself, which is what gets checked
        // below.
        var board = new EditorLevel(level);
        Vector2I C(int x, int y) => new(x, y);
        var crate = board.Get(C(1, 0), T.Crate)!;
        var crate2 = board.Get(C(1, 1), T.Crate)!;
        var pivot = (PivotLevelObjectData)board.Get(C(3, 2), T.Pivot)!;
        switch (damage)
        {
            // The extra target balances the extra crate, so the crate count cannot add a fault of
            // its own.
            case "no ground": board.Cell(C(5, 4)).Clear(); board.Cell(C(5, 4)).Add(new CrateLevelObjectData()); board.Add(C(4, 4), new TargetLevelObjectData()); break;
            case "two pieces": board.Cell(C(4, 4)).Add(new CrateLevelObjectData()); board.Cell(C(4, 4)).Add(new LevelObjectData(T.Player)); break;
            case "tempo": level.m_bpm = 400; break;
            case "extended end": ((TargetLevelObjectData)board.Get(C(2, 0), T.Target)!).m_extended = true; break;
            // The target would stretch from column 2 to column 5, across the cell emptied at
            // column 4.
            case "extended hole":
                board.Cell(C(4, 0)).Clear();
                var t = (TargetLevelObjectData)board.Get(C(2, 0), T.Target)!;
                t.m_extended = true;
                t.m_extendedEndX = 5;
                break;
            case "orphan arm": board.Add(C(3, 1), new ArmLevelObjectData("nobody")); break;
            // The pivot lists this arm, but it stands two columns away instead of beside it.
            case "far arm": board.Add(C(5, 2), pivot.AddArm()); break;
            // Here the arm is beside the pivot and names its id, but was not made by AddArm, so
            // the pivot's own list lacks it.
            case "unlisted arm": board.Add(C(3, 1), new ArmLevelObjectData(pivot.Id)); break;
            case "five beats":
                board.Add(C(2, 2), pivot.AddBeat()!);
                board.Add(C(4, 2), pivot.AddBeat()!);
                board.Add(C(3, 1), pivot.AddBeat()!);
                board.Add(C(3, 3), pivot.AddBeat()!);
                // Four blocks already fill the four sides, so the fifth entry repeats an id: the
                // list is too long while the board holds only four.
                pivot.m_beatIds.Add(pivot.m_beatIds[0]);
                break;
            case "chord of one": level.m_chords.Add(new LevelData.Chord { Ids = { crate.Id } }); break;
            case "chord across columns":
                var far = new CrateLevelObjectData();
                board.Add(C(4, 3), far);
                board.Add(C(4, 4), new TargetLevelObjectData());
                level.m_chords.Add(new LevelData.Chord { Ids = { crate.Id, far.Id } });
                break;
            case "chord of a crate and a target": level.m_chords.Add(new LevelData.Chord { Ids = { crate.Id, board.Get(C(2, 0), T.Target)!.Id } }); break;
            case "chord naming nothing": level.m_chords.Add(new LevelData.Chord { Ids = { crate.Id, "gone" } }); break;
            // Each chord alone is a sound pair in column 1; only the double membership is wrong.
            case "member of two chords":
                level.m_chords.Add(new LevelData.Chord { Ids = { crate.Id, crate2.Id } });
                level.m_chords.Add(new LevelData.Chord { Ids = { crate2.Id, crate.Id } });
                break;
        }
        // Add the target the second crate needs so that only the damage is at fault.
        board.Add(C(1, 2), new TargetLevelObjectData());
        var faults = LevelValidity.Check(level);
        // Needed besides the next assertion, which would pass on an empty list.
        Assert.Contains(faults, f => f.Term == term);
        Assert.All(faults, f => Assert.Equal(term, f.Term));
    }

    [Fact]
    public void The_sound_starting_level_has_no_faults_either()
    {
        var level = EditorBoards.Make("@$.---", "-$----", "---P--", "------", "------");
        new EditorLevel(level).Add(new Vector2I(1, 2), new TargetLevelObjectData());
        Assert.Empty(LevelValidity.Check(level));
    }
}
