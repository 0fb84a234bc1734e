/*
 * Supplies the crate kind and hint; the base class places, paints and removes.
 */
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

public sealed class CrateLevelEditorTool : PlaceLevelEditorTool
{
    public CrateLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "Crate") { }

    public override Type ObjectType => Type.Crate;
}
