using Cratebeat.Engine.UI;

namespace Cratebeat.Editor;

/// <summary>
/// The part of the editor screen over the board: it takes presses for the tools and holds the keyboard's focus
/// while the edit cursor is in use (arrow keys move the cursor rather than the selection).
/// </summary>
public sealed class LevelEditorBoardArea : Selectable
{
    public LevelEditorMenuScreen? m_screen;

    public LevelEditorBoardArea()
    {
        UseColourTint = false;
        Nav = new Navigation { Mode = NavigationMode.None };
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        m_screen?.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        m_screen?.OnPointerUp(e);
    }

    // The screen moves the edit cursor itself; the selection stays here.
    public override void OnMove(MoveEvent e) => e.Use();
}
