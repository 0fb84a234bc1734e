using System.Collections;
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Music;

/// <summary>
/// Turns the sequencer's look-ahead into music and light: the column about to sound is told to play with the
/// delay that lands its notes on the middle of the step, and a visual ping for the same objects fires when that
/// delay has run out. Once a level is over, every beat also pings the whole board column by column.
/// Pings come from a fixed pool, so a step allocates nothing.
/// </summary>
public sealed class NotePlayer : Singleton<NotePlayer>
{
    public const int POOL_SIZE = 256;
    private const int X_SIZE = LevelData.X_SIZE;
    private const int Y_SIZE = LevelData.Y_SIZE;

    /// <summary>How celebration pings are spread across the columns.</summary>
    public enum DelayType
    {
        Random = 0,
        Consecutive = 1,
        None = 2,
    }

    /// <summary>One queued visual ping: the objects that pulse together when the timer runs out.</summary>
    public sealed class Ping
    {
        public readonly List<LevelObject> PingObjects = new(POOL_SIZE);
        public float Timer;
        public bool Started;
        public bool PlayFx = true;

        public void Reset()
        {
            PingObjects.Clear();
            Timer = 0f;
            Started = false;
            PlayFx = true;
        }
    }

    /// <summary>
    /// What the note player reads of the game around it: the level controller's flags and board and the game
    /// state. <see cref="PlayState"/> supplies it; the sequencer's direction and sweep length come from the sequencer.
    /// </summary>
    public interface IPlayState
    {
        bool InGame { get; }
        bool HasGameStarted { get; }
        bool GameIsOver { get; }
        bool ReturningToMainMenu { get; }
        bool Paused { get; }
        bool IsSplash { get; }
        RuntimeLevel? RuntimeLevel { get; }
    }

    public DelayType m_delayType = DelayType.Random;
    public Vector2 m_randomDelayRange = new(0.1f, 0.25f);
    public float m_consecutiveDelay = 0.025f;
    public float m_pingFxChance = 0.5f;

    private List<Ping>? m_pingPool;
    private List<Ping>? m_pings;
    private bool m_hasStarted;
    private bool m_listening;
    private Sequencer? m_sequencer;
    private Sequencer.SequencerSteppedDelayHandler? m_lookAheadHandler;
    private bool m_warnedEmptyPool;

    /// <summary>
    /// Where the note player looks for the level in play; nothing sounds while there is none. The level controller
    /// sets it when it exists.
    /// </summary>
    public IPlayState? PlayState { get; set; }

    /// <summary>Pings waiting to fire.</summary>
    public int ActivePings => m_pings?.Count ?? 0;

    /// <summary>Most pings waiting at once since the last game reset.</summary>
    public int MaxActivePings { get; private set; }

    /// <summary>The queued pings, for tests that check their timers and contents.</summary>
    internal IReadOnlyList<Ping> ActivePingList => (IReadOnlyList<Ping>?)m_pings ?? Array.Empty<Ping>();

