using Cratebeat.Editor;
using Cratebeat.Level;
using Xunit;
using Tool = Cratebeat.Editor.LevelEditorMenuScreen.Tool;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Editor;

/// <summary>What each tool does to a small board: where it places, where it takes away, and what it refuses.</summary>
public class ToolRulesTests
{
    /// <summary>Runs presses with one tool on a board (rows split by '/') and returns the board after, drawn the same way.</summary>
    private static (string After, int Refusals, LevelEditorSession Session) Run(string tool, string before, string presses)
    {
        var rows = before.Split('/');
        var session = new LevelEditorSession(EditorBoards.Make(rows));
        session.SetCurrentTool(Enum.Parse<Tool>(tool));
        EditorBoards.Press(session, presses);
        int width = rows.Max(r => r.Length);
        return (string.Join("/", EditorBoards.Draw(session.Data, width, rows.Length)), session.RefusalCount, session);
    }

    [Theory]
    // Ground paints from an empty cell and erases from ground, across the whole drag; erasing takes what stood there.
    [InlineData("Ground", "     ", "0,0>4,0", "-----", 0)]
    [InlineData("Ground", "-- --", "0,0>4,0", "     ", 0)]
    [InlineData("Ground", "  -  ", "0,0>4,0", "-----", 0)]
    [InlineData("Ground", "-$.@-", "1,0>3,0", "-   -", 0)]
    // A fast drag leaves no gaps: every cell between two reported ones is painted.
    [InlineData("Ground", "     /     /     ", "0,0>4,2", "-    / --  /   --", 0)]
    // Crates: placed with ground, painted along a drag, taken away where they stand, and a player is swept aside.
    [InlineData("Crate", "   ", "1,0", " $ ", 0)]
    [InlineData("Crate", "-----", "0,0>4,0", "$$$$$", 0)]
    [InlineData("Crate", "$$-$$", "0,0>4,0", "-----", 0)]
    [InlineData("Crate", "-@-", "1,0", "-$-", 0)]
    [InlineData("Crate", "-.-", "1,0", "-*-", 0)]
    // …but never a pivot or an attachment, whose links would go with it; while painting those are passed quietly.
    [InlineData("Crate", "-P-", "1,0", "-P-", 1)]
    [InlineData("Crate", "Pa-", "1,0", "Pa-", 1)]
    [InlineData("Crate", "-Pa--", "0,0>4,0", "$Pa$$", 0)]
    // Targets and beat targets share the floor: one replaces the other, and crates stay on them.
    [InlineData("Target", "-$-", "1,0", "-*-", 0)]
    [InlineData("Target", "-*-", "1,0", "-$-", 0)]
    [InlineData("Target", "-x-", "1,0", "-.-", 0)]
    [InlineData("BeatTarget", "-.-", "1,0", "-x-", 0)]
    [InlineData("BeatTarget", "   ", "0,0>2,0", "xxx", 0)]
    // Players: one a press, at most two, and taken away where one stands.
    [InlineData("Player", "---", "0,0>2,0", "@--", 0)]
    [InlineData("Player", "@--", "0,0", "---", 0)]
    [InlineData("Player", "@-@", "1,0", "@-@", 1)]
    [InlineData("Player", "@--", "2,0 1,0", "@-@", 1)]
    [InlineData("Player", "-$-", "1,0", "-@-", 0)]
    [InlineData("Player", "-.-", "1,0", "-+-", 0)]
    // Pivots: placed once a press; taking one away takes its arms and beat blocks too (their ground stays).
    [InlineData("Pivot", "---", "0,0>2,0", "P--", 0)]
    [InlineData("Pivot", "-$-", "1,0", "-P-", 0)]
    [InlineData("Pivot", "aPB", "1,0", "---", 0)]
    [InlineData("Pivot", "-a-/aPB/-B-", "1,1", "---/---/---", 0)]
    // Clear empties whole cells, ground and all, and a pivot's attachments go with it.
    [InlineData("Clear", "@$.-", "0,0>2,0", "   -", 0)]
    [InlineData("Clear", "aPB", "1,0", "- -", 0)]
    [InlineData("Clear", "aPB", "0,0", " PB", 0)]
    // Off the board nothing reaches the tool.
    [InlineData("Crate", "---", "-1,0 16,0 0,-1", "---", 0)]
    public void Object_tools_place_remove_and_refuse(string tool, string before, string presses, string after, int refusals)
    {
        var (drawn, refused, session) = Run(tool, before, presses);
        Assert.Equal(after, drawn);
        Assert.Equal(refusals, refused);
        Assert.DoesNotContain(LevelValidity.Check(session.Data), f => f.Term is LevelValidity.NO_GROUND or LevelValidity.CROWDED or LevelValidity.ATTACHMENT);
    }

