using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Everything the world draws this frame. Renderers (sprites, meshes, text, particles, the interface) submit
/// triangles in world space; <see cref="Sort"/> puts them in draw order and <see cref="BuildBatches"/> merges
/// neighbours that share a texture and material, so a camera draws the frame in as few calls as it can.
/// Storage grows to the largest frame seen and is reused after that.
/// </summary>
public sealed class DrawQueue
{
    /// <summary>
    /// The draw order, stated once: lower sorting order first; within one sorting order, farther (larger z) first;
    /// ties keep the order of submission.
    /// </summary>
    public static int CompareDrawOrder(in DrawCommand a, in DrawCommand b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder ? -1 : 1;
        if (a.Depth != b.Depth) return a.Depth > b.Depth ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }

    // Kept as one delegate: sorting a span with it allocates nothing, unlike sorting with a comparer object.
    private static readonly Comparison<DrawCommand> s_order = static (a, b) => CompareDrawOrder(a, b);

    /// <summary>
    /// Room a frame's queue starts with: a full board with every sprite pinging, its links, particles and the
    /// interface, so a busy frame well after start-up never has to grow the storage (and allocate) mid-play.
    /// </summary>
    public const int FRAME_QUADS = 8192, FRAME_COMMANDS = 4096;

    private DrawVertex[] m_vertices;
    private int[] m_indices;
    private DrawCommand[] m_commands;
    private int m_vertexCount, m_indexCount, m_commandCount;
    private bool m_open;
    private bool m_sorted = true;
    private int[] m_batchIndices;
    private readonly List<DrawBatch> m_batches;

    /// <summary>An empty queue with room for <paramref name="quads"/> quads in <paramref name="commands"/> draws; it grows past that when it must.</summary>
    public DrawQueue(int quads = 256, int commands = 256)
    {
        quads = Math.Max(1, quads);
        m_vertices = new DrawVertex[quads * 4];
        m_indices = new int[quads * 6];
        m_batchIndices = new int[quads * 6];
        m_commands = new DrawCommand[Math.Max(1, commands)];
        m_batches = new List<DrawBatch>(Math.Max(1, commands));
    }

    public int VertexCount => m_vertexCount;
    public int IndexCount => m_indexCount;
    public int CommandCount => m_commandCount;
    public ReadOnlySpan<DrawVertex> Vertices => m_vertices.AsSpan(0, m_vertexCount);
    public ReadOnlySpan<DrawCommand> Commands => m_commands.AsSpan(0, m_commandCount);

    /// <summary>The batches of the last <see cref="BuildBatches"/>; their ranges index <see cref="BatchIndices"/>.</summary>
    public IReadOnlyList<DrawBatch> Batches => m_batches;
    /// <summary>Vertex indices (into <see cref="Vertices"/>) of the last built batches, in draw order.</summary>
    public ReadOnlySpan<int> BatchIndices => m_batchIndices.AsSpan(0, m_batchIndexCount);
    private int m_batchIndexCount;

    /// <summary>Empties the queue for a new frame, keeping its storage.</summary>
    public void Clear()
    {
        if (m_open) throw new InvalidOperationException("A draw is still open.");
        m_vertexCount = m_indexCount = m_commandCount = 0;
        m_batches.Clear();
        m_batchIndexCount = 0;
        m_sorted = true;
    }

    // --- Raw submission: everything else is built on these three --------------------------------

    /// <summary>Starts a draw; add its vertices and triangles, then call <see cref="End"/>.</summary>
    public void Begin(Texture? texture, Material? material, int sortingOrder, float depth, int layer = 0)
    {
        if (m_open) throw new InvalidOperationException("Begin called twice without End.");
        m_open = true;
        if (m_commandCount == m_commands.Length) Array.Resize(ref m_commands, m_commands.Length * 2);
        var mat = material ?? Material.Default;
        m_commands[m_commandCount] = new DrawCommand
        {
            SortingOrder = sortingOrder, Depth = depth, Sequence = m_commandCount, Layer = layer,
            Texture = mat.Texture ?? texture ?? Texture.White, Material = mat,
            VertexStart = m_vertexCount, IndexStart = m_indexCount,
        };
    }

    /// <summary>Adds a world-space vertex to the open draw; returns its number within that draw.</summary>
    public int AddVertex(Vector3 position, Vector2 uv, Colour32 colour)
    {
        ref var cmd = ref m_commands[m_commandCount];
        if (m_vertexCount == m_vertices.Length) Array.Resize(ref m_vertices, m_vertices.Length * 2);
        m_vertices[m_vertexCount++] = new DrawVertex(position, uv, colour);
        return m_vertexCount - 1 - cmd.VertexStart;
    }

