/*
 * Checks a vertical ScrollView through dragging, inertia, pulling past the end, setting the
 * position from code, masking, and keyboard or Tab selection. Each test starts from Column, which
 * builds a fresh fixture with six rows scrolled to the top, then drives the device or the view and
 * steps frames at 60 a second. Results are read in two spaces: ContentBottom gives the content's
 * offset inside the viewport, from -400 at the top to 0 at the lower end, while RowInView gives
 * canvas heights to compare with the viewport's 100..300.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.UI;

public class ScrollViewTests
{
    /// <summary>
    /// A 200 x 200 viewport at (100, 100) on the canvas holding a 200 x 600 column of six buttons, scrolled to
    /// its top: the content's lower edge starts 400 below the viewport's.
    /// </summary>
    private static (UIFixture ui, ScrollView view, UIRect content, List<string> clicks) Column(ScrollView.Movement movement = ScrollView.Movement.Elastic, bool inertia = true, bool mouse = true)
    {
        var ui = new UIFixture(mouse);
        var port = UIFixture.Rect("View", ui.Root, new Vector2(100, 100), new Vector2(200, 200));
        port.SceneObject.AddComponent<Image>();
        var view = port.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.MovementType = movement;
        view.Inertia = inertia;
        view.MaskEnabled = true;
        // The content is 600 high, so from -400 it reaches up to 200, the viewport's own top.
        var content = UIFixture.Rect("Content", port.Transform, new Vector2(0, -400), new Vector2(200, 600));
        view.Content = content;
        var clicks = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // Rows are 90 high at a pitch of 100. At the start Item0 covers canvas y 200..290,
            // Item1 100..190 and Item2 0..90, which is just out of view.
            var b = UIFixture.Button("Item" + i, content.Transform, new Vector2(0, 500 - 100 * i), new Vector2(200, 90));
            // A for loop has a single i shared by its lambdas, so without this copy each row would
            // report "Item6".
            int k = i;
            b.Clicked.AddListener(() => clicks.Add("Item" + k));
        }
        ui.Frames();
        return (ui, view, content, clicks);
    }

    /// <summary>
    /// Equals the offset of the content's lower edge from the viewport's because anchor and pivot
    /// are both the lower-left corner; with another pivot the expected numbers in these tests would
    /// no longer hold.
    /// </summary>
    private static float ContentBottom(UIRect content) => content.AnchoredPosition.Y;

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a finger on a touch screen
    public void Dragging_moves_the_content_with_the_pointer_and_a_drag_over_a_button_is_not_a_click(bool mouse)
    {
        // Inertia is off so that the content rests exactly where the drag left it: -400 + 100 =
        // -300, and 300 of the 400 units of travel gives 0.75.
        var (ui, view, content, clicks) = Column(inertia: false, mouse: mouse);
        ui.Device.Drag(new Vector2(200, 150), new Vector2(200, 250), frames: 10); // starts on Item1
        ui.Frames(12);
        Assert.Equal(-300f, ContentBottom(content), 2);
        Assert.Equal(0.75f, view.VerticalNormalizedPosition, 3);
        Assert.Empty(clicks);
        Assert.False(view.IsDragging);

        // The content moved up a row: Item2 is here now.
        if (mouse) ui.Click(new Vector2(200, 150));
        else
        {
            ui.Device.After(0, d => d.TouchDown(0, new Vector2(200, 150)));
            ui.Device.After(1, d => d.TouchUp(0));
            ui.Frames(3);
        }
        Assert.Equal(new[] { "Item2" }, clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_drag_inertia_carries_the_content_on_and_slows_it_to_a_stop(bool inertia)
    {
        var (ui, view, content, _) = Column(inertia: inertia);
        ui.Device.Drag(new Vector2(200, 150), new Vector2(200, 250), frames: 20); // 300 units a second
        ui.Frames(22);
        float released = ContentBottom(content);
        ui.Frames(5);
        float soon = ContentBottom(content);
        // Five seconds, ample time for the slide to die out before the position is read as
        // settled.
        ui.Frames(300);
        float settled = ContentBottom(content);
        ui.Frames(10);

        if (inertia)
        {
            Assert.True(soon > released + 5f, $"kept sliding: {released} -> {soon}");
            Assert.True(settled > soon, $"still sliding after: {soon} -> {settled}");
            Assert.True(settled < 0f, "a slow flick stays inside the content");
        }
        else
        {
            Assert.Equal(released, soon);
            Assert.Equal(released, settled);
        }
        // Compared without tolerance, as is the velocity below, so the slide has to end completely
        // and not merely become very slow.
        Assert.Equal(settled, ContentBottom(content));
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Theory]
    [InlineData(ScrollView.Movement.Elastic)]
    [InlineData(ScrollView.Movement.Clamped)]
    public void Pulling_past_the_end_stretches_or_stops_and_the_content_comes_back(ScrollView.Movement movement)
    {
        var (ui, view, content, _) = Column(movement);
        // Drag down from the top: there is nothing above the first row.
        ui.Device.After(0, d => { d.MousePosition = new Vector2(200, 250); d.HoldMouseButton(0); });
        // Moves the pointer from 250 down to 150, 10 units a frame. The copy k is needed because
        // the lambdas run later, when f has already passed 10.
        for (int f = 1; f <= 10; f++) { int k = f; ui.Device.After(f, d => d.MousePosition = new Vector2(200, 250 - 10 * k)); }
        ui.Frames(11);
        // Read while the button is still held, before any return can begin; negative means the
        // content was pulled below its starting place.
        float pulled = ContentBottom(content) - -400f;
        if (movement == ScrollView.Movement.Elastic)
        {
            Assert.InRange(pulled, -99f, -10f); // follows, but less than the 100 the pointer went
        }
        else Assert.Equal(0f, pulled, 3);

        ui.Device.ReleaseMouseButton(0);
        // A second and a half for the stretched content to return. In the clamped case it never
        // left, so the same checks hold.
        ui.Frames(90);
        Assert.Equal(-400f, ContentBottom(content), 1);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// The travel is 600 - 200 = 400 units and the content's bottom is -400 times the value, so
    /// 0.25 gives -100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]       // lower end showing: content bottom on the viewport's
    [InlineData(0.25f, -100f)]
    [InlineData(1f, -400f)]
    public void Setting_the_normalised_position_moves_the_content_and_reads_back(float value, float bottom)
    {
        var (ui, view, content, _) = Column();
        var seen = new List<Vector2>();
        // Added after Column has run its frame, so only changes made by this test are recorded.
        view.ValueChanged.AddListener(seen.Add);
        view.VerticalNormalizedPosition = value;
        Assert.Equal(bottom, ContentBottom(content), 2);
        Assert.Equal(value, view.VerticalNormalizedPosition, 3);
        if (value != 1f) Assert.Equal(value, seen[^1].Y, 3); // 1 is where it already was: nothing to tell
        else Assert.Empty(seen);

        ui.Frames(60); // a position set by code is within the limits, so it stays
        Assert.Equal(bottom, ContentBottom(content), 2);
    }

    [Fact]
    public void The_mask_clips_rows_outside_the_viewport_and_can_be_switched_off()
    {
        var (ui, view, _, _) = Column();
        var list = new UIDrawContext();
        ui.Canvas.BuildDrawList(list);
        // The viewport's own quad plus the two rows that show (Item0 and Item1): nothing below y = 100.
        int quads = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsText) continue;
            quads++;
            Assert.True(list[i].C0.Y >= 100f - 1e-3f, $"item {i} reaches below the viewport: {list[i].C0.Y}");
        }
        Assert.Equal(3, quads);

        view.MaskEnabled = false;
        // Emptied so that the count below covers the second build alone: the viewport's quad and
        // all six rows.
        list.Clear();
        ui.Canvas.BuildDrawList(list);
        Assert.Equal(7, list.Count);
        Assert.False(view.MaskEnabled);
    }

    /// <summary>
    /// Gives a row's lower and upper edge in canvas units, read from its world corners after any
    /// scrolling. A wrong row name fails at once instead of giving a misleading height.
    /// </summary>
    private static (float Bottom, float Top) RowInView(ScrollView view, string name, UIFixture ui)
    {
        var row = ui.Root.Find("View")!.Find("Content")!.Find(name)!.SceneObject.GetComponent<UIRect>()!;
        Span<Vector3> c = stackalloc Vector3[4];
        row.GetWorldCorners(c);
        return (c[0].Y, c[1].Y);
    }

    [Fact]
    public void Walking_the_rows_with_keys_scrolls_each_one_into_view_and_back()
    {
        var (ui, view, content, _) = Column();
        ui.Events.SetSelected(ui.Root.Find("View")!.Find("Content")!.Find("Item0")!.SceneObject);
        ui.Frames();
        // Stops at Item4 because Item5's lower edge is the content's own: at the lower end of the
        // travel it stands at exactly 100, with no room for the margin.
        for (int i = 1; i <= 4; i++)
        {
            ui.Tap(Cratebeat.Engine.InputDevices.Key.Down);
            Assert.Equal("Item" + i, ui.Events.CurrentSelected!.Name);
            var (bottom, top) = RowInView(view, "Item" + i, ui);
            Assert.InRange(bottom, 100f + view.FollowMargin - 0.01f, 300f);
            Assert.InRange(top, 100f, 300f - view.FollowMargin + 0.01f);
        }
        // Item4 starts 100 above the content's bottom, so showing it with the margin takes the
        // content to about -100, well past the -250 asked for here.
        Assert.True(ContentBottom(content) > -400f + 150f, "the list moved down by rows");
        for (int i = 3; i >= 0; i--) ui.Tap(Cratebeat.Engine.InputDevices.Key.Up);
        var (_, firstTop) = RowInView(view, "Item0", ui);
        Assert.InRange(firstTop, 100f, 300f - view.FollowMargin + 0.01f);
    }

    [Fact]
    public void A_row_selected_by_pressing_on_it_does_not_jump_and_following_can_be_switched_off()
    {
        var (ui, view, content, clicks) = Column();
        ui.Click(new Vector2(200, 105)); // Item1 shows from 100 to 190: press it near its lower edge
        Assert.Equal(new[] { "Item1" }, clicks);
        // Item1 touches the viewport's lower edge with no margin below it, so following this
        // selection would have moved the content.
        Assert.Equal(-400f, ContentBottom(content), 3);

        view.FollowSelection = false;
        ui.Events.SetSelected(ui.Root.Find("View")!.Find("Content")!.Find("Item4")!.SceneObject);
        ui.Frames(2);
        Assert.Equal(-400f, ContentBottom(content), 3);

        // An explicit request still scrolls with following off, and takes effect without a frame
        // being run. Item4 comes from below, so it stops as soon as the margin under it is met.
        view.ScrollIntoView(ui.Root.Find("View")!.Find("Content")!.Find("Item4")!.SceneObject.GetComponent<UIRect>()!);
        var (bottom, _) = RowInView(view, "Item4", ui);
        Assert.Equal(100f + view.FollowMargin, bottom, 3);
    }

    [Fact]
    public void Keys_walk_on_inside_the_list_and_never_jump_from_outside_to_a_row_scrolled_out_of_sight()
    {
        var (ui, view, _, _) = Column();
        var above = UIFixture.Button("Above", ui.Root, new Vector2(100, 320), new Vector2(200, 40));
        // With the content's bottom at 0, Item5 covers 100..190, Item4 200..290 and Item3
        // 300..390, which overlaps Above at 320..360.
        view.VerticalNormalizedPosition = 0f; // the lower end shows: Item4 and Item5; Item3 hides just behind "Above"
        ui.Frames();
        ui.Events.SetSelected(above.SceneObject);
        ui.Tap(Cratebeat.Engine.InputDevices.Key.Up);
        Assert.Equal("Above", ui.Events.CurrentSelected!.Name); // nothing visible lies above
        ui.Tap(Cratebeat.Engine.InputDevices.Key.Down);
        Assert.Equal("Item4", ui.Events.CurrentSelected!.Name);

        ui.Tap(Cratebeat.Engine.InputDevices.Key.Up);                  // the previous row, though hidden: the list follows
        Assert.Equal("Item3", ui.Events.CurrentSelected!.Name);
        var (bottom, top) = RowInView(view, "Item3", ui);
        Assert.InRange(bottom, 100f, 300f);
        Assert.InRange(top, 100f, 300f);
        // Item2, Item1, then Item0, each hidden above the viewport until the list follows the
        // selection to it.
        for (int i = 0; i < 3; i++) ui.Tap(Cratebeat.Engine.InputDevices.Key.Up);
        Assert.Equal("Item0", ui.Events.CurrentSelected!.Name);
        ui.Tap(Cratebeat.Engine.InputDevices.Key.Up);                  // past the first row the selection leaves the list
        Assert.Equal("Above", ui.Events.CurrentSelected!.Name);
    }

    [Fact]
    public void Tab_passes_over_rows_scrolled_out_of_sight_until_it_is_inside_the_list()
    {
        var (ui, view, _, _) = Column();
        var above = UIFixture.Button("Above", ui.Root, new Vector2(100, 320), new Vector2(200, 40));
        view.VerticalNormalizedPosition = 0f; // Item0..Item3 are scrolled up out of sight, above "Above"
        ui.Frames();
        ui.Events.SetSelected(above.SceneObject);
        // Held and not released, so each Tab below steps backwards.
        ui.Device.Hold(Cratebeat.Engine.InputDevices.Key.Shift);
        ui.Tap(Cratebeat.Engine.InputDevices.Key.Tab);               // backwards from the top: wraps to the last visible control
        Assert.Equal("Item5", ui.Events.CurrentSelected!.Name);
        ui.Tap(Cratebeat.Engine.InputDevices.Key.Tab);
        Assert.Equal("Item4", ui.Events.CurrentSelected!.Name);
        ui.Tap(Cratebeat.Engine.InputDevices.Key.Tab);               // inside the list the hidden rows are in reach
        Assert.Equal("Item3", ui.Events.CurrentSelected!.Name);
    }
}
