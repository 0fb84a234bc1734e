namespace Cratebeat.Board.Solving;

/// <summary>
/// The game's movement rules on a bare board. Every player validates its own step against the same board, a
/// crate moves only with its whole chord and never pushes another crate, pivots turn a quarter turn when an
/// attachment is pushed across its arm, extended targets lock once a player drags the knob to the end column,
/// and duet-linked players move together or not at all. Checks run in the order the player controller runs
/// them, because on crowded boards the order decides which of two players gets through.
/// </summary>
public sealed class BoardModel : IBoardModel
{
    const int N = LevelSource.SIZE;
    const int CELLS = LevelSource.CELL_COUNT;

    // ---- the fixed board ----
    readonly bool[] m_ground = new bool[CELLS];
    readonly int[] m_pivotAt = new int[CELLS];
    readonly int[] m_targetAt = new int[CELLS];
    readonly bool[] m_beatTargetAt = new bool[CELLS];
    readonly int[] m_pivotCell;
    readonly int[][] m_pivotAttachments;
    readonly int[] m_attPivot, m_attBaseDx, m_attBaseDy;
    readonly bool[] m_attIsBeat;
    readonly int[] m_targetCell, m_targetEndX, m_targetExt;
    readonly int[] m_beatTargetCells;
    readonly int[] m_extTarget;
    readonly int[][] m_groupDx, m_groupDy;
    readonly int m_loneGroups;
    readonly bool m_duetLinked;
    readonly int m_targetCount;

    // ---- the start ----
    readonly int[] m_startPlayers;
    readonly int[] m_startAnchors;

    // ---- the moving parts ----
    readonly int[] m_playerPos;
    readonly int[] m_attached;
    readonly int[] m_groupAnchor;
    readonly int[] m_rot;
    readonly bool[] m_inPos;

    // ---- occupancy derived from the moving parts ----
    readonly int[] m_crateCount = new int[CELLS];
    readonly int[] m_crateGroupAt = new int[CELLS];
    readonly int[] m_attCount = new int[CELLS];
    readonly int[] m_attAt = new int[CELLS];

    // ---- per-move scratch, one entry a player ----
    readonly PlayerMove[] m_moves;
    readonly int[] m_placed;
    readonly int[] m_sortScratch;

    struct PlayerMove
    {
        public bool Valid, WasValid, PushesPlayer;
        public int DestX, DestY, DeltaX, DeltaY;
        public int Group, Pivot, PivotDestRot, AttachedTarget;
        public bool AttachedWasInPosition;
    }

