using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

/// <summary>Selects the pivot or target under the press (the last one in the cell), or nothing where there is neither.</summary>
public sealed class SelectLevelEditorTool : LevelEditorTool
{
    public SelectLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "Select") { }

    public override void OnMouseDownMove(Vector2I position)
    {
        LevelObjectData? found = null;
        var list = Level.Cell(position);
        for (int i = list.Count - 1; i >= 0 && found == null; i--)
            if (list[i].ObjectType is Type.Pivot or Type.Target) found = list[i];
        LevelEditor.SetSelectedLevelObject(found);
    }
}
