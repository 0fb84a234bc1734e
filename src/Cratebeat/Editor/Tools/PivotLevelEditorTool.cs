using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

/// <summary>Places or takes away a pivot (with its arms and beat blocks); a new pivot is selected for its attachments.</summary>
public sealed class PivotLevelEditorTool : PlaceLevelEditorTool
{
    public PivotLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "Pivot") { }

    public override Type ObjectType => Type.Pivot;
    protected override bool Paints => false;

    protected override LevelObjectData Place(Vector2I position)
    {
        var pivot = base.Place(position);
        LevelEditor.SetSelectedLevelObject(pivot);
        return pivot;
    }
}
