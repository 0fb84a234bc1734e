/*
 * Checks the dots drawn on board cells that show no ground: which cells get one, where the quads
 * sit, how they are coloured, how they batch with the ground and how they follow the board's intro
 * and outro. The cell choice and the colour mix are static functions and are called directly. The
 * mesh tests build a backdrop through the batch renderer, either from a hand-made mask or by
 * spawning the fixture's grid with the reveal and reading the Backdrop property afterwards. Cells
 * must be put into the grid before SpawnBatched, because the dots are chosen from the grid at that
 * point.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Content.Templates;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;
using Cratebeat.Tests.Board;
using Xunit;
using AnimationType = Cratebeat.Board.IntroOutroAnimationBehaviour.AnimationType;
using T = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Tests.Render;

public sealed class BoardBackdropTests : IDisposable
{
    private readonly BoardFixture m_f = new();
    private readonly BatchRenderer m_batches;
    private readonly TestReveal m_reveal;

    public BoardBackdropTests()
    {
        m_batches = SceneObject.Create("BatchRenderer").AddComponent(new BatchRenderer { m_batchConfig = SystemTemplates.BoardBatches() });
        // The reveal holds the same grid object as the fixture, so cells a test puts there later
        // are seen when it spawns the board.
        m_reveal = SceneObject.Create("Reveal").AddComponent(new TestReveal { Grid = m_f.Grid, m_introTime = 0.3f, m_outroTime = 0.3f });
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>A ground mask from "x,y x,y …" and the length of the mask handed over.</summary>
    private static bool[] Mask(string cells, int length = BoardBackdrop.CELL_COUNT)
    {
        var mask = new bool[length];
        // An empty string yields no entries, so the mask stays all false and the whole board
        // counts as empty.
        foreach (var c in cells.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = c.Split(',');
            // Cells are numbered row by row, sixteen to a row: "3,2" sets index 2 * 16 + 3 = 35. A
            // cell past the chosen length would throw, so a short mask can only name cells inside
            // it.
            mask[int.Parse(xy[1]) * 16 + int.Parse(xy[0])] = true;
        }
        return mask;
    }

    /// <summary>
    /// The expected count is 256 less the ground cells: six of them leave 250. With ground in both
    /// corners, cells 0 and 255 drop out, so the list runs from 1 to 254.
    /// </summary>
    [Theory]
    // ground cells, mask length, dots expected, first and last dotted cell
    [InlineData("", 256, 256, 0, 255)]
    [InlineData("0,0 15,15", 256, 254, 1, 254)]
    [InlineData("3,2 4,2 5,2 3,3 4,3 5,3", 256, 250, 0, 255)]
    [InlineData("0,0", 10, 255, 1, 255)] // a short mask leaves the rest of the grid empty
    public void Every_cell_without_ground_gets_one_dot_in_reading_order(string ground, int length, int dots, int first, int last)
    {
        var mask = Mask(ground, length);
        // Sized for a board without any ground; only the first n entries are filled in and may be
        // read.
        var cells = new int[BoardBackdrop.CELL_COUNT];
        int n = BoardBackdrop.SelectDotCells(mask, cells);
        Assert.Equal(dots, n);
        Assert.Equal(first, cells[0]);
        Assert.Equal(last, cells[n - 1]);
        // Strictly rising numbers prove the reading order and rule out a cell listed twice.
        for (int i = 1; i < n; i++) Assert.True(cells[i] > cells[i - 1]);
        // The length test has to come first: with a mask of 10, cells 10 to 255 have no entry to
        // look up.
        for (int i = 0; i < n; i++) Assert.False(cells[i] < mask.Length && mask[cells[i]], $"cell {cells[i]} has ground and a dot");
    }

    [Fact]
    public void A_full_board_has_no_dots_and_draws_nothing_extra()
    {
        var mask = new bool[BoardBackdrop.CELL_COUNT];
        Array.Fill(mask, true);
        var backdrop = m_batches.BuildBackdrop(mask, -3.5f, new ColourSet());
        Assert.Equal(0, backdrop.DotCount);
        Assert.Equal(0, backdrop.Mesh.IndexCount);
        Assert.False(backdrop.MeshRenderer.Enabled);
        // Showing an empty backdrop must leave its renderer off, otherwise a full board would
        // submit a mesh without indices.
        backdrop.SetVisible(true);
        Assert.False(backdrop.MeshRenderer.Enabled);
    }

    [Fact]
    public void Dots_sit_small_on_the_cell_centres_tinted_towards_their_rows_colour()
    {
        var colours = new ColourSet { m_groundColour = new Colour(0.1f, 0.1f, 0.1f) };
        colours.m_inGameColours[2] = new Colour(1f, 0f, 0f);
        // Only cell 0 has ground, so dot d belongs to cell d + 1.
        var backdrop = m_batches.BuildBackdrop(Mask("0,0"), -3.5f, colours);
        var mesh = backdrop.Mesh;
        for (int d = 0; d < backdrop.DotCount; d++)
        {
            int cell = backdrop.CellOf(d);
            var centre = Vector3.Zero;
            // A quarter of each of the four corners adds up to the quad's centre.
            for (int k = 0; k < 4; k++) centre += mesh.Positions[d * 4 + k] * 0.25f;
            // X is the column and Y the negated row, so cell 34 is centred on (2, -2).
            Assert.Equal(cell % 16, centre.X, 4);
            Assert.Equal(-(cell / 16), centre.Y, 4);
            Assert.Equal(-3.5f, centre.Z, 4);
            Assert.Equal(2 * BoardBackdrop.DOT_HALF_SIZE, mesh.Positions[d * 4 + 2].X - mesh.Positions[d * 4].X, 4);
        }
        // Cell (2, 2) is dot 2 * 16 + 2 - 1: the ground at (0, 0) has none.
        var red = mesh.Colours[(2 * 16 + 2 - 1) * 4];
        // The dot starts at the ground's 0.1 and moves by ROW_TINT towards the row's red: the red
        // channel covers part of the 0.9 up to 1, the green one part of the 0.1 down to 0.
        Assert.Equal(0.1f + 0.9f * BoardBackdrop.ROW_TINT, red.R, 4);
        Assert.Equal(0.1f * (1f - BoardBackdrop.ROW_TINT), red.G, 4);
        Assert.Equal(1f, red.A);
    }

    [Fact]
    public void A_palette_too_short_for_a_row_leans_the_dot_towards_the_text_colour()
    {
        // One palette entry serves row 0 only, so row 9 has to use the white text colour. With
        // black ground the blended channels equal ROW_TINT itself.
        var colours = new ColourSet { m_groundColour = new Colour(0f, 0f, 0f), m_textColour = new Colour(1f, 1f, 1f), m_inGameColours = new[] { new Colour(0f, 1f, 0f) } };
        Assert.Equal(new Colour(0f, BoardBackdrop.ROW_TINT, 0f), BoardBackdrop.DotColour(colours, 0));
        var fallback = BoardBackdrop.DotColour(colours, 9);
        Assert.Equal(BoardBackdrop.ROW_TINT, fallback.R, 5);
        Assert.Equal(BoardBackdrop.ROW_TINT, fallback.B, 5);
    }

    [Fact]
    public void The_dots_share_the_grounds_draw_call()
    {
        m_f.Put(4, 4, T.Ground);
        m_f.Put(5, 4, T.Ground);
        m_reveal.SpawnBatched(m_f.Grid, disabled: false);
        for (int i = 0; i < 256; i++)
        {
            var ground = m_f.Grid.GetGround(i);
            if (ground == null) continue;
            // Ground quads are shown by hand, as no intro is played here; handles are looked up by
            // cell number.
            m_batches.GetBatch(BatchRenderer.BatchConfig.BatchType.Ground).SetVisible(m_reveal.GroundHandles[i], true);
        }
        var backdrop = m_batches.Backdrop!;
        Assert.Equal(254, backdrop.DotCount);
        Assert.Same(m_batches.GetBatch(BatchRenderer.BatchConfig.BatchType.Ground).MeshRenderer.Material, backdrop.MeshRenderer.Material);
        // The dots sort below the ground, and with one material for both the queue can still join
        // them.
        Assert.True(backdrop.MeshRenderer.SortingOrder < m_batches.GetBatch(BatchRenderer.BatchConfig.BatchType.Ground).MeshRenderer.SortingOrder);

        var queue = new DrawQueue();
        Renderer.SubmitAll(m_f.Rt, queue, new List<Renderer>());
        Assert.Equal(1, queue.BuildBatches());
        // The dot quads sample the solid middle of the ground sprite, so they show their own colour.
        var uvs = BoardAtlas.Get(BoardAtlas.GROUND).Uvs;
        Assert.Equal((uvs[0] + uvs[2]) * 0.5f, backdrop.Mesh.Uvs[0]);
    }

    [Fact]
    public void A_spawned_board_dots_its_empty_and_hidden_cells_fades_with_the_intro_and_outro_and_leaves_with_the_batches()
    {
        m_f.Put(1, 1, T.Ground);
        m_f.Put(2, 1, T.Crate);
        m_f.Put(3, 1, T.Ground, enabled: false); // hidden until a reveal: no ground shows there yet
        m_reveal.SpawnBatched(m_f.Grid, disabled: false);

        var backdrop = m_batches.Backdrop!;
        var dotted = new HashSet<int>();
        for (int d = 0; d < backdrop.DotCount; d++) dotted.Add(backdrop.CellOf(d));
        // The ground at cell 17 and the crate at cell 18 take away two dots; the disabled ground
        // at cell 19 keeps its dot.
        Assert.Equal(254, dotted.Count);
        Assert.DoesNotContain(1 * 16 + 1, dotted);
        Assert.DoesNotContain(1 * 16 + 2, dotted);
        Assert.Contains(1 * 16 + 3, dotted);
        Assert.True(backdrop.MeshRenderer.Enabled);

        var intro = m_reveal.StartRoutine(m_reveal.PlayAnimsImp(AnimationType.SweepLeftRight, IntroOutroAnimationBehaviour.INTRO));
        m_f.Frames(1);
        Assert.True(backdrop.Alpha < 0.5f);
        Assert.True(backdrop.Mesh.Colours[0].A < 0.5f);
        // The frame cap makes a routine that never ends fail at the next assertion instead of
        // hanging the run.
        for (int i = 0; i < 120 && intro.IsRunning; i++) m_f.Frames(1);
        Assert.False(intro.IsRunning);
        Assert.Equal(1f, backdrop.Alpha);
        // The last vertex is read here and the first one above, so a fade that reached only part
        // of the mesh would show.
        Assert.Equal(1f, backdrop.Mesh.Colours[backdrop.Mesh.VertexCount - 1].A);

        var outro = m_reveal.StartRoutine(m_reveal.PlayAnimsImp(AnimationType.SweepLeftRight, IntroOutroAnimationBehaviour.OUTRO));
        for (int i = 0; i < 120 && outro.IsRunning; i++) m_f.Frames(1);
        Assert.Equal(0f, backdrop.Mesh.Colours[0].A);

        // A won level skips the outro; clearing the batches must still take the dots away.
        m_batches.SetVisible(false);
        Assert.False(backdrop.MeshRenderer.Enabled);
        m_batches.RemoveAll();
        // The backdrop object outlives RemoveAll and is only emptied, which is why the same
        // reference can be checked again after the next spawn.
        Assert.Equal(0, backdrop.DotCount);
        Assert.Equal(0, backdrop.Mesh.IndexCount);
        m_batches.SetVisible(true);
        Assert.False(backdrop.MeshRenderer.Enabled);

        // The next board comes back fully shown even if the last one faded out.
        m_f.Grid.Clear(false);
        m_reveal.SpawnBatched(m_f.Grid, disabled: true);
        Assert.Equal(256, backdrop.DotCount);
        // The outro left alpha at 0, so spawning has to reset it; otherwise the new dots would
        // stay invisible.
        Assert.Equal(1f, backdrop.Mesh.Colours[0].A);
        Assert.True(backdrop.MeshRenderer.Enabled);
    }
}
