/*
 * Tests the pack carousel on a small row of toggles built by hand, without the menus. Row sets up
 * a scroll view, its content and the toggles, then attaches the toggler, which centres a toggle
 * and slides the row, and the rotator, which steps from one toggle to the next. Tests move the row
 * or switch toggles, run frames until the motion ends, and compare the toggle that is on with the
 * one in the middle. The arithmetic for column order, wrapping and the shorter way round is
 * checked directly through static methods.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Progress;
using Cratebeat.Tests.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.UI;

/// <summary>The pack carousel: which toggle is nearest, how far a move goes, stepping, wrapping and the turning itself.</summary>
public sealed class CarouselTests
{
    /// <summary>
    /// Distance from one toggle to the next. The toggles are 10 units narrower, which leaves a gap
    /// between them.
    /// </summary>
    private const float W = 100f;

    /// <summary>A view three toggles wide over a row of <paramref name="count"/> toggles, the first centred.</summary>
    private sealed class Row
    {
        public readonly UIFixture F = new();
        public readonly ScrollView Scroll;
        public readonly CarouselToggler Toggler;
        public readonly CarouselRotator Rotator;
        public readonly List<Toggle> Toggles = new();
        public readonly UIRect Content;

        /// <summary>
        /// The order matters: the toggles and the one that is on are in place, and the layout is
        /// forced, before Init looks at the row. One frame then lets the components settle.
        /// </summary>
        public Row(int count, bool wrap, int on = 0)
        {
            var view = UIFixture.Rect("View", F.Root, new Vector2(250, 300), new Vector2(3 * W, 60));
            Scroll = view.SceneObject.AddComponent<ScrollView>();
            Scroll.Vertical = false;
            Scroll.MovementType = ScrollView.Movement.Unrestricted;
            Scroll.Inertia = false;
            Scroll.FollowSelection = false;
            // Three places more than the toggles when wrapping, otherwise one empty place at each
            // end: four toggles give 700 or 600 units.
            float length = wrap ? count * W + 3 * W : count * W + 2 * W;
            Content = UIRect.Create("Content", view.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(length, 60), pivot: new Vector2(0f, 0.5f));
            Scroll.Content = Content;
            var group = Content.SceneObject.AddComponent<ToggleGroup>();
            for (int i = 0; i < count; i++)
            {
                // A wrapping row starts with two copies; a plain one with one empty place.
                float centre = wrap ? (i + 1.5f) * W : (i + 1.5f) * W;
                // Toggle 0 stands at 1.5 * 100 = 150, the middle of a view 300 wide, so it is
                // centred with the content not moved at all.
                var r = UIRect.Create("T" + i, Content.Transform, new Vector2(0f, 0.5f), new Vector2(centre, 0f), new Vector2(W - 10, 50));
                r.SceneObject.AddComponent<Image>();
                var t = r.SceneObject.AddComponent<Toggle>();
                t.Group = group;
                if (i == on) t.IsOn = true;
                Toggles.Add(t);
            }
            Toggler = view.SceneObject.AddComponent<CarouselToggler>();
            Toggler.horizontalWrap = wrap;
            Rotator = view.SceneObject.AddComponent<CarouselRotator>();
            Canvas.ForceUpdateCanvases();
            Toggler.Init();
            F.Frames(1);
        }

        public float CentreOf(Toggle t) => t.GetComponent<UIRect>()!.WorldCentre.X;
        public float ViewCentre => Scroll.Viewport.WorldCentre.X;

        /// <summary>
        /// Runs frames until the move is over. A move that never ends fails the assertion after the
        /// limit and does not hang the test.
        /// </summary>
        public void Settle(int limit = 240)
        {
            for (int i = 0; i < limit && Toggler.moving; i++) F.Frames(1);
            Assert.False(Toggler.moving);
        }
    }

    /// <summary>
    /// From three packs on, the last two come before the row and the first two after it, so three
    /// packs make 7 columns. The content is counted one shorter, as packs + 3.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "0")]
    [InlineData(2, "0 1")]
    [InlineData(3, "1 2 0 1 2 0 1")]
    [InlineData(4, "2 3 0 1 2 3 0 1")]
    [InlineData(5, "3 4 0 1 2 3 4 0 1")]
    public void The_row_wraps_with_copies_of_the_packs_at_its_ends_only_from_three_packs(int packs, string order)
    {
        Assert.Equal(order, string.Join(' ', PackSelector.ColumnOrder(packs)));
        if (packs >= 3) Assert.Equal(packs + 3, PackSelector.ContentButtons(packs));
    }

    /// <summary>
    /// Once round is content less view, here 1000 - 200 = 800. A move of 700 is more than half of
    /// that, so it becomes 700 - 800 = -100.
    /// </summary>
    [Theory]
    [InlineData(700f, 1000f, 200f, -100f)]   // the other way round is shorter
    [InlineData(-700f, 1000f, 200f, 100f)]
    [InlineData(100f, 1000f, 200f, 100f)]    // already the short way
    [InlineData(0f, 1000f, 200f, 0f)]
    public void A_move_on_a_wrapping_row_takes_the_short_way(float offset, float content, float view, float expected)
        => Assert.Equal(expected, CarouselToggler.ShortWay(offset, content, view), 3);

    /// <summary>
    /// The count is rounded down, not towards zero: -0.25 is wrap -1 and leaves 0.75, and 2.5 is
    /// wrap 2 and leaves 0.5. Exactly 1 already belongs to the next wrap.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(-0.25f, -1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.999f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 2f)]
    public void Wrapping_brings_every_position_into_the_first_wrap(float position, float wraps)
    {
        Assert.Equal(wraps, CarouselToggler.WrapsOf(position));
        float kept = position - CarouselToggler.WrapsOf(position);
        Assert.InRange(kept, 0f, 0.99999f);
    }

    [Fact]
    public void Stepping_moves_the_focus_along_and_wraps_at_both_ends()
    {
        var row = new Row(4, wrap: false);
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            row.Rotator.Step(forward: true);
            row.Settle();
            seen.Add(row.Toggles.FindIndex(t => t.IsOn));
        }
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, seen);
        // From toggle 1, two steps back go to 0 and then round the end to 3.
        row.Rotator.Step(forward: false);
        row.Settle();
        row.Rotator.Step(forward: false);
        row.Settle();
        Assert.Equal(3, row.Toggles.FindIndex(t => t.IsOn));
        // Each settle leaves the focused toggle in the middle of the view.
        Assert.Equal(row.ViewCentre, row.CentreOf(row.Toggles[3]), 1);
    }

    [Fact]
    public void A_move_at_the_pack_managers_speed_of_two_lasts_half_a_second()
    {
        var row = new Row(4, wrap: false);
        row.Toggles[2].IsOn = true;
        row.Toggler.CenterOnToggled();
        int frames = 0;
        while (row.Toggler.moving && frames < 200) { row.F.Frames(1); frames++; }
        // Half a second is 30 frames at 60 a second, with one frame of leeway either way.
        Assert.InRange(frames, 29, 31);
    }

    [Fact]
    public void Snapping_to_a_toggle_already_in_the_middle_starts_no_move_and_switches_nothing_on()
    {
        var row = new Row(4, wrap: false, on: 0);
        row.Toggles[1].IsOn = true; // the focus moves on in the group, but the content has not moved
        // Switched off without notice, so toggle 0 is in the middle but not on. Centring it has no
        // distance to cover and must leave it off.
        row.Toggles[0].SetIsOnWithoutNotify(false);
        row.Toggler.CenterToggleOnRect(row.Toggles[0]);
        Assert.False(row.Toggler.moving);
        Assert.False(row.Toggles[0].IsOn);
    }

    /// <summary>
    /// The distance of the toggle that is on is divided by the factor. With 2 and a shift of 0.55
    /// it counts as 55 / 2 = 27.5 against 45 and wins; with 0.8 it counts as 40 against 20 and
    /// loses.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.45f, 0)]   // plain nearest: the one that is on, 45 units off, beats the next, 55 off
    [InlineData(1f, 0.55f, 1)]   // ... and loses to it the other way round
    [InlineData(2f, 0.55f, 0)]   // sticky: the one that is on wins until another is less than half as far
    [InlineData(2f, 0.8f, 1)]
    public void The_nearest_toggle_counts_the_one_that_is_on_as_nearer_by_the_sticky_factor(float sticky, float shift, int expected)
    {
        var row = new Row(4, wrap: false, on: 0);
        row.Toggler.stickyFactor = sticky;
        // Slide the row so the view's middle sits between the first two toggles.
        row.Content.AnchoredPosition += new Vector2(-shift * W, 0f);
        // The world centres must follow the moved content before the distances are measured.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(row.Toggles[expected], row.Toggler.FindClosestToggle());
    }

    [Fact]
    public void A_slide_carried_across_the_seam_keeps_its_way()
    {
        var row = new Row(4, wrap: true);
        row.Toggler.inertia = true;
        row.Toggler.inertialDamping = 0.5f;
        row.Scroll.HorizontalNormalizedPosition = 0.9f;
        row.F.Frames(1);
        row.Toggler.AddImpulse(new Vector2(0.6f, 0f));
        var positions = new List<float>();
        for (int i = 0; i < 40 && row.Toggler.IsSliding; i++)
        {
            row.F.Frames(1);
            positions.Add(row.Scroll.HorizontalNormalizedPosition);
            // At the seam the position drops from near 1 to near 0. Taken as movement, that jump
            // would give a large negative speed and turn the slide round.
            Assert.True(row.Toggler.InertiaSpeed.X >= 0f, $"the slide turned round at frame {i}");
        }
        Assert.Contains(positions, p => p < 0.5f); // it crossed the seam and came round to the start
    }

    [Fact]
    public void The_automatic_turn_waits_its_delay_of_real_time_and_never_turns_while_dragging()
    {
        var row = new Row(4, wrap: false);
        // Still on the first toggle after 4 seconds and on the second after 6, so the delay must
        // lie in between.
        row.F.Frames(60 * 4);
        Assert.True(row.Toggles[0].IsOn);
        row.F.Frames(60 * 2);
        Assert.True(row.Toggles[1].IsOn);
        row.Rotator.OnBeginDrag();
        row.F.Frames(60 * 12);
        Assert.True(row.Toggles[1].IsOn);
        row.Rotator.OnEndDrag();
        // Six seconds after the drag there has been one turn: the twelve seconds spent dragging
        // are not made up for with more.
        row.F.Frames(60 * 6);
        Assert.True(row.Toggles[2].IsOn);
    }
}