    public BoardModel(LevelSource level)
    {
        Array.Fill(m_crateGroupAt, -1);
        Array.Fill(m_attAt, -1);
        Array.Fill(m_pivotAt, -1);
        Array.Fill(m_targetAt, -1);
        var pivots = new List<int>();
        var targets = new List<int>();
        var beatTargets = new List<int>();
        for (int i = 0; i < CELLS; i++)
        {
            var c = level.Cells[i];
            m_ground[i] = c.Ground;
            if (c.Piece == LevelSource.Piece.Pivot) { m_pivotAt[i] = pivots.Count; pivots.Add(i); }
            if (c.Floor == LevelSource.Floor.Target) { m_targetAt[i] = targets.Count; targets.Add(i); }
            if (c.Floor == LevelSource.Floor.BeatTarget) { m_beatTargetAt[i] = true; beatTargets.Add(i); }
        }
        m_pivotCell = pivots.ToArray();
        m_targetCell = targets.ToArray();
        m_beatTargetCells = beatTargets.ToArray();
        m_targetCount = targets.Count + beatTargets.Count;
        m_targetEndX = new int[targets.Count];
        m_targetExt = new int[targets.Count];
        var ext = new List<int>();
        for (int t = 0; t < targets.Count; t++)
        {
            m_targetEndX[t] = level.Cells[targets[t]].ExtendedEndX;
            m_targetExt[t] = m_targetEndX[t] >= 0 ? ext.Count : -1;
            if (m_targetEndX[t] >= 0) ext.Add(t);
        }
        m_extTarget = ext.ToArray();

        // Beats first, then arms, as a pivot lists its attachments.
        var atts = new List<int>();
        foreach (var beat in new[] { true, false })
            for (int i = 0; i < CELLS; i++)
            {
                var piece = level.Cells[i].Piece;
                if ((beat && piece == LevelSource.Piece.Beat) || (!beat && piece == LevelSource.Piece.Arm)) atts.Add(i);
            }
        m_attPivot = new int[atts.Count];
        m_attBaseDx = new int[atts.Count];
        m_attBaseDy = new int[atts.Count];
        m_attIsBeat = new bool[atts.Count];
        var perPivot = pivots.Select(_ => new List<int>()).ToArray();
        for (int a = 0; a < atts.Count; a++)
        {
            int cell = atts[a];
            if (!level.AttachmentParents.TryGetValue(cell, out int pc) || m_pivotAt[pc] < 0)
                throw new LevelFormatException($"attachment at ({cell % N}, {cell / N}) has no pivot");
            int p = m_pivotAt[pc];
            m_attPivot[a] = p;
            m_attBaseDx[a] = cell % N - pc % N;
            m_attBaseDy[a] = cell / N - pc / N;
            m_attIsBeat[a] = level.Cells[cell].Piece == LevelSource.Piece.Beat;
            perPivot[p].Add(a);
        }
        m_pivotAttachments = perPivot.Select(l => l.ToArray()).ToArray();

        // Crate groups: lone crates first (interchangeable), then chords.
        var inChord = new HashSet<int>(level.CrateChords.SelectMany(c => c));
        var anchors = new List<int>();
        var dxs = new List<int[]>();
        var dys = new List<int[]>();
        for (int i = 0; i < CELLS; i++)
            if (level.Cells[i].Piece == LevelSource.Piece.Crate && !inChord.Contains(i)) { anchors.Add(i); dxs.Add(new[] { 0 }); dys.Add(new[] { 0 }); }
        m_loneGroups = anchors.Count;
        foreach (var chord in level.CrateChords)
        {
            var members = chord.OrderBy(i => i / N).ThenBy(i => i % N).ToArray();
            int a0 = members[0];
            anchors.Add(a0);
            dxs.Add(members.Select(i => i % N - a0 % N).ToArray());
            dys.Add(members.Select(i => i / N - a0 / N).ToArray());
        }
        m_groupDx = dxs.ToArray();
        m_groupDy = dys.ToArray();
        m_startAnchors = anchors.ToArray();
        m_startPlayers = level.PlayerCells().ToArray();
        m_duetLinked = level.DuetLinked;

        int players = m_startPlayers.Length;
        m_playerPos = new int[players];
        m_attached = new int[players];
        m_groupAnchor = new int[anchors.Count];
        m_rot = new int[pivots.Count];
        m_inPos = new bool[ext.Count];
        m_moves = new PlayerMove[players];
        m_placed = new int[players];
        m_sortScratch = new int[Math.Max(1, m_loneGroups)];
        Reset();
    }

    public int PlayerCount => m_playerPos.Length;
    public int GroupCount => m_groupAnchor.Length;
    internal int LoneGroupCount => m_loneGroups;
    internal int PlainTargetCount => m_targetCell.Length;
    internal bool IsGround(int cell) => m_ground[cell];
    internal bool IsPivot(int cell) => m_pivotAt[cell] >= 0;
    internal IReadOnlyList<int> PlainTargetCells => m_targetCell;
    internal int GroupAnchor(int g) => m_groupAnchor[g];
    internal int GroupSize(int g) => m_groupDx[g].Length;
    internal int GroupMemberCell(int g, int k) => Cell(m_groupAnchor[g] % N + m_groupDx[g][k], m_groupAnchor[g] / N + m_groupDy[g][k]);
    internal int PlayerCell(int i) => m_playerPos[i];

