using Cratebeat.Core;
using Cratebeat.Music;

namespace Cratebeat.Board;

/// <summary>
/// The unlimited undo stack and the rewind. Holding undo replays the inverse of each recorded move through the
/// players' own move phases, one after another with shrinking pauses, while the music runs backwards faster and
/// faster. Moves are not given back: the level's move count stays as it is.
/// </summary>
public sealed partial class UndoController : Singleton<UndoController>
{
    public enum State { Idle = 0, UndoingMove = 1, Waiting = 2 }

    /// <summary>One entry of the stack: both players' moves of one step (the second invalid on one-player levels).</summary>
    public struct MoveContainer
    {
        public Move Player1;
        public Move Player2;

        public MoveContainer(Move player1, Move player2) { Player1 = player1; Player2 = player2; }

        /// <summary>The inverse entry, replayed by a rewind.</summary>
        public MoveContainer(MoveContainer m)
        {
            Player1 = m.Player1.IsValid ? new Move(m.Player1) : default;
            Player2 = m.Player2.IsValid ? new Move(m.Player2) : default;
        }
    }

    public const int INITIAL_CAPACITY = 256;

    public float m_undoDuration = 0.1f;
    public float m_firstUndoDelayTime = 0.1f;
    public float m_undoDelayDecay = 0.9f;
    public float m_maxRewindPitch = 10f;

    private State m_state = State.Idle;
    private List<MoveContainer> m_moves = new();
    private bool m_undoButtonDown;
    private MoveContainer m_undoMove;
    private float m_timer;
    private float m_undoDelayTimer;
    private float m_undoDelayTime;
    // A press that lands while a move is running waits for that move to end, so grid and pictures stay in step.
    private bool m_pressPending;
    private bool m_rewindKeyWasHeld;
    private EventManager? m_bus;

    public State CurrentState => m_state;
    public int Count => m_moves.Count;
    public bool IsRewinding => m_state != State.Idle;
    public bool IsButtonDown => m_undoButtonDown;

    /// <summary>The HUD's undo button is being held: one more source of the same hold as the rewind keys.</summary>
    public bool UndoControlHeld { get; set; }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    protected internal override void OnStarted()
    {
        if (m_moves.Capacity < INITIAL_CAPACITY) m_moves.Capacity = INITIAL_CAPACITY;
    }

    private void OnSystemInitialised()
    {
        if (!IsRegisteredInstance || m_bus != null) return;
        m_bus = EventManager.Instance;
        m_bus?.RegisterEventCallback(EventManager.Event.GameReset, OnGameReset);
    }

    protected internal override void OnDisabled()
    {
        if (m_bus != null && ReferenceEquals(EventManager.Instance, m_bus))
            m_bus.DeregisterEventCallback(EventManager.Event.GameReset, OnGameReset);
        m_bus = null;
    }

    protected internal override void OnEnabled()
    {
        if (Boot.Instance is { Initialised: true }) OnSystemInitialised();
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        base.OnDestroyed();
    }

    /// <summary>Records the move that has just ended for every player.</summary>
    public void AddMove()
    {
        var pc = PlayerController.Instance;
        if (pc == null || pc.NumPlayers == 0) return;
        var container = new MoveContainer(pc.GetPlayerMove(0), pc.NumPlayers >= 2 ? pc.GetPlayerMove(1) : default);
        m_moves.Add(container);
    }

    /// <summary>The recorded entry at <paramref name="index"/>, oldest first.</summary>
    public MoveContainer GetMove(int index) => m_moves[index];

    private void OnGameReset(object? _)
    {
        m_moves.Clear();
        m_state = State.Idle;
        m_undoButtonDown = false;
        m_pressPending = false;
    }

    /// <summary>
    /// Whether a rewind may begin or go on now: only while a level that shows undo is being played, and not once it
    /// is complete. Every way of asking for a rewind (the HUD's control, the rewind keys, a pad) passes through here.
    /// </summary>
    public static bool IsUndoAllowed
    {
        get
        {
            var level = LevelController.Instance;
            return level != null && level.HasGameStarted && !level.GameIsOver && !level.ReturningToMainMenu && !level.Paused
                   && level.LevelData is { ShowUndo: true } && (GameStateManager.Instance?.InGame ?? false);
        }
    }

