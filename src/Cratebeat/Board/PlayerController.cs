using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Tweening;
using Cratebeat.Level;
using Cratebeat.Music;

namespace Cratebeat.Board;

/// <summary>
/// Turns the current swipe into one move of every player at once. Each player checks its own step; this decides
/// across all of them whether the move happens, runs it over a fixed time, counts it once, and refuses a blocked
/// move with one sound however long the swipe is held. It also keeps input shut around the start of a level and
/// after it is over.
/// </summary>
public sealed partial class PlayerController : Singleton<PlayerController>
{
    /// <summary>One player and the move it is making (or last made).</summary>
    public sealed class PlayerContainer
    {
        public PlayerContainer(PlayerLevelObject player) { Player = player; }

        /// <summary>The move was valid at first but a blocked chord cancelled it: the player's cell must be put back.</summary>
        public bool MoveWasValid;
        public PlayerLevelObject Player;
        public UndoController.Move Move;

        public void Fail(bool wasValid)
        {
            Player.OnMoveFailed();
            Move.Crate = null;
            Move.IsValid = false;
            Move.DrumPivot = null;
            MoveWasValid = wasValid;
        }
    }

    public EaseType m_pivotEasing = EaseType.QuadInOut;
    public EaseType m_playerEasing = EaseType.QuadInOut;
    public float m_moveDuration = 0.1f;
    public AudioClip? m_moveClip;
    public AudioClip? m_pushClip;
    public AudioClip? m_pushBeatClip;
    public AudioClip? m_cantMoveClip;

    private readonly List<PlayerContainer> m_players = new(2);
    private int m_swipeHoldNumMoves;
    private int m_countdownPings;
    private bool m_anyPlayerMoving;
    private float m_moveTimer;
    private bool m_moveIsSetup;
    private bool m_moveHasBegun;
    private bool m_inputDisabledOverride;
    private bool m_inputEnabled;
    private float m_swipeInputDelayTimer;
    private IInputController? m_inputController;
    private int m_refusals;
    // A key or button press taken from the input that waits for the running move to end.
    private Direction m_pendingPress = Direction.None;

    /// <summary>Raised when a move has been set up (it may still be dropped if the finger lifts before it begins).</summary>
    public event Action<Direction>? PlayerMoved;