    /// <summary>
    /// Whether a lone player steps onto the cell and changes nothing but where it stands: ground with nothing on
    /// it, and not an extended target whose knob it would pick up.
    /// </summary>
    internal bool IsPlainStep(int cell)
    {
        if (!m_ground[cell] || m_pivotAt[cell] >= 0 || m_crateCount[cell] > 0 || m_attCount[cell] > 0) return false;
        int t = m_targetAt[cell];
        return t < 0 || m_targetExt[t] < 0 || m_inPos[m_targetExt[t]];
    }

    /// <summary>Whether a lone crate (not in a chord) stands on the cell.</summary>
    internal bool IsLoneCrate(int cell) => m_crateCount[cell] == 1 && m_crateGroupAt[cell] < m_loneGroups;

    /// <summary>Whether a player stepping onto the cell picks up an extended target's knob.</summary>
    internal bool PicksUpKnob(int cell)
    {
        int t = m_targetAt[cell];
        return t >= 0 && m_targetExt[t] >= 0 && !m_inPos[m_targetExt[t]];
    }

    /// <summary>Whether the cell holds a plain or extended target.</summary>
    internal bool IsPlainTarget(int cell) => m_targetAt[cell] >= 0;

    /// <summary>Plain and extended targets holding a crate.</summary>
    internal int FilledPlainTargets()
    {
        int n = 0;
        foreach (int c in m_targetCell) if (m_crateCount[c] > 0) n++;
        return n;
    }

    /// <summary>Whether every extended target is in position and every beat target has its beat block.</summary>
    internal bool OtherTargetsComplete()
    {
        if (m_targetCount == 0) return false;
        for (int t = 0; t < m_targetCell.Length; t++)
            if (m_targetExt[t] >= 0 && !m_inPos[m_targetExt[t]]) return false;
        return BeatTargetsHit();
    }

    /// <summary>Whether every beat target has a beat block of a pivot's attachments on it.</summary>
    private bool BeatTargetsHit()
    {
        foreach (int c in m_beatTargetCells)
        {
            bool beat = false;
            for (int a = 0; a < m_attPivot.Length && !beat; a++)
                beat = m_attIsBeat[a] && AttachmentCell(a, m_rot[m_attPivot[a]]) == c;
            if (!beat) return false;
        }
        return true;
    }

    /// <summary>Whether no player is dragging a knob.</summary>
    internal bool NoKnobDragged()
    {
        foreach (int a in m_attached) if (a >= 0) return false;
        return true;
    }

    /// <summary>Moves the players alone (first player in the low byte); nothing else changes, so no occupancy is rebuilt.</summary>
    internal void SetPlayers(int packed)
    {
        for (int i = 0; i < m_playerPos.Length; i++) m_playerPos[i] = (packed >> (8 * i)) & 0xFF;
    }
    internal int PivotCount => m_pivotCell.Length;
    internal bool DuetLinked => m_duetLinked;

    public void Reset()
    {
        Array.Copy(m_startPlayers, m_playerPos, m_playerPos.Length);
        Array.Fill(m_attached, -1);
        Array.Copy(m_startAnchors, m_groupAnchor, m_groupAnchor.Length);
        Array.Clear(m_rot);
        Array.Clear(m_inPos);
        RebuildOccupancy();
    }

    // ---------------------------------------------------------------- state packing for the search

    /// <summary>Bytes of one packed state: players, their dragged knobs, crate groups, pivot turns, knob locks.</summary>
    public int StateSize => 2 * PlayerCount + GroupCount + (m_rot.Length + 3) / 4 + (m_inPos.Length + 7) / 8;

    public void WriteState(Span<byte> dst)
    {
        int o = 0;
        for (int i = 0; i < m_playerPos.Length; i++) dst[o++] = (byte)m_playerPos[i];
        for (int i = 0; i < m_attached.Length; i++) dst[o++] = (byte)(m_attached[i] + 1);
        // Lone crates are interchangeable: sorting their cells makes boards that differ only by which crate is
        // where count as one.
        var lone = m_sortScratch.AsSpan(0, m_loneGroups);
        for (int g = 0; g < m_loneGroups; g++) lone[g] = m_groupAnchor[g];
        lone.Sort();
        for (int g = 0; g < m_loneGroups; g++) dst[o++] = (byte)lone[g];
        for (int g = m_loneGroups; g < m_groupAnchor.Length; g++) dst[o++] = (byte)m_groupAnchor[g];
        for (int p = 0; p < m_rot.Length; p += 4)
        {
            int b = 0;
            for (int k = 0; k < 4 && p + k < m_rot.Length; k++) b |= m_rot[p + k] << (2 * k);
            dst[o++] = (byte)b;
        }
        for (int e = 0; e < m_inPos.Length; e += 8)
        {
            int b = 0;
            for (int k = 0; k < 8 && e + k < m_inPos.Length; k++) if (m_inPos[e + k]) b |= 1 << k;
            dst[o++] = (byte)b;
        }
    }

