using System.Text;
using Cratebeat.Editor.Tools;
using Cratebeat.Level;
using Tool = Cratebeat.Editor.LevelEditorMenuScreen.Tool;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor;

/// <summary>
/// What the editor screen edits, without the screen: the level, its undo history, the tools and the current one,
/// the selected object, the hint, the keyboard's edit cursor, and the press in progress. A press, from down to
/// up, is one step to undo; so is each change to the level's name, pars or tempo.
/// </summary>
public sealed class LevelEditorSession
{
    public const int TOOL_COUNT = 13;
    public const float MIN_BPM = 10f;
    public const float MAX_BPM = 180f;
    public const int MAX_PAR = 9999;

    /// <summary>A tool said no: where, why (a term) and which tool.</summary>
    public readonly record struct Refusal(Vector2I Cell, string Term, LevelEditorTool? Tool);

    private readonly LevelEditorTool[] m_tools = new LevelEditorTool[TOOL_COUNT];
    private readonly EditorLevel m_level;
    private readonly LevelEditHistory m_history = new();
    private Tool m_currentTool = Tool.Ground;
    private string? m_selectedId;
    private string? m_hintTerm;
    private bool m_pressed;
    private Vector2I m_lastCell;
    private Vector2I m_cursor;
    private string? m_beforePress;
    private int m_versionAtPress;

    public LevelEditorSession(LevelData? level = null)
    {
        m_level = new EditorLevel(level ?? NewLevel());
        Add(Tool.Clear, new ClearLevelEditorTool());
        Add(Tool.Select, new SelectLevelEditorTool());
        Add(Tool.Ground, new GroundLevelEditorTool());
        Add(Tool.Player, new PlayerLevelEditorTool());
        Add(Tool.Target, new TargetLevelEditorTool());
        Add(Tool.TargetExtended, new ExtendedTargetLevelEditorTool());
        Add(Tool.TargetChordLink, new ChordLevelEditorTool(Type.Target));
        Add(Tool.Crate, new CrateLevelEditorTool());
        Add(Tool.CrateChordLink, new ChordLevelEditorTool(Type.Crate));
        Add(Tool.BeatTarget, new BeatTargetLevelEditorTool());
        Add(Tool.Pivot, new PivotLevelEditorTool());
        Add(Tool.Beat, new BeatLevelEditorTool());
        Add(Tool.Arm, new ArmLevelEditorTool());
    }

    private void Add(Tool tool, LevelEditorTool instance)
    {
        m_tools[(int)tool] = instance;
        instance.Init(this, null);
    }

    /// <summary>A fresh empty level of the player's own.</summary>
    public static LevelData NewLevel() => new() { IsUserLevel = true };

    public EditorLevel Level => m_level;
    public LevelData Data => m_level.Data;
    public LevelEditHistory History => m_history;
    /// <summary>Goes up with every change to the level, undo and redo included.</summary>
    public int Version => m_level.Version;

    // --- Tools ----------------------------------------------------------------------------------------------

    public Tool CurrentTool => m_currentTool;
    public LevelEditorTool CurrentLevelEditorTool => m_tools[(int)m_currentTool];
    public LevelEditorTool GetTool(Tool tool) => m_tools[(int)tool];

    /// <summary>Raised when the current tool changes.</summary>
    public event Action<Tool>? ToolChanged;

    /// <summary>Ends any press in progress, then makes <paramref name="tool"/> current and shows its hint.</summary>
    public void SetCurrentTool(Tool tool)
    {
        if ((uint)tool >= TOOL_COUNT) return;
        if (m_pressed) PointerUp(m_lastCell);
        m_currentTool = tool;
        CurrentLevelEditorTool.OnToolSelected();
        ToolChanged?.Invoke(tool);
    }

    // --- Hint, selection, refusals --------------------------------------------------------------------------

    /// <summary>The hint line's term; none hides the line.</summary>
    public string? HintTerm => m_hintTerm;
    public event Action<string?>? HintChanged;

    public void SetHintTerm(string? term)
    {
        if (term == m_hintTerm) return;
        m_hintTerm = term;
        HintChanged?.Invoke(term);
    }

    /// <summary>The selected pivot or target, while it is still on the board.</summary>
    public LevelObjectData? GetSelectedLevelObject() => m_level.FindById(m_selectedId);

    public bool TryGetSelectedCell(out Vector2I cell) => m_level.FindById(m_selectedId, out cell) != null;

    public void SetSelectedLevelObject(LevelObjectData? record) => m_selectedId = record?.Id;

    public Refusal? LastRefusal { get; private set; }
    public int RefusalCount { get; private set; }
    public event Action<Refusal>? Refused;
    /// <summary>A tool's button should flash (a refusal, or the player tool asking for attention).</summary>
    public event Action<LevelEditorTool>? ToolFlashed;

    public void Refuse(Vector2I cell, string term, LevelEditorTool? tool)
    {
        var refusal = new Refusal(cell, term, tool);
        LastRefusal = refusal;
        RefusalCount++;
        SetHintTerm(term);
        Refused?.Invoke(refusal);
        if (tool != null) FlashTool(tool);
    }

    public void FlashTool(LevelEditorTool tool) => ToolFlashed?.Invoke(tool);

    // --- Pressing -------------------------------------------------------------------------------------------

