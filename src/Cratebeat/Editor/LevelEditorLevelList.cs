/*
 * Shows the stored levels as a scrolling list and switches the editor's document between them.
 * Init must run first: it keeps the screen, wires the buttons and hides the list. Open shows the
 * list and has Rebuild make its rows from the document's store; Close hides it and destroys them.
 * Choosing, creating, cloning and deleting act on the screen's document, and each success is
 * reported through OnDocumentChanged so that the screen can follow.
 */
using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Level;

namespace Cratebeat.Editor;

/// <summary>
/// The player's own levels, over the editor: each row names a level and says whether it can be played yet; a tap
/// opens it. Below the list: a new level, a copy of the open one, and deleting it (after a yes).
/// </summary>
public sealed class LevelEditorLevelList : Component
{
    public const float ROW_HEIGHT = 58f;
    public const float ROW_GAP = 6f;

    public UIRect? m_content;
    public ScrollView? m_scroll;
    public Button? m_newButton;
    public Button? m_cloneButton;
    public Button? m_deleteButton;
    public Button? m_closeButton;
    public Button? m_shadeButton;

    private LevelEditorMenuScreen? m_screen;
    private readonly List<SceneObject> m_rows = new();

    public bool IsOpen => SceneObject.ActiveSelf;
    public int RowCount => m_rows.Count;

    /// <summary>
    /// Call once per list: each call adds the listeners again, so a second would make one click act
    /// twice.
    /// </summary>
    public void Init(LevelEditorMenuScreen screen)
    {
        m_screen = screen;
        m_newButton?.Clicked.AddListener(NewLevel);
        m_cloneButton?.Clicked.AddListener(CloneLevel);
        m_deleteButton?.Clicked.AddListener(DeleteLevel);
        m_closeButton?.Clicked.AddListener(Close);
        m_shadeButton?.Clicked.AddListener(Close);
        SceneObject.SetActive(false);
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        Rebuild();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        ClearRows();
    }

    private LevelEditorDocument? Document => m_screen?.Document;

    private void ClearRows()
    {
        // Rows are destroyed before the list forgets them, since m_rows is the only record of what
        // Rebuild made.
        foreach (var row in m_rows) SceneObject.Destroy(row);
        m_rows.Clear();
    }

