/*
 * Covers LevelList in two ways. The scroll maths is called directly as static functions on plain
 * numbers, where 1 is the top of the list and 0 the bottom. Selection, sorting and naming run on a
 * real list that MakeList builds inside a UIFixture, with Add making one row at a time.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Tests.Engine.UI;
using Cratebeat.UI;
using Xunit;

namespace Cratebeat.Tests.UI;

/// <summary>The scrollable list of saved levels: its scroll maths, selection moves, sorting and unique names.</summary>
public sealed class ListTests
{
    /// <summary>
    /// The result is 1 minus the share of the hidden rows that lie above the view. For row 5 of 10
    /// with 4 visible, 6 rows are hidden and 4 of them are above, so 1 - 4/6 = 0.333. At either end
    /// the value stops at 1 or 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 4, 1f)]       // the first row centred: the top
    [InlineData(9, 10, 4, 0f)]       // the last: the bottom
    [InlineData(5, 10, 4, 0.333f)]
    [InlineData(2, 3, 4, 1f)]        // every row fits: nothing to scroll (no division by zero)
    [InlineData(0, 0, 4, 1f)]        // no rows at all
    [InlineData(3, 4, 4, 1f)]
    public void Centring_a_row_gives_a_finite_scroll_position(int index, int count, int visible, float expected)
    {
        float p = LevelList.CentredPosition(index, count, visible);
        Assert.True(float.IsFinite(p));
        Assert.Equal(expected, p, 3);
    }

    /// <summary>
    /// The top argument is the first row in view. Row 1 becomes the top row, so 1 - 1/6 = 0.8333;
    /// row 8 becomes the last of four, so the top is row 5 and 1 - 5/6 = 0.1667. Null means leave
    /// the scroll alone.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 4, 3f, 0.8333f)]  // above the view: scroll up to it
    [InlineData(8, 10, 4, 0f, 0.1667f)]  // below: scroll down just enough
    [InlineData(2, 10, 4, 0f, null)]     // in view: stays
    [InlineData(2, 3, 4, 0f, null)]      // every row fits
    [InlineData(0, 0, 4, 0f, null)]
    public void Keeping_a_row_in_view_scrolls_only_when_it_is_out_of_sight(int index, int count, int visible, float top, float? expected)
    {
        var p = LevelList.VisiblePosition(index, count, visible, top);
        if (expected == null) Assert.Null(p);
        else Assert.Equal(expected.Value, p!.Value, 3);
    }

    /// <summary>
    /// Builds the view, its ScrollView and the content before the list, then adds the rows
    /// unsorted, so they stand in the order given.
    /// </summary>
    private static (UIFixture F, LevelList List) MakeList(params string[] names)
    {
        var f = new UIFixture();
        var view = UIFixture.Rect("View", f.Root, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(300, 200));
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = UIFixture.Rect("Content", view.Transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 500));
        scroll.Content = content;
        var list = view.SceneObject.AddComponent<LevelList>();
        foreach (var n in names) Add(list, content.Transform, n, sort: false);
        return (f, list);
    }

    private static LevelListItem Add(LevelList list, Transform parent, string name, bool sort)
    {
        var row = UIFixture.Rect(name, parent, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 50));
        var text = row.SceneObject.AddComponent<Text>();
        var item = row.SceneObject.AddComponent<LevelListItem>();
        // The label is attached before SetName, so that the item has a text to write to, and the
        // name is set before AddItem, which sorts by it.
        item.m_name = text;
        item.SetName(name);
        list.AddItem(row.SceneObject, item, sort);
        return item;
    }

    [Fact]
    public void Moving_the_selection_starts_at_the_first_row_and_stops_at_the_ends()
    {
        var (_, list) = MakeList("A", "B", "C");
        // Nothing is selected at first, so the first step down lands on row 0. A move past either
        // end returns false and leaves the selection where it was.
        Assert.True(list.SelectNextItem());
        Assert.Equal(0, list.SelectedIndex);
        Assert.False(list.SelectPreviousItem());
        Assert.True(list.SelectNextItem());
        Assert.True(list.SelectNextItem());
        Assert.False(list.SelectNextItem());
        Assert.Equal(2, list.SelectedIndex);
        Assert.False(list.GetItem(0)!.IsSelected); // the row left is let go

        var (_, empty) = MakeList();
        Assert.False(empty.SelectNextItem());
        Assert.False(empty.SelectPreviousItem());
        Assert.Equal(-1, empty.SelectedIndex);
    }

    [Fact]
    public void A_sorted_row_goes_between_its_neighbours_whatever_the_letter_case_and_names_stay_unique()
    {
        var (_, list) = MakeList("Alpha", "Gamma");
        var parent = list.ScrollRect!.Content!.Transform;
        // A plain comparison of character codes would put lower-case "beta" after "Gamma", so this
        // shows that case is ignored.
        var beta = Add(list, parent, "beta", sort: true);
        Assert.Equal(new[] { "Alpha", "beta", "Gamma" }, list.Items.Select(i => i.LevelName));
        // The row's place among its siblings must match its place in Items, or the screen would
        // show another order than the list holds.
        Assert.Equal(1, beta.Transform.GetSiblingIndex());

        var (_, named) = MakeList("Song 1", "Song 2");
        Assert.Equal("Song 3", named.FindUniqueItemName("Song"));
        // With no row named Tune the numbering starts at 1, and the suffix brings its own leading
        // space.
        Assert.Equal(" 1", named.FindUniqueItemSuffix("Tune"));
    }
}
