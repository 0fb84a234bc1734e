/*
 * Supplies the plain target kind and hint; the base class handles the presses.
 */
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

public sealed class TargetLevelEditorTool : PlaceLevelEditorTool
{
    public TargetLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "Target") { }

    public override Type ObjectType => Type.Target;
}