    [Theory]
    // A press on a pivot selects it; then a press beside it attaches, a second press there takes it off again.
    [InlineData("Arm", "---/-P-/---", "1,1 1,0", "-a-/-P-/---", 0)]
    [InlineData("Arm", "---/-P-/---", "1,1 1,0 1,0", "---/-P-/---", 0)]
    [InlineData("Beat", "   /-P-/   ", "1,1 0,1 2,1 1,0 1,2", " B /BPB/ B ", 0)]
    // Attachments replace crates and players beside the pivot, but not another attachment.
    [InlineData("Beat", "-$-/-P-/-@-", "1,1 1,0 1,2", "-B-/-P-/-B-", 0)]
    [InlineData("Beat", "-a-/-P-/---", "1,1 1,0", "-a-/-P-/---", 1)]
    // Only the four cells beside the pivot, and only once a pivot is chosen.
    [InlineData("Arm", "---/-P-/---", "1,1 0,0 2,2", "---/-P-/---", 2)]
    [InlineData("Arm", "---/-P-/---", "1,0", "---/-P-/---", 1)]
    public void Attachment_tools_dress_the_selected_pivot(string tool, string before, string presses, string after, int refusals)
    {
        var (drawn, refused, session) = Run(tool, before, presses);
        Assert.Equal(after, drawn);
        Assert.Equal(refusals, refused);
        Assert.DoesNotContain(LevelValidity.Check(session.Data), f => f.Term == LevelValidity.ATTACHMENT);
    }

    [Fact]
    public void A_pivot_takes_at_most_four_beat_blocks_and_its_lists_follow_the_board()
    {
        var session = new LevelEditorSession(EditorBoards.Make("---", "-P-", "---"));
        session.SetCurrentTool(Tool.Beat);
        EditorBoards.Press(session, "1,1 0,1 2,1 1,0 1,2");
        var pivot = (PivotLevelObjectData)session.Level.Get(new Vector2I(1, 1), T.Pivot)!;
        Assert.Equal(4, pivot.m_beatIds.Count);
        // A fifth cannot go anywhere, and the arm tool finds every side taken.
        session.SetCurrentTool(Tool.Arm);
        EditorBoards.Press(session, "1,0");
        Assert.Equal(1, session.RefusalCount);
        // Taking one away frees its place and its entry in the pivot.
        session.SetCurrentTool(Tool.Clear);
        EditorBoards.Press(session, "1,0");
        Assert.Equal(3, pivot.m_beatIds.Count);
        session.SetCurrentTool(Tool.Arm);
        EditorBoards.Press(session, "1,1 1,0");
        Assert.Equal(new[] { "-a-", "BPB", "-B-" }, EditorBoards.Draw(session.Data, 3, 3));
        Assert.Single(pivot.m_armIds);
        Assert.DoesNotContain(LevelValidity.Check(session.Data), f => f.Term == LevelValidity.ATTACHMENT);
    }

    [Theory]
    // Press a target, drag along its row, let go: the end is where it is let go, and the way gets ground.
    [InlineData("-.---", "1,0>3,0", "-e-]-")]
    [InlineData("-.   ", "1,0>3,0", "-e-] ")]
    // The drag follows the row whatever row the pointer drifts to, and never ends left of the target.
    [InlineData("-.---/-----", "1,0>4,1", "-e--]/-----")]
    [InlineData("--.--", "2,0>0,0", "--.--")]
    // Let go on the target itself: a plain target again.
    [InlineData("-e-]-", "1,0", "-.---")]
    // A free cell gets a target to stretch; a beat target's cell is refused.
    [InlineData("-----", "0,0>2,0", "e-]--")]
    [InlineData("x----", "0,0>2,0", "x----")]
    // Released off the board, it ends over the last cell crossed.
    [InlineData("--.---------------", "2,0>15,0>17,0", "--e------------]")]
    public void The_extended_target_tool_sets_the_end_where_the_drag_is_let_go(string before, string presses, string after)
    {
        var (drawn, _, _) = Run("TargetExtended", before, presses);
        Assert.Equal(after, drawn[..after.Length]);
    }

    [Theory]
    // Drag from one to another in its column: a chord of two.
    [InlineData("CrateChordLink", "$/$/$", "0,0>0,2", "", "0,0 0,2")]
    // A third joins the chord; drawn to a linked one it leaves again, and a chord under two members vanishes.
    [InlineData("CrateChordLink", "$/$/$", "0,0>0,2 0,0>0,1", "", "0,0 0,1 0,2")]
    [InlineData("CrateChordLink", "$/$/$", "0,0>0,2 0,0>0,2", "", "")]
    // A press let go where it began takes that one out.
    [InlineData("CrateChordLink", "$/$/$", "0,0>0,2 0,0>0,1 0,1", "", "0,0 0,2")]
    // Two chords joined by a link become one.
    [InlineData("CrateChordLink", "$/$/$/$", "0,0>0,1 0,2>0,3 0,1>0,2", "", "0,0 0,1 0,2 0,3")]
    // Only crates (or targets): a press or a release elsewhere is refused; a drifting pointer keeps to the column.
    [InlineData("CrateChordLink", "$/-/$", "0,0>0,1", "refused", "")]
    [InlineData("CrateChordLink", "-/$", "0,0>0,1", "refused", "")]
    [InlineData("CrateChordLink", "$-/-$/$-", "0,0>1,2", "", "0,0 0,2")]
    [InlineData("TargetChordLink", "./$/.", "0,0>0,2", "", "0,0 0,2")]
    [InlineData("TargetChordLink", "$/./$", "0,0>0,2", "refused", "")]
    public void Chord_tools_link_and_unlink_in_one_column(string tool, string before, string presses, string refused, string chords)
    {
        var (_, refusals, session) = Run(tool, before, presses);
        Assert.Equal(refused == "refused", refusals > 0);
        Assert.Equal(chords, EditorBoards.Chords(session.Data));
        Assert.DoesNotContain(LevelValidity.Check(session.Data), f => f.Term == LevelValidity.CHORD);
    }