    /// <summary>Adds a triangle of the open draw, by vertex numbers within that draw.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (m_indexCount + 3 > m_indices.Length) Array.Resize(ref m_indices, m_indices.Length * 2);
        int start = m_commands[m_commandCount].VertexStart;
        m_indices[m_indexCount++] = start + a;
        m_indices[m_indexCount++] = start + b;
        m_indices[m_indexCount++] = start + c;
    }

    /// <summary>Closes the open draw; an empty one is dropped.</summary>
    public void End()
    {
        if (!m_open) throw new InvalidOperationException("End called without Begin.");
        m_open = false;
        ref var cmd = ref m_commands[m_commandCount];
        cmd.VertexCount = m_vertexCount - cmd.VertexStart;
        cmd.IndexCount = m_indexCount - cmd.IndexStart;
        if (cmd.IndexCount == 0) { m_vertexCount = cmd.VertexStart; return; }
        m_commandCount++;
        m_sorted = false;
    }

    // --- Shapes --------------------------------------------------------------------------------

    /// <summary>
    /// A textured quad from its four world corners (bottom-left, top-left, top-right, bottom-right) and their
    /// texture coordinates in the same order. Depth is the corners' mean z.
    /// </summary>
    public void AddQuad(Texture? texture, Material? material, int sortingOrder,
        Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br,
        Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Colour colour, int layer = 0)
    {
        Begin(texture, material, sortingOrder, (bl.Z + tl.Z + tr.Z + br.Z) * 0.25f, layer);
        var c = Colour32.From(colour);
        AddVertex(bl, uvBl, c); AddVertex(tl, uvTl, c); AddVertex(tr, uvTr, c); AddVertex(br, uvBr, c);
        AddTriangle(0, 1, 2); AddTriangle(2, 3, 0);
        End();
    }

    /// <summary>A sprite placed by a world matrix, optionally mirrored.</summary>
    public void AddSprite(Sprite sprite, in Matrix4x4 world, Colour colour, int sortingOrder,
        bool flipX = false, bool flipY = false, Material? material = null, int layer = 0)
    {
        var v = sprite.Vertices;
        var uv = sprite.Uvs;
        float sx = flipX ? -1f : 1f, sy = flipY ? -1f : 1f;
        Span<Vector3> p = stackalloc Vector3[4];
        for (int k = 0; k < 4; k++) p[k] = Vector3.Transform(new Vector3(v[k].X * sx, v[k].Y * sy, 0f), world);
        // Mirroring swaps which corner is which, so the triangles keep facing the camera.
        int a = 0, b = 1, c2 = 2, d = 3;
        if (flipX) { (a, d) = (d, a); (b, c2) = (c2, b); }
        if (flipY) { (a, b) = (b, a); (d, c2) = (c2, d); }
        AddQuad(sprite.Texture, material, sortingOrder, p[a], p[b], p[c2], p[d], uv[a], uv[b], uv[c2], uv[d], colour, layer);
    }

    /// <summary>The used part of a mesh, placed by a world matrix and tinted; depth is the matrix's z.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 world, Material? material, Texture? texture, Colour tint, int sortingOrder, int layer = 0)
    {
        if (mesh.IndexCount == 0) return;
        Begin(texture, material, sortingOrder, world.M43, layer);
        bool identity = world.IsIdentity;
        bool plainTint = tint == Colour.White;
        var pos = mesh.Positions; var uvs = mesh.Uvs; var cols = mesh.Colours;
        int n = mesh.VertexCount;
        EnsureVertexRoom(n);
        for (int i = 0; i < n; i++)
        {
            var p = identity ? pos[i] : Vector3.Transform(pos[i], world);
            m_vertices[m_vertexCount++] = new DrawVertex(p, uvs[i], Colour32.From(plainTint ? cols[i] : cols[i] * tint));
        }
        int start = m_commands[m_commandCount].VertexStart;
        var idx = mesh.Indices;
        int count = mesh.IndexCount;
        if (m_indexCount + count > m_indices.Length) Array.Resize(ref m_indices, Math.Max(m_indices.Length * 2, m_indexCount + count));
        for (int i = 0; i < count; i++)
        {
            int k = idx[i];
            if ((uint)k >= (uint)n) throw new InvalidOperationException($"Mesh '{mesh.Name}' has index {k} beyond its {n} vertices.");
            m_indices[m_indexCount++] = start + k;
        }
        End();
    }

    private void EnsureVertexRoom(int more)
    {
        if (m_vertexCount + more > m_vertices.Length) Array.Resize(ref m_vertices, Math.Max(m_vertices.Length * 2, m_vertexCount + more));
    }

    // --- Ordering and batching -----------------------------------------------------------------

    /// <summary>Puts the commands in draw order (see <see cref="CompareDrawOrder"/>).</summary>
    public void Sort()
    {
        if (m_sorted) return;
        m_commands.AsSpan(0, m_commandCount).Sort(s_order);
        m_sorted = true;
    }

    /// <summary>
    /// Sorts, then merges neighbouring draws on the layers in <paramref name="layerMask"/> that share texture
    /// and material into batches. Returns the number of batches, which is the number of draw calls.
    /// </summary>
    public int BuildBatches(int layerMask = ~0)
    {
        Sort();
        m_batches.Clear();
        m_batchIndexCount = 0;
        if (m_batchIndices.Length < m_indexCount) m_batchIndices = new int[Math.Max(m_indexCount, m_batchIndices.Length * 2)];
        Texture? tex = null; Material? mat = null;
        int batchStart = 0;
        for (int c = 0; c < m_commandCount; c++)
        {
            ref var cmd = ref m_commands[c];
            if ((layerMask & (1 << (cmd.Layer & 31))) == 0) continue;
            if (!ReferenceEquals(cmd.Texture, tex) || !ReferenceEquals(cmd.Material, mat))
            {
                if (tex != null && mat != null) m_batches.Add(new DrawBatch(tex, mat, batchStart, m_batchIndexCount - batchStart));
                tex = cmd.Texture; mat = cmd.Material; batchStart = m_batchIndexCount;
            }
            Array.Copy(m_indices, cmd.IndexStart, m_batchIndices, m_batchIndexCount, cmd.IndexCount);
            m_batchIndexCount += cmd.IndexCount;
        }
        if (tex != null && mat != null) m_batches.Add(new DrawBatch(tex, mat, batchStart, m_batchIndexCount - batchStart));
        return m_batches.Count;
    }
}
