using Cratebeat.Level;

namespace Cratebeat.Board;

/// <summary>
/// The stuck-board test: after a move that did not complete the level, and after a rewind, is some crate that is
/// not home beyond pushing? It looks at the board as it stands, not at future moves: a crate can be pushed when in
/// some direction the cell ahead is open and a player could stand behind it, where a crate that could itself be
/// pushed away, or an arm whose pivot can turn, counts as gone. The sets cut every cycle of that recursion.
/// </summary>
public sealed partial class LevelController
{
    // Sized up front so the first tests of a level allocate nothing; a board with more grows them once.
    private const int CHECK_CAPACITY = 64;
    private readonly HashSet<CrateLevelObject> m_checkedCrates = new(CHECK_CAPACITY, ReferenceEqualityComparer.Instance);
    private readonly HashSet<CrateLevelObject> m_checkingCrates = new(CHECK_CAPACITY, ReferenceEqualityComparer.Instance);
    private readonly HashSet<PivotLevelObject> m_checkingPivots = new(CHECK_CAPACITY, ReferenceEqualityComparer.Instance);
    private readonly HashSet<IReadOnlyList<CrateLevelObject>> m_checkingChords = new(CHECK_CAPACITY, ReferenceEqualityComparer.Instance);
    private Func<Vector2I, bool>? m_checkCollision;

    /// <summary>One full pass: flags every stuck crate (with its chord) and clears those that are free again.</summary>
    public void UpdateFailState()
    {
        var grid = m_runtimeLevel;
        if (grid == null) return;
        bool anyStuck = false;
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var objects = grid.GetObjects(i);
            for (int k = 0; k < objects.Count; k++)
            {
                if (objects[k] is not CrateLevelObject crate || !crate.SceneObject.ActiveInHierarchy) continue;
                m_checkingCrates.Clear();
                m_checkingPivots.Clear();
                m_checkingChords.Clear();
                var chord = crate.ChordCrates;
                if (CheckFailState(crate))
                {
                    for (int c = 0; c < chord.Count; c++) { chord[c].IsInFailState = true; m_checkedCrates.Add(chord[c]); }
                    anyStuck = true;
                }
                else if (crate.IsInFailState)
                {
                    for (int c = 0; c < chord.Count; c++) { chord[c].IsInFailState = false; m_checkedCrates.Add(chord[c]); }
                }
            }
        }
        m_checkedCrates.Clear();
        m_checkingCrates.Clear();
        m_checkingPivots.Clear();
        m_checkingChords.Clear();

