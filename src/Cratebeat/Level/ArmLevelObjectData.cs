/*
 * Fixes the record's type as Arm, leaving any parent id to the base.
 */
namespace Cratebeat.Level;

public sealed class ArmLevelObjectData : PivotAttachmentLevelObjectData
{
    public ArmLevelObjectData() : base(Type.Arm) { }
    public ArmLevelObjectData(string parentId) : base(Type.Arm, parentId) { }
}
