using Cratebeat.Level;

namespace Cratebeat.Editor.Tools;

/// <summary>
/// One tool of the editor's toolbar. The session hands it the cell pressed (<see cref="OnMouseDown"/>), every
/// cell the press then passes over, the pressed one first (<see cref="OnMouseDownMove"/>), and the cell it is let
/// go over (<see cref="OnMouseUp"/>). A tool changes the level through <see cref="Level"/> and reports what it
/// will not do through <see cref="Refuse"/>.
/// </summary>
public abstract class LevelEditorTool
{
    protected string m_hintTerm;
    private LevelEditorSession? m_levelEditor;

    protected LevelEditorTool(string hintTerm) { m_hintTerm = hintTerm; }

    public LevelEditorSession LevelEditor => m_levelEditor ?? throw new InvalidOperationException("The tool has not been given its editor.");
    public LevelEditorToolButton? Button { get; private set; }
    protected EditorLevel Level => LevelEditor.Level;

    public virtual void Init(LevelEditorSession levelEditor, LevelEditorToolButton? button)
    {
        m_levelEditor = levelEditor;
        Button = button;
    }

    public virtual void OnMouseDownMove(Vector2I position) { }
    public virtual void OnMouseDown(Vector2I position) { }
    public virtual void OnMouseUp(Vector2I position) { }

    /// <summary>Shows the tool's hint, or none when it has nothing to say.</summary>
    public virtual void OnToolSelected() => LevelEditor.SetHintTerm(ShowHintText ? HintTerm : null);

    public virtual bool ShowHintText => true;
    public virtual string HintTerm => m_hintTerm;

    protected void SpawnGroundIfMissing(Vector2I position) => Level.EnsureGround(position);

    protected void FixupChords(Vector2I position)
    {
        _ = position;
        Level.FixupChords();
    }

    /// <summary>Says no: the cell and the tool's button flash, with the reason as the hint.</summary>
    protected void Refuse(Vector2I position, string reasonTerm) => LevelEditor.Refuse(position, reasonTerm, this);
}
