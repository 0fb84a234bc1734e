using System.Numerics;
using Cratebeat.Board.Solving;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.Localisation;
using Cratebeat.Level;
using Direction = Cratebeat.Board.Solving.Direction;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>
/// The hint a stuck player asks for with H: the next move of a shortest solution from the board as it stands,
/// shown as a brief arrow on the player. The solver works on a worker thread from the level and the moves played
/// so far, so play never waits; a move made meanwhile makes the answer stale and it is dropped. A board that can
/// no longer be solved says so and points at rewinding instead.
/// </summary>
public sealed class HintController : Component
{
    public const Key HINT_KEY = Key.H;
    /// <summary>Boards a hint may explore; the shipped levels need far fewer from any board.</summary>
    public const long STATE_CAP = 4_000_000;
    public const string SUMMARY_KEY = "hint";
    public const string PAST_SAVING_TERM = "Hint/PastSaving";
    public const string TOO_HARD_TERM = "Hint/TooHard";
    public const string THINKING_TERM = "Hint/Thinking";
    /// <summary>Seconds a hint may take before the player is told it is being worked out; most answer sooner.</summary>
    public const float THINKING_DELAY = 0.3f;
    public const int ARROW_ORDER = 45;

    public float m_arrowSeconds = 1.8f;
    public float m_messageSeconds = 3.2f;

    private static HintController? s_instance;

    private readonly List<Direction> m_played = new();
    private Task<Solver.Result>? m_task;
    private CancellationTokenSource? m_cancel;
    private int m_playedAtStart;
    private SceneObject? m_arrow;
    private SpriteRenderer? m_arrowSprite;
    private SceneObject? m_message;
    private TextRenderer? m_messageText;
    private float m_arrowTime = float.MaxValue;
    private float m_messageTime = float.MaxValue;
    private Direction m_shown;
    private float m_thinkTime;
    private bool m_thinkingShown;

    public static HintController? Instance => s_instance != null && !s_instance.IsDestroyed && Runtime.HasCurrent && ReferenceEquals(s_instance.Runtime, Runtime.Current) ? s_instance : null;

    /// <summary>A hint is being worked out.</summary>
    public bool IsThinking => m_task != null;
    /// <summary>The "working it out" line is up: a hint has taken longer than <see cref="THINKING_DELAY"/>.</summary>
    public bool ThinkingShown => m_thinkingShown;
    /// <summary>The arrow is up, pointing the way the last hint said.</summary>
    public bool ArrowShown => m_arrowTime < m_arrowSeconds;
    public Direction ShownDirection => m_shown;
    public bool MessageShown => m_messageTime < m_messageSeconds;
    public string MessageText => m_messageText?.Text ?? string.Empty;
    /// <summary>The last answer (for the summary line and tests).</summary>
    public Solver.Result? LastResult { get; private set; }