    public void ReadState(ReadOnlySpan<byte> src)
    {
        int o = 0;
        for (int i = 0; i < m_playerPos.Length; i++) m_playerPos[i] = src[o++];
        for (int i = 0; i < m_attached.Length; i++) m_attached[i] = src[o++] - 1;
        for (int g = 0; g < m_groupAnchor.Length; g++) m_groupAnchor[g] = src[o++];
        for (int p = 0; p < m_rot.Length; p++) m_rot[p] = (src[o + p / 4] >> (2 * (p % 4))) & 3;
        o += (m_rot.Length + 3) / 4;
        for (int e = 0; e < m_inPos.Length; e++) m_inPos[e] = ((src[o + e / 8] >> (e % 8)) & 1) != 0;
        RebuildOccupancy();
    }

    // ---------------------------------------------------------------- occupancy

    // The cells the last rebuild marked, so the next one clears only those: the solver rebuilds on every board
    // it reads, and a board has far fewer crates and attachments than cells.
    int[] m_crateCells = new int[16];
    int m_crateCellCount;
    int[] m_attCells = new int[16];
    int m_attCellCount;

    void RebuildOccupancy()
    {
        for (int i = 0; i < m_crateCellCount; i++) { m_crateCount[m_crateCells[i]] = 0; m_crateGroupAt[m_crateCells[i]] = -1; }
        m_crateCellCount = 0;
        for (int g = 0; g < m_groupAnchor.Length; g++)
        {
            int ax = m_groupAnchor[g] % N, ay = m_groupAnchor[g] / N;
            for (int k = 0; k < m_groupDx[g].Length; k++)
            {
                int c = Cell(ax + m_groupDx[g][k], ay + m_groupDy[g][k]);
                if (c < 0) continue;
                if (m_crateCount[c]++ == 0) Mark(ref m_crateCells, ref m_crateCellCount, c);
                if (m_crateGroupAt[c] < 0) m_crateGroupAt[c] = g;
            }
        }
        RebuildAttachments();
    }

    void RebuildAttachments()
    {
        for (int i = 0; i < m_attCellCount; i++) { m_attCount[m_attCells[i]] = 0; m_attAt[m_attCells[i]] = -1; }
        m_attCellCount = 0;
        for (int a = 0; a < m_attPivot.Length; a++)
        {
            int c = AttachmentCell(a, m_rot[m_attPivot[a]]);
            if (c < 0) continue;
            if (m_attCount[c]++ == 0) Mark(ref m_attCells, ref m_attCellCount, c);
            if (m_attAt[c] < 0) m_attAt[c] = a;
        }
    }

    static void Mark(ref int[] cells, ref int count, int cell)
    {
        if (count == cells.Length) Array.Resize(ref cells, cells.Length * 2);
        cells[count++] = cell;
    }

    int AttachmentCell(int a, int rot)
    {
        var (dx, dy) = Rotate(m_attBaseDx[a], m_attBaseDy[a], rot);
        int pc = m_pivotCell[m_attPivot[a]];
        return Cell(pc % N + dx, pc / N + dy);
    }

    /// <summary>Quarter turns clockwise as seen on screen (grid y grows downward): right → down → left → up.</summary>
    static (int, int) Rotate(int dx, int dy, int quarterTurns)
    {
        for (int k = 0; k < (quarterTurns & 3); k++) (dx, dy) = (-dy, dx);
        return (dx, dy);
    }

