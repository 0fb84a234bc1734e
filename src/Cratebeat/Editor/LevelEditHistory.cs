namespace Cratebeat.Editor;

/// <summary>
/// Undo and redo for the editor: each entry is the whole level as its file would hold it, so stepping back gives
/// back exactly the level that was there, ids and all. The oldest steps go once there are too many.
/// </summary>
public sealed class LevelEditHistory
{
    public const int MAX_STEPS = 200;

    private readonly List<string> m_undo = new();
    private readonly List<string> m_redo = new();

    public bool CanUndo => m_undo.Count > 0;
    public bool CanRedo => m_redo.Count > 0;
    public int UndoCount => m_undo.Count;
    public int RedoCount => m_redo.Count;

    /// <summary>Records the level as it was before an edit; whatever could be redone is gone.</summary>
    public void Push(string before)
    {
        m_undo.Add(before);
        if (m_undo.Count > MAX_STEPS) m_undo.RemoveAt(0);
        m_redo.Clear();
    }

    /// <summary>The level to go back to, given the one there now (kept for redo); null when there is none.</summary>
    public string? Undo(string current) => Step(m_undo, m_redo, current);

    /// <summary>The level to go forward to, given the one there now (kept for undo); null when there is none.</summary>
    public string? Redo(string current) => Step(m_redo, m_undo, current);

    public void Clear()
    {
        m_undo.Clear();
        m_redo.Clear();
    }

    private static string? Step(List<string> from, List<string> to, string current)
    {
        if (from.Count == 0) return null;
        string state = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(current);
        return state;
    }
}