        // The HUD's undo and restart prompts follow these two changes.
        if (anyStuck && !InFailState)
        {
            InFailState = true;
            Hud?.PlayUndoAnim();
        }
        else if (!anyStuck && InFailState)
        {
            InFailState = false;
            Hud?.StopUndoAnim();
            Hud?.StopResetAnim();
        }
    }

    private bool CheckFailState(CrateLevelObject? crate)
    {
        if (crate == null) return false;
        var chord = crate.ChordCrates;
        if (crate.HasTarget)
        {
            bool allHome = true;
            for (int i = 0; i < chord.Count; i++) allHome &= chord[i].HasTarget;
            if (allHome) return false;
        }
        return !CanBePushed(crate);
    }

    private bool CanBePushed(CrateLevelObject crate)
    {
        var chord = crate.ChordCrates;
        if (chord.Count <= 1)
        {
            if (m_checkingCrates.Contains(crate)) return true;
            m_checkingCrates.Add(crate);
            bool any = AnyDirection(crate.Position, out _, out _, out _, out _);
            m_checkingCrates.Remove(crate);
            return any;
        }

        if (m_checkingChords.Contains(chord)) return true;
        m_checkingChords.Add(chord);
        bool answer = true;
        for (int i = 0; i < chord.Count; i++)
        {
            var c = chord[i];
            if (m_checkingCrates.Contains(c)) continue;
            m_checkingCrates.Add(c);
            AnyDirection(c.Position, out bool left, out bool right, out bool up, out bool down);
            bool success = (left && !CheckChordCollision(c, chord, Vector2I.left))
                           || (right && !CheckChordCollision(c, chord, Vector2I.right))
                           || (up && !CheckChordCollision(c, chord, Vector2I.up))
                           || (down && !CheckChordCollision(c, chord, Vector2I.down));
            m_checkingCrates.Remove(c);
            answer = success;
            if (success) break;
        }
        m_checkingChords.Remove(chord);
        return answer;
    }

    /// <summary>Which pushes the cells round <paramref name="p"/> allow, tested left, right, up, down, cell before player.</summary>
    private bool AnyDirection(Vector2I p, out bool left, out bool right, out bool up, out bool down)
    {
        left = !CheckCollision(p + Vector2I.left) && PlayerCanMove(p + Vector2I.right);
        right = !CheckCollision(p + Vector2I.right) && PlayerCanMove(p + Vector2I.left);
        up = !CheckCollision(p + Vector2I.up) && PlayerCanMove(p + Vector2I.down);
        down = !CheckCollision(p + Vector2I.down) && PlayerCanMove(p + Vector2I.up);
        return left || right || up || down;
    }

    private static bool OnBoard(Vector2I p) => p.x >= 0 && p.y >= 0 && p.x < LevelData.X_SIZE && p.y < LevelData.Y_SIZE;

    /// <summary>Whether a crate moving into the cell would be stopped.</summary>
    private bool CheckCollision(Vector2I position)
    {
        if (!OnBoard(position)) return true;
        var grid = m_runtimeLevel!;
        // An extended target whose knob is not home yet takes no crate now, but counts as open while a player
        // could still drag its knob there.
        bool blocked = grid.HasCollision(position, LevelObjectData.Type.None, checkForExtended: false, ignorePlayerCollision: true, ignoreObject: null) || KnobCanNeverBeHome(position);
        blocked = CrateInCellBlocks(position, blocked);
        // An arm or beat block closes the cell exactly when its pivot cannot turn it away.
        if (AttachmentTurnsAway(position) is bool turns) return !turns;
        return blocked;
    }

    /// <summary>
    /// True for an extended target whose knob is not home and never can be: a pivot stands on the way to its end,
    /// where no player can walk. Holes are ruled out when the level loads; crates, arms and players can move aside.
    /// </summary>
    private bool KnobCanNeverBeHome(Vector2I position)
    {
        var grid = m_runtimeLevel!;
        if (grid.GetObjectOfType(position.x, position.y, LevelObjectData.Type.Target) is not TargetLevelObject { IsExtended: true } target
            || target.IsExtendedInPosition)
            return false;
        int end = Math.Min(target.ExtendedEndX, LevelData.X_SIZE - 1);
        for (int x = position.x + 1; x <= end; x++)
            if (!grid.HasGround(x, position.y) || grid.GetObjectOfType(x, position.y, LevelObjectData.Type.Pivot) != null) return true;
        return false;
    }

    /// <summary>Whether a player could stand in the cell.</summary>
    private bool PlayerCanMove(Vector2I position)
    {
        if (!OnBoard(position)) return false;
        var grid = m_runtimeLevel!;
        bool blocked = grid.HasCollision(position, LevelObjectData.Type.None, checkForExtended: false, ignorePlayerCollision: true, ignoreObject: null);
        blocked = CrateInCellBlocks(position, blocked);
        if (AttachmentTurnsAway(position) is bool turns) return turns;
        return !blocked;
    }

    /// <summary>A crate in a blocked cell closes it only when it cannot be pushed away itself.</summary>
    private bool CrateInCellBlocks(Vector2I position, bool blocked)
    {
        if (m_runtimeLevel!.GetObjectOfType(position.x, position.y, LevelObjectData.Type.Crate) is not CrateLevelObject other
            || m_checkingCrates.Contains(other))
            return blocked;
        if (m_checkedCrates.Contains(other)) return other.IsInFailState;
        return blocked && !CanBePushed(other);
    }

    /// <summary>True when the chord cannot move by <paramref name="delta"/> as a whole.</summary>
    private bool CheckChordCollision(CrateLevelObject currentCrate, IReadOnlyList<CrateLevelObject> chordCrates, Vector2I delta)
    {
        for (int i = 0; i < chordCrates.Count; i++)
        {
            var c = chordCrates[i];
            if (ReferenceEquals(c, currentCrate) || m_checkingCrates.Contains(c)) continue;
            bool canMove;
            if (m_checkedCrates.Contains(c)) canMove = !c.IsInFailState;
            else
            {
                m_checkingCrates.Add(c);
                canMove = !CheckCollision(c.Position + delta);
                m_checkingCrates.Remove(c);
            }
            if (!canMove) return true;
        }
        return false;
    }

    /// <summary>
    /// For a cell holding an arm or beat block whose pivot is not already being asked about: whether that pivot
    /// could turn. Null when there is no such attachment.
    /// </summary>
    private bool? AttachmentTurnsAway(Vector2I position)
    {
        if (PivotOfAttachmentIn(position) is not { } pivot) return null;
        m_checkingPivots.Add(pivot);
        bool turns = CanPivotRotate(pivot);
        m_checkingPivots.Remove(pivot);
        return turns;
    }

    /// <summary>The pivot of the first arm or beat block in the cell, unless that pivot is already being asked about.</summary>
    private PivotLevelObject? PivotOfAttachmentIn(Vector2I position)
    {
        var objects = m_runtimeLevel!.GetObjects(position);
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not PivotAttachmentLevelObject attachment) continue;
            var pivot = attachment.ParentPivot;
            if (pivot == null || m_checkingPivots.Contains(pivot)) continue;
            return pivot;
        }
        return null;
    }

    /// <summary>Whether the pivot could turn a quarter either way, crates that could move away counting as gone.</summary>
    private bool CanPivotRotate(PivotLevelObject pivot)
    {
        m_checkCollision ??= CheckCollision;
        bool pushPlayer = false;
        var clockwise = pivot.Rotation * PivotLevelObject.TurnAboutViewAxis(90f);
        var anticlockwise = pivot.Rotation * PivotLevelObject.TurnAboutViewAxis(-90f);
        bool a = pivot.CanPushPivot(90f, clockwise, Vector2I.zero, ref pushPlayer, m_checkCollision);
        bool b = pivot.CanPushPivot(-90f, anticlockwise, Vector2I.zero, ref pushPlayer, m_checkCollision);
        return a || b;
    }
}
