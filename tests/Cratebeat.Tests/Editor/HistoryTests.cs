/*
 * Drives a LevelEditorSession through field edits and pointer presses, then checks its undo
 * history by comparing whole snapshots or boards drawn back as text. Each test builds its own
 * session from a small EditorBoards drawing, so no history carries over between tests. The seeded
 * test covers long mixed runs of edits, and the others pin single rules: dropped redo steps, edits
 * that record nothing, the selection, and the cap on steps.
 */
using Cratebeat.Editor;
using Cratebeat.Level;
using Xunit;
using Tool = Cratebeat.Editor.LevelEditorMenuScreen.Tool;

namespace Cratebeat.Tests.Editor;

/// <summary>Undo and redo give back exactly the level that was there: every record, id, link and field.</summary>
public class HistoryTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Undo_and_redo_walk_back_and_forth_through_exact_levels(int seed)
    {
        // The seed fixes the whole run of tools, fields and cells, so a failing case can be
        // repeated.
        var random = new Random(seed);
        var session = new LevelEditorSession(EditorBoards.Make("------", "-P----", "--$$--", "--..--"));
        // Holds the starting level and then one entry per recorded step, so states[i] is the level
        // after i steps.
        var states = new List<string> { session.Snapshot() };
        var tools = Enum.GetValues<Tool>();
        for (int step = 0; step < 80; step++)
        {
            int before = session.History.UndoCount;
            session.SetCurrentTool(tools[random.Next(tools.Length)]);
            if (random.Next(6) == 0)
            {
                // Field edits are steps too.
                switch (random.Next(3))
                {
                    case 0: session.SetParMoves(random.Next(40)); break;
                    case 1: session.SetBpm(60 + random.Next(100)); break;
                    default: session.SetName("Level " + random.Next(5)); break;
                }
            }
            else
            {
                // The drawing is 6 by 4, but x runs to 6 and y to 5, so some presses start or end
                // on cells without ground.
                var from = new Vector2I(random.Next(7), random.Next(6));
                var to = new Vector2I(random.Next(7), random.Next(6));
                session.PointerDown(from);
                session.PointerMove(to);
                session.PointerUp(to);
            }
            // A step is recorded exactly when the level changed.
            string now = session.Snapshot();
            // Comparing the two booleans checks both directions: a change must add one step, and
            // no change must not. The count must also keep rising, so the 80 rounds have to fit
            // within MAX_STEPS.
            Assert.Equal(now != states[^1], session.History.UndoCount == before + 1);
            if (now != states[^1]) states.Add(now);
        }
        // Guards against a run where hardly any edit took effect and the walk below would prove
        // little.
        Assert.True(states.Count > 20, $"only {states.Count} distinct states");
        // The last entry is the current level, so the first undo must give the one before it.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(session.Undo());
            Assert.Equal(states[i], session.Snapshot());
        }
        Assert.False(session.Undo());
        for (int i = 1; i < states.Count; i++)
        {
            Assert.True(session.Redo());
            Assert.Equal(states[i], session.Snapshot());
        }
        Assert.False(session.Redo());
    }

    [Fact]
    public void A_new_edit_after_undo_drops_what_could_be_redone()
    {
        var session = new LevelEditorSession(EditorBoards.Make("---"));
        session.SetCurrentTool(Tool.Crate);
        EditorBoards.Press(session, "0,0 1,0");
        session.Undo();
        Assert.True(session.CanRedo);
        EditorBoards.Press(session, "2,0");
        Assert.False(session.CanRedo);
        // The crates went "$$-", then "$--" after the undo, then "$-$".
        Assert.Equal(new[] { "$-$" }, EditorBoards.Draw(session.Data, 3, 1));
        session.Undo();
        session.Undo();
        Assert.Equal(new[] { "---" }, EditorBoards.Draw(session.Data, 3, 1));
    }

    [Fact]
    public void A_press_that_changes_nothing_and_an_unchanged_field_are_no_steps()
    {
        var session = new LevelEditorSession(EditorBoards.Make("-$-"));
        session.SetCurrentTool(Tool.Select);
        EditorBoards.Press(session, "1,0 0,0>2,0");
        session.SetCurrentTool(Tool.Player);
        EditorBoards.Press(session, "-1,0");
        session.SetParMoves(session.Data.m_parMoves);
        session.SetName("   ");
        Assert.Equal(0, session.History.UndoCount);
    }

    [Fact]
    public void Undo_keeps_the_selection_only_while_its_object_is_there()
    {
        var session = new LevelEditorSession(EditorBoards.Make("---"));
        session.SetCurrentTool(Tool.Pivot);
        EditorBoards.Press(session, "1,0");
        Assert.NotNull(session.GetSelectedLevelObject());
        session.Undo();
        Assert.Null(session.GetSelectedLevelObject());
        session.Redo();
        // The pivot that comes back is the same one, id and all, so it is selected again.
        Assert.Equal(LevelObjectData.Type.Pivot, session.GetSelectedLevelObject()?.ObjectType);
    }

    [Fact]
    public void The_oldest_steps_go_once_there_are_too_many()
    {
        var session = new LevelEditorSession(EditorBoards.Make("-"));
        // Each value differs from the last, so each call is a step. The five oldest fall off, and
        // the oldest one left goes from 5 to 6, so undoing everything stops at 5.
        for (int i = 1; i <= LevelEditHistory.MAX_STEPS + 5; i++) session.SetParMoves(i);
        Assert.Equal(LevelEditHistory.MAX_STEPS, session.History.UndoCount);
        while (session.Undo()) { }
        Assert.Equal(5, session.Data.m_parMoves);
    }
}
