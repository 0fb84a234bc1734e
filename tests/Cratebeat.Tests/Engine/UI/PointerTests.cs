/*
 * Checks how pointer input travels from a scripted device to UI components: which element a press
 * reaches, which handlers are told and in what order, and how selection and button state follow.
 * Each test builds its own UIFixture, places elements in canvas units from the lower-left corner
 * and runs a frame, then scripts input and steps more frames, because the device is polled as
 * frames are stepped. Click listeners and the private components Recorder and SelectSpy collect
 * what arrived for the assertions to compare.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.UI;

public class PointerTests
{
    /// <summary>
    /// Both buttons cover x 100..200 and y 100..140, so the click at (150, 120) lies within each.
    /// The whole list is compared, so a click that reached both buttons would fail too.
    /// </summary>
    [Theory]
    [InlineData(true, "Front")]   // the group's button takes the click
    [InlineData(false, "Back")]   // hits pass through the group to what is behind it
    public void Canvas_group_raycast_blocking_decides_which_button_a_click_reaches(bool blocks, string expected)
    {
        var ui = new UIFixture();
        var clicked = new List<string>();
        var back = UIFixture.Button("Back", ui.Root, new Vector2(100, 100));
        back.Clicked.AddListener(() => clicked.Add("Back"));
        // Created after Back and covering the whole canvas, the panel is the later sibling, so its
        // children lie over Back.
        var panel = UIFixture.Rect("Panel", ui.Root, Vector2.Zero, new Vector2(800, 600));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        var front = UIFixture.Button("Front", panel.Transform, new Vector2(100, 100));
        front.Clicked.AddListener(() => clicked.Add("Front"));
        ui.Frames();

        ui.Click(new Vector2(150, 120));

        Assert.Equal(new[] { expected }, clicked);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    public void A_disabled_button_ignores_clicks_and_shows_the_disabled_tint(string disabledBy)
    {
        var ui = new UIFixture();
        int clicks = 0;
        var b = UIFixture.Button("B", ui.Root, new Vector2(100, 100));
        b.Clicked.AddListener(() => clicks++);
        // The group sits on the button's own object and leaves the button's own Interactable
        // alone, yet the state must still read Disabled.
        if (disabledBy == "button") b.Interactable = false;
        else b.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Frames();

        ui.Click(new Vector2(150, 120));
        // Press skips the pointer altogether, so the zero count below covers this route as well as
        // the click.
        b.Press();
        ui.Frames(10);

        Assert.Equal(0, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, b.CurrentState);
        Assert.Equal(b.Colours.Disabled, b.TargetGraphic!.Tint);
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_a_mask_stops_hits_outside_it()
    {
        var ui = new UIFixture();
        var hits = new List<string>();
        var a = UIFixture.Button("A", ui.Root, new Vector2(100, 100));
        var b = UIFixture.Button("B", ui.Root, new Vector2(150, 100));
        a.Clicked.AddListener(() => hits.Add("A"));
        b.Clicked.AddListener(() => hits.Add("B"));
        var view = UIFixture.Rect("View", ui.Root, new Vector2(400, 100), new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask>();
        // Inner's lower-left corner lands at (400, 250) on the canvas while the mask ends at y =
        // 200, so (420, 270) is inside Inner but outside the mask.
        var inner = UIFixture.Button("Inner", view.Transform, new Vector2(0, 150)); // sticks out above the mask
        inner.Clicked.AddListener(() => hits.Add("Inner"));
        ui.Frames();

        ui.Click(new Vector2(170, 120)); // A and B overlap here
        ui.Click(new Vector2(120, 120)); // only A
        ui.Click(new Vector2(420, 270)); // over Inner, but outside its mask
        // Clicking the same point again with the mask off shows that the mask, not the position,
        // held back the click before it.
        view.SceneObject.GetComponent<RectMask>()!.Enabled = false;
        ui.Click(new Vector2(420, 270));

        Assert.Equal(new[] { "B", "A", "Inner" }, hits);
    }

    /// <summary>
    /// Writes hover, press and click calls to one log, so their order relative to each other can be
    /// asserted.
    /// </summary>
    private sealed class Recorder : Component, IPointerHover, IPointerPress, IPointerTap
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEvent e) => Log.Add("enter");
        public void OnPointerExit(PointerEvent e) => Log.Add("exit");
        public void OnPointerDown(PointerEvent e) => Log.Add("down");
        public void OnPointerUp(PointerEvent e) => Log.Add("up");
        public void OnPointerClick(PointerEvent e) => Log.Add("click");
    }

    [Fact]
    public void Hover_press_and_release_arrive_in_order_and_a_release_elsewhere_is_not_a_click()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect("R", ui.Root, new Vector2(100, 100), new Vector2(100, 100));
        r.SceneObject.AddComponent<Image>();
        var rec = r.SceneObject.AddComponent<Recorder>();
        // The child has a graphic but no handlers, so a pointer over it must still count as being
        // over R, its parent.
        var child = UIFixture.Rect("Child", r.Transform, new Vector2(10, 10), new Vector2(20, 20));
        child.SceneObject.AddComponent<Image>();
        ui.Frames();

        ui.Device.MousePosition = new Vector2(150, 150);
        ui.Frames();
        ui.Device.MousePosition = new Vector2(115, 115); // onto the child: still inside R, no exit
        ui.Frames();
        ui.Click(new Vector2(150, 150));
        // Press over R, leave with the button held, then release outside, one step per frame. R is
        // still told of the release because the press began on it, but after the exit there is no
        // second click.
        ui.Device.After(0, d => d.HoldMouseButton(0));
        ui.Device.After(1, d => d.MousePosition = new Vector2(500, 500));
        ui.Device.After(2, d => d.ReleaseMouseButton(0));
        ui.Frames(4);

        Assert.Equal(new[] { "enter", "down", "up", "click", "down", "exit", "up" }, rec.Log);
    }

    [Fact]
    public void Hover_highlights_and_a_press_selects_with_a_pointer_event()
    {
        var ui = new UIFixture();
        var b = UIFixture.Button("B", ui.Root, new Vector2(100, 100));
        ui.Frames();
        ui.Device.MousePosition = new Vector2(150, 120);
        ui.Frames();
        Assert.Equal(Selectable.SelectionState.Highlighted, b.CurrentState);

        UIEvent? cause = null;
        // If OnSelect never arrived, cause would stay null and the FromPointer check below would
        // throw, so the test cannot pass without the call.
        b.SceneObject.AddComponent<SelectSpy>().Seen = e => cause = e;
        ui.Click(new Vector2(150, 120));
        Assert.Same(b.SceneObject, ui.Events.CurrentSelected);
        Assert.True(cause!.FromPointer);

        ui.Click(new Vector2(700, 500)); // empty canvas: the selection goes
        Assert.Null(ui.Events.CurrentSelected);
    }

    private sealed class SelectSpy : Component, ISelectionReceiver
    {
        /// <summary>
        /// Null until a test assigns it; OnSelect then does nothing.
        /// </summary>
        public Action<UIEvent>? Seen;
        public void OnSelect(UIEvent e) => Seen?.Invoke(e);
        public void OnDeselect(UIEvent e) { }
    }

    [Fact]
    public void Disabling_input_ignores_the_pointer_until_it_is_enabled_again()
    {
        var ui = new UIFixture();
        int clicks = 0;
        var b = UIFixture.Button("B", ui.Root, new Vector2(100, 100));
        b.Clicked.AddListener(() => clicks++);
        ui.Frames();
        ui.Events.InputEnabled = false;
        ui.Click(new Vector2(150, 120));
        Assert.Equal(0, clicks);
        // The final count of 1 also shows that the click made while input was off is not delivered
        // late.
        ui.Events.InputEnabled = true;
        ui.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touch_presses_work_without_a_mouse()
    {
        var ui = new UIFixture(mouse: false);
        int clicks = 0;
        var b = UIFixture.Button("B", ui.Root, new Vector2(100, 100));
        b.Clicked.AddListener(() => clicks++);
        ui.Frames();
        // The same finger id must go down and come up for the pair to count as one press; 3 shows
        // that the id need not be 0.
        ui.Device.After(0, d => d.TouchDown(3, new Vector2(150, 120)));
        ui.Device.After(1, d => d.TouchUp(3));
        ui.Frames(3);
        Assert.Equal(1, clicks);
        Assert.NotEqual(Selectable.SelectionState.Highlighted, b.CurrentState); // a lifted finger hovers nothing
    }
}
