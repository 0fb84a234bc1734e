using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>
/// The light the sequencer sweeps across the board: a mesh one unit tall (stretched over the view) whose centre
/// line is half a column right of its object's position, so at the middle of step s, when column s sounds, the
/// light is centred on that column. It is a strip of vertical bands whose vertex alpha follows <see cref="Light"/>,
/// drawn additively so it lights what it passes over, and dimmed above and below the board so the light falls on
/// the grid, not on the interface. The sequencer moves the object and sets the colour.
/// </summary>
public sealed class SweepBar
{
    /// <summary>Half the lit width of the bar, in columns.</summary>
    public const float HALF_WIDTH = 0.8f;
    /// <summary>How bright the bar stays at the top and bottom of the view, beyond the board's rows.</summary>
    public const float OFF_BOARD_LIGHT = 0.3f;
    /// <summary>World rows the bar lights at full strength: the 16 board rows and half a row either side.</summary>
    public const float BOARD_TOP_Y = 0.5f, BOARD_BOTTOM_Y = -15.5f;

    /// <summary>Distances from the bar's centre line (in columns) where its light profile is sampled; denser near the core.</summary>
    private static readonly float[] s_profileOffsets = { 0f, 0.03f, 0.07f, 0.12f, 0.2f, 0.3f, 0.42f, 0.58f, 0.8f };
    private static int Columns => s_profileOffsets.Length * 2 - 1;

    // The bar's vertex rows: the view's bottom edge, the board's bottom, the board's top, the view's top edge.
    private const int ROWS = 4;
    private readonly float[] m_rowY = { -0.5f, -0.5f, 0.5f, 0.5f };
    private readonly Material m_material;

    /// <summary>Takes <paramref name="owner"/>'s mesh renderer and material when it has them, or makes the bar's.</summary>
    public SweepBar(SceneObject owner)
    {
        Renderer = owner.GetComponent<MeshRenderer>() ?? Make(owner);
        m_material = Renderer.Material ?? new Material("Sequencer") { Additive = true };
        Renderer.Material = m_material;
    }

    public MeshRenderer Renderer { get; }

    public bool Visible { set => Renderer.Enabled = value; }

    public void SetColour(Colour colour) => m_material.Colour = colour;

    /// <summary>
    /// How bright the bar's light is at <paramref name="offset"/> columns from its centre line, 1 on the line: a
    /// wide soft glow with a narrow bright core, dark by 0.8 of a column out, so beyond its neighbours' middles
    /// nothing is lit and the column under the centre is plainly the lit one.
    /// </summary>
    public static float Light(float offset)
    {
        float d = MathF.Abs(offset);
        if (d >= HALF_WIDTH) return 0f;
        float glow = MathF.Exp(-(d * d) / (0.36f * 0.36f));
        float core = MathF.Exp(-(d * d) / (0.05f * 0.05f));
        // Pull the glow's tail down to exactly nothing at the outer edge, so the mesh's rim is invisible.
        float rim = 1f - d / HALF_WIDTH;
        return Math.Clamp((0.78f * glow + 0.22f * core) * MathF.Min(1f, rim * 4f), 0f, 1f);
    }

    /// <summary>
    /// Where the board's rows fall along the bar for a bar <paramref name="height"/> world units tall centred at
    /// world y <paramref name="centreY"/>, in the bar's own units (−0.5 bottom to 0.5 top), clipped to the bar.
    /// </summary>
    public static (float Bottom, float Top) BoardSpan(float height, float centreY)
    {
        if (!(height > 0f)) return (-0.5f, 0.5f);
        float bottom = Math.Clamp((BOARD_BOTTOM_Y - centreY) / height, -0.5f, 0.5f);
        float top = Math.Clamp((BOARD_TOP_Y - centreY) / height, -0.5f, 0.5f);
        return (bottom, top);
    }

    /// <summary>Fits the bright rows to the board for a bar <paramref name="height"/> tall centred at <paramref name="centreY"/>.</summary>
    public void Stretch(float height, float centreY)
    {
        var mesh = Renderer.Mesh;
        if (mesh == null || mesh.VertexCount != Columns * ROWS) return;
        var (bottom, top) = BoardSpan(height, centreY);
        m_rowY[1] = bottom;
        m_rowY[2] = top;
        WriteVertices(mesh);
    }

    private MeshRenderer Make(SceneObject owner)
    {
        var renderer = owner.AddComponent<MeshRenderer>();
        int columns = Columns;
        var mesh = new Mesh("SweepBar", columns * ROWS, (columns - 1) * (ROWS - 1) * 6);
        mesh.SetCounts(columns * ROWS, (columns - 1) * (ROWS - 1) * 6);
        var indices = mesh.Indices;
        int i = 0;
        for (int c = 0; c < columns - 1; c++)
            for (int r = 0; r < ROWS - 1; r++)
            {
                int v = c * ROWS + r, right = v + ROWS;
                // Bottom left, top left, top right; top right, bottom right, bottom left: as the board's quads wind.
                indices[i++] = v; indices[i++] = v + 1; indices[i++] = right + 1;
                indices[i++] = right + 1; indices[i++] = right; indices[i++] = v;
            }
        renderer.Mesh = mesh;
        WriteVertices(mesh);
        return renderer;
    }

    /// <summary>Lays the bar's vertices from its column profile and its current rows.</summary>
    private void WriteVertices(Mesh mesh)
    {
        var offsets = s_profileOffsets;
        int columns = Columns;
        var positions = mesh.Positions;
        var colours = mesh.Colours;
        var uvs = mesh.Uvs;
        for (int c = 0; c < columns; c++)
        {
            int k = c - (offsets.Length - 1);
            float offset = k < 0 ? -offsets[-k] : offsets[k];
            float x = 0.5f + offset, light = Light(offset);
            for (int r = 0; r < ROWS; r++)
            {
                int v = c * ROWS + r;
                bool edge = r == 0 || r == ROWS - 1;
                // A view edge that the board reaches (or passes) keeps the full light.
                float rowLight = edge && m_rowY[r] != m_rowY[r == 0 ? 1 : ROWS - 2] ? OFF_BOARD_LIGHT : 1f;
                positions[v] = new Vector3(x, m_rowY[r], 0f);
                colours[v] = new Colour(1f, 1f, 1f, light * rowLight);
                uvs[v] = new Vector2(0.5f, r / (float)(ROWS - 1));
            }
        }
        mesh.MarkChanged();
    }
}