    public int NumPlayers => m_players.Count;
    public bool HasPlayers => m_players.Count > 0;
    public bool MoveIsSetup => m_moveIsSetup;
    public bool MoveHasBegun => m_moveHasBegun;
    public bool IsInputEnabled => m_inputEnabled;
    public float MoveDuration => m_moveDuration;
    /// <summary>Refusal episodes heard since the process started; the play driver reports it.</summary>
    public int Refusals => m_refusals;
    public IInputController? InputController => m_inputController;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        m_inputController ??= GetComponent<IInputController>();
    }

    // Handlers go on when the controller is enabled and off when it is disabled, so switching it off and on again
    // leaves it listening exactly once. Enabling follows creation at once, so nothing is missed at start-up.
    private bool m_subscribed;

    protected internal override void OnEnabled()
    {
        if (!IsRegisteredInstance || m_subscribed) return;
        m_subscribed = true;
        var bus = EventManager.Instance;
        if (bus != null)
        {
            bus.RegisterEventCallback(EventManager.Event.LoadLevel, OnLoadLevel);
            bus.RegisterEventCallback(EventManager.Event.GameStarted, OnGameStarted);
            bus.RegisterEventCallback(EventManager.Event.GameOver, OnGameOver);
            bus.RegisterEventCallback(EventManager.Event.EnableInput, OnEnableInput);
            bus.RegisterEventCallback(EventManager.Event.GameReset, OnGameReset);
        }
        var seq = Music.Sequencer.Instance;
        if (seq != null) seq.SequencerStepped += OnSequencerStepped;
    }

    /// <summary>Where swipes and keys come from. Start-up gives it the combined swipe and key controller.</summary>
    public void SetInputController(IInputController? controller) => m_inputController = controller;

    protected internal override void OnDisabled()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        var seq = Music.Sequencer.Instance;
        if (seq != null) seq.SequencerStepped -= OnSequencerStepped;
        var bus = EventManager.Instance;
        if (bus == null) return;
        bus.DeregisterEventCallback(EventManager.Event.LoadLevel, OnLoadLevel);
        bus.DeregisterEventCallback(EventManager.Event.GameStarted, OnGameStarted);
        bus.DeregisterEventCallback(EventManager.Event.GameOver, OnGameOver);
        bus.DeregisterEventCallback(EventManager.Event.EnableInput, OnEnableInput);
        bus.DeregisterEventCallback(EventManager.Event.GameReset, OnGameReset);
    }

    // --- Players ----------------------------------------------------------------------------------------------

    public void AddPlayer(PlayerLevelObject player)
    {
        var container = new PlayerContainer(player);
        m_players.Add(container);
        player.PlayerEasing = m_playerEasing;
        player.PivotEasing = m_pivotEasing;
        player.SceneObject.Name = "Player" + m_players.Count;
    }

    public void ClearPlayers()
    {
        m_players.Clear();
        m_moveIsSetup = m_moveHasBegun = m_anyPlayerMoving = false;
    }

    public PlayerLevelObject GetPlayer(int index) => m_players[index].Player;
    public UndoController.Move GetPlayerMove(int index) => m_players[index].Move;
    public void SetPlayerMove(int index, UndoController.Move move) => m_players[index].Move = move;

    /// <summary>Rewinds turn input off for their length and on again afterwards.</summary>
    public void EnableInput(bool enabled) => m_inputEnabled = enabled;

    /// <summary>The player animator's state-exit hook reports the start animation has finished.</summary>
    public void OnAnimationFinished() => m_inputEnabled = true;

    /// <summary>After every object exists: a duet-linked level joins its two players with a chain.</summary>
    public void OnObjectsCreated()
    {
        var level = LevelController.Instance?.LevelData;
        if (level == null || !level.IsDuetLinked || m_players.Count != 2) return;
        var a = m_players[0].Player;
        var b = m_players[1].Player;
        if (a.Position.x != b.Position.x) return;
        var upper = a.Position.y < b.Position.y ? a : b;
        var lower = ReferenceEquals(upper, a) ? b : a;
        upper.MakeLinks(lower.Position.y - upper.Position.y - 1);
    }

    // --- Per frame --------------------------------------------------------------------------------------------

    protected internal override void Tick()
    {
        var input = m_inputController;
        var level = LevelController.Instance;
        if (input == null || level == null || !IsInGame()) return;
        if (!AcceptsInput)
        {
            input.Reset();
            m_pendingPress = Direction.None;
            return;
        }

        bool wasMoving = m_anyPlayerMoving;
        var prev = input.LastSwipe;
        input.ManualUpdate();
        var dir = input.LastSwipe;
        // A key or button press waits here, one at a time, until no move is running; it is then played whether or
        // not its key is still down.
        bool newPress = false;
        if (m_pendingPress == Direction.None && input.TakePress(out var pressed))
        {
            m_pendingPress = pressed;
            newPress = true;
        }

        bool inMove = UpdateMove();

        if (dir != Direction.None && prev == Direction.None) m_swipeHoldNumMoves = 0;

        if (inMove)
        {
            // The move ended this frame: while the swipe is still held, pause about one move before repeating it.
            // A finger lifted during the move owes no pause, so the next swipe starts at once.
            if (wasMoving && !m_anyPlayerMoving) m_swipeInputDelayTimer = dir != Direction.None ? m_moveTimer : 0f;
            // A fresh swipe or press during a move finishes that move on the next frame.
            if ((prev == Direction.None && dir != Direction.None) || newPress)
            {
                m_swipeInputDelayTimer = 0f;
                m_moveTimer = m_moveDuration;
            }
            return;
        }

        if (m_pendingPress != Direction.None)
        {
            // A press made while nothing runs starts at once; one queued behind a move waits the same pause a fresh
            // swipe would (none when its key is already up).
            if (newPress) m_swipeInputDelayTimer = 0f;
            if (m_swipeInputDelayTimer > 0f)
            {
                m_swipeInputDelayTimer -= Runtime.Clock.DeltaTime;
                if (m_swipeInputDelayTimer > 0f) return;
            }
            BeginPress(m_pendingPress);
            m_pendingPress = Direction.None;
            return;
        }

        if (dir == Direction.None)
        {
            m_swipeInputDelayTimer = 0f;
            for (int i = 0; i < m_players.Count; i++) m_players[i].Player.MoveFailed = false;
            m_moveIsSetup = m_moveHasBegun = false;
            return;
        }

        SetupMove(GetStep(dir), dir);

        if (m_swipeInputDelayTimer > 0f)
        {
            m_swipeInputDelayTimer -= Runtime.Clock.DeltaTime;
            if (m_swipeInputDelayTimer > 0f) return;
        }

        m_swipeHoldNumMoves++;
        if (level.LevelData is { IsOnboardingLevel: true } && m_swipeHoldNumMoves > 1)
            EventManager.Instance?.BroadcastEvent(EventManager.Event.PlayerPerformedSwipeHold, PlayerPerformedSwipeHoldEventInfo.Instance);

        BeginMove();
    }

    /// <summary>
    /// One press of a direction key: a new episode of its own, so it is heard if refused even right after another
    /// refusal, and it replaces a held repeat that is waiting out its pause. Holding its key on repeats it after
    /// the usual pause.
    /// </summary>
    private void BeginPress(Direction direction)
    {
        m_moveIsSetup = m_moveHasBegun = false;
        for (int i = 0; i < m_players.Count; i++) m_players[i].Player.MoveFailed = false;
        SetupMove(GetStep(direction), direction);
        m_swipeHoldNumMoves = 1;
        BeginMove();
    }

    /// <summary>
    /// Swipes are read only in a level that has started, with input on and not overridden, while nothing is being
    /// revealed or animated, and before the level is over.
    /// </summary>
    public bool AcceptsInput
    {
        get
        {
            var level = LevelController.Instance;
            return level != null && IsInGame() && level.HasGameStarted && m_inputEnabled && !m_inputDisabledOverride
                   && !level.RevealingObjects && !level.Animating && !level.GameIsOver && !level.Paused;
        }
    }

    private static bool IsInGame() => GameStateManager.Instance?.InGame ?? false;

    // --- Setting up -------------------------------------------------------------------------------------------

    /// <summary>Validates one step for every player; does nothing while a move is already set up.</summary>
    internal void SetupMove(Vector2I step, Direction direction)
    {
        if (m_moveIsSetup) return;
        var levelController = LevelController.Instance;
        var grid = levelController?.RuntimeLevel;
        if (grid == null || levelController!.LevelData == null) return;

        bool allValid = true, anyValid = false, newFailure = false;
        bool allPushedByPivot = true, anyPushedByPivot = false;

        for (int i = 0; i < m_players.Count; i++)
        {
            var c = m_players[i];
            c.Player.SetupMove(step, ref c.Move);
            if (!c.Move.IsValid)
            {
                bool already = c.Player.MoveFailed;
                allValid = false;
                c.Fail(false);
                if (!already) newFailure = true;
            }
            anyValid |= c.Move.IsValid;
            allPushedByPivot &= c.Move.PivotPushesPlayer;
            anyPushedByPivot |= c.Move.PivotPushesPlayer;
        }

        if (levelController.LevelData.IsDuetLinked && (anyPushedByPivot || !allValid))
        {
            if (allValid && !allPushedByPivot)
            {
                // One partner is carried a cell further by a pivot: the other keeps the spacing by going a cell further too.
                for (int i = 0; i < m_players.Count; i++)
                {
                    var c = m_players[i];
                    if (c.Move.PivotPushesPlayer) continue;
                    bool ok = c.Move.IsValid
                              && !grid.HasCollision(c.Move.PlayerDestPos + step, LevelObjectData.Type.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null);
                    if (ok)
                    {
                        c.Move.PlayerDestPos += step;
                        c.Move.Delta += step;
                        if (c.Move.Crate != null)
                            ok = !grid.HasCollision(c.Move.PlayerDestPos + step, LevelObjectData.Type.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null);
                    }
                    if (!ok)
                    {
                        bool already = c.Player.MoveFailed;
                        allValid = false;
                        c.Fail(false);
                        if (!already) newFailure = true;
                    }
                }
            }
            if (!allValid)
            {
                // Linked players move together or not at all.
                for (int i = 0; i < m_players.Count; i++)
                {
                    var c = m_players[i];
                    bool already = c.Player.MoveFailed;
                    c.Fail(false);
                    if (!already) newFailure = true;
                }
            }
        }

        bool anyValidAfter = false;
        if (anyValid)
        {
            // Where two players' moves meet, refusals are settled in rounds until a round refuses nothing: a refused
            // player stays where it stood, and that may stop a move that counted on it leaving. Each check sees
            // every player in the grid where it will stand.
            bool duetLinked = levelController.LevelData.IsDuetLinked;
            if (m_players.Count > 1)
            {
                bool refusedAny;
                do
                {
                    refusedAny = RefuseCratesMeetingPlayers(grid, duetLinked, ref newFailure);
                    refusedAny |= RefuseTurnsThatMeet(duetLinked, ref newFailure);
                    refusedAny |= RefuseCratesMeetingTurns(grid, duetLinked, ref newFailure);
                    refusedAny |= RefuseStepsOntoPlayers(grid, duetLinked, ref newFailure);
                } while (refusedAny);
                for (int i = 0; i < m_players.Count; i++)
                {
                    var c = m_players[i];
                    grid.SetObjectPosition(c.Player, c.Move.PlayerPrevPos.x, c.Move.PlayerPrevPos.y, false);
                    c.MoveWasValid = false;
                }
            }
            for (int i = 0; i < m_players.Count; i++) anyValidAfter |= m_players[i].Move.IsValid;
        }

        if (newFailure) MoveFailed(step);

        if (anyValidAfter)
        {
            PlayerMoved?.Invoke(direction);
            levelController.OnPlayerMoved();
            m_moveIsSetup = true;
            m_anyPlayerMoving = true;
        }
        else
        {
            m_anyPlayerMoving = false;
        }
    }

    /// <summary>Every player stands in the grid where it ends the move as things now stand: its destination while its move is valid.</summary>
    private void PlacePlayers(RuntimeLevel grid)
    {
        for (int i = 0; i < m_players.Count; i++)
        {
            var c = m_players[i];
            var at = c.Move.IsValid ? c.Move.PlayerDestPos : c.Move.PlayerPrevPos;
            grid.SetObjectPosition(c.Player, at.x, at.y, false);
        }
    }

    /// <summary>
    /// Refuses the marked moves at once (each was valid, so the player stays where it stood); linked players then
    /// both stay. True when anything was refused; a player refused for the first time this swipe is a new failure.
    /// </summary>
    private bool RefuseMarked(Span<bool> refuse, bool duetLinked, ref bool newFailure)
    {
        bool any = false;
        for (int i = 0; i < refuse.Length; i++)
        {
            if (!refuse[i]) continue;
            Refuse(m_players[i], ref newFailure);
            any = true;
        }
        if (any && duetLinked)
            for (int i = 0; i < m_players.Count; i++)
                if (m_players[i].Move.IsValid) Refuse(m_players[i], ref newFailure);
        return any;
    }

    private static void Refuse(PlayerContainer c, ref bool newFailure)
    {
        if (!c.Player.MoveFailed) newFailure = true;
        c.Fail(true);
    }

    /// <summary>Every pushed crate, a lone one too, is held back by a player standing where it would arrive.</summary>
    private bool RefuseCratesMeetingPlayers(RuntimeLevel grid, bool duetLinked, ref bool newFailure)
    {
        PlacePlayers(grid);
        Span<bool> refuse = stackalloc bool[m_players.Count];
        for (int i = 0; i < m_players.Count; i++)
        {
            var c = m_players[i];
            var crate = c.Move.Crate;
            if (!c.Move.IsValid || crate == null) continue;
            var chord = crate.ChordCrates;
            for (int k = 0; k < chord.Count && !refuse[i]; k++)
                refuse[i] = grid.HasCollision(chord[k].Position + c.Move.Delta, LevelObjectData.Type.None, checkForExtended: true, ignorePlayerCollision: false, ignoreObject: c.Player);
        }
        return RefuseMarked(refuse, duetLinked, ref newFailure);
    }

    /// <summary>
    /// A pivot turned by one player may not swing an arm onto the cell where another player will stand (the mover
    /// itself is carried on instead), one pivot pushed both ways at once turns neither way, and two pivots that
    /// would swing arms onto one cell both stay.
    /// </summary>
    private bool RefuseTurnsThatMeet(bool duetLinked, ref bool newFailure)
    {
        Span<bool> refuse = stackalloc bool[m_players.Count];
        for (int i = 0; i < m_players.Count; i++)
        {
            var c = m_players[i];
            var pivot = c.Move.DrumPivot;
            if (!c.Move.IsValid || pivot == null) continue;
            for (int j = 0; j < m_players.Count && !refuse[i]; j++)
            {
                var other = m_players[j];
                if (j == i) continue;
                bool samePivot = other.Move.IsValid && ReferenceEquals(other.Move.DrumPivot, pivot);
                if (samePivot && other.Move.DrumPivotDestOrientation == c.Move.DrumPivotDestOrientation) continue;
                var at = other.Move.IsValid ? other.Move.PlayerDestPos : other.Move.PlayerPrevPos;
                var otherPivot = other.Move.IsValid ? other.Move.DrumPivot : null;
                refuse[i] = samePivot || pivot.TurnLandsOn(c.Move.DrumPivotDestOrientation, at)
                            || (otherPivot != null && pivot.TurnMeets(c.Move.DrumPivotDestOrientation, otherPivot, other.Move.DrumPivotDestOrientation));
            }
        }
        return RefuseMarked(refuse, duetLinked, ref newFailure);
    }

    /// <summary>
    /// One player pushes a crate or chord while another turns a pivot: the crates must still have room once the
    /// pivot's attachments stand where the turn leaves them.
    /// </summary>
    private bool RefuseCratesMeetingTurns(RuntimeLevel grid, bool duetLinked, ref bool newFailure)
    {
        Span<bool> refuse = stackalloc bool[m_players.Count];
        for (int i = 0; i < m_players.Count; i++)
        {
            var c = m_players[i];
            if (!c.Move.IsValid || c.Move.Crate == null) continue;
            var chord = c.Move.Crate.ChordCrates;
            var step = c.Move.Delta;
            for (int j = 0; j < m_players.Count && !refuse[i]; j++)
            {
                var other = m_players[j];
                var pivot = other.Move.DrumPivot;
                if (j == i || !other.Move.IsValid || other.Move.Crate != null || pivot == null) continue;
                pivot.UpdateAttachments(other.Move.DrumPivotDestOrientation, false);
                for (int k = 0; k < chord.Count && !refuse[i]; k++)
                    refuse[i] = grid.HasCollision(chord[k].Position + step, LevelObjectData.Type.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null);
                pivot.UpdateAttachments(other.Move.DrumPivotInitialOrientation, false);
            }
        }
        return RefuseMarked(refuse, duetLinked, ref newFailure);
    }

    /// <summary>
    /// A player never ends a move on another player's cell: not where the other stays, nor where it arrives. Two
    /// players bound for one cell both stay; a player following one that moves away goes with it.
    /// </summary>
    private bool RefuseStepsOntoPlayers(RuntimeLevel grid, bool duetLinked, ref bool newFailure)
    {
        Span<bool> refuse = stackalloc bool[m_players.Count];
        for (int i = 0; i < m_players.Count; i++)
        {
            var c = m_players[i];
            if (!c.Move.IsValid) continue;
            for (int j = 0; j < m_players.Count && !refuse[i]; j++)
            {
                var other = m_players[j];
                var at = other.Move.IsValid ? other.Move.PlayerDestPos : other.Move.PlayerPrevPos;
                refuse[i] = j != i && at == c.Move.PlayerDestPos;
            }
        }
        return RefuseMarked(refuse, duetLinked, ref newFailure);
    }

    /// <summary>One refusal episode: the can't-move sound and a jolt of the camera back from the wall.</summary>
    private void MoveFailed(Vector2I step)
    {
        m_refusals++;
        BoardSound.Play(m_cantMoveClip);
        CameraShakeController.Instance?.Play(ShakeDirection(step), CameraShakeController.Intensity.Low);
    }

    /// <summary>The world direction opposite a grid step (grid y runs down the screen, world y up).</summary>
    public static System.Numerics.Vector3 ShakeDirection(Vector2I step) => new(-step.x, step.y, 0f);

    // --- Running ----------------------------------------------------------------------------------------------

    private void BeginMove()
    {
        if (!m_anyPlayerMoving) return;
        // The overshoot of the hold pause counts as time already spent in the move.
        m_moveTimer = -m_swipeInputDelayTimer;
        bool pushesCrate = false, turnsPivot = false;
        CrateLevelObject? firstChordCrate = null;
        for (int i = 0; i < m_players.Count; i++)
        {
            var c = m_players[i];
            if (!c.Move.IsValid) continue;
            var crate = c.Move.Crate;
            if (crate != null && firstChordCrate != null && Contains(crate.ChordCrates, firstChordCrate))
            {
                // Both players push the same crate or chord: it moves once, with the first.
                c.Move.Crate = null;
                crate = null;
            }
            c.Player.OnBeginMove(c.Move, m_moveDuration);
            turnsPivot |= c.Move.DrumPivot != null;
            if (crate != null)
            {
                pushesCrate = true;
                firstChordCrate ??= crate;
            }
        }
        LevelController.Instance?.IncMoves();
        BoardSound.Play(m_moveClip);
        if (pushesCrate) BoardSound.Play(m_pushClip);
        if (turnsPivot) BoardSound.Play(m_pushBeatClip);
        m_moveHasBegun = true;
    }

    private static bool Contains(IReadOnlyList<CrateLevelObject> list, CrateLevelObject crate)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], crate)) return true;
        return false;
    }

    /// <summary>Advances the running move; true while one was running this frame.</summary>
    private bool UpdateMove()
    {
        if (!m_moveIsSetup || !m_moveHasBegun) return false;
        bool first = true, done = false, anyMoved = false, checkComplete = false;
        float t = 0f;
        for (int i = 0; i < m_players.Count; i++)
        {
            var c = m_players[i];
            if (!c.Player.Moving) continue;
            if (first)
            {
                first = false;
                t = m_moveTimer / m_moveDuration;
                m_moveTimer += Runtime.Clock.DeltaTime;
                done = m_moveTimer >= m_moveDuration;
            }
            c.Player.OnMove(c.Move, t);
            if (done)
            {
                anyMoved = true;
                checkComplete |= c.Player.OnEndMove(c.Move);
            }
        }
        // Nobody was moving: the move cannot advance, so it ends here rather than hang.
        if (first) done = true;
        if (done)
        {
            if (anyMoved) UndoController.Instance?.AddMove();
            else m_inputController?.Reset();
            m_moveHasBegun = m_moveIsSetup = m_anyPlayerMoving = false;
            for (int i = 0; i < m_players.Count; i++)
            {
                m_players[i].Move.IsValid = false;
                m_players[i].MoveWasValid = false;
            }
        }
        if (checkComplete) LevelController.Instance?.CheckLevelComplete(false);
        return true;
    }


    // --- Gating -----------------------------------------------------------------------------------------------

    private void OnLoadLevel(object? payload)
    {
        if (payload is LevelData { IsOnboardingLevel: true }) m_inputDisabledOverride = true;
    }

    private void OnEnableInput(object? payload)
    {
        if (payload is bool enable) m_inputDisabledOverride = !enable;
    }

    /// <summary>Countdown beats before play: input shuts at the first, and the players jump and pulse on the beat.</summary>
    internal void OnSequencerStepped(int x)
    {
        var level = LevelController.Instance;
        if (level == null || level.HasGameStarted || !IsInGame() || x % 4 != 0) return;
        int was = m_countdownPings++;
        if (was == 0) m_inputEnabled = false;
        for (int i = 0; i < m_players.Count; i++)
        {
            var p = m_players[i].Player;
            if (was == 0) p.PlayAnimation(PlayerLevelObject.BACKFLIP_STATE);
            else p.PingBase(true);
        }
    }

    private void OnGameStarted(object? payload)
    {
        m_inputEnabled = true;
        var level = LevelController.Instance?.LevelData;
        if (level != null && !level.HasCountdown)
        {
            // Without a countdown the players jump first; input opens when that animation has finished. Players
            // whose animator has no such state have nothing to wait for, or input would never open.
            bool waiting = false;
            for (int i = 0; i < m_players.Count; i++) waiting |= m_players[i].Player.PlayAnimation(PlayerLevelObject.BACKFLIP_STATE);
            m_inputEnabled = !waiting;
        }
    }

    private void OnGameOver(object? payload)
    {
        for (int i = 0; i < m_players.Count; i++)
        {
            var c = m_players[i];
            c.Player.PlayAnimation(PlayerLevelObject.BACKFLIP_STATE);
            c.MoveWasValid = false;
            c.Move.IsValid = false;
        }
        m_inputEnabled = false;
    }

    private void OnGameReset(object? payload) => m_countdownPings = 0;
}
