using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Triangles with per-vertex position, texture coordinate and colour. The arrays are public and owned by the
/// mesh so per-frame code rewrites them in place; <see cref="SetCounts"/> only grows them when more room is needed.
/// </summary>
public sealed class Mesh
{
    private Vector3[] m_positions;
    private Vector2[] m_uvs;
    private Colour[] m_colours;
    private int[] m_indices;

    public Mesh(string name = "Mesh", int vertexCapacity = 0, int indexCapacity = 0)
    {
        Name = name;
        m_positions = new Vector3[vertexCapacity];
        m_uvs = new Vector2[vertexCapacity];
        m_colours = new Colour[vertexCapacity];
        m_indices = new int[indexCapacity];
    }

    public string Name { get; set; }
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int VertexCapacity => m_positions.Length;
    public int IndexCapacity => m_indices.Length;
    /// <summary>Bumped by <see cref="MarkChanged"/> and <see cref="SetCounts"/>, for anything caching the mesh.</summary>
    public int Version { get; private set; }

    /// <summary>Local positions; the first <see cref="VertexCount"/> are used.</summary>
    public Vector3[] Positions => m_positions;
    public Vector2[] Uvs => m_uvs;
    public Colour[] Colours => m_colours;
    /// <summary>Triangle list; the first <see cref="IndexCount"/> are used, three per triangle.</summary>
    public int[] Indices => m_indices;

    /// <summary>Sets how many vertices and indices are in use, keeping existing data; grows storage only when it must.</summary>
    public void SetCounts(int vertexCount, int indexCount)
    {
        if (vertexCount < 0 || indexCount < 0) throw new ArgumentOutOfRangeException(nameof(vertexCount));
        if (indexCount % 3 != 0) throw new ArgumentException("Index count must be a whole number of triangles.", nameof(indexCount));
        if (vertexCount > m_positions.Length)
        {
            int cap = Math.Max(vertexCount, m_positions.Length * 2);
            Array.Resize(ref m_positions, cap);
            Array.Resize(ref m_uvs, cap);
            Array.Resize(ref m_colours, cap);
        }
        if (indexCount > m_indices.Length) Array.Resize(ref m_indices, Math.Max(indexCount, m_indices.Length * 2));
        VertexCount = vertexCount;
        IndexCount = indexCount;
        Version++;
    }

    public void Clear() => SetCounts(0, 0);

    /// <summary>Makes room for at least this many vertices and indices now, so filling the mesh later allocates nothing.</summary>
    public void Reserve(int vertexCount, int indexCount)
    {
        if (vertexCount > m_positions.Length)
        {
            Array.Resize(ref m_positions, vertexCount);
            Array.Resize(ref m_uvs, vertexCount);
            Array.Resize(ref m_colours, vertexCount);
        }
        if (indexCount > m_indices.Length) Array.Resize(ref m_indices, indexCount);
    }

    public void MarkChanged() => Version++;

    /// <summary>Writes quad <paramref name="quad"/> (vertices 4q..4q+3, indices 6q..6q+5); counts must already cover it.</summary>
    public void SetQuad(int quad, Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector2 uvMin, Vector2 uvMax, Colour colour)
    {
        int v = quad * 4, i = quad * 6;
        m_positions[v] = bl; m_positions[v + 1] = tl; m_positions[v + 2] = tr; m_positions[v + 3] = br;
        // uvMin is the bottom-left corner's coordinate and uvMax the top-right's.
        m_uvs[v] = uvMin; m_uvs[v + 1] = new Vector2(uvMin.X, uvMax.Y); m_uvs[v + 2] = uvMax; m_uvs[v + 3] = new Vector2(uvMax.X, uvMin.Y);
        m_colours[v] = colour; m_colours[v + 1] = colour; m_colours[v + 2] = colour; m_colours[v + 3] = colour;
        m_indices[i] = v; m_indices[i + 1] = v + 1; m_indices[i + 2] = v + 2;
        m_indices[i + 3] = v + 2; m_indices[i + 4] = v + 3; m_indices[i + 5] = v;
    }
}
