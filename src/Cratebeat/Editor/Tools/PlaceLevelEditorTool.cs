using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

/// <summary>
/// A tool that stands for one kind of object. The first cell of a press decides what the whole press does: where
/// the kind already stands it is taken away, elsewhere it is placed, and sliding on does the same to every cell
/// passed (for kinds that paint). Placing adds ground where there is none and sweeps aside a different piece in
/// the same slot, but never a pivot or an attachment, whose links would go with it.
/// </summary>
public abstract class PlaceLevelEditorTool : LevelEditorTool
{
    private enum Mode { None, Place, Remove }

    private Mode m_mode;
    private bool m_firstCell;

    protected PlaceLevelEditorTool(string hintTerm) : base(hintTerm) { }

    /// <summary>The kind this tool places.</summary>
    public abstract Type ObjectType { get; }

    /// <summary>Kinds that paint across a drag; a player or pivot is placed once a press.</summary>
    protected virtual bool Paints => true;

    public override void OnMouseDown(Vector2I position)
    {
        m_mode = Level.Get(position, ObjectType) != null ? Mode.Remove : Mode.Place;
        m_firstCell = true;
    }

    public override void OnMouseDownMove(Vector2I position)
    {
        if (m_mode == Mode.None || (!m_firstCell && !Paints)) return;
        bool first = m_firstCell;
        m_firstCell = false;
        var existing = Level.Get(position, ObjectType);
        if (m_mode == Mode.Remove)
        {
            if (existing != null) Level.Remove(position, existing);
            return;
        }
        if (existing != null) return;
        // While painting, a cell that cannot take the kind is passed over quietly; only the pressed cell says no.
        string? refusal = WhyNot(position);
        if (refusal != null)
        {
            if (first) Refuse(position, refusal);
            return;
        }
        Place(position);
    }

    public override void OnMouseUp(Vector2I position) => m_mode = Mode.None;

    /// <summary>The term saying why the kind cannot go here, or none when it can.</summary>
    protected virtual string? WhyNot(Vector2I position)
    {
        var occupant = Level.InSlot(position, EditorLevel.SlotOf(ObjectType));
        if (occupant != null && EditorLevel.IsProtectedPiece(occupant.ObjectType)) return LevelEditorTerms.REFUSE_OCCUPIED;
        return null;
    }

    /// <summary>Clears the slot, adds ground if missing and puts a fresh record of the kind in the cell.</summary>
    protected virtual LevelObjectData Place(Vector2I position)
    {
        var occupant = Level.InSlot(position, EditorLevel.SlotOf(ObjectType));
        if (occupant != null) Level.Remove(position, occupant);
        SpawnGroundIfMissing(position);
        var record = LevelObjectData.Create(ObjectType)!;
        Level.Add(position, record);
        return record;
    }
}
