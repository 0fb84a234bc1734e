using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>
/// A faint dot at the centre of every board cell that has no ground, so the whole 16×16 grid the sweep bar
/// crosses reads even where a level has no rooms. Each dot is tinted a little towards its row's colour. All the
/// dots are one mesh drawn with the ground's material just beneath the ground, so they join the ground's draw call
/// rather than adding one. The mesh is sized once for every cell; rebuilding it for a new board allocates nothing.
/// </summary>
public sealed class BoardBackdrop
{
    public const int COLUMNS = 16;
    public const int ROWS = 16;
    public const int CELL_COUNT = COLUMNS * ROWS;
    public const string OBJECT_NAME = "BoardBackdrop";
    /// <summary>Half the side of a dot, in cells: a few pixels on a phone, a point not a tile.</summary>
    public const float DOT_HALF_SIZE = 0.055f;
    /// <summary>How far a dot leans from the ground colour towards its row's colour.</summary>
    public const float ROW_TINT = 0.28f;

    private readonly Mesh m_mesh;
    private readonly MeshRenderer m_meshRenderer;
    private readonly Vector2 m_solidUv;
    private readonly float[] m_baseAlpha = new float[CELL_COUNT];
    private readonly int[] m_cells = new int[CELL_COUNT];
    private int m_count;
    private float m_alpha = 1f;

    /// <param name="solidUv">A texture coordinate where the material's texture is solid white, so dots take their vertex colour.</param>
    public BoardBackdrop(Material? material, Vector2 solidUv, Transform parent, int sortingOrder)
    {
        m_solidUv = solidUv;
        m_mesh = new Mesh(OBJECT_NAME, CELL_COUNT * 4, CELL_COUNT * 6);
        var obj = SceneObject.Create(OBJECT_NAME, parent);
        obj.Transform.LocalPosition = Vector3.Zero;
        m_meshRenderer = obj.AddComponent<MeshRenderer>();
        m_meshRenderer.Mesh = m_mesh;
        m_meshRenderer.Material = material;
        m_meshRenderer.SortingOrder = sortingOrder;
    }

    public Mesh Mesh => m_mesh;
    public MeshRenderer MeshRenderer => m_meshRenderer;
    /// <summary>Dots in the current board.</summary>
    public int DotCount => m_count;
    public float Alpha => m_alpha;

    /// <summary>The cell index (y × 16 + x) of dot <paramref name="dot"/>, for tests and tools.</summary>
    public int CellOf(int dot) => m_cells[dot];

    /// <summary>
    /// Writes into <paramref name="cells"/> the index of every cell whose <paramref name="ground"/> entry is false,
    /// row by row from the top left, and returns how many. Entries past the end of <paramref name="ground"/> count
    /// as empty, so a short mask still marks the whole grid.
    /// </summary>
    public static int SelectDotCells(ReadOnlySpan<bool> ground, Span<int> cells)
    {
        int n = 0;
        for (int i = 0; i < CELL_COUNT; i++)
        {
            if (i < ground.Length && ground[i]) continue;
            cells[n++] = i;
        }
        return n;
    }

    /// <summary>
    /// A dot's colour: the ground colour leaning <see cref="ROW_TINT"/> towards the row's note colour, opaque. A
    /// palette too short for the row leaves the ground colour lifted towards the text colour instead.
    /// </summary>
    public static Colour DotColour(ColourSet colours, int row)
    {
        var ground = colours.GroundColour;
        var palette = colours.m_inGameColours;
        var towards = palette != null && (uint)row < (uint)palette.Length ? palette[row] : colours.TextColour;
        return Colour.Lerp(ground, towards, ROW_TINT).WithAlpha(1f);
    }

    /// <summary>
    /// Lays one dot on every cell of <paramref name="ground"/> that is false (index y × 16 + x), at the cell's centre
    /// (x, −y) in world space at depth <paramref name="z"/>, coloured from <paramref name="colours"/>, fully shown.
    /// </summary>
    public void Build(ReadOnlySpan<bool> ground, float z, ColourSet colours)
    {
        m_count = SelectDotCells(ground, m_cells);
        m_alpha = 1f;
        m_mesh.SetCounts(m_count * 4, m_count * 6);
        Matrix4x4.Invert(m_meshRenderer.Transform.LocalToWorld, out var toLocal);
        const float S = DOT_HALF_SIZE;
        for (int d = 0; d < m_count; d++)
        {
            int cell = m_cells[d];
            int x = cell % COLUMNS, y = cell / COLUMNS;
            var centre = Vector3.Transform(new Vector3(x, -y, z), toLocal);
            var colour = DotColour(colours, y);
            m_baseAlpha[d] = colour.A;
            m_mesh.SetQuad(d, centre + new Vector3(-S, -S, 0f), centre + new Vector3(-S, S, 0f), centre + new Vector3(S, S, 0f),
                centre + new Vector3(S, -S, 0f), m_solidUv, m_solidUv, colour);
        }
        m_mesh.MarkChanged();
        m_meshRenderer.Enabled = m_count > 0;
    }

    /// <summary>Fades every dot; the board's intro and outro drive it.</summary>
    public void SetAlpha(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (alpha == m_alpha) return;
        m_alpha = alpha;
        var colours = m_mesh.Colours;
        for (int d = 0; d < m_count; d++)
        {
            float a = m_baseAlpha[d] * alpha;
            int v = d * 4;
            colours[v].A = a; colours[v + 1].A = a; colours[v + 2].A = a; colours[v + 3].A = a;
        }
        m_mesh.MarkChanged();
    }

    public void SetVisible(bool visible) => m_meshRenderer.Enabled = visible && m_count > 0;

    /// <summary>No board: no dots.</summary>
    public void Clear()
    {
        m_count = 0;
        m_mesh.Clear();
        m_meshRenderer.Enabled = false;
    }
}
