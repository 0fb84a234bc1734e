using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

/// <summary>
/// Stretches a target along its row: press a target (or a free cell, which gets one), drag right and let go on
/// the column where its knob must be dragged to. Letting go on the target's own column makes it plain again. The
/// cells on the way get ground, since the knob travels over them.
/// </summary>
public sealed class ExtendedTargetLevelEditorTool : LevelEditorTool
{
    private TargetLevelObjectData? m_selectedTarget;
    private Vector2I m_targetCell;
    private int m_extendedEndPosition;

    public ExtendedTargetLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "TargetExtended") { }

    /// <summary>A drag is under way (the screen draws the line it would make).</summary>
    public bool IsDragging => m_selectedTarget != null;
    public Vector2I TargetCell => m_targetCell;
    /// <summary>The end column the drag would set.</summary>
    public int ExtendedEndPosition => m_extendedEndPosition;

    public override void OnMouseDown(Vector2I position)
    {
        m_selectedTarget = null;
        var target = Level.Get(position, Type.Target) as TargetLevelObjectData;
        if (target == null)
        {
            var floor = Level.InSlot(position, EditorLevel.Slot.Floor);
            if (floor != null)
            {
                Refuse(position, LevelEditorTerms.REFUSE_OCCUPIED);
                return;
            }
            SpawnGroundIfMissing(position);
            target = new TargetLevelObjectData();
            Level.Add(position, target);
        }
        m_selectedTarget = target;
        m_targetCell = position;
        m_extendedEndPosition = target.IsExtended ? Math.Clamp(target.ExtendedEndX, position.x, LevelData.X_SIZE - 1) : position.x;
    }

    public override void OnMouseDownMove(Vector2I position)
    {
        if (m_selectedTarget == null) return;
        m_extendedEndPosition = Math.Clamp(position.x, m_targetCell.x, LevelData.X_SIZE - 1);
    }

    public override void OnMouseUp(Vector2I position)
    {
        var target = m_selectedTarget;
        m_selectedTarget = null;
        if (target == null) return;
        int end = Math.Clamp(position.x, m_targetCell.x, LevelData.X_SIZE - 1);
        if (end == m_targetCell.x)
        {
            if (!target.IsExtended) return;
            target.IsExtended = false;
            target.ExtendedEndX = 0;
            Level.Touch();
            return;
        }
        if (target.IsExtended && target.ExtendedEndX == end) return;
        target.IsExtended = true;
        target.ExtendedEndX = end;
        for (int x = m_targetCell.x + 1; x <= end; x++) SpawnGroundIfMissing(new Vector2I(x, m_targetCell.y));
        Level.Touch();
    }
}
