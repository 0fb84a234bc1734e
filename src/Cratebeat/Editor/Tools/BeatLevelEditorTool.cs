using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

/// <summary>Beat blocks on the selected pivot: at most four.</summary>
public sealed class BeatLevelEditorTool : PivotAttachmentLevelEditorTool
{
    public BeatLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "Beat") { }

    public override Type AttachmentType => Type.Beat;
}
