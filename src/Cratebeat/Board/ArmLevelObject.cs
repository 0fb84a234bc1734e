namespace Cratebeat.Board;

/// <summary>A plain arm of a pivot.</summary>
public sealed class ArmLevelObject : PivotAttachmentLevelObject
{
}
