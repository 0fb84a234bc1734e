using System.Collections;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>
/// The board's intro, outro and partial reveal: every cell with ground is a tile, and the objects standing on
/// it grow in (or shrink away) with it. Ground and objects draw themselves while they animate and hand back to
/// their batches when the sequence settles. The level controller builds on this; so does the board demo.
/// </summary>
public abstract class BoardRevealBehaviour : IntroOutroAnimationBehaviour
{
    public float m_introTime = 2f;
    public AnimationType m_introAnimType = AnimationType.Random;
    public float m_outroTime = 0.75f;
    public AnimationType m_outroAnimType = AnimationType.Random;
    public float m_pinwipePlayerHoldTime = 0.5f;
    /// <summary>Interface parts that fade in with the intro and out with the outro.</summary>
    public List<CanvasGroup> m_fadeUI = new();

    protected Animator?[] m_groundAnimators = new Animator?[LevelData.CELL_COUNT];
    protected BatchRendererBatch? m_groundBatch;
    protected int[] m_groundBatchHandles = NewHandles();
    protected int m_lastRevealIndex = -1;

    // Reused by the orders so a reveal allocates only its routine.
    private readonly List<Vector2I> m_positions = new(LevelData.CELL_COUNT);
    private readonly bool[] m_groundMask = new bool[LevelData.CELL_COUNT];
    private StartStopCallback? m_startStop;
    private PlayCallback? m_play;
    private TimerCallback? m_timer;

    public bool RevealingObjects { get; protected set; }
    public bool Animating { get; protected set; }

    /// <summary>The board being shown; none before a level is spawned.</summary>
    protected abstract RuntimeLevel? Board { get; }

    /// <summary>The sequencer's sweep bar fades with the board; nothing here until there is a sequencer.</summary>
    protected virtual void SetSequencerAlpha(float alpha) { }

    /// <summary>The sound that starts an intro or outro; nothing here until there is a sound player.</summary>
    protected virtual void PlayIntroOutroClip(bool intro) { }

    private static int[] NewHandles()
    {
        var h = new int[LevelData.CELL_COUNT];
        Array.Fill(h, -1);
        return h;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_groundAnimators = new Animator?[LevelData.CELL_COUNT];
        m_groundBatchHandles = NewHandles();
        m_fadeUI = new List<CanvasGroup>(m_fadeUI);
        for (int i = 0; i < m_fadeUI.Count; i++) m_fadeUI[i] = map.Remap(m_fadeUI[i]);
    }

    private StartStopCallback StartStopHandler => m_startStop ??= StartStop;
    private PlayCallback PlayHandler => m_play ??= Play;
    private TimerCallback TimerHandler => m_timer ??= Timer;

    // --- Ground tiles --------------------------------------------------------------------------

    /// <summary>Forgets the last board's tiles; the batches are emptied by whoever respawns.</summary>
    public void ResetGroundTiles()
    {
        Array.Clear(m_groundAnimators);
        Array.Fill(m_groundBatchHandles, -1);
        var batches = BatchRenderer.Instance;
        m_groundBatch = batches != null && batches.HasBatch(BatchRenderer.BatchConfig.BatchType.Ground)
            ? batches.GetBatch(BatchRenderer.BatchConfig.BatchType.Ground) : null;
    }

    /// <summary>
    /// Takes a new ground tile into the board: its sprite joins the ground batch, its animator is kept for the
    /// reveal, and it shows only when every record of its cell is enabled (disabled cells wait for a reveal).
    /// </summary>
    public void OnGroundObjectCreated(Vector2I cell, SpriteRenderer? sprite, bool allEnabled)
    {
        int i = cell.Index;
        var batches = BatchRenderer.Instance;
        if (sprite != null && m_groundBatch != null && batches != null && batches.Enabled) m_groundBatchHandles[i] = m_groundBatch.Add(sprite);
        var tile = Board?.GetGround(cell.x, cell.y);
        m_groundAnimators[i] = tile?.GetComponentInChildren<Animator>(includeInactive: true);
        tile?.SetActive(allEnabled);
    }

