/*
 * Counts the objects of a level and checks their links, returning a list of faults that is empty
 * when the level is playable. Check makes one pass over the cells, tallying kinds and filling an
 * id lookup, then compares the totals, and then uses the lookup to test extended targets, pivots
 * with their attachments, and chords. The lookup must be complete before the link checks, because
 * a record may name one in a later cell. The private helpers only answer yes or no; Check turns a
 * no into a Fault.
 */
using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor;

/// <summary>
/// Whether a level can be played as the game plays it, and if not, why: each fault is a term with its values, so
/// the editor can say it in the player's language. A level with faults is kept as a draft and never offered to play.
/// </summary>
public static class LevelValidity
{
    public const string PREFIX = "LevelEditor/Fault/";
    public const string PLAYERS = PREFIX + "Players";
    public const string NO_TARGET = PREFIX + "NoTarget";
    public const string CRATES = PREFIX + "Crates";
    public const string BEATS = PREFIX + "BeatBlocks";
    public const string TEMPO = PREFIX + "Tempo";
    public const string NO_GROUND = PREFIX + "NoGround";
    public const string CROWDED = PREFIX + "Crowded";
    public const string EXTENDED = PREFIX + "Extended";
    public const string ATTACHMENT = PREFIX + "Attachment";
    public const string TOO_MANY_BEATS = PREFIX + "TooManyBeats";
    public const string CHORD = PREFIX + "Chord";

    /// <summary>One reason a level cannot be played. Cells are shown counting from 1, as a player counts them.</summary>
    public readonly record struct Fault(string Term, int A = 0, int B = 0, int C = 0)
    {
        /// <summary>
        /// Unused values print as 0, so three plain targets with two crates end in "Crates 3 2 0".
        /// </summary>
        public override string ToString() => $"{Term} {A} {B} {C}";
    }

    /// <summary>
    /// Runs the full check, including its MakeReady call on the level, so keep the list from Check
    /// when the reasons are needed too.
    /// </summary>
    public static bool IsPlayable(LevelData level) => Check(level).Count == 0;

