/*
 * Supplies the beat target kind and hint; the base class places, paints and removes.
 */
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

public sealed class BeatTargetLevelEditorTool : PlaceLevelEditorTool
{
    public BeatTargetLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "BeatTarget") { }

    public override Type ObjectType => Type.BeatTarget;
}