    /// <summary>Free pings; with the active ones they always make the whole pool.</summary>
    public int FreePings => m_pingPool?.Count ?? 0;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        m_pings = new List<Ping>(POOL_SIZE);
        m_pingPool = new List<Ping>(POOL_SIZE);
        for (int i = 0; i < POOL_SIZE; i++) m_pingPool.Add(new Ping());
        MaxActivePings = 0;
    }

    protected internal override void OnStarted()
    {
        if (!IsRegisteredInstance) return;
        m_hasStarted = true;
        Listen();
        EventManager.Instance?.RegisterEventCallback(EventManager.Event.GameReset, OnGameReset);
    }

    protected internal override void OnDisabled()
    {
        m_listening = false;
        // The sequencer may already be gone when the whole game shuts down.
        if (m_sequencer != null && !m_sequencer.IsDestroyed && m_lookAheadHandler != null)
            m_sequencer.SequencerSteppedDelay -= m_lookAheadHandler;
        m_sequencer = null;
    }

    // The start hook runs once; a player disabled and enabled again must not stay deaf for the rest of the run.
    protected internal override void OnEnabled()
    {
        if (m_hasStarted) Listen();
    }

    private void Listen()
    {
        m_listening = true;
        m_sequencer = Sequencer.Instance;
        if (m_sequencer == null) return;
        m_lookAheadHandler ??= OnSequencerSteppedDelay;
        m_sequencer.SequencerSteppedDelay += m_lookAheadHandler;
    }

    protected internal override void OnDestroyed()
    {
        EventManager.Instance?.DeregisterEventCallback(EventManager.Event.GameReset, OnGameReset);
        base.OnDestroyed();
    }

    /// <summary>
    /// The sequencer's look-ahead: column <paramref name="nextx"/> sounds <paramref name="delay"/> seconds from now.
    /// </summary>
    public void OnSequencerSteppedDelay(int nextx, float delay)
    {
        if (!m_listening || m_pings == null) return;
        var state = PlayState;
        var level = state?.RuntimeLevel;
        if (state == null || level == null || (uint)nextx >= X_SIZE) return;
        bool inGame = state.InGame;
        // The countdown runs on the look-ahead too, but the board stays silent until play begins.
        if (inGame && !state.HasGameStarted) return;
        bool returning = state.ReturningToMainMenu;

        Ping? columnPing = null;
        bool celebrating = false;
        if (inGame && !returning)
        {
            // Rewound notes pulse without their effect.
            var sequencer = Sequencer.Instance;
            columnPing = GetPing(delay, !(sequencer?.Reverse ?? false));
            if ((nextx + 1) % 4 == 0 && state.GameIsOver && !state.IsSplash)
            {
                float board = sequencer?.BoardLengthSeconds ?? Sequencer.NUM_BEATS / Sequencer.MENU_BPM * 60f;
                Celebrate(level, delay + board * 0.0625f);
                celebrating = true;
            }
        }

        for (int j = 0; j < Y_SIZE; j++)
        {
            var objects = level.GetObjects(nextx, j);
            for (int k = 0; k < objects.Count; k++)
            {
                var o = objects[k];
                if (inGame && !o.SceneObject.ActiveInHierarchy) continue;
                if (!returning && o.IsPlayingIntroOutroAnim) continue;
                if (columnPing != null && !celebrating) columnPing.PingObjects.Add(o);
                o.Play(delay);
            }
        }
    }

    /// <summary>The whole board pings on the downbeat that follows, spread over the columns by the delay type.</summary>
    private void Celebrate(RuntimeLevel level, float downbeat)
    {
        Ping? current = null;
        if (m_delayType == DelayType.None) current = GetPing(downbeat, RollFx());
        float d = downbeat;
        for (int i = 0; i < X_SIZE; i++)
        {
            if (m_delayType == DelayType.Consecutive)
            {
                d += m_consecutiveDelay;
                current = GetPing(d, RollFx());
            }
            else if (m_delayType == DelayType.Random)
            {
                d = downbeat + GameRandom.Range(m_randomDelayRange.X, m_randomDelayRange.Y);
                current = GetPing(d, RollFx());
            }
            if (current == null) continue;
            for (int j = 0; j < Y_SIZE; j++) current.PingObjects.AddRange(level.GetObjects(i, j));
        }
    }

    private bool RollFx() => GameRandom.Value < m_pingFxChance;

    private Ping? GetPing(float delay, bool playFx)
    {
        if (m_pingPool!.Count == 0)
        {
            // Never happens while pings fire on time; if it does, notes still sound, only the pulse is lost.
            if (!m_warnedEmptyPool) Logger.Warning("Ping pool is empty; {0} pings are waiting", m_pings!.Count);
            m_warnedEmptyPool = true;
            return null;
        }
        var ping = m_pingPool[^1];
        m_pingPool.RemoveAt(m_pingPool.Count - 1);
        ping.Reset();
        ping.Timer = delay;
        ping.PlayFx = playFx;
        m_pings!.Add(ping);
        if (m_pings.Count > MaxActivePings) MaxActivePings = m_pings.Count;
        return ping;
    }

    protected internal override void Tick()
    {
        if (m_pings == null || PlayState?.Paused == true) return;
        float dt = GameTime.DeltaTime;
        for (int i = m_pings.Count - 1; i >= 0; i--)
        {
            var ping = m_pings[i];
            ping.Timer -= dt;
            if (ping.Timer > 0f) continue;
            for (int k = 0; k < ping.PingObjects.Count; k++)
            {
                var o = ping.PingObjects[k];
                // An object destroyed since its note was queued (board cleared on restart) has nothing to pulse.
                if (!o.IsDestroyed) o.Ping(ping.PlayFx);
            }
            m_pings.RemoveAt(i);
            Release(ping);
        }
    }

    private void Release(Ping ping)
    {
        ping.PingObjects.Clear();
        m_pingPool!.Add(ping);
    }

    private void OnGameReset(object? userdata)
    {
        _ = userdata;
        if (m_pings == null) return;
        for (int i = m_pings.Count - 1; i >= 0; i--) Release(m_pings[i]);
        m_pings.Clear();
        MaxActivePings = 0;
        m_warnedEmptyPool = false;
    }

    /// <summary>
    /// Waits, a frame at a time, for every queued ping to fire, then stops the ping of every object on the board.
    /// The level controller runs it before it clears the board or leaves the level.
    /// </summary>
    public IEnumerator StopPings()
    {
        while (ActivePings > 0) yield return null;
        var level = PlayState?.RuntimeLevel;
        if (level == null) yield break;
        for (int j = 0; j < Y_SIZE; j++)
            for (int i = 0; i < X_SIZE; i++)
            {
                var objects = level.GetObjects(i, j);
                for (int k = 0; k < objects.Count; k++) objects[k].StopPing();
            }
    }
}
