using System.Globalization;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;

namespace Cratebeat.Board;

/// <summary>
/// Plays a list of moves (--play) through the arrow keys, one after another as a player would: press, let go, wait
/// until the move is over, next. Also reports how the level went in the run's summary line.
/// </summary>
public sealed class MovePlayer : IHostModule
{
    public const string SOLUTION_EXTENSION = ".solution";
    /// <summary>Seconds the last move's result is left to sound before a headless run ends.</summary>
    public const float SETTLE_SECONDS = 0.5f;
    /// <summary>A move that neither begins nor is refused within this many frames is given up on.</summary>
    public const int MAX_FRAMES_PER_MOVE = 600;
    /// <summary>Frames a run waits for the level to take its next move: far past any intro, countdown or rewind.</summary>
    public const int MAX_FRAMES_WAITING = 60 * 60;
    /// <summary>Room for the longest move list the command line takes, spaced out with line breaks.</summary>
    public const long MAX_SOLUTION_BYTES = GameOptions.MAX_MOVES * 2L;

    private enum Phase { WaitingForPlay, Pressing, WaitingForMoveEnd, Settling, Done }

    private readonly string? m_moves;
    private readonly bool m_quitWhenDone;
    /// <summary>The level the moves are meant for (its asset name), when the command line named one.</summary>
    private readonly string? m_forLevel;
    private GameHost? m_host;
    private ScriptedInputSource? m_input;
    private Phase m_phase = Phase.WaitingForPlay;
    private int m_next;
    private int m_framesInPhase;
    private float m_settle;
    private int m_lastMoves = -1, m_lastLoops = -1, m_lastRefused = -1;
    private bool? m_lastComplete;

    /// <param name="moves">Letters U D L R Z H, or null for no moves (the summary is still kept).</param>
    /// <param name="quitWhenDone">End a headless run once the moves are played and the last has settled.</param>
    public MovePlayer(string? moves, bool quitWhenDone, string? forLevel = null)
    {
        m_moves = moves;
        m_quitWhenDone = quitWhenDone;
        m_forLevel = forLevel;
        if (moves == null) m_phase = Phase.Done;
    }

    public int MovesPlayed => m_next;
    public bool IsDone => m_phase == Phase.Done;

    /// <summary>
    /// The module for a run's options, or null without --play. "solution" reads the level's stored solution
    /// beside its file; a missing or unreadable one is one error line and no moves are played.
    /// </summary>
    public static MovePlayer? FromOptions(HostOptions options)
    {
        var game = GameOptions.Of(options);
        if (game.Play == null) return game.NamesLevel ? new MovePlayer(null, false) : null;
        string? moves = game.Play;
        if (game.PlaysSolution)
        {
            string? path = SolutionPathFor(options);
            moves = path == null ? null : ReadSolution(path);
            if (path == null) Log.Error("--play solution needs --level or --level-file to know which solution to play");
        }
        string? forLevel = game.Level ?? (game.LevelFile != null ? Path.GetFileNameWithoutExtension(game.LevelFile) : null);
        // With --frames the frame count decides when the run ends; without it a headless run ends after the moves.
        // An unreadable solution plays no moves, but the run still ends, and fails, as an incomplete one does.
        return new MovePlayer(moves ?? "", options.Headless && options.Frames == null, forLevel);
    }

    /// <summary>Where a level's stored solution lives: beside the level file.</summary>
    public static string? SolutionPathFor(HostOptions options)
    {
        var game = GameOptions.Of(options);
        if (game.LevelFile != null) return Path.ChangeExtension(game.LevelFile, SOLUTION_EXTENSION);
        if (game.Level != null) return Resources.FilePath(LevelFile.FOLDER + "/" + game.Level + SOLUTION_EXTENSION);
        return null;
    }