    /// <summary>One row per stored level, the open one marked; rows say "Draft" with the first reason when a level cannot be played.</summary>
    public void Rebuild()
    {
        ClearRows();
        var doc = Document;
        if (m_content == null || doc == null) return;
        var names = doc.Store?.List() ?? new List<string>();
        // An open level that is not stored has no name in the store, so a zero-length name stands
        // for it and puts it first.
        if (!doc.IsStored) names.Insert(0, string.Empty);
        float top = 4f;
        foreach (var name in names)
        {
            bool external = name.Length == 0;
            // The open level comes from memory, so its row shows unsaved edits; others are loaded.
            // Store cannot be null at that point, because names with any length come only from its
            // List.
            var level = external ? doc.Level : (name == doc.Level.AssetName && doc.IsStored ? doc.Level : doc.Store!.Load(name));
            // A level that fails to load is skipped before top advances, so it leaves no gap.
            if (level == null) continue;
            bool current = external || (doc.IsStored && name == doc.Level.AssetName);
            m_rows.Add(MakeRow(level, name, current, top));
            top += ROW_HEIGHT + ROW_GAP;
        }
        // The content's height follows the rows: with two, top goes 4, 68, 132 and the height is
        // 136, leaving 4 units below the last gap.
        m_content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, top + 4f));
        SetEnabled(m_cloneButton, doc.Store != null);
        // A level opened from a file of its own is not the player's to delete from here.
        SetEnabled(m_deleteButton, doc.IsStored && doc.Store != null);
    }

    private static void SetEnabled(Button? button, bool on)
    {
        if (button == null) return;
        button.Interactable = on;
        // The dimmed look is set together with Interactable so the two agree; a button without a
        // flash component only changes Interactable.
        button.SceneObject.GetComponent<LevelEditorFlash>()?.SetDim(!on);
    }

    private SceneObject MakeRow(LevelData level, string fileName, bool current, float top)
    {
        var r = UIRect.Create("Row " + fileName, m_content!.Transform);
        // Offsets run y up from the content's top edge, so a row further down needs a more
        // negative y.
        r.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(-8f, ROW_HEIGHT));
        var back = LevelEditorKit.Panel(r.SceneObject, current ? LevelEditorStyle.ControlRaised : LevelEditorStyle.Control);
        var button = r.SceneObject.AddComponent<Button>();
        button.Colours = LevelEditorKit.Tints;
        button.TargetGraphic = back;
        if (current) LevelEditorKit.Outline(r.Transform, LevelEditorStyle.Accent, 0f, 0.45f);
        var faults = LevelValidity.Check(level);
        var dot = UIRect.Create("State", r.Transform, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(10f, 10f), pivot: new Vector2(0f, 0.5f));
        var dotImage = dot.SceneObject.AddComponent<Image>();
        dotImage.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.CIRCLE);
        dotImage.Colour = faults.Count == 0 ? LevelEditorStyle.Good : LevelEditorStyle.Warning;
        dotImage.RaycastTarget = false;
        var nameRect = LevelEditorKit.Inset("Name", r.Transform, 36f, 7f, 12f, 27f);
        // A blank level name falls back to the asset name, so the row still has words.
        string shown = string.IsNullOrWhiteSpace(level.m_name) ? level.AssetName : level.m_name!;
        LevelEditorKit.Label(nameRect, shown, LevelEditorStyle.BODY_SIZE + 1, bold: true, LevelEditorStyle.Text, Text.Alignment.MiddleLeft).Wrap = false;
        var infoRect = LevelEditorKit.Inset("Info", r.Transform, 36f, 31f, 12f, 6f);
        var loc = Localiser.Current;
        // A playable level shows its par when that is above zero, otherwise the ready text; a
        // draft shows only its first fault.
        string info = faults.Count == 0
            ? (level.m_parMoves > 0 ? loc.Format("LevelEditor/List/Par", level.m_parMoves) : loc.Translate("LevelEditor/List/Ready")) ?? LocalisedLabel.MISSING
            : (loc.Translate("LevelEditor/List/Draft") ?? LocalisedLabel.MISSING) + " · " + LevelEditorMenuScreen.FaultText(faults[0]);
        LevelEditorKit.Label(infoRect, info, LevelEditorStyle.SMALL_SIZE, bold: false, LevelEditorStyle.TextDim, Text.Alignment.MiddleLeft).Wrap = false;
        button.Clicked.AddListener(() => Choose(fileName));
        return r.SceneObject;
    }

    private void Choose(string fileName)
    {
        var doc = Document;
        if (doc == null) return;
        // Tapping the row of the level already open, stored or not, skips to Close and keeps the
        // document as it is.
        if (fileName.Length > 0 && !(doc.IsStored && doc.Level.AssetName == fileName))
        {
            // Save comes before OpenStored, which puts another level in the document. If opening
            // fails, the list stays up and the screen is not told of a change.
            if (doc.IsDirty) doc.Save();
            if (!doc.OpenStored(fileName)) return;
            m_screen!.OnDocumentChanged();
        }
        Close();
    }

    private string NewName => Localiser.Current.Translate(LevelEditorMenuScreen.NewLevelNamePrefixTerm) ?? "Level";

    private void NewLevel()
    {
        var doc = Document;
        if (doc == null) return;
        // Pending edits are saved first, while the document still holds the old level.
        if (doc.IsDirty) doc.Save();
        doc.OpenNew(NewName);
        m_screen!.OnDocumentChanged();
        Close();
    }

    private void CloneLevel()
    {
        var doc = Document;
        if (doc == null) return;
        // Without a translation the copy is given the open level's own name. A failed clone leaves
        // the list open.
        string copyName = Localiser.Current.Format("LevelEditor/List/CopyName", doc.Name) ?? doc.Name;
        if (!doc.Clone(copyName)) return;
        m_screen!.OnDocumentChanged();
        Close();
    }

    private void DeleteLevel()
    {
        var doc = Document;
        if (doc == null || !doc.IsStored || m_screen == null) return;
        string question = Localiser.Current.Format("LevelEditor/List/DeleteQuestion", doc.Name) ?? doc.Name;
        // Ask returns its answer through the callback, so the deletion happens there and not when
        // DeleteLevel returns.
        m_screen.Ask("LevelEditor/List/DeleteQuestion", question, yes =>
        {
            if (!yes) return;
            if (doc.Delete(NewName)) m_screen.OnDocumentChanged();
            // The list may have been closed by the time the answer comes, and rebuilding then
            // would make rows under a hidden list. Rows are remade after a yes even when Delete
            // returns false.
            if (IsOpen) Rebuild();
        });
    }
}