    /// <summary>
    /// Spawns the board into fresh batches: empties and hides them, spawns (ground tiles come through
    /// <see cref="OnGroundObjectCreated"/>), lets every object prepare, then builds and shows the meshes. Right
    /// after this every quad is transparent and each sprite draws itself until its intro has finished.
    /// </summary>
    public void SpawnBatched(RuntimeLevel board, bool disabled)
    {
        var batches = BatchRenderer.Instance;
        batches?.RemoveAll();
        batches?.SetVisible(false);
        ResetGroundTiles();
        board.GroundObjectCreatedHandler += OnGroundObjectCreated;
        try { board.Spawn(disabled); }
        finally { board.GroundObjectCreatedHandler -= OnGroundObjectCreated; }
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var list = board.GetObjects(i);
            for (int j = 0; j < list.Count; j++) list[j].OnPreBuildMeshes();
        }
        batches?.BuildMeshes();
        if (batches != null) ShowBackdrop(board, batches);
        batches?.SetVisible(true);
    }

    /// <summary>Dots the cells without ground (hidden cells included) so the player sees the whole grid being swept.</summary>
    private void ShowBackdrop(RuntimeLevel board, BatchRenderer batches)
    {
        for (int i = 0; i < LevelData.CELL_COUNT; i++) m_groundMask[i] = board.HasGround(i % LevelData.X_SIZE, i / LevelData.X_SIZE);
        batches.BuildBackdrop(m_groundMask, board.GroundObjectsParent.Transform.Position.Z, ColourSet.Current);
    }

    public void EnableGround(Vector2I position, bool enabled)
    {
        var board = Board;
        if (board == null || !board.HasGround(position.x, position.y)) return;
        board.GetGround(position.x, position.y)!.SetActive(enabled);
    }

    public void EnableObjects(Vector2I position, bool enabled)
    {
        var board = Board;
        if (board == null || !position.IsOnBoard) return;
        var list = board.GetObjects(position.x, position.y);
        for (int i = 0; i < list.Count; i++) (list[i].Root ?? list[i].SceneObject).SetActive(enabled);
    }

    // --- Whole-board intro and outro and partial reveals ---------------------------------------

    /// <summary>The level's full intro (anim "Intro") or outro ("Outro").</summary>
    public IEnumerator PlayAnimsImp(AnimationType animType, string anim)
    {
        Animating = true;
        bool intro = anim == INTRO;
        PlayIntroOutroClip(intro);
        SetFades(intro ? 0f : 1f);
        yield return PlayAnims(animType, anim, StartStopHandler, m_groundAnimators, null, reveal: false);
        Animating = false;
    }

    /// <summary>Shows hidden cells with a pin-wipe from the first player; only those cells take part.</summary>
    public void RevealObjects(IReadOnlyList<Vector2I> positions)
    {
        RevealingObjects = true;
        m_lastRevealIndex = -1;
        var board = Board;
        if (board == null) return;
        foreach (var p in positions)
        {
            var tile = board.GetGround(p.x, p.y);
            if (tile == null) continue;
            tile.SetActive(true);
            EnableGround(p, true);
            EnableObjects(p, true);
        }
        StartRoutine(PlayAnims(AnimationType.PinWipeFromPlayer, INTRO, StartStopHandler, m_groundAnimators, positions, reveal: true));
    }

    private void SetFades(float alpha)
    {
        for (int i = 0; i < m_fadeUI.Count; i++) if (m_fadeUI[i] != null) m_fadeUI[i].Alpha = alpha;
        SetSequencerAlpha(alpha);
        BatchRenderer.Instance?.Backdrop?.SetAlpha(alpha);
    }

    private void Timer(bool intro, float normalisedTime)
    {
        float a = Math.Clamp(intro ? normalisedTime : 1f - normalisedTime, 0f, 1f);
        SetFades(a);
    }

    private bool SkipPlayer(LevelObject o, string anim)
        => o.ObjectType == LevelObjectData.Type.Player && anim == INTRO && m_introAnimType == AnimationType.PinWipeFromPlayer;

    /// <summary>A tile's turn: every object standing on it starts its own part.</summary>
    private void Play(int index, string anim)
    {
        if (CurrentAnimIsReveal && index == m_lastRevealIndex) RevealingObjects = false;
        var board = Board;
        if (board == null) return;
        var list = board.GetObjects(index);
        for (int i = 0; i < list.Count; i++)
            if (!SkipPlayer(list[i], anim)) list[i].PlayIntroOutroAnim(anim);
    }

    private void StartStop(bool start, string anim, int index)
    {
        bool intro = anim == INTRO;
        var board = Board;
        if (board == null) return;
        var list = board.GetObjects(index);
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (SkipPlayer(o, anim)) continue;
            if (start) o.StartIntroOutroAnim(anim);
            else o.StopIntroOutroAnim(intro);
        }
        var tile = board.GetGround(index);
        if (tile != null)
        {
            int handle = m_groundBatchHandles[index];
            // While it animates the tile's own sprite stands in for its batched quad.
            if (m_groundBatch != null && handle >= 0) m_groundBatch.SetVisible(handle, !start && intro);
            if (!start && !intro) tile.SetActive(false);
        }
        if (!start) RevealingObjects = false;
    }

    // --- The six orders ------------------------------------------------------------------------

    /// <summary>Cells whose ground exists and is active, column by column, top to bottom within a column.</summary>
    private List<Vector2I> GroundPositions()
    {
        m_positions.Clear();
        var board = Board;
        if (board == null) return m_positions;
        for (int x = 0; x < LevelData.X_SIZE; x++)
            for (int y = 0; y < LevelData.Y_SIZE; y++)
                if (board.HasGround(x, y)) m_positions.Add(new Vector2I(x, y));
        return m_positions;
    }

    private IEnumerator PlayImp(List<int> indices, string anim, IReadOnlyList<Vector2I>? positions)
    {
        bool intro = anim == INTRO;
        float spread = intro ? m_introTime : m_outroTime;
        var timer = CurrentAnimIsReveal ? null : TimerHandler;
        m_lastRevealIndex = CurrentAnimIsReveal && indices.Count > 0 ? indices[^1] : -1;
        if (indices.Count == 0) yield return Wait.Seconds(spread);
        else yield return PlayIndices(indices, anim, spread, PlayHandler, StartStopHandler, timer, m_groundAnimators, positions);
        if (!CurrentAnimIsReveal) SetFades(intro ? 1f : 0f);
    }

    /// <summary>A list of its own per sequence: a reveal may start while another sequence still runs.</summary>
    private static List<int> ToIndices(List<Vector2I> cells)
    {
        var indices = new List<int>(cells.Count);
        foreach (var c in cells) indices.Add(c.Index);
        return indices;
    }

    protected override IEnumerator PlayRandom(string anim)
        => PlayImp(OrderOf(AnimationType.Random, null), anim, null);

    protected override IEnumerator PlaySweepHorizontal(bool leftToRight, string anim)
        => PlayImp(OrderOf(leftToRight ? AnimationType.SweepLeftRight : AnimationType.SweepRightLeft, null), anim, null);

    protected override IEnumerator PlaySweepVertical(bool topToBottom, string anim)
        => PlayImp(OrderOf(topToBottom ? AnimationType.SweepTopBottom : AnimationType.SweepBottomTop, null), anim, null);

    protected override IEnumerator PlaySweepDiagonal(bool leftRight, string anim)
        => PlayImp(OrderOf(leftRight ? AnimationType.SweepBottomLeftTopRight : AnimationType.SweepTopRightBottomLeft, null), anim, null);

    protected override IEnumerator PlayRadial(string anim, IReadOnlyList<Vector2I>? positions)
        => PlayImp(OrderOf(AnimationType.Radial, positions), anim, CurrentAnimIsReveal ? positions : null);

    protected override IEnumerator PlayPinWipe(string anim, IReadOnlyList<Vector2I>? positions)
    {
        var indices = OrderOf(AnimationType.PinWipeFromPlayer, positions);
        if (anim == INTRO && !CurrentAnimIsReveal)
        {
            // The players appear alone first; the board then grows out from under them.
            ShowPlayers();
            yield return Wait.Seconds(m_pinwipePlayerHoldTime);
        }
        yield return PlayImp(indices, anim, CurrentAnimIsReveal ? positions : null);
    }

    /// <summary>
    /// The cell indices an order sets off, first to last. Sweeps go column by column (or row by row) from the
    /// named edge; the diagonal ends in its corner (top right for bottom-left-to-top-right); radial rings grow
    /// from (8, 8) and the pin-wipe from the first player, over the given positions or every cell with ground.
    /// </summary>
    public List<int> OrderOf(AnimationType type, IReadOnlyList<Vector2I>? positions)
    {
        List<Vector2I> cells;
        switch (type)
        {
            case AnimationType.Random:
                cells = GroundPositions();
                GameRandom.Shuffle(cells);
                break;
            case AnimationType.SweepLeftRight:
                cells = GroundPositions(); // already column by column, top row first
                break;
            case AnimationType.SweepRightLeft:
                cells = GroundPositions();
                cells.Sort(static (a, b) => a.x != b.x ? b.x.CompareTo(a.x) : a.y.CompareTo(b.y));
                break;
            case AnimationType.SweepTopBottom:
                cells = GroundPositions();
                cells.Sort(static (a, b) => a.y != b.y ? a.y.CompareTo(b.y) : a.x.CompareTo(b.x));
                break;
            case AnimationType.SweepBottomTop:
                cells = GroundPositions();
                cells.Sort(static (a, b) => a.y != b.y ? b.y.CompareTo(a.y) : a.x.CompareTo(b.x));
                break;
            case AnimationType.SweepBottomLeftTopRight:
                cells = GroundPositions();
                SortByDistance(cells, LevelData.X_SIZE - 1, 0, farthestFirst: true);
                break;
            case AnimationType.SweepTopRightBottomLeft:
                cells = GroundPositions();
                SortByDistance(cells, 0, LevelData.Y_SIZE - 1, farthestFirst: true);
                break;
            case AnimationType.Radial:
                cells = Given(positions);
                SortByDistance(cells, 8f, 8f, farthestFirst: false);
                break;
            case AnimationType.PinWipeFromPlayer:
                var from = FirstPlayer()?.Position ?? Vector2I.zero;
                cells = Given(positions);
                SortByDistance(cells, from.x, from.y, farthestFirst: false);
                break;
            default:
                return new List<int>();
        }
        return ToIndices(cells);
    }

    /// <summary>Puts every player back on its cell, showing it; players play no part in a pin-wipe intro.</summary>
    protected virtual void ShowPlayers()
    {
        var board = Board;
        if (board == null) return;
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var list = board.GetObjects(i);
            for (int j = 0; j < list.Count; j++)
                if (list[j].ObjectType == LevelObjectData.Type.Player) list[j].Position = list[j].Position;
        }
    }

    private LevelObject? FirstPlayer()
    {
        var board = Board;
        if (board == null) return null;
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var list = board.GetObjects(i);
            for (int j = 0; j < list.Count; j++)
                if (list[j].ObjectType == LevelObjectData.Type.Player) return list[j];
        }
        return null;
    }

    private List<Vector2I> Given(IReadOnlyList<Vector2I>? positions)
    {
        if (positions == null) return GroundPositions();
        m_positions.Clear();
        m_positions.AddRange(positions);
        return m_positions;
    }

    private static void SortByDistance(List<Vector2I> cells, float cx, float cy, bool farthestFirst)
    {
        // Squared distances order the same as distances.
        cells.Sort((a, b) =>
        {
            float da = (a.x - cx) * (a.x - cx) + (a.y - cy) * (a.y - cy);
            float db = (b.x - cx) * (b.x - cx) + (b.y - cy) * (b.y - cy);
            return farthestFirst ? db.CompareTo(da) : da.CompareTo(db);
        });
    }
}