    public bool IsPressed => m_pressed;
    /// <summary>The cell the press is over now (the last one on the board).</summary>
    public Vector2I PressCell => m_lastCell;

    /// <summary>A press on a cell; off the board it reaches no tool. Returns whether it began a press.</summary>
    public bool PointerDown(Vector2I cell)
    {
        if (!cell.IsOnBoard) return false;
        if (m_pressed) PointerUp(m_lastCell);
        m_pressed = true;
        m_lastCell = cell;
        m_beforePress = Snapshot();
        m_versionAtPress = Version;
        var tool = CurrentLevelEditorTool;
        tool.OnMouseDown(cell);
        tool.OnMouseDownMove(cell);
        return true;
    }

    /// <summary>The press moved over <paramref name="cell"/>; every cell on the way is passed, so a fast drag leaves no gaps.</summary>
    public void PointerMove(Vector2I cell)
    {
        if (!m_pressed || !cell.IsOnBoard || cell == m_lastCell) return;
        var tool = CurrentLevelEditorTool;
        var from = m_lastCell;
        int dx = Math.Abs(cell.x - from.x), dy = -Math.Abs(cell.y - from.y);
        int sx = from.x < cell.x ? 1 : -1, sy = from.y < cell.y ? 1 : -1;
        int err = dx + dy, x = from.x, y = from.y;
        while (x != cell.x || y != cell.y)
        {
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x += sx; }
            if (e2 <= dx) { err += dx; y += sy; }
            m_lastCell = new Vector2I(x, y);
            tool.OnMouseDownMove(m_lastCell);
        }
    }

    /// <summary>
    /// The press ends. Let go off the board, it ends over the last board cell it crossed, so a tool never stays
    /// half-way through a drag. The whole press becomes one step to undo when it changed the level.
    /// </summary>
    public void PointerUp(Vector2I cell)
    {
        if (!m_pressed) return;
        if (cell.IsOnBoard) PointerMove(cell);
        m_pressed = false;
        CurrentLevelEditorTool.OnMouseUp(m_lastCell);
        Commit(m_beforePress, m_versionAtPress);
        m_beforePress = null;
    }

    // --- The keyboard's edit cursor -------------------------------------------------------------------------

    public Vector2I Cursor => m_cursor;

    /// <summary>Moves the cursor, staying on the board; while the cursor's press is held, it drags.</summary>
    public void MoveCursor(int dx, int dy)
    {
        m_cursor = new Vector2I(Math.Clamp(m_cursor.x + dx, 0, LevelData.X_SIZE - 1), Math.Clamp(m_cursor.y + dy, 0, LevelData.Y_SIZE - 1));
        if (m_pressed) PointerMove(m_cursor);
    }

    public void SetCursor(Vector2I cell)
    {
        if (cell.IsOnBoard) m_cursor = cell;
    }

    public void CursorDown() => PointerDown(m_cursor);
    public void CursorUp() => PointerUp(m_cursor);

    // --- Level fields ---------------------------------------------------------------------------------------

    public void SetName(string? name) => Edit(d => d.m_name = string.IsNullOrWhiteSpace(name) ? d.m_name : name.Trim());
    public void SetParMoves(int par) => Edit(d => d.m_parMoves = Math.Clamp(par, 0, MAX_PAR));
    public void SetParLoops(int loops) => Edit(d => d.m_parSequencerLoops = Math.Clamp(loops, 0, MAX_PAR));
    public void SetBpm(float bpm) => Edit(d => d.m_bpm = float.IsFinite(bpm) ? Math.Clamp(MathF.Round(bpm), MIN_BPM, MAX_BPM) : d.m_bpm);

    /// <summary>A change to the level's fields as one step to undo (none when nothing changed).</summary>
    public void Edit(Action<LevelData> change)
    {
        if (m_pressed) PointerUp(m_lastCell);
        string before = Snapshot();
        int version = Version;
        change(Data);
        m_level.Touch();
        Commit(before, version);
    }

    private void Commit(string? before, int versionBefore)
    {
        if (before == null || Version == versionBefore) return;
        if (Snapshot() != before) m_history.Push(before);
    }

    // --- Undo and redo --------------------------------------------------------------------------------------

    public bool CanUndo => m_history.CanUndo && !m_pressed;
    public bool CanRedo => m_history.CanRedo && !m_pressed;

    public bool Undo() => Restore(m_pressed ? null : m_history.Undo(Snapshot()));
    public bool Redo() => Restore(m_pressed ? null : m_history.Redo(Snapshot()));

    private bool Restore(string? text)
    {
        if (text == null) return false;
        var current = Data;
        var level = LevelFile.Read(Encoding.UTF8.GetBytes(text), current.AssetName, current.AssetName);
        if (level == null) return false;
        level.IsUserLevel = current.IsUserLevel;
        m_level.Data = level;
        return true;
    }

    /// <summary>The level as its file holds it.</summary>
    public string Snapshot() => LevelFile.Write(Data);

    /// <summary>Starts editing another level: a fresh history, nothing selected, no press.</summary>
    public void Load(LevelData level)
    {
        m_pressed = false;
        m_beforePress = null;
        m_history.Clear();
        m_selectedId = null;
        LastRefusal = null;
        m_level.Data = level;
    }
}
