using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

/// <summary>
/// Puts an arm or a beat block on one of the four cells beside the selected pivot, or takes it off again. A press
/// on a pivot selects it first, so a pivot can be dressed without going back to the select tool.
/// </summary>
public abstract class PivotAttachmentLevelEditorTool : LevelEditorTool
{
    /// <summary>The cells round a pivot where an attachment may sit.</summary>
    public static readonly Vector2I[] ValidPlacementPositions = { Vector2I.left, Vector2I.right, Vector2I.up, Vector2I.down };

    protected PivotAttachmentLevelEditorTool(string hintTerm) : base(hintTerm) { }

    /// <summary>What this tool attaches.</summary>
    public abstract Type AttachmentType { get; }

    private PivotLevelObjectData? SelectedPivot => LevelEditor.GetSelectedLevelObject() as PivotLevelObjectData;

    /// <summary>The hint asks for a pivot until one is selected.</summary>
    public override bool ShowHintText => SelectedPivot == null;

    public override void OnMouseDown(Vector2I position)
    {
        if (Level.Get(position, Type.Pivot) is PivotLevelObjectData pressed)
        {
            LevelEditor.SetSelectedLevelObject(pressed);
            OnToolSelected();
            return;
        }
        var pivot = SelectedPivot;
        if (pivot == null || Level.FindById(pivot.Id, out var pivotCell) == null)
        {
            Refuse(position, LevelEditorTerms.REFUSE_NO_PIVOT);
            return;
        }
        if (!IsBeside(position, pivotCell))
        {
            Refuse(position, LevelEditorTerms.REFUSE_NOT_BESIDE);
            return;
        }
        var occupant = Level.InSlot(position, EditorLevel.Slot.Piece);
        if (occupant is PivotAttachmentLevelObjectData mine && occupant.ObjectType == AttachmentType && mine.ParentId == pivot.Id)
        {
            Level.Remove(position, occupant);
            return;
        }
        if (occupant != null && EditorLevel.IsProtectedPiece(occupant.ObjectType))
        {
            Refuse(position, LevelEditorTerms.REFUSE_OCCUPIED);
            return;
        }
        if (AttachmentType == Type.Beat && !pivot.CanAddBeat())
        {
            Refuse(position, LevelEditorTerms.REFUSE_BEATS);
            return;
        }
        if (occupant != null) Level.Remove(position, occupant);
        SpawnGroundIfMissing(position);
        var attachment = pivot.AddAttachment(AttachmentType);
        if (attachment != null) Level.Add(position, attachment);
    }

    private static bool IsBeside(Vector2I cell, Vector2I pivot)
    {
        foreach (var offset in ValidPlacementPositions) if (pivot + offset == cell) return true;
        return false;
    }
}
