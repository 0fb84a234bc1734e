using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor;

/// <summary>
/// A level being edited: its records cell by cell, with the few operations every tool is built from. Each cell
/// keeps the order the runtime grid spawns in (ground, then a floor mark, then one standing piece), a pivot takes
/// its attachments with it, and chords only ever name objects that are still there. Plain data, no scene objects.
/// </summary>
public sealed class EditorLevel
{
    /// <summary>Where a kind lives in its cell: each cell holds at most one record per slot.</summary>
    public enum Slot { None = 0, Ground = 1, Floor = 2, Piece = 3 }

    public const int MAX_PLAYERS = 2;

    private LevelData m_data;
    private int m_version;

    public EditorLevel(LevelData data)
    {
        m_data = data;
        data.MakeReady();
    }

    public LevelData Data
    {
        get => m_data;
        set
        {
            m_data = value;
            value.MakeReady();
            m_version++;
        }
    }

    /// <summary>Goes up with every change to the board, so watchers know when to redraw.</summary>
    public int Version => m_version;

    /// <summary>Records a change made to a record's own fields (an extended target's end, say).</summary>
    public void Touch() => m_version++;

    public static Slot SlotOf(Type type) => type switch
    {
        Type.Ground => Slot.Ground,
        Type.Target or Type.BeatTarget => Slot.Floor,
        Type.Crate or Type.Player or Type.Pivot or Type.Beat or Type.Arm => Slot.Piece,
        _ => Slot.None,
    };

    /// <summary>Pivots and their attachments are never swept aside by another piece: they take their links with them.</summary>
    public static bool IsProtectedPiece(Type type) => type is Type.Pivot or Type.Beat or Type.Arm;

    // --- Queries -----------------------------------------------------------------------------------------------

    public List<LevelObjectData> Cell(Vector2I cell) => m_data.LevelObjects![cell.Index];

    public bool HasGround(Vector2I cell) => cell.IsOnBoard && Get(cell, Type.Ground) != null;

    public bool IsEmpty(Vector2I cell) => !cell.IsOnBoard || Cell(cell).Count == 0;

    /// <summary>The cell's record of a kind, or none.</summary>
    public LevelObjectData? Get(Vector2I cell, Type type)
    {
        if (!cell.IsOnBoard) return null;
        var list = Cell(cell);
        for (int i = 0; i < list.Count; i++) if (list[i].ObjectType == type) return list[i];
        return null;
    }

    /// <summary>The cell's record in a slot, or none.</summary>
    public LevelObjectData? InSlot(Vector2I cell, Slot slot)
    {
        if (!cell.IsOnBoard) return null;
        var list = Cell(cell);
        for (int i = 0; i < list.Count; i++) if (SlotOf(list[i].ObjectType) == slot) return list[i];
        return null;
    }

    public int Count(Type type)
    {
        int n = 0;
        foreach (var list in m_data.LevelObjects!)
            foreach (var r in list) if (r.ObjectType == type) n++;
        return n;
    }

    /// <summary>The record with this id and its cell; none when no cell holds it.</summary>
    public LevelObjectData? FindById(string? id, out Vector2I cell)
    {
        cell = default;
        if (id == null) return null;
        var cells = m_data.LevelObjects!;
        for (int i = 0; i < cells.Length; i++)
            foreach (var r in cells[i])
                if (string.Equals(r.Id, id, StringComparison.Ordinal))
                {
                    cell = Vector2I.FromIndex(i);
                    return r;
                }
        return null;
    }

    public LevelObjectData? FindById(string? id) => FindById(id, out _);

    // --- Changes -----------------------------------------------------------------------------------------------

    /// <summary>Adds a ground record when the cell has none; returns whether it did.</summary>
    public bool EnsureGround(Vector2I cell)
    {
        if (HasGround(cell)) return false;
        Add(cell, new LevelObjectData(Type.Ground));
        return true;
    }

    /// <summary>Puts a record into its cell in spawn order: ground first, then floor, then pieces.</summary>
    public void Add(Vector2I cell, LevelObjectData record)
    {
        var list = Cell(cell);
        int rank = (int)SlotOf(record.ObjectType);
        int at = list.Count;
        while (at > 0 && (int)SlotOf(list[at - 1].ObjectType) > rank) at--;
        list.Insert(at, record);
        m_version++;
    }

    /// <summary>
    /// Takes a record off the board with everything hanging on it: a pivot's attachments, an attachment's entry in
    /// its pivot, and its place in any chord.
    /// </summary>
    public void Remove(Vector2I cell, LevelObjectData record)
    {
        if (!Cell(cell).Remove(record)) return;
        m_version++;
        switch (record)
        {
            case PivotLevelObjectData pivot:
                foreach (var id in pivot.m_beatIds.Concat(pivot.m_armIds).ToList())
                {
                    var attachment = FindById(id, out var at);
                    if (attachment != null) Cell(at).Remove(attachment);
                }
                break;
            case PivotAttachmentLevelObjectData attachment when FindById(attachment.ParentId) is PivotLevelObjectData parent:
                parent.m_beatIds.Remove(attachment.Id);
                parent.m_armIds.Remove(attachment.Id);
                break;
        }
        FixupChords();
    }

    /// <summary>Empties a cell, ground and all. Returns whether there was anything to take away.</summary>
    public bool ClearCell(Vector2I cell)
    {
        var list = Cell(cell);
        if (list.Count == 0) return false;
        // Pieces first, so a pivot's attachments in other cells go with it before its own cell is emptied.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) Remove(cell, list[i]);
        return true;
    }

    /// <summary>
    /// Keeps chords true to the board: members that are gone, or are no longer a crate or target, leave their
    /// chord, and a chord with fewer than two members left is no chord at all.
    /// </summary>
    public void FixupChords()
    {
        var chords = m_data.m_chords;
        for (int c = chords.Count - 1; c >= 0; c--)
        {
            var ids = chords[c].Ids;
            for (int i = ids.Count - 1; i >= 0; i--)
                if (FindById(ids[i]) is not (CrateLevelObjectData or TargetLevelObjectData))
                {
                    ids.RemoveAt(i);
                    m_version++;
                }
            if (ids.Count < 2)
            {
                chords.RemoveAt(c);
                m_version++;
            }
        }
    }

    /// <summary>The chord a record belongs to, or none.</summary>
    public LevelData.Chord? ChordOf(LevelObjectData? record) => m_data.GetChord(record);
}