    /// <summary>The moves of a solution file (letters U D L R, white space ignored), or null with one error line.</summary>
    public static string? ReadSolution(string path)
    {
        if (!OutsideFile.TryReadText(path, MAX_SOLUTION_BYTES, out string text, out string problem))
        {
            Log.Error("{0}: no stored solution ({1})", path, problem);
            return null;
        }
        var moves = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c)) continue;
            char u = char.ToUpperInvariant(c);
            if (u is not ('U' or 'D' or 'L' or 'R' or 'Z'))
            {
                Log.Error("{0}: '{1}' at character {2} is not a move (U, D, L, R or Z)", path, char.IsControl(c) ? '?' : c, i + 1);
                return null;
            }
            moves.Append(u);
        }
        if (moves.Length == 0) { Log.Error("{0}: the solution holds no moves", path); return null; }
        return moves.ToString();
    }

    public static Key KeyFor(char move) => move switch
    {
        'U' => Key.Up,
        'D' => Key.Down,
        'L' => Key.Left,
        'R' => Key.Right,
        'Z' => Key.Z,
        'H' => HintController.HINT_KEY,
        _ => Key.None,
    };

    public void OnHostStarted(GameHost host)
    {
        m_host = host;
        m_input = host.ScriptedInput;
        if (m_moves != null && m_input == null)
        {
            // In a window the replayed keys are laid over the real keyboard.
            m_input = new ScriptedInputSource();
            Input.SetSource(new ReplayInputSource(Input.Source, m_input));
        }
    }

    public void OnBeforeFrame()
    {
        if (m_phase == Phase.Done || m_moves == null) return;
        m_framesInPhase++;
        if (m_phase == Phase.Settling)
        {
            Settle();
            return;
        }
        var level = LevelController.Instance;
        var pc = PlayerController.Instance;
        if (level == null || pc == null)
        {
            GiveUpAfter(MAX_FRAMES_WAITING, "the game never reached a level");
            return;
        }
        switch (m_phase)
        {
            case Phase.WaitingForPlay:
                if (!pc.AcceptsInput)
                {
                    GiveUpAfter(MAX_FRAMES_WAITING, "the level never let the player move");
                    break;
                }
                if (m_forLevel != null && level.LevelData?.AssetName != m_forLevel)
                {
                    // The named level did not load (its loader said why) and the game went elsewhere.
                    Log.Error("--play: level '{0}' is not the one being played; no moves are played", m_forLevel);
                    StartSettling();
                    break;
                }
                m_phase = Phase.Pressing;
                m_framesInPhase = 0;
                goto case Phase.Pressing;
            case Phase.Pressing:
                if (level.GameIsOver || m_next >= m_moves.Length) { StartSettling(); break; }
                if (!pc.AcceptsInput || pc.MoveIsSetup)
                {
                    GiveUpAfter(MAX_FRAMES_WAITING, "the level stopped taking moves", beforeMove: m_next + 1);
                    break;
                }
                PressNext();
                break;
            case Phase.WaitingForMoveEnd:
                // Two polls see the key go down and come up; then the move runs to its end.
                if (m_framesInPhase <= 2) break;
                bool busy = pc.MoveIsSetup || (UndoController.Instance?.IsRewinding ?? false);
                if (busy && m_framesInPhase < MAX_FRAMES_PER_MOVE) break;
                m_phase = Phase.Pressing;
                m_framesInPhase = 0;
                goto case Phase.Pressing;
        }
    }

    /// <summary>Lets the last move's result sound, then ends the moves (and a headless run that only played them).</summary>
    private void Settle()
    {
        m_settle -= Runtime.Current.Clock.DeltaTime;
        if (m_settle > 0f) return;
        m_phase = Phase.Done;
        if (m_quitWhenDone) m_host?.RequestQuit(LevelController.Instance is { GameIsOver: true } ? GameHost.EXIT_OK : GameHost.EXIT_FAILED);
    }

    /// <summary>
    /// Ends the wait for input the level does not give, so a run of moves always finishes (failing) rather than
    /// wait forever. Counts frames since the phase began; a window's run is given up on as a headless one is. The
    /// line's text is made only when the run gives up, since the wait is asked about every frame.
    /// </summary>
    private void GiveUpAfter(int frames, string why, int beforeMove = 0)
    {
        if (m_framesInPhase < frames) return;
        if (beforeMove > 0) why += " before move " + beforeMove.ToString(CultureInfo.InvariantCulture);
        Log.Error("--play: {0} within {1} frames; the remaining {2} moves are not played", why, frames, m_moves!.Length - m_next);
        StartSettling();
    }

    private void PressNext()
    {
        char move = m_moves![m_next++];
        var key = KeyFor(move);
        if (m_input != null) m_input.Press(key, 1);
        m_phase = Phase.WaitingForMoveEnd;
        m_framesInPhase = 0;
    }

    private void StartSettling()
    {
        if (m_next < m_moves!.Length && LevelController.Instance is { GameIsOver: true })
            Log.Info("--play: the level was complete after {0} of {1} moves", m_next, m_moves.Length);
        m_phase = Phase.Settling;
        m_framesInPhase = 0;
        m_settle = SETTLE_SECONDS;
    }

    public void OnAfterFrame() => TrackLevel();

    /// <summary>Keeps the level's figures each frame (the level may be gone by the end of the run); no text is made here.</summary>
    private void TrackLevel()
    {
        var level = LevelController.Instance;
        if (m_host == null || level == null || level.LevelData == null) return;
        m_lastComplete = level.GameIsOver;
        m_lastMoves = level.NumMoves;
        m_lastLoops = level.NumSequencerLoops;
        m_lastRefused = PlayerController.Instance?.Refusals ?? 0;
    }

    /// <summary>The summary's level figures, written once when the run ends.</summary>
    private void UpdateSummary()
    {
        TrackLevel();
        var host = m_host;
        if (host == null || m_lastComplete == null) return;
        host.SetSummary("complete", m_lastComplete.Value ? "true" : "false");
        host.SetSummary("moves", m_lastMoves.ToString(CultureInfo.InvariantCulture));
        host.SetSummary("loops", m_lastLoops.ToString(CultureInfo.InvariantCulture));
        host.SetSummary("refused", m_lastRefused.ToString(CultureInfo.InvariantCulture));
    }

    public void OnHostStopping()
    {
        UpdateSummary();
        // A run that was asked to play moves succeeds only when they completed the level.
        if (m_moves != null && LevelController.Instance is not { GameIsOver: true }) m_host?.RequestQuit(GameHost.EXIT_FAILED);
    }
}
