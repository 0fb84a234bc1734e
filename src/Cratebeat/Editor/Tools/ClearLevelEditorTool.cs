using Cratebeat.Level;

namespace Cratebeat.Editor.Tools;

/// <summary>Empties every cell it is pressed or dragged over: ground, objects, their chords and a pivot's attachments.</summary>
public sealed class ClearLevelEditorTool : LevelEditorTool
{
    private bool m_pressed;

    public ClearLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "Clear") { }

    public override void OnMouseDown(Vector2I position) => m_pressed = true;

    public override void OnMouseDownMove(Vector2I position)
    {
        if (!m_pressed) return;
        if (Level.ClearCell(position)) FixupChords(position);
    }

    public override void OnMouseUp(Vector2I position) => m_pressed = false;
}
