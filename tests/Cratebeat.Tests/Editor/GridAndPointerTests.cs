using System.Numerics;
using Cratebeat.Editor;
using Cratebeat.Engine;
using Cratebeat.Level;
using Xunit;

namespace Cratebeat.Tests.Editor;

/// <summary>Where a press lands on the board, and what the grid of corner marks draws.</summary>
public sealed class GridAndPointerTests : IDisposable
{
    private readonly List<(float X, float Y, float W, float H)> m_quads = new();

    public GridAndPointerTests() { GLExtensions.QuadSink = (x, y, w, h, _) => m_quads.Add((x, y, w, h)); }

    public void Dispose() => GLExtensions.QuadSink = null;

    [Theory]
    // A 320-pixel board centred on the origin: cells are 20 pixels, y up, rows counted from the top.
    [InlineData(-160f, 159.9f, 0, 0)]
    [InlineData(159.9f, -160f, 15, 15)]
    [InlineData(0f, 0f, 8, 7)]
    [InlineData(-0.01f, 0.01f, 7, 7)]
    [InlineData(-140.01f, 140.01f, 0, 0)]
    [InlineData(-139.99f, 139.99f, 1, 1)]
    // Just past an edge is a cell off the board, which reaches no tool.
    [InlineData(-160.01f, 0f, -1, 7)]
    [InlineData(160f, 0f, 16, 7)]
    [InlineData(0f, 160f, 8, -1)]
    [InlineData(0f, -160.01f, 8, 16)]
    public void A_point_maps_to_the_cell_under_it_up_to_the_board_edges(float x, float y, int cellX, int cellY)
    {
        var cell = LevelEditorMenuScreen.GetCellPosition(new Vector2(x, y), new Vector2(320f, 320f));
        Assert.Equal(new Vector2I(cellX, cellY), cell);
    }

    [Fact]
    public void A_board_that_is_not_square_on_screen_still_maps_each_axis_on_its_own()
    {
        Assert.Equal(new Vector2I(15, 0), LevelEditorMenuScreen.GetCellPosition(new Vector2(399f, 99f), new Vector2(800f, 200f)));
        Assert.Equal(new Vector2I(0, 15), LevelEditorMenuScreen.GetCellPosition(new Vector2(-400f, -100f), new Vector2(800f, 200f)));
    }

    [Theory]
    [InlineData(2560f, 10f)]
    [InlineData(1280f, 5f)]
    [InlineData(540f, 540f * 10f / 2560f)]
    public void Bracket_arms_scale_with_the_screen_width(float width, float arm)
        => Assert.Equal(arm, LevelEditorGrid.ArmLength(10f, width), 4);

    [Fact]
    public void A_cell_is_four_corner_brackets_of_two_one_pixel_lines_each()
    {
        GLExtensions.DrawGridElement(1f, 2f, 10f, new Vector2(100f, 200f), 3f);
        Assert.Equal(8, m_quads.Count);
        // Every line is one pixel thick, and each corner's pair meets at its corner, rounded down to whole pixels.
        Assert.All(m_quads, q => Assert.True(q.W == 1f || q.H == 1f));
        Assert.Contains((110f, 220f, 4f, 1f), m_quads);
        Assert.Contains((110f, 221f, 1f, 3f), m_quads);
        Assert.Contains((117f, 230f, 4f, 1f), m_quads);
        Assert.Contains((120f, 227f, 1f, 3f), m_quads);
    }

    private static LevelEditorGrid ShownGrid(Runtime rt)
    {
        _ = rt;
        var grid = SceneObject.Create("Grid").AddComponent<LevelEditorGrid>();
        grid.Init();
        grid.SetVisible(true);
        grid.m_alpha = 1f;
        grid.SetBoardRect(new Vector2(0f, 0f), 20f);
        return grid;
    }

    [Fact]
    public void The_grid_draws_every_cell_and_highlights_only_cells_on_the_board()
    {
        var rt = new Runtime();
        var grid = ShownGrid(rt);
        grid.Draw(1280f);
        Assert.Equal(LevelData.CELL_COUNT * 8, m_quads.Count);
        m_quads.Clear();
        grid.AddHighlight(new Vector2I(16, 3));
        grid.AddHighlight(new Vector2I(-1, 0));
        grid.AddHighlight(new Vector2I(3, 16));
        grid.Draw(1280f);
        Assert.Equal(LevelData.CELL_COUNT * 8, m_quads.Count);
        m_quads.Clear();
        grid.AddHighlight(new Vector2I(0, 0));
        grid.Draw(1280f);
        Assert.Equal(LevelData.CELL_COUNT * 8 + 8, m_quads.Count);
        // Cell (0, 0) is the top-left one: its marks are in the board's top row of pixels.
        Assert.Contains(m_quads.Skip(LevelData.CELL_COUNT * 8), q => q.Y == 320f);
    }

    [Fact]
    public void Once_faded_out_the_grid_stays_hidden_until_it_is_flashed()
    {
        var rt = new Runtime();
        var grid = ShownGrid(rt);
        grid.OnStartAnimateOut();
        for (int i = 0; i < 60; i++) rt.Step(1f / 60f, (i + 1) / 60f);
        grid.Draw(1280f);
        Assert.Empty(m_quads);
        grid.Flash();
        rt.Step(1f / 60f, 2f);
        grid.Draw(1280f);
        Assert.Equal(LevelData.CELL_COUNT * 8, m_quads.Count);
    }
}