    public static List<Fault> Check(LevelData level)
    {
        var faults = new List<Fault>();
        // Must come before LevelObjects is read, which is taken as non-null from here on.
        level.MakeReady();
        var cells = level.LevelObjects!;
        var byId = new Dictionary<string, (Vector2I Cell, LevelObjectData Record)>(StringComparer.Ordinal);
        int players = 0, targets = 0, plainTargets = 0, crates = 0, beatTargets = 0, beats = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = Vector2I.FromIndex(i);
            bool ground = false;
            int floors = 0, pieces = 0;
            foreach (var r in cells[i])
            {
                // The first record with an id wins; a later duplicate still counts in the totals
                // but is not looked at in the link checks below.
                byId.TryAdd(r.Id, (cell, r));
                switch (EditorLevel.SlotOf(r.ObjectType))
                {
                    case EditorLevel.Slot.Ground: ground = true; break;
                    case EditorLevel.Slot.Floor: floors++; break;
                    case EditorLevel.Slot.Piece: pieces++; break;
                }
                switch (r.ObjectType)
                {
                    case Type.Player: players++; break;
                    case Type.Crate: crates++; break;
                    case Type.Beat: beats++; break;
                    case Type.BeatTarget: targets++; beatTargets++; break;
                    case Type.Target: targets++; plainTargets++; break;
                }
            }
            // A wholly empty cell is fine; only a cell holding something needs ground.
            if (!ground && cells[i].Count > 0) faults.Add(new Fault(NO_GROUND, cell.x + 1, cell.y + 1));
            if (floors > 1 || pieces > 1) faults.Add(new Fault(CROWDED, cell.x + 1, cell.y + 1));
        }
        if (players < 1 || players > EditorLevel.MAX_PLAYERS) faults.Add(new Fault(PLAYERS, players));
        if (targets == 0) faults.Add(new Fault(NO_TARGET));
        // Beat targets are left out here, as they are matched against beat blocks below. Surplus
        // crates are no fault.
        if (crates < plainTargets) faults.Add(new Fault(CRATES, plainTargets, crates));
        if (beats < beatTargets) faults.Add(new Fault(BEATS, beatTargets, beats));
        // Written as a negated range so that a NaN tempo, for which every comparison is false, is
        // reported as well.
        if (!(level.m_bpm >= LevelEditorSession.MIN_BPM && level.m_bpm <= LevelEditorSession.MAX_BPM))
            faults.Add(new Fault(TEMPO, (int)LevelEditorSession.MIN_BPM, (int)LevelEditorSession.MAX_BPM));
        // The first matching case ends the switch, so a pivot over the beat limit gets that fault
        // alone and its lists are not examined.
        foreach (var (cell, record) in byId.Values)
        {
            switch (record)
            {
                case TargetLevelObjectData { IsExtended: true } t when !ExtendsOverGround(level, cell, t.ExtendedEndX):
                    faults.Add(new Fault(EXTENDED, cell.x + 1, cell.y + 1));
                    break;
                case PivotAttachmentLevelObjectData a when !IsAttached(a, cell, byId):
                    faults.Add(new Fault(ATTACHMENT, cell.x + 1, cell.y + 1));
                    break;
                case PivotLevelObjectData p when p.m_beatIds.Count > PivotLevelObjectData.MAX_BEATS:
                    faults.Add(new Fault(TOO_MANY_BEATS, cell.x + 1, cell.y + 1, PivotLevelObjectData.MAX_BEATS));
                    break;
                case PivotLevelObjectData p when !ListsOnlyItsOwn(p, byId):
                    faults.Add(new Fault(ATTACHMENT, cell.x + 1, cell.y + 1));
                    break;
            }
        }
        // Shared by all chords, so an id already used by an earlier chord makes the later one
        // unsound.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var chord in level.m_chords)
        {
            if (!IsSoundChord(chord, byId, seen, out var at)) faults.Add(new Fault(CHORD, at.x + 1, at.y + 1));
        }
        return faults;
    }

    /// <summary>
    /// A target at column 2 ending at column 5 needs ground at 3, 4 and 5; its own cell is covered
    /// by the ground check in Check. An end at or left of the target, or past the board, fails
    /// before any cell is read.
    /// </summary>
    private static bool ExtendsOverGround(LevelData level, Vector2I cell, int endX)
    {
        if (endX <= cell.x || endX >= LevelData.X_SIZE) return false;
        for (int x = cell.x + 1; x <= endX; x++)
        {
            bool ground = false;
            foreach (var r in level.GetLevelObjects(x, cell.y)!) ground |= r.ObjectType == Type.Ground;
            if (!ground) return false;
        }
        return true;
    }

    /// <summary>
    /// The link must hold from both sides: the attachment names a pivot, and that pivot lists it
    /// under the matching kind.
    /// </summary>
    private static bool IsAttached(PivotAttachmentLevelObjectData a, Vector2I cell, Dictionary<string, (Vector2I Cell, LevelObjectData Record)> byId)
    {
        if (a.ParentId == null || !byId.TryGetValue(a.ParentId, out var parent) || parent.Record is not PivotLevelObjectData pivot) return false;
        var listed = a.ObjectType == Type.Beat ? pivot.m_beatIds : pivot.m_armIds;
        // Steps along the row plus steps along the column: a side neighbour gives 1, a diagonal
        // one 2, the same cell 0.
        int distance = Math.Abs(parent.Cell.x - cell.x) + Math.Abs(parent.Cell.y - cell.y);
        return distance == 1 && listed.Contains(a.Id);
    }

    /// <summary>
    /// The reverse of IsAttached: catches ids in a pivot's lists that match no record, or an
    /// attachment naming another parent.
    /// </summary>
    private static bool ListsOnlyItsOwn(PivotLevelObjectData p, Dictionary<string, (Vector2I Cell, LevelObjectData Record)> byId)
    {
        foreach (var id in p.m_beatIds.Concat(p.m_armIds))
            if (!byId.TryGetValue(id, out var a) || a.Record is not PivotAttachmentLevelObjectData att || att.ParentId != p.Id) return false;
        return true;
    }

    /// <summary>Two or more members, all crates or all targets, all on the board in one column, none in another chord.</summary>
    private static bool IsSoundChord(LevelData.Chord chord, Dictionary<string, (Vector2I Cell, LevelObjectData Record)> byId, HashSet<string> seen, out Vector2I at)
    {
        // Ends as the cell of the last member found; with none found it stays at the default,
        // shown as 1, 1.
        at = default;
        var ids = chord.Ids ?? new List<string>();
        Type? kind = null;
        int column = -1;
        bool sound = ids.Count >= 2;
        foreach (var id in ids)
        {
            // The loop carries on after a failure so that the remaining members are still entered
            // in the seen set.
            if (!byId.TryGetValue(id, out var member)) { sound = false; continue; }
            at = member.Cell;
            var type = member.Record.ObjectType;
            if (type is not (Type.Crate or Type.Target) || (kind != null && kind != type)) sound = false;
            kind ??= type;
            // Comparing with the previous member is enough: columns 3, 3, 4 fail at the third, and
            // the result never returns to true.
            if (column >= 0 && member.Cell.x != column) sound = false;
            column = member.Cell.x;
            if (!seen.Add(id)) sound = false;
        }
        return sound;
    }
}
