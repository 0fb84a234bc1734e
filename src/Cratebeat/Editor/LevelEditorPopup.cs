/*
 * Asks a yes/no question in a box over a shaded, full-size backdrop and hands the result to a
 * callback. Build creates the objects, wires the buttons through Init and leaves the popup hidden,
 * so one instance can serve many questions. Show stores the callback and activates the object;
 * either button leads to Answer, which hides the popup and then invokes the callback with true or
 * false.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;

namespace Cratebeat.Editor;

/// <summary>A yes/no question over the editor (deleting a level); the screen behind is shaded and takes no presses.</summary>
public sealed class LevelEditorPopup : Component
{
    public Text? m_text;
    public Button? m_yesButton;
    public Button? m_noButton;
    public Text? m_yesLabel;

    private Action<bool>? m_answer;

    public bool IsShown => SceneObject.ActiveSelf;

    public void Init()
    {
        m_yesButton?.Clicked.AddListener(() => Answer(true));
        m_noButton?.Clicked.AddListener(() => Answer(false));
    }

    public void Show(string text, string yesTerm, Action<bool> answer)
    {
        // Only one callback is held: a second Show before an answer replaces the first, which is
        // then not invoked.
        m_answer = answer;
        if (m_text != null) m_text.Value = text;
        if (m_yesLabel != null) m_yesLabel.Value = Localiser.Current.Translate(yesTerm) ?? LocalisedLabel.MISSING;
        SceneObject.SetActive(true);
        // Focus starts on No, so a confirm key pressed at once declines.
        if (m_noButton != null) EventSystem.Current?.SetSelected(m_noButton.SceneObject);
    }

    /// <summary>
    /// Drops the callback without invoking it, so hiding directly gives no answer, not even false.
    /// </summary>
    public void Hide()
    {
        m_answer = null;
        SceneObject.SetActive(false);
    }

    public void Answer(bool yes)
    {
        // Copied first because Hide clears the field. Invoking after Hide lets the callback call
        // Show for a follow-up question without that one being closed again.
        var answer = m_answer;
        Hide();
        answer?.Invoke(yes);
    }

    /// <summary>Builds the popup under <paramref name="parent"/>, hidden.</summary>
    public static LevelEditorPopup Build(Transform parent)
    {
        var root = UIRect.Create("Popup", parent);
        root.Stretch();
        var shade = LevelEditorKit.Panel(root.SceneObject, LevelEditorStyle.Shade, Engine.Graphics.SpriteAtlas.WHITE, 1f);
        shade.Type = Image.ImageType.Simple;
        var box = UIRect.Create("Box", root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 190f));
        LevelEditorKit.Panel(box.SceneObject, LevelEditorStyle.Panel);
        LevelEditorKit.Outline(box.Transform, LevelEditorStyle.PanelEdge);
        var popup = root.SceneObject.AddComponent<LevelEditorPopup>();
        var tr = LevelEditorKit.Inset("Question", box.Transform, 24f, 22f, 24f, 84f);
        popup.m_text = LevelEditorKit.Label(tr, string.Empty, LevelEditorStyle.BODY_SIZE + 1, bold: false, LevelEditorStyle.Text, Text.Alignment.MiddleCentre);
        var yes = UIRect.Create("Yes", box.Transform, new Vector2(0.5f, 0f), new Vector2(88f, 46f), new Vector2(160f, 48f));
        popup.m_yesButton = LevelEditorKit.Button(yes, null, null, primary: false);
        var yesBack = yes.SceneObject.GetComponent<Image>();
        if (yesBack != null) yesBack.Colour = LevelEditorStyle.Refusal;
        var yesText = UIRect.Create("Label", yes.Transform);
        yesText.Stretch(6f);
        popup.m_yesLabel = LevelEditorKit.Label(yesText, string.Empty, LevelEditorStyle.BODY_SIZE, bold: true, LevelEditorStyle.Text, Text.Alignment.MiddleCentre);
        // Offsets of -88 and 88 put the buttons 176 apart; at 160 wide each, that leaves a gap of
        // 16.
        var no = UIRect.Create("No", box.Transform, new Vector2(0.5f, 0f), new Vector2(-88f, 46f), new Vector2(160f, 48f));
        popup.m_noButton = LevelEditorKit.Button(no, "Common/Cancel", null, primary: false);
        popup.Init();
        popup.Hide();
        return popup;
    }
}