    public void OnPointerDown()
    {
        if (!IsUndoAllowed) return;
        m_undoButtonDown = true;
        m_undoDelayTime = m_firstUndoDelayTime;
        if (IsPlayerMoveRunning()) m_pressPending = true;
        else UndoMove();
    }

    public void OnPointerUp() => m_undoButtonDown = false;

    public void OnPointerExit() => m_undoButtonDown = false;

    private static bool IsPlayerMoveRunning() => PlayerController.Instance is { MoveIsSetup: true };

    private void UndoMove()
    {
        // A press that waited for the winning move to end is dropped, not played on a solved board.
        if (!IsUndoAllowed) m_pressPending = false;
        if (m_moves.Count == 0 || m_state != State.Idle || !IsUndoAllowed) return;

        var seq = Sequencer.Instance;
        if (seq != null)
        {
            if (seq.Reverse)
            {
                seq.Pitch = MathF.Min(seq.Pitch + 0.1f, m_maxRewindPitch);
            }
            else
            {
                SoundPlayer.Instance?.Reverse();
                seq.Pitch = 1f;
                seq.Reverse = true;
            }
        }

        int last = m_moves.Count - 1;
        m_undoMove = new MoveContainer(m_moves[last]);
        m_moves.RemoveAt(last);

        m_timer = 0f;
        m_undoDelayTimer = m_undoDelayTime;
        m_undoDelayTime = m_undoDelayDecay * m_undoDelayTime;

        PlayerController.Instance?.EnableInput(false);
        if (m_undoMove.Player1.IsValid) m_undoMove.Player1.Player?.OnBeginMove(m_undoMove.Player1, m_undoDuration);
        if (m_undoMove.Player2.IsValid) m_undoMove.Player2.Player?.OnBeginMove(m_undoMove.Player2, m_undoDuration);
        m_state = State.UndoingMove;
    }

    protected internal override void Tick()
    {
        ReadRewindKeys();
        switch (m_state)
        {
            case State.Idle:
                if (m_pressPending && !IsPlayerMoveRunning())
                {
                    m_pressPending = false;
                    UndoMove();
                }
                break;
            case State.UndoingMove:
                m_timer += Runtime.Clock.DeltaTime;
                if (m_timer > m_undoDuration)
                {
                    if (m_undoMove.Player1.IsValid) m_undoMove.Player1.Player?.OnEndMove(m_undoMove.Player1);
                    if (m_undoMove.Player2.IsValid) m_undoMove.Player2.Player?.OnEndMove(m_undoMove.Player2);
                    m_state = State.Waiting;
                }
                else
                {
                    float t = m_timer / m_undoDuration;
                    if (m_undoMove.Player1.IsValid) m_undoMove.Player1.Player?.OnMove(m_undoMove.Player1, t);
                    if (m_undoMove.Player2.IsValid) m_undoMove.Player2.Player?.OnMove(m_undoMove.Player2, t);
                }
                break;
            case State.Waiting:
                if (m_undoDelayTimer > 0f)
                {
                    m_undoDelayTimer -= Runtime.Clock.DeltaTime;
                    if (m_undoDelayTimer > 0f) break;
                }
                m_state = State.Idle;
                if (m_undoButtonDown && m_moves.Count > 0 && IsUndoAllowed)
                {
                    UndoMove();
                    break;
                }
                EndRewind();
                break;
        }
    }

    private void EndRewind()
    {
        var seq = Sequencer.Instance;
        if (seq != null)
        {
            SoundPlayer.Instance?.Forward();
            seq.Reverse = false;
        }
        var level = LevelController.Instance;
        if (level != null)
        {
            level.UpdateFailState();
            level.UpdateTargetsComplete();
        }
        PlayerController.Instance?.EnableInput(true);
    }

    /// <summary>The desktop's rewind keys and the pad's rewind button act as holding the undo control.</summary>
    private void ReadRewindKeys()
    {
        bool held = UndoControlHeld || (PlayerController.Instance?.InputController?.RewindHeld ?? false);
        if (held && !m_rewindKeyWasHeld) OnPointerDown();
        else if (!held && m_rewindKeyWasHeld) OnPointerUp();
        m_rewindKeyWasHeld = held;
    }
}
