using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Level;

namespace Cratebeat.Editor;

/// <summary>
/// "My levels": the levels the player made, as a group of the levels screen. Each one that can be played is
/// played as any level is, but belongs to no pack, so it earns no stars; a draft says why it cannot be played
/// yet. Every row can also be opened in the editor.
/// </summary>
public sealed class UserLevelsMenuScreen : UI.MenuScreen
{
    public const string NAME = "MyLevels";

    /// <summary>Makes one row for a level (content supplies the look): the row, its play and its edit button.</summary>
    public Func<Transform, int, LevelData, string, (SceneObject Row, Button Play, Button Edit)>? m_makeRow;
    public UIRect? m_content;
    public Text? m_emptyText;
    public Button? m_editorButton;
    public float m_rowStep = 76f;

    private readonly List<SceneObject> m_rows = new();
    private bool m_bound;
    private bool m_loading;

    public int RowCount => m_rows.Count;

    public override void Init(Canvas? parentCanvas)
    {
        base.Init(parentCanvas);
        if (m_bound) return;
        m_bound = true;
        m_editorButton?.Clicked.AddListener(() => Edit(null));
    }

    public override void OnStartAnimateIn()
    {
        Rebuild();
        base.OnStartAnimateIn();
    }

    public override void OnEndAnimateOut()
    {
        base.OnEndAnimateOut();
        foreach (var row in m_rows) SceneObject.Destroy(row);
        m_rows.Clear();
    }

    /// <summary>One row per stored level, in natural order.</summary>
    public void Rebuild()
    {
        foreach (var row in m_rows) SceneObject.Destroy(row);
        m_rows.Clear();
        var store = UserLevelStore.ForCurrentRun();
        var names = store?.List() ?? new List<string>();
        int i = 0;
        SceneObject? first = null;
        foreach (var name in names)
        {
            var level = store!.Load(name);
            if (level == null || m_content == null || m_makeRow == null) continue;
            var (row, play, edit) = m_makeRow(m_content.Transform, i++, level, name);
            string file = name;
            play.Clicked.AddListener(() => Play(file));
            play.Interactable = LevelValidity.IsPlayable(level);
            edit.Clicked.AddListener(() => Edit(file));
            m_rows.Add(row);
            first ??= play.Interactable ? play.SceneObject : edit.SceneObject;
        }
        m_content?.SetLayout(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(0.5f, 1f),
            System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0f, i * m_rowStep + 8f));
        m_emptyText?.SceneObject.SetActive(m_rows.Count == 0);
        DefaultMenuItem = first ?? m_editorButton?.SceneObject ?? m_backButton?.SceneObject;
    }

    /// <summary>Plays one of the player's levels; the menus come back here afterwards.</summary>
    public void Play(string fileName)
    {
        var menus = UI.MenuManager.Instance;
        var states = GameStateManager.Instance;
        var level = UserLevelStore.ForCurrentRun()?.Load(fileName);
        if (level == null || states == null || menus == null || menus.IsAnimating || m_loading) return;
        if (!LevelValidity.IsPlayable(level)) return;
        m_loading = true;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.PreLoadLevel, null);
        if (menus.ChangeMenu("", () => { m_loading = false; states.LoadLevel(level, NAME); }) == null) m_loading = false;
    }

    /// <summary>Opens the editor on a level (or on the last one edited).</summary>
    public void Edit(string? fileName)
    {
        LevelEditorMenuScreen.PendingStoredLevel = fileName;
        ChangeMenu(LevelEditorMenuScreen.NAME);
    }

    /// <summary>The line under a level's name: its par, or why it is still a draft.</summary>
    public static string Describe(LevelData level)
    {
        var faults = LevelValidity.Check(level);
        var loc = Localiser.Current;
        if (faults.Count > 0) return (loc.Translate("LevelEditor/List/Draft") ?? LocalisedLabel.MISSING) + " · " + LevelEditorMenuScreen.FaultText(faults[0]);
        return (level.m_parMoves > 0 ? loc.Format("LevelEditor/List/Par", level.m_parMoves) : loc.Translate("LevelEditor/List/Ready")) ?? LocalisedLabel.MISSING;
    }
}
