/*
 * Tags a pivot attachment as Beat; the base constructor receives any parent id.
 */
namespace Cratebeat.Level;

public sealed class BeatLevelObjectData : PivotAttachmentLevelObjectData
{
    public BeatLevelObjectData() : base(Type.Beat) { }
    public BeatLevelObjectData(string parentId) : base(Type.Beat, parentId) { }
}