    static int Cell(int x, int y) => x >= 0 && x < N && y >= 0 && y < N ? y * N + x : -1;

    /// <summary>The grid's blocking test with type "any", players ignored.</summary>
    bool Blocked(int x, int y, bool checkExtended)
    {
        int c = Cell(x, y);
        if (c < 0 || !m_ground[c]) return true;
        if (m_pivotAt[c] >= 0 || m_crateCount[c] > 0 || m_attCount[c] > 0) return true;
        if (checkExtended)
        {
            int t = m_targetAt[c];
            if (t >= 0 && m_targetExt[t] >= 0 && !m_inPos[m_targetExt[t]]) return true;
        }
        return false;
    }

    /// <summary>The blocking test with players counted at their placed cells, one player ignored.</summary>
    bool BlockedWithPlayers(int x, int y, int ignorePlayer)
    {
        if (Blocked(x, y, true)) return true;
        int c = Cell(x, y);
        for (int j = 0; j < m_placed.Length; j++)
            if (j != ignorePlayer && m_placed[j] == c) return true;
        return false;
    }

    // ---------------------------------------------------------------- one swipe

    public MoveOutcome Move(Direction direction)
    {
        var (sx, sy) = direction.Step();
        int players = m_playerPos.Length;
        bool anyValid = false, allValid = true, allPivotPush = true, anyPivotPush = false;
        for (int i = 0; i < players; i++)
        {
            SetupPlayer(i, sx, sy, ref m_moves[i]);
            if (!m_moves[i].Valid) { allValid = false; Fail(ref m_moves[i], false); }
            anyValid |= m_moves[i].Valid;
            allPivotPush &= m_moves[i].PushesPlayer;
            anyPivotPush |= m_moves[i].PushesPlayer;
        }

        if (m_duetLinked && (anyPivotPush || !allValid))
        {
            if (allValid && !allPivotPush)
            {
                // A player the pivot does not carry is carried one cell further, to keep the pair's spacing.
                for (int i = 0; i < players; i++)
                {
                    ref var m = ref m_moves[i];
                    if (m.PushesPlayer) continue;
                    bool ok = m.Valid && !Blocked(m.DestX + sx, m.DestY + sy, true);
                    if (ok)
                    {
                        m.DestX += sx; m.DestY += sy; m.DeltaX += sx; m.DeltaY += sy;
                        if (m.Group >= 0 && Blocked(m.DestX + sx, m.DestY + sy, true)) ok = false;
                    }
                    if (!ok) { allValid = false; Fail(ref m, false); }
                }
            }
            if (!allValid)
                for (int i = 0; i < players; i++) Fail(ref m_moves[i], false);
        }

        if (!anyValid) return MoveOutcome.Refused;

        // Where two players' moves meet, refusals are settled in rounds until a round refuses nothing: a refused
        // player stays where it stood, and that may stop a move that counted on it leaving. A lone player has
        // checked everything already.
        if (players > 1)
        {
            bool refusedAny;
            do
            {
                refusedAny = RefuseCratesMeetingPlayers();
                refusedAny |= RefuseTurnsThatMeet();
                refusedAny |= RefuseCratesMeetingTurns();
                refusedAny |= RefuseStepsOntoPlayers();
            } while (refusedAny);
            for (int i = 0; i < players; i++) m_placed[i] = -1;
        }

        bool anyValidAfter = false;
        for (int i = 0; i < players; i++) anyValidAfter |= m_moves[i].Valid;
        if (!anyValidAfter) return MoveOutcome.Refused;
        return Perform();
    }

    /// <summary>Each player's cell at the end of the move as it now stands: its destination if its move is still valid.</summary>
    void PlacePlayers()
    {
        for (int i = 0; i < m_playerPos.Length; i++)
            m_placed[i] = m_moves[i].Valid ? Cell(m_moves[i].DestX, m_moves[i].DestY) : m_playerPos[i];
    }

