/*
 * Turns mouse, keyboard, toolbar and text field input into calls on an editing session, and shows
 * what the session then holds. Edits are not pushed to the display: Tick compares the session's
 * Version with the version last shown, then respawns the board, refreshes the fields and drops a
 * check that has gone stale. Opening runs OnStartAnimateIn then OnEndAnimateIn, and closing runs
 * OnStartAnimateOut then OnEndAnimateOut, with editing blocked during both slides. The open
 * document is also kept in a static field, so it outlives a play-test and is let go only on a real
 * exit. The main camera is borrowed while the screen is open, fitted to the free area in LateTick,
 * and given back at the end.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Board.Solving;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Music;
using Cratebeat.Music.Synthesis;
using Cratebeat.Render;

namespace Cratebeat.Editor;

/// <summary>
/// The level editor screen: the board as it will be played with a grid of corner marks over it, a toolbar of
/// tools, the hint line, the level's name, pars and tempo, and the player's own levels. Presses on the board (or
/// the edit cursor, moved by the arrow keys, with Space) go to the current tool; every change can be undone;
/// the level is saved as it is edited, checked by the solver on request and play-tested as the game plays it.
/// </summary>
public sealed class LevelEditorMenuScreen : UI.MenuScreen
{
    /// <summary>The toolbar's tools.</summary>
    public enum Tool
    {
        Clear = 0,
        Select = 1,
        Ground = 2,
        Player = 3,
        Target = 4,
        TargetExtended = 5,
        TargetChordLink = 6,
        Crate = 7,
        CrateChordLink = 8,
        BeatTarget = 9,
        Pivot = 10,
        Beat = 11,
        Arm = 12,
    }

    /// <summary>
    /// Also handed to LoadLevel and to ReturnMenu, so it must stay the name under which the menus
    /// know this screen.
    /// </summary>
    public const string NAME = "LevelEditor";
    /// <summary>The layer the editor's interface draws on: only its own camera sees it.</summary>
    public const int INTERFACE_LAYER = 5;
    public const string NewLevelNamePrefixTerm = LevelEditorTerms.NEW_LEVEL_NAME;
    /// <summary>World units the board and its margin span in the board area.</summary>
    public const float BOARD_VIEW_UNITS = 16.6f;
    /// <summary>
    /// The arrow clock starts at minus this value and has to climb to KEY_REPEAT_INTERVAL, so the
    /// first repeat comes about 0.32 + 0.06 = 0.38 seconds after the press.
    /// </summary>
    public const float KEY_REPEAT_DELAY = 0.32f;
    public const float KEY_REPEAT_INTERVAL = 0.06f;
    public const float SAVED_NOTICE_SECONDS = 1.6f;

    /// <summary>The tool each key chooses, in toolbar order.</summary>
    public static readonly (Tool Tool, Key Key)[] ToolKeys =
    {
        (Tool.Ground, Key.Digit1), (Tool.Player, Key.Digit2), (Tool.Target, Key.Digit3), (Tool.Crate, Key.Digit4),
        (Tool.TargetExtended, Key.Digit5), (Tool.TargetChordLink, Key.Digit6), (Tool.CrateChordLink, Key.Digit7),
        (Tool.BeatTarget, Key.Digit8), (Tool.Pivot, Key.Digit9), (Tool.Beat, Key.Digit0), (Tool.Arm, Key.Minus),
        (Tool.Select, Key.Q), (Tool.Clear, Key.X),
    };

    /// <summary>
    /// Set when the slide in starts and cleared when the slide out starts, so IsActive is already
    /// false while the screen is leaving.
    /// </summary>
    private static LevelEditorMenuScreen? s_active;
    /// <summary>
    /// The document kept for the next opening; OnEndAnimateOut clears it unless the screen is
    /// leaving for a play-test.
    /// </summary>
    private static LevelEditorDocument? s_document;
    /// <summary>
    /// This and the stored level's name are read and cleared together by OpenDocument, so a request
    /// affects one opening only.
    /// </summary>
    private static string? s_pendingEditPath;
    private static string? s_pendingStoredLevel;

    // Built by the screen's builder.
    public Canvas? m_canvas;
    /// <summary>
    /// Given the same position and size as the main camera by FitCamera, so the interface and the
    /// board share one view though each camera draws its own layers.
    /// </summary>
    public Camera? m_interfaceCamera;
    public SceneObject? m_levelRoot;
    public LevelEditorGrid? m_grid;
    public LevelEditorBoard? m_board;
    public LevelEditorBoardArea? m_boardArea;
    public LevelEditorToolButton[] m_tools = Array.Empty<LevelEditorToolButton>();
    public Text? m_hintText;
    public Text? m_statusText;
    public Graphic? m_statusIcon;
    /// <summary>The running check's bar (shown only while it runs) and its fill, stretched to the share of the cap explored.</summary>
    public UIRect? m_checkTrack;
    public UIRect? m_checkFill;
    public Text? m_savedText;
    public InputField? m_levelName;
    public InputField? m_parMoves;
    public InputField? m_parLoops;
    public InputField? m_tempo;
    public Button? m_levelsButton;
    public Button? m_undoButton;
    public Button? m_redoButton;
    public Button? m_checkButton;
    public Button? m_playButton;
    public Button? m_saveButton;
    public LevelEditorLevelList? m_levelsList;
    public UI.Popup? m_popup;
    /// <summary>
    /// Gives the free area in canvas units measured from the middle of the canvas; FitCamera does
    /// nothing until it is set.
    /// </summary>
    public Func<LayoutRect>? m_boardAreaRect;
    /// <summary>
    /// Copied into the document when it is made and again on each Tick, so a change made here takes
    /// effect while the editor is open.
    /// </summary>
    public float m_saveTime = 5f;

    private LevelEditorDocument? m_document;
    private readonly LevelCheck m_check = new();
    private Solver.Result? m_checkResult;
    /// <summary>
    /// The session version the answer holds for. RefreshStatus shows the answer only while the two
    /// are equal, so the next edit hides it; -1 means there is none.
    /// </summary>
    private int m_checkResultVersion = -1;
    private bool m_open;
    /// <summary>
    /// True from the start of either slide to its end; it holds back presses, keys, Leave and most
    /// of Tick.
    /// </summary>
    private bool m_animating;
    /// <summary>
    /// Tells a press made with the mouse from one made with Space, so that letting go of one does
    /// not end the other.
    /// </summary>
    private bool m_mouseDown;
    /// <summary>
    /// Chooses which highlight is drawn: the keyboard cursor when true, the cell under the mouse
    /// when false.
    /// </summary>
    private bool m_cursorShown;
    private Vector2 m_lastMouse;
    private Key m_heldArrow;
    private float m_arrowClock;
    private float m_savedNotice;
    /// <summary>
    /// Seconds since the last refused press. It starts beyond the 0.6 second fade, so nothing is
    /// marked before the first refusal.
    /// </summary>
    private float m_refusalTime = 1f;
    private Vector2I m_refusalCell;
    private int m_uiVersion = -1;
    /// <summary>
    /// The version the board was last spawned from. Setting it by hand after a refresh keeps Tick
    /// from spawning the same version again and sounding it.
    /// </summary>
    private int m_lastSpawnVersion = -1;
    /// <summary>
    /// The cell SoundLastEdit plays once the press is over; a cell off the board, such as (-1, -1),
    /// keeps it silent.
    /// </summary>
    private Vector2I m_lastEditCell;
    /// <summary>
    /// Set by PlayTest before the screen goes, and read at the end of the slide out to decide
    /// whether the document is kept.
    /// </summary>
    private bool m_playing;
    /// <summary>
    /// True while RefreshUI writes the fields, so that its own writes are not taken for the
    /// player's edits.
    /// </summary>
    private bool m_ignoreCallbacks;
    /// <summary>
    /// The board's bottom left corner in screen pixels with y up, worked out afresh by
    /// UpdateBoardRect on each Tick of an open editor.
    /// </summary>
    private Vector2 m_boardOrigin;
    private float m_cellPixels;
    private Vector3 m_cameraBefore;
    private float m_cameraSizeBefore;
    private bool m_cameraTaken;
    private int m_cullingBefore;
    /// <summary>
    /// The star counter's alpha from before it was hidden; null means it is not hidden by this
    /// screen.
    /// </summary>
    private float? m_starsHidden;

    /// <summary>True while the editor is shown: targets and beat blocks sound as if complete.</summary>
    public static bool IsActive => s_active != null && !s_active.IsDestroyed && Runtime.HasCurrent && ReferenceEquals(s_active.Runtime, Runtime.Current);

    /// <summary>A level file the next opening edits instead of the last edited level (--edit PATH).</summary>
    public static string? PendingEditPath { get => s_pendingEditPath; set => s_pendingEditPath = value; }

    /// <summary>One of the player's levels the next opening edits (chosen from the "My levels" screen).</summary>
    public static string? PendingStoredLevel { get => s_pendingStoredLevel; set => s_pendingStoredLevel = value; }

    public LevelEditorSession? Session => m_document?.Session;
    public LevelEditorDocument? Document => m_document;
    public RuntimeLevel? RuntimeLevel => m_board?.RuntimeLevel;
    public LevelCheck Check => m_check;
    public bool IsOpen => m_open;
    public Vector2 BoardOrigin => m_boardOrigin;
    public float CellPixels => m_cellPixels;

    // --- Screen life ----------------------------------------------------------------------------------------

    private bool m_bound;

    /// <summary>Wires the toolbar, the fields and the buttons; the screen starts hidden.</summary>
    public override void Init(Canvas? parentCanvas)
    {
        // The screen's items slide within its own canvas, which its own camera draws.
        m_canvas ??= parentCanvas;
        base.Init(m_canvas);
        // Opened from the command line, the menus come straight here.
        if (s_pendingEditPath != null && GameStateManager.Instance != null) GameStateManager.Instance.ReturnMenu = NAME;
        // Listeners are added once only. Without this guard a second Init would wire the buttons
        // twice, and one click on undo would take two steps.
        if (m_bound) return;
        m_bound = true;
        m_grid?.Init();
        m_levelRoot?.SetActive(false);
        if (m_levelRoot != null) m_board?.Init(m_levelRoot.Transform);
        if (m_boardArea != null) m_boardArea.m_screen = this;
        foreach (var button in m_tools) button.Init(SetCurrentTool);
        m_backButton?.Clicked.AddListener(Leave);
        m_levelsButton?.Clicked.AddListener(ToggleLevels);
        m_undoButton?.Clicked.AddListener(() => Undo());
        m_redoButton?.Clicked.AddListener(() => Redo());
        m_checkButton?.Clicked.AddListener(StartCheck);
        m_playButton?.Clicked.AddListener(PlayTest);
        m_saveButton?.Clicked.AddListener(() => Save(explicitly: true));
        m_levelName?.EndEdit.AddListener(OnNameEdited);
        // The number setters look Session up when the edit ends rather than now, because each
        // opening may bring a different document.
        m_parMoves?.EndEdit.AddListener(v => OnNumberEdited(v, n => Session?.SetParMoves(n)));
        m_parLoops?.EndEdit.AddListener(v => OnNumberEdited(v, n => Session?.SetParLoops(n)));
        m_tempo?.EndEdit.AddListener(v => OnNumberEdited(v, n => Session?.SetBpm(n)));
        m_levelsList?.Init(this);
        m_popup?.Hide();
        SetHintText(string.Empty);
    }

    /// <summary>Opens the editor on the pending file, else the level left last time (kept across a play-test), else the last one edited.</summary>
    public override void OnStartAnimateIn()
    {
        base.OnStartAnimateIn();
        s_active = this;
        m_open = true;
        m_animating = true;
        m_playing = false;
        // Must come before the steps below, which read Session without a null test: each path
        // through OpenDocument leaves m_document set.
        OpenDocument();
        m_levelRoot?.SetActive(true);
        m_grid?.SetVisible(false);
        // The star counter belongs to the menus and the levels; the editor's top bar sits where it shows.
        var progress = Progress.ProgressController.Instance;
        progress?.FadeScoreText(fadeIn: false, 0f);
        // The null test keeps a second opening from recording the hidden alpha of 0 as the value
        // to restore.
        if (progress?.m_stars is { } stars && m_starsHidden == null)
        {
            m_starsHidden = stars.Alpha;
            stars.Alpha = 0f;
        }
        Sequencer.Instance?.Stop();
        TakeCamera();
        m_board?.Show(Session!);
        m_board?.Refresh(intro: true);
        // The board has just been spawned with its intro; without this the first full Tick would
        // spawn it again without one and play a sound for an edit nobody made.
        m_lastSpawnVersion = Session!.Version;
        // The session already has this tool; setting it again lights the matching button on this
        // screen's toolbar.
        SetCurrentTool(Session.CurrentTool);
        // A level kept across a play-test comes back with its tool's hint already set: this screen's line shows it.
        OnHintChanged(Session.HintTerm);
        SelectBoard();
        RefreshUI(force: true);
    }

    /// <summary>
    /// The grid and the music wait for the slide to finish. The sequencer gets the level's tempo
    /// before it is reset and faded in, so its first loop already runs at the right speed.
    /// </summary>
    public override void OnEndAnimateIn()
    {
        base.OnEndAnimateIn();
        m_animating = false;
        m_grid?.SetVisible(true);
        m_grid?.Flash();
        var seq = Sequencer.Instance;
        if (seq != null)
        {
            seq.Bpm = Session?.Data.Bpm ?? Sequencer.MENU_BPM;
            seq.Reset();
            seq.FadeIn(0.5f);
        }
    }

    public override void OnStartAnimateOut()
    {
        base.OnStartAnimateOut();
        m_animating = true;
        m_grid?.OnStartAnimateOut();
        // Cleared only if it still points here, so a screen that has opened since is not switched
        // off by this one leaving.
        if (ReferenceEquals(s_active, this)) s_active = null;
        m_check.Cancel();
        // The save for every normal way out: Leave itself only changes the menu and relies on this
        // step.
        if (m_document != null && m_document.IsDirty) m_document.Save();
        Sequencer.Instance?.FadeOut(0.4f);
    }

    /// <summary>
    /// Undoes the opening once nothing of the screen is moving any more. The camera and the star
    /// counter are restored on every exit, but the score text returns and the document is let go
    /// only when m_playing is false.
    /// </summary>
    public override void OnEndAnimateOut()
    {
        base.OnEndAnimateOut();
        m_open = false;
        m_animating = false;
        m_levelRoot?.SetActive(false);
        m_board?.Hide();
        GiveCameraBack();
        m_levelsList?.Close();
        m_popup?.Hide();
        var progress = Progress.ProgressController.Instance;
        if (progress?.m_stars is { } stars && m_starsHidden is { } alpha) stars.Alpha = alpha;
        // Back to null, so the next opening records the counter's alpha anew.
        m_starsHidden = null;
        if (!m_playing) progress?.FadeScoreText(fadeIn: true, UI.MenuManager.Instance?.TotalAnimationTime ?? 0f);
        if (!m_playing)
        {
            // Left for good (not for a play-test): the next opening starts from the last edited level.
            s_document = null;
            m_document = null;
        }
    }

    private void OpenDocument()
    {
        string newName = Localiser.Current.Translate(NewLevelNamePrefixTerm) ?? "Level";
        string? path = s_pendingEditPath;
        string? stored = s_pendingStoredLevel;
        s_pendingEditPath = null;
        s_pendingStoredLevel = null;
        // A pending path wins over the kept document, and the kept document over making a new one.
        // With no path and a kept document, a stored name only switches that document to another
        // level, and only if it is not open already.
        if (path == null && s_document != null)
        {
            m_document = s_document;
            // Asked for another of the player's levels: the one open is saved before it goes.
            if (stored != null && !(m_document.IsStored && m_document.Level.AssetName == stored))
            {
                if (m_document.IsDirty) m_document.Save();
                m_document.OpenStored(stored);
            }
        }
        else
        {
            var store = UserLevelStore.ForCurrentRun();
            m_document = new LevelEditorDocument(new LevelEditorSession(), store) { m_saveTime = m_saveTime };
            // Three sources in falling order: the given file, then the named stored level, then
            // the last level edited. A stored name that cannot be opened falls through to the last
            // one.
            if (path != null) m_document.OpenExternal(path, newName);
            else if (stored == null || !m_document.OpenStored(stored)) m_document.OpenLast(newName);
            s_document = m_document;
        }
        // Each handler is removed before it is added. Removing one that is absent does nothing, so
        // a document coming back to this screen after a play-test still calls each handler once.
        m_document.Session.Refused -= OnRefused;
        m_document.Session.Refused += OnRefused;
        m_document.Session.ToolFlashed -= OnToolFlashed;
        m_document.Session.ToolFlashed += OnToolFlashed;
        m_document.Session.HintChanged -= OnHintChanged;
        m_document.Session.HintChanged += OnHintChanged;
        m_document.Saved -= OnSaved;
        m_document.Saved += OnSaved;
        // Versions are counted per session, so an answer kept from another document could match
        // the new one by number alone.
        m_checkResult = null;
        m_checkResultVersion = -1;
    }

    /// <summary>Another of the player's levels, or a new one: the board, the fields and the history follow.</summary>
    public void OnDocumentChanged()
    {
        // A check still running is about the level just left, so its answer is not waited for.
        m_check.Cancel();
        m_checkResult = null;
        m_checkResultVersion = -1;
        m_board?.Refresh(intro: true);
        m_lastSpawnVersion = Session?.Version ?? -1;
        // Off the board, so no cell of the new level sounds as if it had just been edited.
        m_lastEditCell = new Vector2I(-1, -1);
        RefreshUI(force: true);
        // The tool does not change with the level, so it is told of its selection directly instead
        // of through SetCurrentTool.
        Session?.CurrentLevelEditorTool.OnToolSelected();
        var seq = Sequencer.Instance;
        if (seq != null && Session != null) seq.Bpm = Session.Data.Bpm;
    }

    // --- Tools, hint, selection -----------------------------------------------------------------------------

    private void SetCurrentTool(Tool tool)
    {
        var session = Session;
        if (session == null) return;
        session.SetCurrentTool(tool);
        foreach (var button in m_tools)
        {
            button.SetSelected(button.ToolType == tool);
            if (button.ToolType == tool) button.m_tooltip?.MarkChosen();
        }
        // Gives the selection back to the board, so it does not rest on the toolbar button that
        // was just clicked.
        SelectBoard();
    }

    /// <summary>
    /// Null when the toolbar has no button for the tool, so callers have to allow for that.
    /// </summary>
    public LevelEditorToolButton? ButtonOf(Tool tool)
    {
        foreach (var b in m_tools) if (b.ToolType == tool) return b;
        return null;
    }

    public void SetHintText(string text)
    {
        if (m_hintText == null) return;
        m_hintText.Value = text;
        // An empty hint hides the whole object, not just its words.
        m_hintText.SceneObject.SetActive(text.Length > 0);
    }

    /// <summary>
    /// No term clears and hides the hint, while a term without a translation shows the missing-text
    /// marker, so that a gap in the language table can be seen.
    /// </summary>
    private void OnHintChanged(string? term) => SetHintText(term == null ? string.Empty : Localiser.Current.Translate(term) ?? LocalisedLabel.MISSING);

    public void SetSelectedLevelObject(LevelObjectData? record) => Session?.SetSelectedLevelObject(record);
    public LevelObjectData? GetSelectedLevelObject() => Session?.GetSelectedLevelObject();

    /// <summary>
    /// Restarts the fade that Highlight draws. A second refusal during the fade takes over its cell
    /// and its time.
    /// </summary>
    private void OnRefused(LevelEditorSession.Refusal refusal)
    {
        m_refusalCell = refusal.Cell;
        m_refusalTime = 0f;
        SoundPlayer.Instance?.PlayUIAudio(SynthClips.Studio.Get(SynthBank.Names.CANT_MOVE));
    }

    /// <summary>
    /// The session reports a tool object while buttons know only the enum value, so each button's
    /// tool is looked up and compared by reference.
    /// </summary>
    private void OnToolFlashed(Tools.LevelEditorTool tool)
    {
        foreach (var b in m_tools)
            if (ReferenceEquals(Session?.GetTool(b.ToolType), tool)) b.Flash();
    }

    // --- Pointer --------------------------------------------------------------------------------------------

    /// <summary>The board cell under a point given relative to the board's centre, on a board of <paramref name="size"/> (y up).</summary>
    public static Vector2I GetCellPosition(Vector2 local, Vector2 size)
    {
        // With 16 columns and a board 160 pixels wide, X = -75 gives -7.5 + 8 = 0.5, which is
        // column 0. Y = 75 gives 7.5 + 8 = 15.5, floored to 15 and turned round to row 16 - 1 - 15
        // = 0, because rows count down from the top while y points up.
        float u = local.X * LevelData.X_SIZE / size.X + LevelData.X_SIZE * 0.5f;
        float v = local.Y * LevelData.Y_SIZE / size.Y + LevelData.Y_SIZE * 0.5f;
        // Floor rather than a plain cast: a cast turns -0.3 into 0, so a point just left of the
        // board would count as its first column.
        return new Vector2I((int)MathF.Floor(u), LevelData.Y_SIZE - 1 - (int)MathF.Floor(v));
    }

    /// <summary>The cell under a screen point (pixels, y up) this frame; may lie off the board.</summary>
    public Vector2I CellAtScreen(Vector2 screen)
    {
        float side = m_cellPixels * LevelData.X_SIZE;
        // The cell size is 0 until the board has been measured; an off-board cell is returned
        // instead of dividing by that size.
        if (side <= 0f) return new Vector2I(-1, -1);
        var centre = m_boardOrigin + new Vector2(side * 0.5f);
        return GetCellPosition(screen - centre, new Vector2(side));
    }

    /// <summary>
    /// A press beyond the board's edge is noted in m_mouseDown but never reaches the session, so a
    /// drag can only begin on a cell.
    /// </summary>
    public void OnPointerDown(PointerEvent e)
    {
        if (!CanEdit) return;
        m_mouseDown = true;
        m_cursorShown = false;
        var cell = CellAtScreen(e.Position);
        if (cell.IsOnBoard) Session!.PointerDown(cell);
    }

    public void OnPointerUp(PointerEvent e)
    {
        // Cleared first, so the release test in Tick does not end the same press a second time.
        m_mouseDown = false;
        var session = Session;
        // CanEdit is deliberately absent from this test: a press that has begun must be ended even
        // if editing has been blocked since.
        if (session == null || !session.IsPressed) return;
        session.PointerUp(CellAtScreen(e.Position));
        AfterPress();
    }

    /// <summary>
    /// Includes the test that Session exists, which is what lets OnPointerDown use it without
    /// another.
    /// </summary>
    private bool CanEdit => m_open && !m_animating && Session != null && !OverlayShown;

    private bool OverlayShown => (m_popup?.IsActive ?? false) || (m_levelsList?.IsOpen ?? false);

    /// <summary>Back leaves the editor, but not while a name or number is being typed, nor while the list or a question is up.</summary>
    public override void CheckBackButton()
    {
        // Last frame's focus counts too, because the key that ends typing may already have taken
        // the focus away by now; without it the same key press would also leave the editor.
        if (TextFieldFocused || m_fieldFocusedLastFrame || OverlayShown || UI.Popup.IsCancelTaken || m_animating) return;
        base.CheckBackButton();
    }

    private bool m_fieldFocusedLastFrame;

    // --- Per frame ------------------------------------------------------------------------------------------

    protected internal override void Tick()
    {
        base.Tick();
        if (!m_open || m_document == null) return;
        var session = m_document.Session;
        // Unscaled time, so key repeat, fades and saving keep their pace whatever the game's time
        // scale is.
        float dt = Runtime.Clock.UnscaledDeltaTime;
        // Comes before any input, because every lookup from a screen point to a cell below uses
        // the rectangle measured here.
        UpdateBoardRect();
        // Highlights are built anew each frame. They are cleared before the return for a running
        // slide, so none is left standing while the screen moves.
        m_grid?.ResetHighlights();
        if (m_animating) return;
        bool overlay = OverlayShown;
        m_grid?.SetVisible(!overlay);
        if (overlay)
        {
            // A popup or the list opening in the middle of a drag ends the press on the cell where
            // it is, so it does not hang on beneath the overlay.
            if (session.IsPressed) session.PointerUp(session.PressCell);
            HandleOverlayKeys();
        }
        else
        {
            HandleKeys(session, dt);
            // Only a mouse press follows the mouse; a press held with Space is moved by the arrow
            // keys.
            if (m_mouseDown && session.IsPressed) session.PointerMove(CellAtScreen(Input.MousePosition));
            // Catches a release that did not arrive through OnPointerUp by reading the button
            // itself.
            if (m_mouseDown && !Input.GetMouseButton(0)) { m_mouseDown = false; session.PointerUp(CellAtScreen(Input.MousePosition)); AfterPress(); }
            Highlight(session, dt);
        }
        m_document.m_saveTime = m_saveTime;
        m_document.Tick(dt);
        if (m_savedNotice > 0f) m_savedNotice -= dt;
        // Polled before the version test, so pars filled in by a finished check reach the board
        // and the fields in this same frame.
        PollCheck();
        // One test after all the input covers every edit of the frame. The refresh has to come
        // before the sound, which is played by the newly spawned objects.
        if (m_board != null && session.Version != m_lastSpawnVersion)
        {
            m_board.Refresh();
            m_lastSpawnVersion = session.Version;
            SoundLastEdit();
        }
        RefreshUI(force: false);
        // Stored last, so that CheckBackButton can still see this focus after the field has lost
        // it.
        m_fieldFocusedLastFrame = TextFieldFocused;
    }

    protected internal override void LateTick()
    {
        // Runs during the slides too and on each frame, so the board stays fitted when the window
        // or the layout changes.
        if (m_open) FitCamera();
    }

    private void Highlight(LevelEditorSession session, float dt)
    {
        var grid = m_grid;
        if (grid == null) return;
        var mouse = Input.MousePosition;
        // Compares squared distances, so the mouse has to move more than 2 pixels within one frame
        // to take over from the keyboard cursor; a slight tremble leaves the cursor shown.
        if (Vector2.DistanceSquared(mouse, m_lastMouse) > 4f) m_cursorShown = false;
        m_lastMouse = mouse;
        var colours = ColourSet.Current;
        bool hasMouse = Input.Source.HasMouse;
        var under = CellAtScreen(mouse);
        // During a press the cell the session is on is marked, not the one under the pointer. The
        // next line then does not ask for a mouse, so a press from a device without one shows as
        // well.
        if (session.IsPressed) under = session.PressCell;
        if (!m_cursorShown && (hasMouse || session.IsPressed) && under.IsOnBoard) grid.AddHighlight(under);
        if (m_cursorShown) grid.AddHighlight(session.Cursor, LevelEditorStyle.Accent);
        if (session.TryGetSelectedCell(out var selected)) grid.AddHighlight(selected, LevelEditorStyle.Selection);
        DrawLinks(session, grid);
        FrameChosenTool(session, grid);
        if (m_refusalTime < 0.6f)
        {
            m_refusalTime += dt;
            // Fades in a straight line: 0.15 seconds after the refusal the alpha is 1 - 0.15 / 0.6
            // = 0.75.
            float a = 1f - m_refusalTime / 0.6f;
            grid.AddHighlight(m_refusalCell, LevelEditorStyle.Refusal.WithAlpha(a));
        }
        _ = colours;
    }

    /// <summary>
    /// Chords as lines through their members (the board draws no link between neighbours, so the editor always
    /// shows them), and the line a drag in progress would make.
    /// </summary>
    private void DrawLinks(LevelEditorSession session, LevelEditorGrid grid)
    {
        var level = session.Level;
        foreach (var chord in session.Data.m_chords)
        {
            // Starts empty for each chord, so the first member draws no line and a chord of three
            // gives two.
            Vector2? last = null;
            m_chordCells.Clear();
            // An id that no object on the level carries is passed over, and the line joins the
            // members that remain.
            foreach (var id in chord.Ids)
                if (level.FindById(id, out var cell) != null) m_chordCells.Add(cell);
            // Sorted by row, so the line runs from top to bottom whatever order the members were
            // linked in, and does not double back on itself.
            m_chordCells.Sort(static (a, b) => a.y.CompareTo(b.y));
            // The first member decides for the whole chord. Crate chords are drawn in one dim
            // colour, others take the row colour of the lower end of each stretch.
            bool crates = chord.Ids.Count > 0 && level.FindById(chord.Ids[0]) is CrateLevelObjectData;
            foreach (var cell in m_chordCells)
            {
                var at = new Vector2(cell.x, cell.y);
                var colour = crates ? LevelEditorStyle.Text.WithAlpha(0.5f) : ColourSet.Current.GetColour(cell.y).WithAlpha(0.7f);
                if (last is { } from) grid.AddLink(from, at, colour, 0.07f);
                last = at;
            }
        }
        // Only the tool in use can have a drag to preview; any other tool, or one not dragging,
        // adds nothing.
        switch (session.CurrentLevelEditorTool)
        {
            case Tools.ExtendedTargetLevelEditorTool { IsDragging: true } ext:
            {
                var from = new Vector2(ext.TargetCell.x, ext.TargetCell.y);
                var to = new Vector2(ext.ExtendedEndPosition, ext.TargetCell.y);
                grid.AddLink(from, to, LevelEditorStyle.Accent.WithAlpha(0.85f), 0.1f);
                grid.AddMarker(to, SpriteAtlas.Default.Get(GameShapes.KNOB), LevelEditorStyle.Accent, 0.6f);
                break;
            }
            case Tools.ChordLevelEditorTool { IsDragging: true } chordTool:
                grid.AddLink(new Vector2(chordTool.From.x, chordTool.From.y), new Vector2(chordTool.To.x, chordTool.To.y), LevelEditorStyle.Accent.WithAlpha(0.85f), 0.1f);
                grid.AddMarker(new Vector2(chordTool.To.x, chordTool.To.y), SpriteAtlas.Default.Get(SpriteAtlas.RING), LevelEditorStyle.Accent, 0.5f);
                break;
        }
    }

    /// <summary>
    /// Refilled for each chord and kept between frames to spare an allocation; its contents mean
    /// nothing outside that loop.
    /// </summary>
    private readonly List<Vector2I> m_chordCells = new();

    /// <summary>The chosen tool's button wears the grid's brackets, so the toolbar reads as part of the board's grid.</summary>
    private void FrameChosenTool(LevelEditorSession session, LevelEditorGrid grid)
    {
        var camera = m_interfaceCamera ?? Camera.Main;
        var rect = ButtonOf(session.CurrentTool)?.GetComponent<UIRect>();
        // A missing or hidden button simply gets no frame.
        if (camera == null || rect == null || !rect.SceneObject.ActiveInHierarchy) return;
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        var a = camera.WorldToScreenPoint(c[0]);
        var b = camera.WorldToScreenPoint(c[2]);
        // Only two opposite corners are needed; Min and Max put them in order whichever of them
        // lies lower or further left.
        grid.AddFrame(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)), LevelEditorStyle.Accent);
    }

    /// <summary>Where the board is on screen: from the board area the layout gives, through the camera.</summary>
    private void UpdateBoardRect()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        // Cells are centred on whole world units with rows going down, so the board's edge lies
        // half a unit outside the first and last cells: from -0.5 to 15.5 across and from 0.5 to
        // -15.5 down.
        var tl = camera.WorldToScreenPoint(new Vector3(-0.5f, 0.5f, 0f));
        var br = camera.WorldToScreenPoint(new Vector3(15.5f, -15.5f, 0f));
        m_boardOrigin = new Vector2(tl.X, br.Y);
        // With the edges at 100 and 740 pixels, 16 columns give cells of 40 pixels. The board is
        // square, so this one size serves both directions.
        m_cellPixels = (br.X - tl.X) / LevelData.X_SIZE;
        m_grid?.SetBoardRect(m_boardOrigin, m_cellPixels);
    }

    // --- Camera ---------------------------------------------------------------------------------------------

    private void TakeCamera()
    {
        var camera = Camera.Main;
        // Returning when the camera is already taken protects the saved values: a second pass
        // would record the editor's own view as the one to restore.
        if (camera == null || m_cameraTaken) return;
        m_cameraTaken = true;
        m_cameraBefore = camera.Transform.Position;
        m_cameraSizeBefore = camera.OrthographicSize;
        m_cullingBefore = camera.CullingMask;
        // Takes one layer out of the mask: 1 << 5 is 32, and clearing that bit stops the main
        // camera from drawing the interface a second time beside its own camera.
        camera.CullingMask &= ~(1 << INTERFACE_LAYER);
        m_interfaceCamera?.SceneObject.SetActive(true);
        var scaler = camera.SceneObject.GetComponent<CameraScaler>();
        // The scaler sizes the camera as well, so left running it would compete with FitCamera.
        if (scaler != null) scaler.Enabled = false;
        FitCamera();
    }

    private void GiveCameraBack()
    {
        var camera = Camera.Main;
        // Both OnEndAnimateOut and OnDestroyed come here; the flag makes whichever runs second do
        // nothing.
        if (camera == null || !m_cameraTaken) return;
        m_cameraTaken = false;
        camera.Transform.Position = m_cameraBefore;
        camera.OrthographicSize = m_cameraSizeBefore;
        camera.CullingMask = m_cullingBefore;
        // The interface camera may be destroyed before this screen when the scene is unloaded,
        // hence the extra test.
        if (m_interfaceCamera != null && !m_interfaceCamera.IsDestroyed) m_interfaceCamera.SceneObject.SetActive(false);
        var scaler = camera.SceneObject.GetComponent<CameraScaler>();
        if (scaler != null)
        {
            scaler.Enabled = true;
            // The window may have changed shape while the scaler was off, so the restored size is
            // worked out again at once.
            scaler.Rescale();
        }
        Sequencer.Instance?.Init();
    }

    /// <summary>Frames the board in the board area the layout leaves free, whatever the window's shape.</summary>
    private void FitCamera()
    {
        var camera = Camera.Main;
        if (camera == null || m_canvas == null || m_boardAreaRect == null || camera.PixelHeight <= 0) return;
        // Without a reference height, one canvas unit is taken to be one pixel.
        float refHeight = m_canvas.ReferenceHeight > 0f ? m_canvas.ReferenceHeight : camera.PixelHeight;
        var area = m_boardAreaRect();
        float side = MathF.Min(area.Width, area.Height);
        // An area this small has not been laid out yet; dividing by it would throw the camera far
        // out.
        if (side <= 1f) return;
        // World units per canvas unit. For an area 830 wide and 900 high the side is 830 and k is
        // 16.6 / 830 = 0.02; a reference height of 1080 then gives an orthographic size of 540 *
        // 0.02 = 10.8.
        float k = BOARD_VIEW_UNITS / side;
        var centre = area.Centre;
        float size = refHeight * 0.5f * k;
        // (7.5, -7.5) is the middle of the board. The camera moves against the area's offset: with
        // k at 0.02 and the area's centre 100 units to the right, x becomes 7.5 - 2 = 5.5, which
        // shows the board further right.
        var pos = new Vector3(7.5f - centre.X * k, -7.5f - centre.Y * k, camera.Transform.Position.Z);
        // Tested before the values are written. FitCamera runs every frame, and the tolerance
        // keeps the sequencer from being set up again when the view has not really moved.
        bool changed = MathF.Abs(camera.OrthographicSize - size) > 1e-4f || Vector3.DistanceSquared(camera.Transform.Position, pos) > 1e-8f;
        camera.OrthographicSize = size;
        camera.Transform.Position = pos;
        if (m_interfaceCamera != null)
        {
            m_interfaceCamera.OrthographicSize = size;
            m_interfaceCamera.Transform.Position = pos;
        }
        if (changed) Sequencer.Instance?.Init();
    }

    // --- Keys -----------------------------------------------------------------------------------------------

    private bool TextFieldFocused => m_levelName?.IsFocused == true || m_parMoves?.IsFocused == true || m_parLoops?.IsFocused == true || m_tempo?.IsFocused == true;

    private void HandleKeys(LevelEditorSession session, float dt)
    {
        // While a field has the focus, digits and letters belong to the text and must not choose
        // tools.
        if (TextFieldFocused) return;
        bool ctrl = Input.GetKey(Key.Control);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) { if (Input.GetKey(Key.Shift)) Redo(); else Undo(); }
            else if (Input.GetKeyDown(Key.Y)) Redo();
            else if (Input.GetKeyDown(Key.S)) Save(explicitly: true);
            // Control swallows the rest of the keys, so Control with C does not start a check and
            // Control with L does not open the list.
            return;
        }
        // At most one tool is chosen in a frame, and nothing further is read from the keyboard in
        // that frame.
        foreach (var (tool, key) in ToolKeys)
            if (Input.GetKeyDown(key)) { SetCurrentTool(tool); return; }
        if (Input.GetKeyDown(Key.P)) { PlayTest(); return; }
        if (Input.GetKeyDown(Key.C)) { StartCheck(); return; }
        if (Input.GetKeyDown(Key.L)) { ToggleLevels(); return; }

        if (Input.GetKeyDown(Key.Space))
        {
            m_cursorShown = true;
            session.CursorDown();
        }
        // Comes after Space is read, so when both arrive in one frame the press starts on the
        // cursor's old cell and is then dragged to the new one.
        MoveCursorByKeys(session, dt);
        if (Input.GetKeyUp(Key.Space) && session.IsPressed && !m_mouseDown)
        {
            session.CursorUp();
            AfterPress();
        }
        var selected = EventSystem.Current?.CurrentSelected;
        // Takes the selection back from buttons but leaves it with an input field.
        if (selected == null || selected.GetComponent<InputField>() == null) SelectBoard();
    }

    private static readonly Key[] s_arrows = { Key.Up, Key.Down, Key.Left, Key.Right };

    private void MoveCursorByKeys(LevelEditorSession session, float dt)
    {
        Key held = Key.None;
        // An arrow pressed this frame wins and ends the search. Otherwise the last one held in the
        // array's order counts, so Up and Right held together move right.
        foreach (var k in s_arrows)
            if (Input.GetKey(k)) { held = k; if (Input.GetKeyDown(k)) break; }
        bool fresh = held != Key.None && Input.GetKeyDown(held);
        if (held == Key.None) { m_heldArrow = Key.None; return; }
        if (fresh || held != m_heldArrow)
        {
            m_heldArrow = held;
            // A new arrow moves the cursor at once further down; the negative start only puts off
            // the repeats.
            m_arrowClock = -KEY_REPEAT_DELAY;
        }
        else
        {
            m_arrowClock += dt;
            if (m_arrowClock < KEY_REPEAT_INTERVAL) return;
            // Subtracting the interval instead of setting the clock to zero keeps the remainder:
            // 0.07 leaves 0.01, and the pace stays even at any frame rate that keeps up.
            m_arrowClock -= KEY_REPEAT_INTERVAL;
        }
        m_cursorShown = true;
        // Up is -1 because row 0 is at the top of the board.
        var (dx, dy) = held switch { Key.Up => (0, -1), Key.Down => (0, 1), Key.Left => (-1, 0), _ => (1, 0) };
        session.MoveCursor(dx, dy);
    }

    private void HandleOverlayKeys()
    {
        if (TextFieldFocused) return;
        // The popup answers back itself; only the list behind it is closed from here.
        if (m_popup?.IsActive == true || UI.Popup.IsCancelTaken) return;
        // CheckBackButton does nothing while the list is open, so this key closes the list without
        // also leaving the editor.
        if (Input.GetKeyDown(Key.Escape)) m_levelsList?.Close();
    }

    private void SelectBoard()
    {
        var events = EventSystem.Current;
        if (events == null || m_boardArea == null) return;
        events.FirstSelected = m_boardArea.SceneObject;
        // HandleKeys calls this every frame, so the selection is set only when it has moved
        // elsewhere.
        if (events.CurrentSelected != m_boardArea.SceneObject) events.SetSelected(m_boardArea.SceneObject);
    }

    // --- Edits and their echo -------------------------------------------------------------------------------

    private void AfterPress()
    {
        var session = Session;
        if (session == null) return;
        // Kept because the press is already over when Tick sees the new version and wants to sound
        // the cell.
        m_lastEditCell = session.PressCell;
    }

    /// <summary>The cell just edited sounds as its row would: a placed target its goal note, a crate its pluck.</summary>
    private void SoundLastEdit()
    {
        var board = RuntimeLevel;
        var session = Session;
        if (board == null || session == null) return;
        var cell = session.IsPressed ? session.PressCell : m_lastEditCell;
        if (!cell.IsOnBoard) return;
        var list = board.GetObjects(cell);
        // An edit that leaves the cell empty has no object to play, so a light interface sound
        // stands for it.
        if (list.Count == 0)
        {
            SoundPlayer.Instance?.PlayUIAudio(SynthClips.Studio.Get(SynthBank.Names.UI_HOVER));
            return;
        }
        // The last object in the cell's list speaks for the cell when it holds several.
        list[^1].Play(0f);
    }

    /// <summary>
    /// False when there is no session or nothing to take back. The board is not touched here: the
    /// session's new version makes Tick respawn it.
    /// </summary>
    public bool Undo()
    {
        var session = Session;
        if (session == null || !session.Undo()) return false;
        AfterHistoryStep();
        return true;
    }

    public bool Redo()
    {
        var session = Session;
        if (session == null || !session.Redo()) return false;
        AfterHistoryStep();
        return true;
    }

    private void AfterHistoryStep()
    {
        // Moves the last edit off the board, so the tap below is the only sound and Tick does not
        // play a cell that the step did not concern.
        m_lastEditCell = new Vector2I(-1, -1);
        SoundPlayer.Instance?.PlayUIAudio(SynthClips.Studio.Get(SynthBank.Names.UI_TAP));
    }

    private void OnNameEdited(string value)
    {
        if (m_ignoreCallbacks || m_document == null) return;
        // A blank name is not applied; the forced refresh below then puts the current name back
        // into the field.
        if (!string.IsNullOrWhiteSpace(value)) m_document.Rename(value);
        RefreshUI(force: true);
    }

    private void OnNumberEdited(string value, Action<int> set)
    {
        if (m_ignoreCallbacks) return;
        // NumberStyles.None takes plain digits only, so "-3", "1.5", " 12" and an empty field are
        // all turned down and the refresh brings the old number back.
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) set(n);
        RefreshUI(force: true);
        var seq = Sequencer.Instance;
        if (seq != null && Session != null) seq.Bpm = Session.Data.Bpm;
    }

    // --- Saving, checking, playing, leaving -----------------------------------------------------------------

    /// <summary>Saves now; asked for by the player, it says so (and why the level is still a draft, if it is).</summary>
    public bool Save(bool explicitly)
    {
        if (m_document == null) return false;
        var session = m_document.Session;
        // A press in progress is an edit not yet finished, so nothing is written until it ends.
        if (session.IsPressed) return false;
        bool ok = m_document.Save();
        if (explicitly) SoundPlayer.Instance?.PlayUIAudio(SynthClips.Studio.Get(ok ? SynthBank.Names.UI_SUBMIT : SynthBank.Names.CANT_MOVE));
        return ok;
    }

    /// <summary>
    /// Hears every save the document reports, not just those the player asked for; Tick counts the
    /// seconds down.
    /// </summary>
    private void OnSaved() => m_savedNotice = SAVED_NOTICE_SECONDS;

    /// <summary>Proves the level on a worker thread; the status line shows progress and then the answer.</summary>
    public void StartCheck()
    {
        var session = Session;
        if (session == null) return;
        // A level with faults is not sent to the solver: the button flashes instead, and the
        // status line already names the first fault.
        if (!LevelValidity.IsPlayable(session.Data))
        {
            m_checkButton?.SceneObject.GetComponent<LevelEditorFlash>()?.Flash();
            SoundPlayer.Instance?.PlayUIAudio(SynthClips.Studio.Get(SynthBank.Names.CANT_MOVE));
            return;
        }
        m_checkResult = null;
        // The version travels with the data, so PollCheck can tell later whether the answer is
        // still about the level on the board.
        m_check.Start(session.Data, session.Version);
        SoundPlayer.Instance?.PlayUIAudio(SynthClips.Studio.Get(SynthBank.Names.UI_SELECT));
    }

    private void PollCheck()
    {
        var session = Session;
        if (session == null) return;
        if (m_check.Status == LevelCheck.State.Running && m_check.Version != session.Version)
        {
            // The level changed under the check: its answer would be about another level.
            m_check.Cancel();
            return;
        }
        if (m_check.Status != LevelCheck.State.Done) return;
        var result = m_check.Result;
        int version = m_check.Version;
        // The result and its version are copied out first; putting the check away then means the
        // answer is handled once and not on every frame.
        m_check.Cancel();
        if (result == null || result.Status == SolveStatus.Cancelled) return;
        m_checkResult = result;
        if (result.Solved)
        {
            int moves = result.Moves.Count;
            var data = session.Data;
            // Only pars still at 0 are filled in, and only if the level is the one checked. A
            // solution of 24 moves sets an empty move par to 24, while a par the player has chosen
            // stays.
            if (version == session.Version && (data.m_parMoves == 0 || data.m_parSequencerLoops == 0))
            {
                session.Edit(d =>
                {
                    if (d.m_parMoves == 0) d.m_parMoves = moves;
                    if (d.m_parSequencerLoops == 0) d.m_parSequencerLoops = Pars.LoopPar(moves);
                });
            }
            SoundPlayer.Instance?.PlayUIAudio(SynthClips.Studio.Get(SynthBank.Names.LEVEL_UNLOCKED));
        }
        else
        {
            SoundPlayer.Instance?.PlayUIAudio(SynthClips.Studio.Get(SynthBank.Names.BLOCKED));
        }
        // Read after the edit above, which moves the version on. The number from before it would
        // make RefreshStatus discard the answer straight away.
        m_checkResultVersion = session.Version;
    }

    /// <summary>Plays the level as the game would; leaving it comes back here on the same level.</summary>
    public void PlayTest()
    {
        var session = Session;
        var states = GameStateManager.Instance;
        if (session == null || m_document == null) return;
        if (!LevelValidity.IsPlayable(session.Data) || states == null)
        {
            m_playButton?.SceneObject.GetComponent<LevelEditorFlash>()?.Flash();
            SoundPlayer.Instance?.PlayUIAudio(SynthClips.Studio.Get(SynthBank.Names.CANT_MOVE));
            return;
        }
        // Saved before leaving, since OnDestroyed does not save when the scene goes.
        m_document.Save();
        // Writing the level out and reading it back gives the game a copy of its own, so playing
        // cannot alter the session's data, and the level is what the file format can hold.
        var level = LevelFile.Read(System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(session.Data)), session.Data.AssetName, session.Data.AssetName);
        if (level == null) return;
        level.IsUserLevel = true;
        var menus = UI.MenuManager.Instance;
        // A menu change under way cannot take another; the level has been saved, but the play-test
        // does not start.
        if (menus == null || menus.IsAnimating || m_animating) return;
        // Set before the menus are asked to change, because the end of the slide out reads it to
        // keep the document. It is taken back below if the change is turned down.
        m_playing = true;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.PreLoadLevel, null);
        // The screen leaves through the menus first; the level opens once it has gone.
        if (menus.ChangeMenu("", () => states.LoadLevel(level, NAME)) == null) m_playing = false;
    }

    /// <summary>Back: saves and leaves the editor for the main menu.</summary>
    public void Leave()
    {
        if (!m_open || m_animating) return;
        ChangeMenu(UI.MenuNames.MAIN_MENU);
    }

    private void ToggleLevels()
    {
        if (m_levelsList == null) return;
        if (m_levelsList.IsOpen) m_levelsList.Close();
        else
        {
            // Saved first, so the list opens on a store that already holds the latest edits.
            if (m_document?.IsDirty == true) m_document.Save();
            m_levelsList.Open();
        }
    }

    /// <summary>Asks a yes/no question over the screen (<paramref name="term"/>, filled with <paramref name="text"/>); <paramref name="answer"/> hears the reply.</summary>
    public void Ask(string term, string text, Action<bool> answer)
    {
        var popup = m_popup;
        // Without a popup the question is dropped and the answer is never called.
        if (popup == null) return;
        void Closed(UI.Popup.Result result)
        {
            // The handler takes itself off before it answers, so the answer may ask a further
            // question without this one hearing that reply too.
            popup.CloseHandler -= Closed;
            // Any result but Yes, closing the popup included, counts as no.
            answer(result == UI.Popup.Result.Yes);
        }
        popup.CloseHandler += Closed;
        popup.Show(term, showOk: true, showCancel: true);
        // Set after Show, so the filled text replaces the one shown from the bare term.
        popup.SetText(text);
    }

    // --- What the screen shows ------------------------------------------------------------------------------

    private void RefreshUI(bool force)
    {
        var session = Session;
        if (session == null || m_document == null) return;
        // The fields are rewritten only for a new version or on demand; the buttons and the status
        // below are looked at on each call.
        if (force || session.Version != m_uiVersion)
        {
            m_uiVersion = session.Version;
            m_ignoreCallbacks = true;
            var data = session.Data;
            // A field being typed in is left alone, so an update does not overwrite half a word.
            if (m_levelName != null && !m_levelName.IsFocused) m_levelName.Value = m_document.Name;
            if (m_parMoves != null && !m_parMoves.IsFocused) m_parMoves.Value = Number(data.m_parMoves);
            if (m_parLoops != null && !m_parLoops.IsFocused) m_parLoops.Value = Number(data.m_parSequencerLoops);
            // The tempo is held as a float but edited as a whole number: 120.4 shows as 120.
            if (m_tempo != null && !m_tempo.IsFocused) m_tempo.Value = Number((int)MathF.Round(data.m_bpm));
            m_ignoreCallbacks = false;
        }
        if (m_undoButton != null) m_undoButton.Interactable = session.CanUndo;
        if (m_redoButton != null) m_redoButton.Interactable = session.CanRedo;
        RefreshStatus(session);
        if (m_savedText != null)
        {
            // Unsaved changes outrank the notice of a save, so an edit made within its 1.6 seconds
            // shows at once.
            string term = m_document.IsDirty ? "LevelEditor/Status/Editing" : m_savedNotice > 0f ? "LevelEditor/Status/Saved" : "LevelEditor/Status/AllSaved";
            string saved = Localiser.Current.Translate(term) ?? LocalisedLabel.MISSING;
            if (m_savedText.Value != saved) m_savedText.Value = saved;
        }
    }

    /// <summary>
    /// Invariant digits, because OnNumberEdited reads the field back with the invariant culture.
    /// </summary>
    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The status line: a running check, its answer for the level as it is, or why the level cannot be played yet.</summary>
    private void RefreshStatus(LevelEditorSession session)
    {
        if (m_statusText == null) return;
        var loc = Localiser.Current;
        bool running = m_check.Status == LevelCheck.State.Running;
        // An answer counts only for the exact version it was recorded for; after an edit the line
        // goes back to the level's faults.
        var result = !running && m_checkResult != null && m_checkResultVersion == session.Version ? m_checkResult : null;
        // Held at 0 when no check runs, so it cannot cause the text to be made again.
        long explored = running ? m_check.Explored : 0;
        // The text is made again only when what it says changes, so an idle editor makes no strings a frame.
        if (!ReferenceEquals(loc, m_statusLocaliser) || !ReferenceEquals(loc.CurrentLanguage, m_statusLanguage)
            || running != m_statusRunning || !ReferenceEquals(result, m_statusResult) || explored != m_statusExplored
            || (!running && result == null && session.Version != m_statusVersion)
            || !ReferenceEquals(session, m_statusSession) || m_statusShown == null)
        {
            m_statusSession = session;
            m_statusLocaliser = loc;
            m_statusLanguage = loc.CurrentLanguage;
            m_statusRunning = running;
            m_statusResult = result;
            m_statusExplored = explored;
            m_statusVersion = session.Version;
            (m_statusShown, m_statusColour) = StatusNow(session, loc, running, explored, result);
        }
        string text = m_statusShown;
        var colour = m_statusColour;
        // The dot breathes while the worker runs, so a check between two progress reports still looks alive.
        if (running) colour = LevelEditorStyle.TextDim.WithAlpha(0.55f + 0.45f * System.MathF.Cos(m_checkClock * 5f));
        if (m_statusText.Value != text) m_statusText.Value = text;
        // The words stay fully opaque and only the icon takes the changing alpha, which swings
        // between 0.10 and 1.00 about once every 1.26 seconds.
        m_statusText.Colour = colour.WithAlpha(1f);
        if (m_statusIcon != null) m_statusIcon.Colour = colour;
        ShowCheckProgress();
        // The buttons are dimmed but not disabled, so pressing one on an unplayable level still
        // gets the flash and the sound.
        bool playable = FaultsNow(session).Count == 0;
        if (m_playButton != null) m_playButton.SceneObject.GetComponent<LevelEditorFlash>()?.SetDim(!playable);
        if (m_checkButton != null) m_checkButton.SceneObject.GetComponent<LevelEditorFlash>()?.SetDim(!playable);
    }

    /// <summary>
    /// These fields record what the status line was last made from; a difference in what they hold
    /// makes it anew.
    /// </summary>
    private LevelEditorSession? m_statusSession;
    private Localiser? m_statusLocaliser;
    private string? m_statusLanguage;
    private bool m_statusRunning;
    private Solver.Result? m_statusResult;
    private long m_statusExplored = -1;
    private int m_statusVersion = -1;
    private string? m_statusShown;
    private Colour m_statusColour;

    private (string Text, Colour Colour) StatusNow(LevelEditorSession session, Localiser loc, bool running, long explored, Solver.Result? r)
    {
        // A running check comes before an answer, and an answer before the faults. The wildcard
        // below takes every status not named.
        if (running)
            return (loc.Format("LevelEditor/Check/Running", FormatCount(explored), FormatCount(m_check.Cap)) ?? LocalisedLabel.MISSING, LevelEditorStyle.TextDim);
        if (r != null)
        {
            return r.Status switch
            {
                SolveStatus.Solved => (loc.Format("LevelEditor/Check/Solved", r.Moves.Count) ?? LocalisedLabel.MISSING, LevelEditorStyle.Good),
                SolveStatus.NoSolution => (loc.Translate("LevelEditor/Check/NoSolution") ?? LocalisedLabel.MISSING, LevelEditorStyle.Refusal),
                SolveStatus.TooLarge => (loc.Format("LevelEditor/Check/TooLarge", FormatCount(r.States)) ?? LocalisedLabel.MISSING, LevelEditorStyle.Warning),
                _ => (loc.Translate("LevelEditor/Check/Invalid") ?? LocalisedLabel.MISSING, LevelEditorStyle.Warning),
            };
        }
        var faults = FaultsNow(session);
        if (faults.Count == 0) return (loc.Translate("LevelEditor/Status/Playable") ?? LocalisedLabel.MISSING, LevelEditorStyle.TextDim);
        // Only the first fault is spelled out: with three faults the line shows the first and a
        // count of 2 more.
        string text = FaultText(faults[0]);
        if (faults.Count > 1) text += "  " + (loc.Format("LevelEditor/Status/More", faults.Count - 1) ?? "");
        return (text, LevelEditorStyle.Warning);
    }

    private float m_checkClock;
    /// <summary>
    /// -1 lies outside the 0 to 1 range of a share, so the first frame of each check sets the bar
    /// even at 0.
    /// </summary>
    private float m_checkShare = -1f;

    /// <summary>The bar under the status line follows the running check's share of its cap; gone otherwise.</summary>
    private void ShowCheckProgress()
    {
        if (m_checkTrack == null || m_checkFill == null) return;
        bool running = m_check.Status == LevelCheck.State.Running;
        if (m_checkTrack.SceneObject.ActiveSelf != running) m_checkTrack.SceneObject.SetActive(running);
        if (!running)
        {
            m_checkClock = 0f;
            m_checkShare = -1f;
            return;
        }
        m_checkClock += Runtime.Clock.UnscaledDeltaTime;
        // Divided as doubles, since large counts lose digits as floats. 500,000 explored of a cap
        // of 2,000,000 gives 0.25, and a cap of 0 gives an empty bar.
        float share = m_check.Cap > 0 ? System.Math.Clamp((float)((double)m_check.Explored / m_check.Cap), 0f, 1f) : 0f;
        if (share == m_checkShare) return;
        m_checkShare = share;
        m_checkFill.SetAnchors(Vector2.Zero, new Vector2(share, 1f));
    }

    /// <summary>
    /// FaultsNow hands out this very list to its callers, who must not change it.
    /// </summary>
    private List<LevelValidity.Fault> m_levelFaults = new();
    private int m_levelFaultsVersion = -1;
    // A document opened afresh starts its versions again, so the session is part of the key.
    private LevelEditorSession? m_levelFaultsSession;

    /// <summary>Why the level cannot be played yet, worked out again only when it changes.</summary>
    private List<LevelValidity.Fault> FaultsNow(LevelEditorSession session)
    {
        if (m_levelFaultsVersion != session.Version || !ReferenceEquals(m_levelFaultsSession, session))
        {
            m_levelFaults = LevelValidity.Check(session.Data);
            m_levelFaultsVersion = session.Version;
            m_levelFaultsSession = session;
        }
        return m_levelFaults;
    }

    /// <summary>A fault in the player's language.</summary>
    public static string FaultText(LevelValidity.Fault fault)
        => Localiser.Current.Format(fault.Term, fault.A, fault.B, fault.C) ?? LocalisedLabel.MISSING;

    /// <summary>
    /// Thousands are cut and not rounded, millions keep one decimal: 999 stays "999", 12,900
    /// becomes "12k" and 2,540,000 becomes "2.5M".
    /// </summary>
    private static string FormatCount(long n)
        => n >= 1_000_000 ? (n / 1_000_000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "M"
            : n >= 1000 ? (n / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "k"
            : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected internal override void OnDestroyed()
    {
        // After a normal close m_open is already false and all this has been done. s_document is
        // left in place, so the next screen can pick the level up again.
        if (m_open)
        {
            // The scene went away under an open editor (a play-test unloads it): the level is already saved.
            if (ReferenceEquals(s_active, this)) s_active = null;
            m_check.Cancel();
            GiveCameraBack();
        }
    }
}
