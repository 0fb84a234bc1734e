/*
 * Checks natural ordering of names, where 2 sorts before 10, through the comparer's instance
 * method, its static overload with an explicit case switch, and a list sort.
 */
using Cratebeat.Level;
using Xunit;

namespace Cratebeat.Tests.Level;

public class OrdinalStringComparerTests
{
    /// <summary>
    /// Math.Sign cuts the result to -1, 0 or 1, so the rows fix the order, not the size. Leading
    /// zeros do not count: 007 equals 7.
    /// </summary>
    [Theory]
    [InlineData("Level 2", "Level10", -1)]   // spaces ignored, digit runs compare as numbers
    [InlineData("Level10", "Level 2", 1)]
    [InlineData("a", "a1", -1)]              // the shorter text sorts first
    [InlineData("a1", "a", 1)]
    [InlineData("B", "b", 0)]                // case ignored by default
    [InlineData(null, "a", -1)]
    [InlineData("a", null, 1)]
    [InlineData(null, null, 0)]
    [InlineData("Pack 3 Level 9", "Pack3Level10", -1)]
    [InlineData("12ab", "12ac", -1)]
    [InlineData("x007", "x7", 0)]
    public void Compares_in_natural_order(string? x, string? y, int expected)
        => Assert.Equal(expected, Math.Sign(new OrdinalStringComparer().Compare(x, y)));

    [Fact]
    public void Case_counts_when_asked()
    {
        Assert.NotEqual(0, OrdinalStringComparer.Compare("B", "b", ignoreCase: false));
        Assert.Equal(0, OrdinalStringComparer.Compare("B", "b", ignoreCase: true));
    }

    [Fact]
    public void Sorting_level_names()
    {
        // Compared character by character, Level10 would come before Level3.
        var names = new List<string> { "Level10", "Level 2", "Level1", "Level 21", "Level3" };
        names.Sort(new OrdinalStringComparer());
        Assert.Equal(new[] { "Level1", "Level 2", "Level3", "Level10", "Level 21" }, names);
    }
}