    /// <summary>
    /// Refuses the marked moves at once (each was valid, so the player goes back to where it stood); linked players
    /// then both stay. True when anything was refused.
    /// </summary>
    bool RefuseMarked(Span<bool> refuse)
    {
        bool any = false;
        for (int i = 0; i < refuse.Length; i++)
            if (refuse[i]) { Fail(ref m_moves[i], true); any = true; }
        if (any && m_duetLinked)
            for (int i = 0; i < m_moves.Length; i++)
                if (m_moves[i].Valid) Fail(ref m_moves[i], true);
        return any;
    }

    /// <summary>Every pushed crate, a lone one too, is held back by a player standing where it would arrive.</summary>
    bool RefuseCratesMeetingPlayers()
    {
        PlacePlayers();
        Span<bool> refuse = stackalloc bool[m_moves.Length];
        for (int i = 0; i < m_moves.Length; i++)
            refuse[i] = m_moves[i].Valid && m_moves[i].Group >= 0 && GroupBlocked(m_moves[i].Group, m_moves[i].DeltaX, m_moves[i].DeltaY, i);
        return RefuseMarked(refuse);
    }

    /// <summary>
    /// A pivot turn may not swing an arm onto the cell where another player will stand (the mover itself is
    /// carried on instead), a pivot pushed both ways at once turns neither way, and two pivots that would swing
    /// arms onto one cell both stay.
    /// </summary>
    bool RefuseTurnsThatMeet()
    {
        PlacePlayers();
        Span<bool> refuse = stackalloc bool[m_moves.Length];
        for (int i = 0; i < m_moves.Length; i++)
        {
            ref var m = ref m_moves[i];
            if (!m.Valid || m.Pivot < 0) continue;
            for (int j = 0; j < m_moves.Length && !refuse[i]; j++)
            {
                if (j == i) continue;
                bool samePivot = m_moves[j].Valid && m_moves[j].Pivot == m.Pivot;
                if (samePivot && m_moves[j].PivotDestRot == m.PivotDestRot) continue;
                bool otherTurns = m_moves[j].Valid && m_moves[j].Pivot >= 0;
                refuse[i] = samePivot || TurnLandsOn(m.Pivot, m.PivotDestRot, m_placed[j])
                            || (otherTurns && TurnsMeet(m.Pivot, m.PivotDestRot, m_moves[j].Pivot, m_moves[j].PivotDestRot));
            }
        }
        return RefuseMarked(refuse);
    }

    /// <summary>A crate or chord may not move into the cells another player's pivot turn is about to fill.</summary>
    bool RefuseCratesMeetingTurns()
    {
        Span<bool> refuse = stackalloc bool[m_moves.Length];
        for (int i = 0; i < m_moves.Length; i++)
        {
            if (!m_moves[i].Valid || m_moves[i].Group < 0) continue;
            for (int j = 0; j < m_moves.Length && !refuse[i]; j++)
            {
                if (j == i || !m_moves[j].Valid || m_moves[j].Group >= 0 || m_moves[j].Pivot < 0) continue;
                int p = m_moves[j].Pivot, was = m_rot[p];
                m_rot[p] = m_moves[j].PivotDestRot;
                RebuildAttachments();
                refuse[i] = GroupBlocked(m_moves[i].Group, m_moves[i].DeltaX, m_moves[i].DeltaY, -1);
                m_rot[p] = was;
                RebuildAttachments();
            }
        }
        return RefuseMarked(refuse);
    }

    /// <summary>
    /// A player never ends a move on another player's cell: not where the other stays, nor where it arrives. Two
    /// players bound for one cell both stay; a player following one that moves away goes with it.
    /// </summary>
    bool RefuseStepsOntoPlayers()
    {
        PlacePlayers();
        Span<bool> refuse = stackalloc bool[m_moves.Length];
        for (int i = 0; i < m_moves.Length; i++)
        {
            if (!m_moves[i].Valid) continue;
            for (int j = 0; j < m_moves.Length && !refuse[i]; j++)
                refuse[i] = j != i && m_placed[j] == m_placed[i];
        }
        return RefuseMarked(refuse);
    }

