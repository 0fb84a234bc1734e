using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

/// <summary>
/// Links crates (or targets) of one column into a chord: press one, let go on another. Letting go on one already
/// linked to the pressed one takes it out again, and a press let go where it started takes that one out; a chord
/// left with fewer than two members is gone. Two chords joined by a link become one.
/// </summary>
public sealed class ChordLevelEditorTool : LevelEditorTool
{
    private readonly string m_crateHintTerm;
    private readonly Type m_type;
    private LevelObjectData? m_selectedObject;
    private Vector2I m_from;
    private Vector2I m_to;

    public ChordLevelEditorTool(Type type)
        : base(LevelEditorTerms.HINT_PREFIX + "TargetChordLink")
    {
        m_type = type == Type.Crate ? Type.Crate : Type.Target;
        m_crateHintTerm = LevelEditorTerms.HINT_PREFIX + "CrateChordLink";
    }

    /// <summary>What it links: crates or targets.</summary>
    public Type Type => m_type;
    public override string HintTerm => m_type == Type.Crate ? m_crateHintTerm : m_hintTerm;

    public bool IsDragging => m_selectedObject != null;
    public Vector2I From => m_from;
    public Vector2I To => m_to;

    public override void OnMouseDown(Vector2I position)
    {
        m_selectedObject = Level.Get(position, m_type);
        if (m_selectedObject == null)
        {
            Refuse(position, m_type == Type.Crate ? LevelEditorTerms.REFUSE_NO_CRATE : LevelEditorTerms.REFUSE_NO_TARGET);
            return;
        }
        m_from = m_to = position;
    }

    public override void OnMouseDownMove(Vector2I position)
    {
        // The link runs down the column, so the far end follows the pointer's row only.
        if (m_selectedObject != null) m_to = new Vector2I(m_from.x, position.y);
    }

    public override void OnMouseUp(Vector2I position)
    {
        var first = m_selectedObject;
        m_selectedObject = null;
        if (first == null) return;
        var chords = Level.Data.m_chords;
        var firstChord = Level.ChordOf(first);
        // Let go where the drawn link ends: on the pressed one's column, whatever column the pointer drifted to.
        position = new Vector2I(m_from.x, position.y);
        if (position == m_from)
        {
            if (firstChord == null) return;
            firstChord.Ids.Remove(first.Id);
            Level.Touch();
            FixupChords(position);
            return;
        }
        var second = Level.Get(position, m_type);
        if (second == null)
        {
            Refuse(position, m_type == Type.Crate ? LevelEditorTerms.REFUSE_NO_CRATE : LevelEditorTerms.REFUSE_NO_TARGET);
            return;
        }
        var secondChord = Level.ChordOf(second);
        if (firstChord != null && ReferenceEquals(firstChord, secondChord)) secondChord.Ids.Remove(second.Id);
        else if (firstChord == null && secondChord == null) chords.Add(new LevelData.Chord { Ids = new List<string> { first.Id, second.Id } });
        else if (secondChord == null) firstChord!.Ids.Add(second.Id);
        else if (firstChord == null) secondChord.Ids.Add(first.Id);
        else
        {
            firstChord.Ids.AddRange(secondChord.Ids);
            chords.Remove(secondChord);
        }
        Level.Touch();
        FixupChords(position);
    }
}
