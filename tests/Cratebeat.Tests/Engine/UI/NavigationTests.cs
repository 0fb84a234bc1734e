/*
 * Checks moving around the interface by keyboard: arrows, Tab, submit and cancel. Tests lay out
 * buttons at known positions, usually with Grid, set the selection in code, tap or hold keys on
 * the fixture's device, and then read the selected object's name, the clicks recorded or a spy's
 * count. A frame must run after the buttons are placed and before keys are sent, since the choice
 * of neighbour depends on where they ended up. Expected neighbours follow from the coordinates, so
 * moving a button can change several results.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.UI;

public class NavigationTests
{
    /// <summary>
    /// A 2 x 2 grid of buttons with a wide one under it:
    ///   A B
    ///   C D
    ///   E
    /// with E a little wider than A, so its centre sits just right of A's and C's.
    /// </summary>
    private static (UIFixture ui, Dictionary<string, Button> b, List<string> clicks) Grid()
    {
        var ui = new UIFixture();
        var b = new Dictionary<string, Button>();
        var clicks = new List<string>();
        // Ties the three records together under one name: the button's object, its dictionary key
        // and the entry a click adds to the list.
        void Add(string name, float x, float y, float w = 100)
        {
            var button = UIFixture.Button(name, ui.Root, new Vector2(x, y), new Vector2(w, 40));
            button.Clicked.AddListener(() => clicks.Add(name));
            b[name] = button;
        }
        Add("A", 100, 400); Add("B", 250, 400);
        Add("C", 100, 300); Add("D", 250, 300);
        // At 150 wide its centre is x = 175, against 150 for A and C and 300 for B and D.
        Add("E", 100, 200, 150);
        ui.Frames();
        return (ui, b, clicks);
    }

    /// <summary>
    /// Gives null when nothing is selected.
    /// </summary>
    private static string? SelectedName(UIFixture ui) => ui.Events.CurrentSelected?.Name;

    /// <summary>
    /// Distance along the key's direction is not the whole measure. From E, both C and D are 100
    /// up, but C is 25 to the side and D 125, so C wins.
    /// </summary>
    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("A", Key.Down, "C")]
    [InlineData("D", Key.Left, "C")]
    [InlineData("D", Key.Up, "B")]
    [InlineData("C", Key.Down, "E")]
    [InlineData("D", Key.Down, "E")]
    [InlineData("E", Key.Up, "C")]   // straight ahead beats the diagonal D at the same distance up
    [InlineData("B", Key.Right, "B")] // nothing further right: the selection stays
    [InlineData("A", Key.Up, "A")]
    public void Arrow_keys_move_the_selection_to_the_nearest_control_that_way(string from, Key key, string expected)
    {
        var (ui, b, _) = Grid();
        ui.Events.SetSelected(b[from].SceneObject);
        ui.Tap(key);
        Assert.Equal(expected, SelectedName(ui));
        Assert.Equal(Selectable.SelectionState.Selected, b[expected].CurrentState);
        // When nothing lies that way, from and expected are the same button, which must then stay
        // Selected, so the check for Normal is left out.
        if (expected != from) Assert.Equal(Selectable.SelectionState.Normal, b[from].CurrentState);
    }

    [Fact]
    public void With_nothing_selected_the_first_key_selects_the_top_left_control_or_the_chosen_first()
    {
        var (ui, b, _) = Grid();
        ui.Tap(Key.Down);
        Assert.Equal("A", SelectedName(ui));

        // The selection has to be empty again, because the first control is used only when a key
        // finds nothing selected.
        ui.Events.ClearSelection();
        ui.Events.FirstSelected = b["D"].SceneObject;
        ui.Tap(Key.Left);
        Assert.Equal("D", SelectedName(ui)); // the key only picks the first control; it does not also move
    }

    /// <summary>
    /// Reading order is left to right along each row, then down to the next, whatever direction the
    /// arrows would prefer.
    /// </summary>
    [Fact]
    public void Tab_walks_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        var (ui, b, _) = Grid();
        ui.Events.SetSelected(b["A"].SceneObject);
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++) { ui.Tap(Key.Tab); seen.Add(SelectedName(ui)); }
        Assert.Equal(new[] { "B", "C", "D", "E", "A" }, seen);

        // Shift stays held across the taps that follow. The walk starts from A, so the first step
        // back wraps round to E.
        ui.Device.Hold(Key.Shift);
        seen.Clear();
        for (int i = 0; i < 2; i++) { ui.Tap(Key.Tab); seen.Add(SelectedName(ui)); }
        Assert.Equal(new[] { "E", "D" }, seen);
    }

    [Fact]
    public void Navigation_skips_disabled_controls_and_controls_that_opt_out_and_honours_explicit_neighbours()
    {
        // Disabling C and taking B out leaves A, D and E as possible targets.
        var (ui, b, _) = Grid();
        b["C"].Interactable = false;
        b["B"].Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };
        ui.Events.SetSelected(b["A"].SceneObject);
        ui.Tap(Key.Down);
        Assert.Equal("E", SelectedName(ui)); // C is disabled
        // From E, A is 200 up and 25 to the side, while D is 100 up and 125 to the side, so the
        // better aligned A wins although it is further up.
        ui.Tap(Key.Up);
        Assert.Equal("A", SelectedName(ui)); // C is out, and D lies far off to the side
        ui.Tap(Key.Right);
        Assert.Equal("D", SelectedName(ui)); // B opted out, so the only control further right takes it

        // By position A's neighbour below is E, as seen above, so reaching D shows that the
        // explicit link is used instead.
        b["A"].Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.Explicit, Down = b["D"] };
        ui.Events.SetSelected(b["A"].SceneObject);
        ui.Tap(Key.Down);
        Assert.Equal("D", SelectedName(ui));
        b["D"].Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.Explicit };
        ui.Tap(Key.Left);
        Assert.Equal("D", SelectedName(ui)); // an explicit control with no neighbour that way goes nowhere
    }

    /// <summary>
    /// Counted from the first move, the checks fall after 20, 35 and 41 frames of a sixtieth of a
    /// second, about 0.33, 0.58 and 0.68 s. Repeats are due at 0.5, 0.6 and 0.7 s, so each check
    /// sits between two of them, and adding a frame or two can push it past the next.
    /// </summary>
    [Fact]
    public void A_held_arrow_moves_once_then_repeats_after_the_delay()
    {
        var ui = new UIFixture();
        var column = new List<Button>();
        for (int i = 0; i < 8; i++) column.Add(UIFixture.Button("R" + i, ui.Root, new Vector2(100, 540 - 60 * i)));
        ui.Frames();
        ui.Events.SetSelected(column[0].SceneObject);
        ui.Events.RepeatDelay = 0.5f;
        ui.Events.RepeatInterval = 0.1f;

        ui.Device.Hold(Key.Down);
        ui.Frames(1);
        Assert.Equal("R1", SelectedName(ui));
        ui.Frames(20);                    // a third of a second: inside the delay
        Assert.Equal("R1", SelectedName(ui));
        ui.Frames(15);                    // 0.6 s held: the first repeat came at 0.5 s
        Assert.Equal("R2", SelectedName(ui));
        ui.Frames(6);                     // and the next 0.1 s later
        Assert.Equal("R3", SelectedName(ui));
        ui.Device.Release(Key.Down);
        // Half a second is long enough for several repeats, so an unchanged selection shows that
        // releasing the key stopped them.
        ui.Frames(30);
        Assert.Equal("R3", SelectedName(ui));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Submit_keys_click_the_selected_button_only(Key key)
    {
        var (ui, b, clicks) = Grid();
        ui.Tap(key);
        Assert.Empty(clicks); // nothing selected yet
        ui.Events.SetSelected(b["D"].SceneObject);
        ui.Tap(key);
        Assert.Equal(new[] { "D" }, clicks);
    }

    [Fact]
    public void Submitting_a_disabled_selection_does_nothing()
    {
        var (ui, b, clicks) = Grid();
        ui.Events.SetSelected(b["D"].SceneObject);
        // Disabled after it was selected, so the submit has a target and must be refused because
        // of its state.
        b["D"].Interactable = false;
        ui.Tap(Key.Enter);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Counts the cancels that reach its object; it can be put on a button or on a panel around
    /// one.
    /// </summary>
    private sealed class CancelSpy : Component, ICancelReceiver
    {
        public int Count;
        public void OnCancel(UIEvent e) => Count++;
    }

    [Fact]
    public void Escape_is_cancel_for_the_selection_and_does_not_submit()
    {
        var (ui, b, clicks) = Grid();
        var spy = b["B"].SceneObject.AddComponent<CancelSpy>();
        ui.Events.SetSelected(b["B"].SceneObject);
        ui.Tap(Key.Escape);
        Assert.Equal(1, spy.Count);
        Assert.Empty(clicks);
        Assert.Equal("B", SelectedName(ui));
    }

    /// <summary>
    /// The button has no receiver, and at first neither has Inner, so the cancel climbs two levels
    /// to Popup. Once Inner has one, it takes the next cancel and Popup's count stays at 1.
    /// </summary>
    [Fact]
    public void Cancel_goes_up_to_the_panel_holding_the_selection_and_stops_at_the_nearest_receiver()
    {
        var ui = new UIFixture();
        var popup = UIFixture.Rect("Popup", ui.Root, new Vector2(100, 100), new Vector2(400, 300));
        var popupSpy = popup.SceneObject.AddComponent<CancelSpy>();
        var inner = UIFixture.Rect("Inner", popup.Transform, new Vector2(10, 10), new Vector2(300, 200));
        var no = UIFixture.Button("No", inner.Transform, new Vector2(10, 10));
        ui.Frames();
        ui.Events.SetSelected(no.SceneObject);
        ui.Tap(Key.Escape);
        Assert.Equal(1, popupSpy.Count);

        var innerSpy = inner.SceneObject.AddComponent<CancelSpy>();
        ui.Tap(Key.Escape);
        Assert.Equal(1, innerSpy.Count);
        Assert.Equal(1, popupSpy.Count);
    }

    [Fact]
    public void Keys_are_ignored_while_input_is_switched_off()
    {
        var (ui, b, clicks) = Grid();
        ui.Events.SetSelected(b["A"].SceneObject);
        // The selection is made before this and must survive; both moving and submitting are then
        // tried.
        ui.Events.InputEnabled = false;
        ui.Tap(Key.Down);
        ui.Tap(Key.Enter);
        Assert.Equal("A", SelectedName(ui));
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_hidden_control_is_not_a_neighbour()
    {
        var (ui, b, _) = Grid();
        // The whole object is switched off here, not just made non-interactable, and the search
        // must pass over it in the same way.
        b["C"].SceneObject.SetActive(false);
        ui.Events.SetSelected(b["A"].SceneObject);
        ui.Tap(Key.Down);
        Assert.Equal("E", SelectedName(ui));
    }

    /// <summary>
    /// Far is 460 to the right and 5 up, Near 130 to the right and 70 down. Near is closer in a
    /// straight line, so picking Far shows that drifting off the axis costs more than distance
    /// along it.
    /// </summary>
    [Fact]
    public void A_control_in_line_beats_a_nearer_one_on_the_diagonal()
    {
        var ui = new UIFixture();
        var a = UIFixture.Button("A", ui.Root, new Vector2(100, 400));
        UIFixture.Button("Far", ui.Root, new Vector2(560, 405));   // same row, a long way right
        UIFixture.Button("Near", ui.Root, new Vector2(230, 330));  // just below and to the right
        ui.Frames();
        ui.Events.SetSelected(a.SceneObject);
        ui.Tap(Key.Right);
        Assert.Equal("Far", SelectedName(ui));
        // From Far, both A and Near lie to the left; A is nearly level with it, so the same rule
        // leads back.
        ui.Tap(Key.Left);
        Assert.Equal("A", SelectedName(ui));
        ui.Tap(Key.Down);                                           // nothing in A's column: the nearest below
        Assert.Equal("Near", SelectedName(ui));
    }
}