    /// <summary>Whether turning pivot <paramref name="p"/> to <paramref name="rot"/> brings one of its attachments onto <paramref name="cell"/>.</summary>
    bool TurnLandsOn(int p, int rot, int cell)
    {
        foreach (int a in m_pivotAttachments[p])
            if (AttachmentCell(a, rot) == cell) return true;
        return false;
    }

    /// <summary>Whether pivots <paramref name="p"/> and <paramref name="q"/>, turned to <paramref name="rot"/> and <paramref name="qRot"/>, would bring two attachments onto one cell.</summary>
    bool TurnsMeet(int p, int rot, int q, int qRot)
    {
        foreach (int a in m_pivotAttachments[p])
            if (TurnLandsOn(q, qRot, AttachmentCell(a, rot))) return true;
        return false;
    }

    /// <summary>Whether some member of a crate group cannot move by the step; with a player index, the other players block too.</summary>
    bool GroupBlocked(int g, int sx, int sy, int pusher)
    {
        int ax = m_groupAnchor[g] % N, ay = m_groupAnchor[g] / N;
        for (int k = 0; k < m_groupDx[g].Length; k++)
        {
            int x = ax + m_groupDx[g][k] + sx, y = ay + m_groupDy[g][k] + sy;
            if (pusher >= 0 ? BlockedWithPlayers(x, y, pusher) : Blocked(x, y, true)) return true;
        }
        return false;
    }

    static void Fail(ref PlayerMove m, bool wasValid)
    {
        m.Group = -1; m.Valid = false; m.Pivot = -1; m.WasValid = wasValid;
    }

    /// <summary>One player's own step, checked against the board as it stands before anyone moves.</summary>
    void SetupPlayer(int i, int sx, int sy, ref PlayerMove m)
    {
        int px = m_playerPos[i] % N, py = m_playerPos[i] / N;
        int dx = px + sx, dy = py + sy;
        m = default;
        m.DestX = dx; m.DestY = dy; m.Group = -1; m.Pivot = -1;
        m.AttachedTarget = m_attached[i];
        m.AttachedWasInPosition = m_attached[i] >= 0 && m_inPos[m_targetExt[m_attached[i]]];
        int dest = Cell(dx, dy);
        if (dest < 0 || !m_ground[dest] || m_pivotAt[dest] >= 0) return;
        m.DeltaX = sx; m.DeltaY = sy;

        int att = m_attAt[dest];
        if (att >= 0)
        {
            int p = m_attPivot[att];
            int pc = m_pivotCell[p];
            int ox = dx - pc % N, oy = dy - pc / N;
            // Only a push across the arm turns the pivot.
            if (sx != 0 ? ox != 0 : oy != 0) return;
            bool clockwise = (sx == 1 && oy == -1) || (sy == 1 && ox == 1) || (sx == -1 && oy == 1) || (sy == -1 && ox == -1);
            int turn = clockwise ? 1 : 3;
            if (!CanTurn(p, turn, dest, out bool pushesPlayer)) return;
            m.Pivot = p;
            m.PivotDestRot = (m_rot[p] + turn) & 3;
            m.PushesPlayer = pushesPlayer;
            if (pushesPlayer) { m.DestX += sx; m.DestY += sy; }
            m.Valid = true;
            return;
        }

        int g = m_crateGroupAt[dest];
        if (g >= 0)
        {
            int ax = m_groupAnchor[g] % N, ay = m_groupAnchor[g] / N;
            for (int k = 0; k < m_groupDx[g].Length; k++)
                if (Blocked(ax + m_groupDx[g][k] + sx, ay + m_groupDy[g][k] + sy, true)) return;
            m.Group = g;
        }
        m.Valid = true;
    }

    /// <summary>Whether a pivot can turn a quarter turn: every attachment's landing cell and the diagonal it sweeps must be free.</summary>
    bool CanTurn(int p, int turn, int playerDest, out bool pushesPlayer)
    {
        pushesPlayer = false;
        int pc = m_pivotCell[p], px = pc % N, py = pc / N;
        foreach (int a in m_pivotAttachments[p])
        {
            var (cx, cy) = Rotate(m_attBaseDx[a], m_attBaseDy[a], m_rot[p]);
            var (fx, fy) = Rotate(cx, cy, turn);
            int f = Cell(px + fx, py + fy);
            int other = f >= 0 ? m_attAt[f] : -1;
            if (other >= 0 && m_attPivot[other] != p) return false;
            if (other < 0 && Blocked(px + fx, py + fy, true)) return false;
            if (Blocked(px + cx + fx, py + cy + fy, true)) return false;
            if (f == playerDest) pushesPlayer = true;
        }
        return true;
    }

