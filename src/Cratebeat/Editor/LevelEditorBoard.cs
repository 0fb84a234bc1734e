using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Music;

namespace Cratebeat.Editor;

/// <summary>
/// The edited level shown as the game shows it: its own runtime grid of real board objects, spawned again
/// whenever the level changes (at most once a frame) and settled at once, so what the player sees is the board
/// they will play. While the editor is open the note player sounds this board, so the level's tune plays as it
/// is written.
/// </summary>
public sealed class LevelEditorBoard : BoardRevealBehaviour, NotePlayer.IPlayState
{
    public static readonly Vector3 BOARD_OFFSET = new(0f, 0f, -3.5f);

    private RuntimeLevel? m_board;
    private LevelEditorSession? m_session;
    private int m_shownVersion = -1;
    private NotePlayer.IPlayState? m_previousPlayState;
    private bool m_listening;

    public RuntimeLevel? RuntimeLevel => m_board;
    public int SpawnCount { get; private set; }

    protected override RuntimeLevel? Board => m_board;

    protected override void SetSequencerAlpha(float alpha) => Sequencer.Instance?.SetAlpha(alpha);

    protected override void PlayIntroOutroClip(bool intro) { }

    /// <summary>Makes the board's two roots under the screen's level root.</summary>
    public void Init(Transform levelRoot)
    {
        var objects = SceneObject.Create("LevelObjects", levelRoot);
        objects.Transform.Position = BOARD_OFFSET;
        var ground = SceneObject.Create("GroundObjects", levelRoot);
        ground.Transform.Position = BOARD_OFFSET;
        m_board = new RuntimeLevel(objects, ground);
    }

    /// <summary>Shows this session's level from now on, and plays its music through the note player.</summary>
    public void Show(LevelEditorSession session)
    {
        m_session = session;
        m_shownVersion = -1;
        Listen(true);
    }

    /// <summary>Hides the board and hands the note player back.</summary>
    public void Hide()
    {
        Listen(false);
        m_session = null;
        m_shownVersion = -1;
        if (m_board != null)
        {
            m_board.Clear(destroyLevelData: true);
            var batches = Render.BatchRenderer.Instance;
            batches?.RemoveAll();
            batches?.SetVisible(false);
        }
    }

    private void Listen(bool on)
    {
        var notes = NotePlayer.Instance;
        if (notes == null || on == m_listening) return;
        m_listening = on;
        if (on)
        {
            m_previousPlayState = notes.PlayState;
            notes.PlayState = this;
        }
        else if (ReferenceEquals(notes.PlayState, this))
        {
            notes.PlayState = m_previousPlayState;
            m_previousPlayState = null;
        }
    }

    /// <summary>Spawns the level again when it changed; <paramref name="intro"/> grows it in tile by tile instead of at once.</summary>
    public void Refresh(bool intro = false)
    {
        if (m_board == null || m_session == null) return;
        if (m_session.Version == m_shownVersion && !intro) return;
        m_shownVersion = m_session.Version;
        StopAllRoutines();
        Animating = false;
        m_board.Clear(destroyLevelData: false);
        m_board.LevelData = m_session.Data;
        SpawnBatched(m_board, disabled: false);
        SpawnCount++;
        if (intro) StartRoutine(PlayAnimsImp(AnimationType.Radial, INTRO));
        else Settle();
    }

    /// <summary>Every object and tile straight to its resting look, drawn by its batch.</summary>
    private void Settle()
    {
        var board = m_board!;
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var list = board.GetObjects(i);
            for (int j = 0; j < list.Count; j++) list[j].StopIntroOutroAnim(intro: true);
            int handle = m_groundBatchHandles[i];
            if (m_groundBatch != null && handle >= 0) m_groundBatch.SetVisible(handle, true);
        }
        SetSequencerAlpha(1f);
        Render.BatchRenderer.Instance?.Backdrop?.SetAlpha(1f);
    }

    protected internal override void OnDestroyed()
    {
        Listen(false);
        base.OnDestroyed();
    }

    // --- What the note player reads ---------------------------------------------------------------------------

    bool NotePlayer.IPlayState.InGame => false;
    bool NotePlayer.IPlayState.HasGameStarted => true;
    bool NotePlayer.IPlayState.GameIsOver => false;
    bool NotePlayer.IPlayState.ReturningToMainMenu => false;
    bool NotePlayer.IPlayState.Paused => false;
    bool NotePlayer.IPlayState.IsSplash => false;
    RuntimeLevel? NotePlayer.IPlayState.RuntimeLevel => m_session != null ? m_board : null;
}
