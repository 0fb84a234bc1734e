/*
 * Checks how interface rectangles are placed and sized, and what depends on that: size
 * notifications, layout drivers, canvas scaling, group alpha, line wrapping and text alignment.
 * Most tests build a UIFixture, run a frame so that the layout pass happens, and then compare
 * world corners, sizes or draw items with values worked out by hand. The camera test sets up its
 * own runtime, screen and input instead, and puts the static ones back at its end. Small private
 * components act as spies and drivers, to show when the layout pass calls them and how often.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.UI;

public class LayoutTests
{
    /// <summary>
    /// Corners 0 and 2 are opposite, the lower left and the upper right, so they give the whole box
    /// as long as the rectangle is not rotated.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldBox(UIRect r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    // The fixture's canvas spans (0, 0) to (800, 600) in world units.
    [Theory]
    //          anchorMin   anchorMax   pivot       position     size delta     expected min     expected max
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 40f, 350f, 280f, 450f, 320f)]   // centred, fixed size
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 790f, 590f)]              // stretched with a 10 inset
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -16f, -16f, 60f, 30f, 724f, 554f, 784f, 584f)]              // top-right corner, pivot on it
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -36f, -64f, 48f, 32f, 516f, 768f, 564f)]              // a band under the top edge
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 5f, 0f, 0f, 0f, 205f, 0f, 605f, 300f)]              // anchors span a quarter
    public void Anchors_pivot_position_and_size_delta_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sdX, float sdY,
        float minX, float minY, float maxX, float maxY)
    {
        var ui = new UIFixture();
        var r = UIRect.Create("R", ui.Root);
        // The size is the anchors' span plus the size delta, and the position offsets the pivot
        // from the matching point of that span. For the band under the top edge, the width is 800
        // - 64 = 736 and the pivot sits at (400, 600 - 36), so the box runs from x 32 to 768 and
        // from y 516 to 564.
        r.SetLayout(new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sdX, sdY));
        ui.Frames();
        var (min, max) = WorldBox(r);
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }

    /// <summary>
    /// Keeps each reported size in order, so a repeated notification shows up as an extra entry.
    /// </summary>
    private sealed class SizeSpy : Component, IRectSizeChanged
    {
        public readonly List<Vector2> Sizes = new();
        public void OnRectSizeChanged(UIRect rect) => Sizes.Add(rect.Size);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_and_hears_each_size_change_once()
    {
        var ui = new UIFixture();
        var panel = UIFixture.Rect("Panel", ui.Root, new(100, 100), new(200, 100));
        var fill = UIRect.Create("Fill", panel.Transform);
        fill.Stretch(10f);
        // Has the same parent but a fixed size, so the parent's change must not reach it.
        var fixedChild = UIFixture.Rect("Fixed", panel.Transform, new(0, 0), new(20, 20));
        var spy = fill.SceneObject.AddComponent<SizeSpy>();
        var fixedSpy = fixedChild.SceneObject.AddComponent<SizeSpy>();
        int events = 0;
        fill.SizeChanged += _ => events++;
        ui.Frames(3);
        // The first layout reports sizes too; clearing after it leaves only what the change below
        // causes.
        spy.Sizes.Clear(); fixedSpy.Sizes.Clear(); events = 0;

        panel.SizeDelta = new Vector2(300, 120);
        ui.Frames(3);

        // The 10 inset on both sides takes 20 off each axis: 300 x 120 becomes 280 x 100.
        Assert.Equal(new Vector2(280, 100), fill.Size);
        Assert.Equal((new Vector2(110, 110), new Vector2(390, 210)), WorldBox(fill));
        Assert.Equal(new[] { new Vector2(280, 100) }, spy.Sizes);
        Assert.Equal(1, events);
        Assert.Empty(fixedSpy.Sizes);
    }

    [Fact]
    public void Moving_the_transform_directly_is_read_back_as_the_anchored_position()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect("R", ui.Root, new(100, 100), new(50, 50));
        ui.Frames();
        r.Transform.LocalPosition += new Vector3(30, -20, 0); // what a position tween does
        // No frame has run since the move, so the anchored position must be worked out from the
        // transform when it is read: 100 + 30 and 100 - 20.
        Assert.Equal(new Vector2(130, 80), r.AnchoredPosition);
        ui.Frames();
        Assert.Equal(new Vector3(130, 80, 0), r.Transform.LocalPosition); // the layout pass does not undo it
    }

    /// <summary>
    /// Counts its runs and sets a width that the test can change. Width is a plain field, so
    /// changing it tells the layout nothing and the test has to mark the rebuild itself.
    /// </summary>
    private sealed class FitToText : Component, ILayoutDriver
    {
        public float Width = 40f;
        public int Runs;
        public void UpdateLayout(UIRect rect) { Runs++; rect.SetSize(0, Width); }
        /// <summary>
        /// Asks for the first run; after that, a pass leaves the driver alone until something marks
        /// it again.
        /// </summary>
        protected internal override void OnEnabled() => GetComponent<UIRect>()!.MarkLayoutForRebuild();
    }

    [Fact]
    public void A_layout_driver_runs_when_a_rebuild_is_asked_for_and_its_size_takes_effect_that_pass()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect("R", ui.Root, new(0, 0), new(10, 30));
        var driver = r.SceneObject.AddComponent<FitToText>();
        ui.Frames(2);
        Assert.Equal(40f, r.Width);
        // The count so far is taken as the baseline, so the test does not depend on how many runs
        // settling took.
        int runs = driver.Runs;
        ui.Frames(3);
        Assert.Equal(runs, driver.Runs); // nothing changed: the driver is left alone

        driver.Width = 75f;
        r.MarkLayoutForRebuild();
        // Runs the pass at once, without a frame. One extra run is expected, so the driver's own
        // SetSize must not bring about another.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(75f, r.Width);
        Assert.Equal(runs + 1, driver.Runs);
    }

    /// <summary>Sizes its rectangle to the label's text, as a fitter for localised labels would.</summary>
    private sealed class WidthFromText : Component, ILayoutDriver
    {
        /// <summary>
        /// Axis 0 is the width. Measured widths are for a font size of 1, hence the multiplication.
        /// The object must also hold a Text when the pass runs.
        /// </summary>
        public void UpdateLayout(UIRect rect)
        {
            var t = GetComponent<Text>()!;
            rect.SetSize(0, ApproximateTextMeasure.Instance.Width(t.Value, t.IsBold) * t.FontSize);
        }
        protected internal override void OnEnabled() => GetComponent<UIRect>()!.MarkLayoutForRebuild();
    }

    /// <summary>
    /// The fitter marks a rebuild only when it is enabled, so the later run has to be caused by the
    /// label's own property change.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("size")]
    [InlineData("style")]
    public void Changing_a_label_runs_its_fitter_again_on_the_next_pass(string change)
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect("Label", ui.Root, new(0, 0), new(10, 40));
        var t = r.SceneObject.AddComponent<Text>();
        t.Value = "Play";
        t.FontSize = 20;
        r.SceneObject.AddComponent<WidthFromText>();
        ui.Frames();
        float before = r.Width;
        Assert.Equal(ApproximateTextMeasure.Instance.Width("Play", false) * 20f, before, 3);

        // At 0.55 of the size per character, Play at size 20 is 44 wide. Jouer makes it 55 and
        // size 30 makes it 66; bold has to measure wider or narrower for the last check to hold.
        if (change == "text") t.Value = "Jouer";
        else if (change == "size") t.FontSize = 30;
        else t.Style = Text.FontStyle.Bold;
        ui.Frames();
        Assert.Equal(ApproximateTextMeasure.Instance.Width(t.Value, t.IsBold) * t.FontSize, r.Width, 3);
        // Without this, a change that left the width as it was would pass even if the fitter never
        // ran again.
        Assert.NotEqual(before, r.Width);
    }

    [Fact]
    public void A_canvas_seen_through_a_camera_spans_the_view_in_reference_units_and_clicks_land_in_it()
    {
        var rt = new Runtime();
        var input = new Cratebeat.Engine.InputDevices.ScriptedInputSource();
        Cratebeat.Engine.InputDevices.Input.SetSource(input);
        // Polling before each frame is what carries the scripted clicks into the frame that
        // follows.
        rt.BeforeFrame += Cratebeat.Engine.InputDevices.Input.Poll;
        Screen.SetSize(540, 960);
        var camObj = SceneObject.Create("Camera");
        camObj.Transform.Position = new Vector3(3f, -2f, -10f);
        var cam = camObj.AddComponent<Camera>();
        // Half the view's height, so the camera sees 10 world units. Spread over 960 reference
        // units, that gives the scale of 10 / 960 checked below.
        cam.OrthographicSize = 5f;
        var canvas = SceneObject.Create("Canvas").AddComponent<Canvas>();
        canvas.WorldCamera = cam;
        canvas.ReferenceHeight = 960f;
        SceneObject.Create("Events").AddComponent<EventSystem>();
        // A button in the canvas's top-right corner, 100 x 50 units.
        var corner = UIRect.Create("Corner", canvas.Transform, new Vector2(1f, 1f), Vector2.Zero, new Vector2(100, 50), pivot: Vector2.One);
        corner.SceneObject.AddComponent<Image>();
        var button = corner.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        int frame = 0;
        // Steps the runtime by a sixtieth of a second with a clock that keeps counting across
        // calls.
        void Frames(int n) { for (int i = 0; i < n; i++) rt.Step(1f / 60f, ++frame / 60.0); }
        Frames(1);

        Assert.Equal(960f, canvas.Height, 3);
        Assert.Equal(540f, canvas.Width, 3);
        Assert.Equal(10f / 960f, canvas.ScaleFactor, 6);
        var (min, max) = WorldBox(corner);
        var view = cam.WorldBounds;
        Assert.Equal(view.Min.X + view.Size.X, max.X, 4);
        Assert.Equal(view.Min.Y + view.Size.Y, max.Y, 4);

        input.Click(new Vector2(540 - 20, 960 - 20)); // inside the corner, in screen pixels
        Frames(3);
        // With the screen 960 pixels high, a pixel equals a canvas unit. The button is 100 wide,
        // so 20 from the right edge hits it and 120 misses.
        input.Click(new Vector2(540 - 120, 960 - 20)); // just left of it
        Frames(3);
        Assert.Equal(1, clicks);
        Assert.True(max.X - min.X > 0.5f);
        Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT); // the screen size is the whole process's
        // The input source is static as well, so the scripted one must not stay behind for other
        // tests.
        Cratebeat.Engine.InputDevices.Input.SetSource(new Cratebeat.Engine.InputDevices.NullInputSource());
    }

    /// <summary>
    /// The image's own alpha of 0.5 is multiplied by the groups' result: with 0.5 and 0.4 that is
    /// 0.5 x 0.2 = 0.1, or 0.5 x 0.4 = 0.2 when the inner group ignores its parents.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, false, 0.5f)]
    [InlineData(0.5f, 0.4f, false, 0.2f)]
    [InlineData(0.5f, 0.4f, true, 0.4f)]  // the inner group ignores the outer one
    [InlineData(0f, 1f, false, 0f)]
    public void Canvas_group_alpha_multiplies_down_the_tree(float outer, float inner, bool innerIgnoresParents, float expected)
    {
        var ui = new UIFixture();
        var a = UIFixture.Rect("Outer", ui.Root, new(0, 0), new(400, 400));
        a.SceneObject.AddComponent<CanvasGroup>().Alpha = outer;
        var b = UIFixture.Rect("Inner", a.Transform, new(0, 0), new(200, 200));
        var g = b.SceneObject.AddComponent<CanvasGroup>();
        g.Alpha = inner;
        g.IgnoreParentGroups = innerIgnoresParents;
        var img = UIFixture.Rect("Image", b.Transform, new(0, 0), new(50, 50)).SceneObject.AddComponent<Image>();
        img.Colour = new Colour(1f, 1f, 1f, 0.5f);
        ui.Frames();
        Assert.Equal(0.5f * expected, img.DrawColour.A, 5);

        var list = new UIDrawContext();
        ui.Canvas.BuildDrawList(list);
        Assert.Equal(expected > 0f ? 1 : 0, list.Count); // wholly faded graphics are not drawn at all
    }

    /// <summary>
    /// At 9.9 units a character, one two takes 69.3, which fits 120 but not 60. For the long word,
    /// six characters take 59.4 and a seventh would pass 60, so it breaks after f.
    /// </summary>
    [Theory]
    [InlineData("one two three", 200f, new[] { "one two three" })]
    [InlineData("one two three", 120f, new[] { "one two", "three" })]
    [InlineData("one two three", 60f, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 60f, new[] { "abcdef", "ghij" })]   // a word wider than the line is broken
    [InlineData("one\n\ntwo", 200f, new[] { "one", "", "two" })]
    public void Wrapping_breaks_at_spaces_to_fit_the_width_and_keeps_newlines(string value, float width, string[] lines)
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect("T", ui.Root, new(0, 0), new(width, 300));
        var t = r.SceneObject.AddComponent<Text>();
        t.FontSize = 18;           // the estimate's advance is 0.55 of the size: 9.9 units a character
        t.Value = value;
        ui.Frames();
        // Passing the estimate in keeps the expected breaks independent of any real font.
        t.LayoutLines(ApproximateTextMeasure.Instance);
        var got = new List<string>();
        // A line is a start and a length within the original string. The space it broke at belongs
        // to neither line, and a blank line has length 0.
        for (int i = 0; i < t.LineCount; i++) { var (s, n, _) = t.Line(i); got.Add(value.Substring(s, n)); }
        Assert.Equal(lines, got);
    }

    [Theory]
    [InlineData(Text.Alignment.UpperLeft, 0f)]
    [InlineData(Text.Alignment.MiddleCentre, 0.5f)]
    [InlineData(Text.Alignment.LowerRight, 1f)]
    public void Alignment_places_each_line_across_the_width(Text.Alignment align, float across)
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect("T", ui.Root, new(100, 100), new(300, 200));
        var t = r.SceneObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Align = align;
        t.Value = "abcd";
        ui.Frames();
        var list = new UIDrawContext();
        ui.Canvas.BuildDrawList(list);
        var item = Assert.Single(list.Items);
        float width = ApproximateTextMeasure.Instance.Width("abcd", false) * 20f;
        // The text is 44 wide, which leaves 256 of the 300 free, so the line starts at 100, 228 or
        // 356.
        Assert.Equal(100f + (300f - width) * across, item.TextOrigin.X, 3);
        Assert.InRange(item.TextOrigin.Y, 100f, 300f - 16f); // the glyphs stay inside the rectangle
    }
}
