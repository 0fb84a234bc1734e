using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Board;

/// <summary>An arm or beat block: fixed to its pivot, turned with it, and always in the way of crates and players.</summary>
public abstract class PivotAttachmentLevelObject : LevelObject
{
    protected PivotLevelObject? m_parentPivot;

    public PivotLevelObject? ParentPivot => m_parentPivot;
    public override bool IsCollision => true;

    public override void Spawn(LevelObjectData data, SceneObject root, int x, int y, RuntimeLevel runtimeLevel)
    {
        base.Spawn(data, root, x, y, runtimeLevel);
        PivotLevelObject.ColourSprites(SceneObject);
    }

    /// <summary>Remembers the pivot and faces it: right of the pivot 0°, left 180°, above +90°, below −90°.</summary>
    public void SetParentPivot(PivotLevelObject parentPivot)
    {
        m_parentPivot = parentPivot;
        var d = parentPivot.Position - Position;
        float dot = -d.x;
        float len = MathF.Sqrt(d.x * d.x + d.y * d.y);
        float angle = len > 0f ? MathF.Acos(Math.Clamp(dot / len, -1f, 1f)) * 57.29578f : 0f;
        angle *= d.y >= 0 ? 1f : -1f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(PivotLevelObject.VIEW_AXIS, angle * (MathF.PI / 180f));
    }

    /// <summary>Only a push across the line from the pivot turns it: sideways for one above or below, up or down for one beside.</summary>
    public bool CanPushPivotAttachment(Vector2I delta)
    {
        var pivot = m_parentPivot;
        if (pivot == null) return false;
        bool inPivotColumn = Position.x == pivot.Position.x;
        bool inPivotRow = Position.y == pivot.Position.y;
        if (delta.x != 0) return inPivotColumn && !inPivotRow;
        return inPivotRow && !inPivotColumn;
    }

    /// <summary>Moves the batched quad to where the sprite now stands.</summary>
    public virtual void Refresh()
    {
        if (IsBatched) m_batch!.RefreshPosition(m_batchHandle);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_parentPivot = null;
    }
}