    MoveOutcome Perform()
    {
        int players = m_playerPos.Length;
        // A crate or chord pushed by both players moves once.
        int firstChord = -1;
        for (int i = 0; i < players; i++)
        {
            ref var m = ref m_moves[i];
            if (!m.Valid || m.Group < 0) continue;
            if (firstChord < 0) firstChord = m.Group;
            else if (m.Group == firstChord) m.Group = -1;
        }
        // Knobs: a player keeps dragging only while it stays in the target's row, right of it.
        for (int i = 0; i < players; i++)
        {
            ref var m = ref m_moves[i];
            if (!m.Valid || m.AttachedTarget < 0) continue;
            int tc = m_targetCell[m.AttachedTarget];
            m_inPos[m_targetExt[m.AttachedTarget]] = m.AttachedWasInPosition;
            if (!(m.DestY == tc / N && m.DestX > tc % N)) m_attached[i] = -1;
        }
        bool crateOrPivotMoved = false;
        for (int i = 0; i < players; i++)
        {
            ref var m = ref m_moves[i];
            if (!m.Valid) continue;
            int dest = Cell(m.DestX, m.DestY);
            if (dest < 0) throw new InvalidOperationException("a player left the board");
            m_playerPos[i] = dest;
            if (m.AttachedTarget >= 0)
            {
                int t = m.AttachedTarget, tc = m_targetCell[t];
                if (m.DestY == tc / N && m.DestX > tc % N && m.DestX == m_targetEndX[t])
                {
                    m_inPos[m_targetExt[t]] = true;
                    m_attached[i] = -1;
                }
            }
            int here = m_targetAt[dest];
            if (here >= 0 && m_targetExt[here] >= 0 && !m_inPos[m_targetExt[here]]) m_attached[i] = here;
            if (m.Group >= 0)
            {
                int a = m_groupAnchor[m.Group];
                int nx = a % N + m.DeltaX, ny = a / N + m.DeltaY;
                int moved = Cell(nx, ny);
                if (moved < 0) throw new InvalidOperationException("a crate left the board");
                m_groupAnchor[m.Group] = moved;
                crateOrPivotMoved = true;
            }
            else if (m.Pivot >= 0)
            {
                m_rot[m.Pivot] = m.PivotDestRot;
                crateOrPivotMoved = true;
            }
        }
        RebuildOccupancy();
        return crateOrPivotMoved && AllTargetsComplete() ? MoveOutcome.Completed : MoveOutcome.Moved;
    }

    public bool AllTargetsComplete()
    {
        if (m_targetCount == 0) return false;
        for (int t = 0; t < m_targetCell.Length; t++)
        {
            int c = m_targetCell[t];
            if (m_crateCount[c] == 0) return false;
            if (m_targetExt[t] >= 0 && !m_inPos[m_targetExt[t]]) return false;
        }
        return BeatTargetsHit();
    }

    public BoardSnapshot Snapshot()
    {
        var crates = new List<int>();
        for (int c = 0; c < CELLS; c++) for (int k = 0; k < m_crateCount[c]; k++) crates.Add(c);
        var atts = new int[m_attPivot.Length];
        for (int a = 0; a < atts.Length; a++) atts[a] = AttachmentCell(a, m_rot[m_attPivot[a]]);
        Array.Sort(atts);
        var ext = new bool[m_targetCell.Length];
        for (int t = 0; t < ext.Length; t++) ext[t] = m_targetExt[t] >= 0 && m_inPos[m_targetExt[t]];
        return new BoardSnapshot((int[])m_playerPos.Clone(), crates.ToArray(), (int[])m_rot.Clone(), ext, atts);
    }
}
