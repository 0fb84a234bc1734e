using Cratebeat.Level;

namespace Cratebeat.Editor.Tools;

/// <summary>
/// Paints ground, or erases it when the press starts on ground. Erasing takes whatever stood on the cell with it,
/// since nothing on the board stands without ground.
/// </summary>
public sealed class GroundLevelEditorTool : LevelEditorTool
{
    private bool m_erasing;
    private bool m_pressed;

    public GroundLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "Ground") { }

    public override void OnMouseDown(Vector2I position)
    {
        m_erasing = Level.HasGround(position);
        m_pressed = true;
    }

    public override void OnMouseDownMove(Vector2I position)
    {
        if (!m_pressed) return;
        if (m_erasing) Level.ClearCell(position);
        else SpawnGroundIfMissing(position);
    }

    public override void OnMouseUp(Vector2I position) => m_pressed = false;
}