    [Theory]
    // Whatever takes a member off the board, its chord forgets it, and a chord left with one member is gone.
    [InlineData("Clear", "0,1", "0,0 0,2")]
    [InlineData("Clear", "0,0>0,1", "")]
    [InlineData("Crate", "0,0", "0,1 0,2")]
    [InlineData("Ground", "0,2>0,1", "")]
    [InlineData("Player", "0,2", "0,0 0,1")]
    [InlineData("Pivot", "0,1", "0,0 0,2")]
    public void Chords_follow_whatever_erases_their_members(string tool, string presses, string chords)
    {
        var session = new LevelEditorSession(EditorBoards.Make("$", "$", "$"));
        session.SetCurrentTool(Tool.CrateChordLink);
        EditorBoards.Press(session, "0,0>0,2 0,0>0,1");
        Assert.Equal("0,0 0,1 0,2", EditorBoards.Chords(session.Data));
        session.SetCurrentTool(Enum.Parse<Tool>(tool));
        EditorBoards.Press(session, presses);
        Assert.Equal(chords, EditorBoards.Chords(session.Data));
        Assert.DoesNotContain(LevelValidity.Check(session.Data), f => f.Term == LevelValidity.CHORD);
    }

    [Theory]
    // The last pivot or target in the cell, or nothing where there is neither.
    [InlineData("-P-", "1,0", "Pivot")]
    [InlineData("-*-", "1,0", "Target")]
    [InlineData("-$-", "1,0", "None")]
    [InlineData("-P./", "1,0>2,0", "Target")]
    [InlineData("-P-", "1,0 0,0", "None")]
    public void Select_picks_a_pivot_or_target(string before, string presses, string selected)
    {
        var (_, _, session) = Run("Select", before, presses);
        Assert.Equal(selected, (session.GetSelectedLevelObject()?.ObjectType ?? T.None).ToString());
    }

    [Fact]
    public void The_attachment_tools_ask_for_a_pivot_until_one_is_selected()
    {
        var session = new LevelEditorSession(EditorBoards.Make("-P-", "---"));
        session.SetCurrentTool(Tool.Beat);
        Assert.Equal(LevelEditorTerms.HINT_PREFIX + "Beat", session.HintTerm);
        session.SetCurrentTool(Tool.Select);
        EditorBoards.Press(session, "1,0");
        session.SetCurrentTool(Tool.Arm);
        Assert.Null(session.HintTerm);
        session.SetCurrentTool(Tool.Select);
        EditorBoards.Press(session, "0,1");
        session.SetCurrentTool(Tool.Arm);
        Assert.Equal(LevelEditorTerms.HINT_PREFIX + "Arm", session.HintTerm);
    }

    [Fact]
    public void Choosing_a_tool_mid_press_ends_the_press_as_one_step()
    {
        var session = new LevelEditorSession(EditorBoards.Make("-----"));
        session.SetCurrentTool(Tool.Crate);
        session.PointerDown(new Vector2I(0, 0));
        session.PointerMove(new Vector2I(2, 0));
        session.SetCurrentTool(Tool.Target);
        session.PointerMove(new Vector2I(4, 0));
        Assert.False(session.IsPressed);
        Assert.Equal(new[] { "$$$--" }, EditorBoards.Draw(session.Data, 5, 1));
        Assert.Equal(1, session.History.UndoCount);
    }

    [Fact]
    public void Tool_kinds_match_the_toolbar_table()
    {
        var expected = new Dictionary<Tool, T>
        {
            [Tool.Ground] = T.Ground, [Tool.Player] = T.Player, [Tool.Target] = T.Target, [Tool.Crate] = T.Crate,
            [Tool.BeatTarget] = T.BeatTarget, [Tool.Pivot] = T.Pivot, [Tool.Beat] = T.Beat, [Tool.Arm] = T.Arm,
        };
        foreach (var tool in Enum.GetValues<Tool>())
            Assert.Equal(expected.GetValueOrDefault(tool, T.None), LevelEditorToolButton.GetLevelObjectDataType(tool));
        Assert.Equal(T.None, LevelEditorToolButton.GetLevelObjectDataType((Tool)13));
        Assert.Equal(T.None, LevelEditorToolButton.GetLevelObjectDataType((Tool)(-1)));
    }
}