    protected internal override void OnCreated()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) return;
        s_instance = this;
        m_arrow = SceneObject.Create("HintArrow", Transform);
        m_arrowSprite = m_arrow.AddComponent<SpriteRenderer>();
        m_arrowSprite.Sprite = SpriteAtlas.Default.Get(GameShapes.ICON_ARROW);
        m_arrowSprite.SortingOrder = ARROW_ORDER;
        m_arrow.SetActive(false);
        m_message = SceneObject.Create("HintMessage", Transform);
        m_messageText = m_message.AddComponent<TextRenderer>();
        m_messageText.Size = 0.52f;
        m_messageText.SortingOrder = ARROW_ORDER;
        m_message.SetActive(false);
    }

    protected internal override void OnDestroyed()
    {
        Cancel();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Asks for a hint (the H key, or a button): answered a few frames later when it is worked out.</summary>
    public bool RequestHint()
    {
        var level = LevelController.Instance;
        var data = level?.LevelData;
        if (level == null || data == null || !level.HasGameStarted || level.GameIsOver || m_task != null) return false;
        if (PlayerController.Instance is { MoveIsSetup: true } || UndoController.Instance is { IsRewinding: true }) return false;
        if (!CollectPlayed()) return false;
        // The board is read here, on the frame thread, into the solver's own small copy; the worker owns it.
        var board = LevelSolver.ReadBoard(data, out var invalid);
        var played = m_played.ToArray();
        var cancel = new CancellationTokenSource();
        m_cancel = cancel;
        m_playedAtStart = UndoController.Instance?.Count ?? 0;
        m_thinkTime = 0f;
        m_task = board == null ? Task.FromResult(invalid!)
            : Task.Run(() => LevelSolver.SolveFrom(board, played, STATE_CAP, cancel.Token), cancel.Token);
        return true;
    }

    /// <summary>The swipes that led to the board, read from the undo stack (rewound moves are already off it).</summary>
    private bool CollectPlayed()
    {
        m_played.Clear();
        var undo = UndoController.Instance;
        if (undo == null) return true;
        for (int i = 0; i < undo.Count; i++)
        {
            var entry = undo.GetMove(i);
            var d = DirectionOf(entry.Player1) ?? DirectionOf(entry.Player2);
            // A move that moved no one cannot be replayed faithfully; no hint rather than a wrong one.
            if (d == null) return false;
            m_played.Add(d.Value);
        }
        return true;
    }

    private static Direction? DirectionOf(UndoController.Move move)
    {
        if (!move.IsValid) return null;
        var delta = move.PlayerDestPos - move.PlayerPrevPos;
        if (delta.x == 0 && delta.y == 0) return null;
        if (Math.Abs(delta.x) >= Math.Abs(delta.y)) return delta.x > 0 ? Direction.Right : Direction.Left;
        return delta.y > 0 ? Direction.Down : Direction.Up;
    }

    private void Cancel()
    {
        m_cancel?.Cancel();
        m_cancel = null;
        m_task = null;
        EndThinking();
    }

    /// <summary>Takes the "working it out" line down, unless an answer's own message has replaced it.</summary>
    private void EndThinking()
    {
        if (!m_thinkingShown) return;
        m_thinkingShown = false;
        m_messageTime = float.MaxValue;
        m_message?.SetActive(false);
    }

    protected internal override void Tick()
    {
        var level = LevelController.Instance;
        bool playing = level != null && level.LevelData != null && level.HasGameStarted && !level.GameIsOver && !level.ReturningToMainMenu;
        if (!playing)
        {
            Cancel();
            HideAll();
            return;
        }
        if (Input.GetKeyDown(HINT_KEY)) RequestHint();
        // A move or a rewind since the question makes the answer about another board.
        if (m_task != null && ((UndoController.Instance?.Count ?? 0) != m_playedAtStart || PlayerController.Instance is { MoveIsSetup: true }))
            Cancel();
        if (m_task != null && m_task.IsCompleted)
        {
            var task = m_task;
            m_task = null;
            m_cancel = null;
            EndThinking();
            if (task.IsCompletedSuccessfully) Answer(task.Result);
        }
        else if (m_task != null)
        {
            // A long search says it is working, held up until the answer comes.
            m_thinkTime += Runtime.Clock.UnscaledDeltaTime;
            if (!m_thinkingShown && m_thinkTime >= THINKING_DELAY)
            {
                ShowText(Localiser.Current.Translate(THINKING_TERM) ?? LocalisedLabel.MISSING);
                m_thinkingShown = true;
            }
            if (m_thinkingShown) m_messageTime = Math.Min(m_messageTime, 0.3f);
        }
        // A move hides the arrow: it has done its work.
        if (ArrowShown && PlayerController.Instance is { MoveIsSetup: true }) m_arrowTime = m_arrowSeconds;
        Animate(Runtime.Clock.UnscaledDeltaTime);
    }

    private void Answer(Solver.Result result)
    {
        LastResult = result;
        var loc = Localiser.Current;
        switch (result.Status)
        {
            case SolveStatus.Solved when result.Moves.Count > 0:
                ShowArrow(result.Moves[0]);
                Report(result.Moves[0].Letter().ToString());
                break;
            case SolveStatus.NoSolution:
                ShowMessage(loc.Translate(PAST_SAVING_TERM) ?? LocalisedLabel.MISSING);
                Report("stuck");
                break;
            case SolveStatus.TooLarge:
                ShowMessage(loc.Translate(TOO_HARD_TERM) ?? LocalisedLabel.MISSING);
                Report("none");
                break;
        }
    }

    private static void Report(string value) => GameHost.Current?.SetSummary(SUMMARY_KEY, value);

    private void ShowArrow(Direction direction)
    {
        m_shown = direction;
        m_arrowTime = 0f;
        m_arrow?.SetActive(true);
        Music.SoundPlayer.Instance?.PlayUIAudio(Music.Synthesis.SynthClips.Studio.Get(Music.Synthesis.SynthBank.Names.UI_SELECT));
    }

    private void ShowText(string text)
    {
        if (m_messageText == null || m_message == null) return;
        m_messageText.Text = text;
        m_messageTime = 0f;
        m_message.SetActive(true);
    }

    private void ShowMessage(string text)
    {
        ShowText(text);
        // The arrow points at the rewind the message asks for: back along the way the player came.
        if (m_played.Count > 0) ShowArrow(Opposite(m_played[^1]));
        Music.SoundPlayer.Instance?.PlayUIAudio(Music.Synthesis.SynthClips.Studio.Get(Music.Synthesis.SynthBank.Names.BLOCKED));
    }

    private static Direction Opposite(Direction d) => d switch
    {
        Direction.Up => Direction.Down,
        Direction.Down => Direction.Up,
        Direction.Left => Direction.Right,
        _ => Direction.Left,
    };

    private void HideAll()
    {
        m_arrowTime = m_messageTime = float.MaxValue;
        m_arrow?.SetActive(false);
        m_message?.SetActive(false);
    }

    /// <summary>The arrow nudges out from the player the way to go and fades; the message fades after a while.</summary>
    private void Animate(float dt)
    {
        var pc = PlayerController.Instance;
        if (m_arrow != null && m_arrowSprite != null)
        {
            if (ArrowShown && pc != null && pc.HasPlayers)
            {
                m_arrowTime += dt;
                var player = pc.GetPlayer(0).Transform.Position;
                var (dx, dy) = m_shown.Step();
                var dir = new Vector3(dx, -dy, 0f);
                float t = m_arrowTime / m_arrowSeconds;
                float nudge = 0.78f + 0.14f * MathF.Sin(m_arrowTime * 9f);
                m_arrow.Transform.Position = new Vector3(player.X, player.Y, player.Z - 0.2f) + dir * nudge;
                m_arrow.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
                m_arrow.Transform.LocalScale = new Vector3(1.15f);
                float fadeIn = Math.Clamp(m_arrowTime / 0.12f, 0f, 1f), fadeOut = Math.Clamp((1f - t) / 0.3f, 0f, 1f);
                m_arrowSprite.Colour = Render.ColourSet.Current.PlayerColour.WithAlpha(fadeIn * fadeOut);
            }
            else if (m_arrow.ActiveSelf) m_arrow.SetActive(false);
        }
        if (m_message != null && m_messageText != null)
        {
            if (MessageShown)
            {
                m_messageTime += dt;
                float t = m_messageTime / m_messageSeconds;
                // Just under the board, centred on it.
                m_message.Transform.Position = new Vector3(7.5f, -16.35f, -4f);
                m_messageText.Colour = Render.ColourSet.Current.TextColour.WithAlpha(Math.Clamp((1f - t) / 0.25f, 0f, 1f));
            }
            else if (m_message.ActiveSelf) m_message.SetActive(false);
        }
    }
}
