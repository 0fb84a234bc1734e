/*
 * Supplies the arm type and hint term; the base class does the placing, removing and refusing.
 */
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

/// <summary>Arms on the selected pivot.</summary>
public sealed class ArmLevelEditorTool : PivotAttachmentLevelEditorTool
{
    public ArmLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "Arm") { }

    public override Type AttachmentType => Type.Arm;
}
