/*
 * Checks the editable text field from the outside, through simulated clicks, key taps and typed
 * characters. Form builds the scene the tests share, a field with a label inside it and a button
 * below, and Type feeds characters in and runs the frame that delivers them. A test then focuses
 * the field with a click, acts on it, and reads back the value, caret, focus, selection or the
 * events raised. Click positions are tied to the rectangles set up in Form, so moving those means
 * moving the clicks.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field covers x 100 to 400 and y 300 to 350, and the label is inset by 8, so its text
    /// begins at x = 108; the clicks and caret sums below rely on these numbers. Nothing here hands
    /// the label to the field, yet its value is expected to follow the field's. A limit of 0 means
    /// no limit.
    /// </summary>
    private static (UIFixture ui, InputField field, Text label, Button below) Form(int limit = 0, InputField.Content content = InputField.Content.Standard)
    {
        var ui = new UIFixture();
        var rect = UIFixture.Rect("Name", ui.Root, new Vector2(100, 300), new Vector2(300, 50));
        rect.SceneObject.AddComponent<Image>();
        var labelRect = UIRect.Create("Label", rect.Transform);
        labelRect.Stretch(8f);
        var label = labelRect.SceneObject.AddComponent<Text>();
        label.Align = Text.Alignment.MiddleLeft;
        var field = rect.SceneObject.AddComponent<InputField>();
        field.CharacterLimit = limit;
        field.ContentType = content;
        var below = UIFixture.Button("OK", ui.Root, new Vector2(100, 200));
        ui.Frames();
        return (ui, field, label, below);
    }

    /// <summary>
    /// Runs a frame after the text so that the field has read it before the caller asserts.
    /// </summary>
    private static void Type(UIFixture ui, string text)
    {
        ui.Device.Type(text);
        ui.Frames();
    }

    [Fact]
    public void Clicking_focuses_the_field_and_typing_backspace_and_caret_keys_edit_the_text()
    {
        var (ui, field, label, _) = Form();
        var changes = new List<string>();
        field.ValueChanged.AddListener(changes.Add);
        Assert.False(field.IsFocused);
        Type(ui, "ignored");                      // not focused yet
        Assert.Equal("", field.Value);

        ui.Click(new Vector2(200, 320));
        Assert.True(field.IsFocused);
        Type(ui, "Crate");
        Assert.Equal("Crate", field.Value);
        Assert.Equal("Crate", label.Value);

        // After Crate the caret is at 5; Backspace leaves Crat with it at 4, and two steps left
        // bring it to 2, so X lands between r and a and the caret ends at 3.
        ui.Tap(Key.Backspace);
        ui.Tap(Key.Left);
        ui.Tap(Key.Left);
        Type(ui, "X");                            // goes in at the caret, two back from the end
        Assert.Equal("CrXat", field.Value);
        Assert.Equal(3, field.CaretPosition);
        ui.Tap(Key.Home);
        ui.Tap(Key.Delete);
        Assert.Equal("rXat", field.Value);
        ui.Tap(Key.End);
        Type(ui, " 2");
        Assert.Equal("rXat 2", field.Value);
        // Text typed within one frame makes one entry, not one per character. Caret moves and the
        // text typed before focus add none.
        Assert.Equal(new[] { "Crate", "Crat", "CrXat", "rXat", "rXat 2" }, changes);
    }

    [Fact]
    public void The_caret_shows_and_blinks_only_while_focused_and_sits_after_the_last_character()
    {
        var (ui, field, label, _) = Form();
        Assert.False(field.Caret!.Enabled);
        Assert.Equal("Name" + InputField.CARET_SUFFIX, field.Caret.Name);
        ui.Click(new Vector2(200, 320));
        Type(ui, "abc");
        Assert.True(field.Caret.Enabled);
        float afterThree = field.Caret.Rect.WorldCentre.X;
        Type(ui, "d");
        Assert.True(field.Caret.Rect.WorldCentre.X > afterThree);
        // The label starts 8 in from the field's left edge at x = 100; four characters at the estimate's advance.
        float expected = 108f + Text.Metrics.Width("abcd", false) * label.FontSize + field.CaretWidth * 0.5f + InputField.CARET_GAP;
        Assert.InRange(field.Caret.Rect.WorldCentre.X, expected - 2f, expected + 2f);

        // The set can hold no more than true and false, so a count of 2 means both states were
        // seen.
        var shown = new HashSet<bool>();
        for (int i = 0; i < 70; i++) { ui.Frames(); shown.Add(field.Caret.Enabled); }
        Assert.Equal(2, shown.Count); // it went off and on again within a second and a bit
    }

    [Fact]
    public void Enter_confirms_and_ends_the_edit_without_also_clicking_and_escape_puts_the_old_text_back()
    {
        var (ui, field, _, below) = Form();
        var log = new List<string>();
        field.Submitted.AddListener(v => log.Add("submit:" + v));
        field.EndEdit.AddListener(v => log.Add("end:" + v));
        ui.Click(new Vector2(200, 320));
        Type(ui, "Level 1");
        ui.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        // The end of the edit is reported before the submit. The object stays selected though
        // focus is gone, which is what lets the next Enter reopen it.
        Assert.Equal(new[] { "end:Level 1", "submit:Level 1" }, log);
        Assert.Same(field.SceneObject, ui.Events.CurrentSelected);

        ui.Tap(Key.Enter);                        // Enter on the selected field edits it again
        Assert.True(field.IsFocused);
        Type(ui, " more");
        ui.Tap(Key.Escape);
        Assert.Equal("Level 1", field.Value);
        Assert.False(field.IsFocused);
        // The entry before this edit was a submit, so an end entry here must come from Escape, and
        // it carries the restored text.
        Assert.Equal("end:Level 1", log[^1]);

        int clicks = 0;
        below.Clicked.AddListener(() => clicks++);
        ui.Tap(Key.Down);                         // once the edit is over, arrows leave the field
        Assert.Same(below.SceneObject, ui.Events.CurrentSelected);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Space_types_a_space_while_editing_rather_than_submitting()
    {
        var (ui, field, _, _) = Form();
        int submits = 0;
        field.Submitted.AddListener(_ => submits++);
        ui.Click(new Vector2(200, 320));
        // The space bar gives both a key press and a character. Both are queued before a frame
        // runs, so the field must take the character while the key, which would submit a selected
        // button, does nothing more.
        ui.Device.Press(Key.Space);
        ui.Device.Type(" ");
        ui.Frames(2);
        Assert.Equal(" ", field.Value);
        Assert.Equal(0, submits);
        Assert.True(field.IsFocused);
    }

    /// <summary>
    /// Rejected characters do not use up the limit: with a limit of 3, 9x87654 keeps 9, drops x,
    /// then takes 8 and 7 and is full. A minus sign survives only as the first character, so
    /// -12a3-4 becomes -1234.
    /// </summary>
    [Theory]
    [InlineData(5, InputField.Content.Standard, "Cratebeat", "Crate")]
    [InlineData(0, InputField.Content.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(3, InputField.Content.IntegerNumber, "9x87654", "987")]
    public void The_length_limit_and_number_content_hold_for_typing_and_for_code(int limit, InputField.Content content, string typed, string expected)
    {
        var (ui, field, _, _) = Form(limit, content);
        ui.Click(new Vector2(200, 320));
        Type(ui, typed);
        Assert.Equal(expected, field.Value);

        field.Value = typed;
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_keeping_the_text_and_a_disabled_field_takes_no_focus()
    {
        var (ui, field, _, _) = Form();
        string? ended = null;
        field.EndEdit.AddListener(v => ended = v);
        ui.Click(new Vector2(200, 320));
        Type(ui, "kept");
        // This point is clear of the field, so the press ends the edit. Unlike Escape, that keeps
        // the new text.
        ui.Click(new Vector2(700, 550));
        Assert.False(field.IsFocused);
        Assert.Equal("kept", ended);
        Assert.Equal("kept", field.Value);

        field.Interactable = false;
        ui.Click(new Vector2(200, 320));
        Type(ui, "no");
        Assert.False(field.IsFocused);
        Assert.Equal("kept", field.Value);
    }

    [Fact]
    public void Up_and_down_leave_a_field_being_edited_and_keep_what_was_typed()
    {
        var (ui, field, _, below) = Form();
        ui.Click(new Vector2(200, 320));
        Type(ui, "abc");
        ui.Tap(Key.Left);                         // left and right stay in the field as caret moves
        Assert.Same(field.SceneObject, ui.Events.CurrentSelected);
        // Down both moves the selection and ends the edit, with no Enter needed to keep the text.
        ui.Tap(Key.Down);
        Assert.Same(below.SceneObject, ui.Events.CurrentSelected);
        Assert.False(field.IsFocused);
        Assert.Equal("abc", field.Value);
    }

    [Theory]
    [InlineData(-30f, 0)]    // left of the text: the start
    [InlineData(0.4f, 0)]
    [InlineData(2.4f, 2)]    // in characters from the label's left edge
    [InlineData(2.6f, 3)]
    [InlineData(40f, 6)]     // past the end (the field is wider than the text)
    public void Clicking_in_the_text_puts_the_caret_at_the_nearest_gap(float charsIn, int caret)
    {
        var (ui, field, label, _) = Form();
        field.Value = "abcdef";
        ui.Frames();
        float advance = Text.Metrics.Width("a", false) * label.FontSize;
        // Clamping keeps the click inside the field, which would otherwise not be focused. The -30
        // case becomes x = 101, still left of the text's start at 108.
        float x = Math.Clamp(108f + charsIn * advance, 101f, 399f);
        ui.Click(new Vector2(x, 325));
        Assert.True(field.IsFocused);
        Assert.Equal(caret, field.CaretPosition);
        // Typing proves that the caret position reported is also where text goes in.
        Type(ui, "X");
        Assert.Equal("abcdef".Insert(caret, "X"), field.Value);
    }
}
