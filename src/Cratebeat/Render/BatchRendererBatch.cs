using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Tweening;

namespace Cratebeat.Render;

/// <summary>
/// All board sprites of one kind merged into one mesh drawn with one material: one draw call however many
/// sprites. A handle is a sprite's quad: vertices 4h..4h+3, indices 6h..6h+5. Each quad can be recoloured,
/// faded, moved and handed back to its own sprite renderer (while that sprite animates) without a rebuild.
/// </summary>
public sealed class BatchRendererBatch
{
    public const int INITIAL_CAPACITY = 256;
    public const string OBJECT_PREFIX = "BatchRendererBatch_";

    private readonly Mesh m_mesh;
    private readonly Material? m_material;
    private readonly List<SpriteRenderer> m_renderers = new(INITIAL_CAPACITY);
    // Views of the mesh's own arrays, kept from the build so per-handle changes write in place.
    private Colour[]? m_colours;
    private Vector3[]? m_vertices;
    private Vector2[]? m_spriteVertices;
    private readonly MeshRenderer m_meshRenderer;
    private bool m_builtMeshes;

    public BatchRendererBatch(Material? material, Transform parent, BatchRenderer.BatchConfig.BatchType type, int sortingOrder)
    {
        m_material = material;
        Type = type;
        m_mesh = new Mesh(OBJECT_PREFIX + type);
        var obj = SceneObject.Create(OBJECT_PREFIX + type, parent);
        obj.Transform.LocalPosition = Vector3.Zero;
        m_meshRenderer = obj.AddComponent<MeshRenderer>();
        m_meshRenderer.Mesh = m_mesh;
        m_meshRenderer.Material = material;
        m_meshRenderer.SortingOrder = sortingOrder;
    }

    public BatchRenderer.BatchConfig.BatchType Type { get; }
    public int NumObjectsInBatch => m_renderers.Count;
    public string MaterialName => m_material?.Name ?? string.Empty;
    public bool HasBuiltMeshes => m_builtMeshes;
    public Mesh Mesh => m_mesh;
    public MeshRenderer MeshRenderer => m_meshRenderer;

    /// <summary>Appends a sprite and returns its handle. Sprites added after a build wait for the next one.</summary>
    public int Add(SpriteRenderer sr)
    {
        m_renderers.Add(sr);
        return m_renderers.Count - 1;
    }

    public void BuildMeshes()
    {
        m_builtMeshes = true;
        int n = m_renderers.Count;
        if (n == 0)
        {
            m_mesh.Clear();
            m_meshRenderer.Enabled = false;
            return;
        }
        m_mesh.SetCounts(n * 4, n * 6);
        var first = FirstSprite();
        m_spriteVertices = new Vector2[4];
        if (first != null) first.Vertices.CopyTo(m_spriteVertices);
        if (m_material?.Texture == null) m_meshRenderer.Texture = first?.Texture;
        m_vertices = m_mesh.Positions;
        m_colours = m_mesh.Colours;
        var uvs = m_mesh.Uvs;
        var indices = m_mesh.Indices;
        var tris = Sprite.Triangles;
        var toLocal = WorldToBatch();
        for (int h = 0; h < n; h++)
        {
            var sr = m_renderers[h];
            WriteQuadPositions(h, sr, toLocal);
            var own = sr.Sprite ?? first;
            var c = sr.Colour;
            // Every quad starts transparent: each object shows its quad once its intro has finished.
            var colour = new Colour(c.R, c.G, c.B, 0f);
            for (int k = 0; k < 4; k++)
            {
                uvs[h * 4 + k] = own != null ? own.Uvs[k] : Vector2.Zero;
                m_colours[h * 4 + k] = colour;
            }
            for (int i = 0; i < 6; i++) indices[h * 6 + i] = tris[i] + 4 * h;
        }
        m_mesh.MarkChanged();
    }

    public void RemoveAll()
    {
        m_builtMeshes = false;
        m_renderers.Clear();
        m_mesh.Clear();
        m_colours = null;
        m_vertices = null;
        m_spriteVertices = null;
    }

    public void SetVisible(bool visible) => m_meshRenderer.Enabled = visible;

    /// <summary>Hands a sprite to the batch (visible) or back to its own renderer; never both at once.</summary>
    public void SetVisible(int handle, bool visible)
    {
        if (!m_builtMeshes || m_colours == null) return;
        m_renderers[handle].Enabled = !visible;
        SetQuadAlpha(handle, visible ? 1f : 0f);
    }

    /// <summary>Red, green and blue of the quad; its alpha stays.</summary>
    public void SetColour(int handle, Colour colour)
    {
        if (!m_builtMeshes || m_colours == null) return;
        int v = handle * 4;
        for (int k = 0; k < 4; k++) m_colours[v + k] = new Colour(colour.R, colour.G, colour.B, m_colours[v + k].A);
        m_mesh.MarkChanged();
    }

    public void SetAlpha(int handle, float alpha)
    {
        if (!m_builtMeshes || m_colours == null) return;
        SetQuadAlpha(handle, alpha);
    }

    /// <summary>Places the quad where its sprite now stands.</summary>
    public void RefreshPosition(int handle)
    {
        if (!m_builtMeshes || m_vertices == null) return;
        WriteQuadPositions(handle, m_renderers[handle], WorldToBatch());
        m_mesh.MarkChanged();
    }

    /// <summary>A tween, not yet started, that fades the quad; the caller starts it.</summary>
    public TweenHandle AlphaTo(int handle, float from, float to, float duration)
        => Tween.CreateFloat(from, to, duration, a => SetAlpha(handle, a));

    /// <summary>The quad's colour as it is drawn now (for tests and tools).</summary>
    public Colour GetQuadColour(int handle) => m_colours != null && m_builtMeshes ? m_colours[handle * 4] : Colour.Clear;

    private void SetQuadAlpha(int handle, float alpha)
    {
        int v = handle * 4;
        for (int k = 0; k < 4; k++) m_colours![v + k].A = alpha;
        m_mesh.MarkChanged();
    }

    private Sprite? FirstSprite()
    {
        foreach (var r in m_renderers) if (r.Sprite != null) return r.Sprite;
        return null;
    }

    private Matrix4x4 WorldToBatch()
    {
        Matrix4x4.Invert(m_meshRenderer.Transform.LocalToWorld, out var inv);
        return inv;
    }

    private void WriteQuadPositions(int h, SpriteRenderer sr, in Matrix4x4 toLocal)
    {
        var world = sr.Transform.LocalToWorld;
        float z = sr.Transform.Position.Z;
        var shape = m_spriteVertices!;
        for (int k = 0; k < 4; k++)
        {
            var p = Vector3.Transform(new Vector3(shape[k].X, shape[k].Y, 0f), world);
            m_vertices![h * 4 + k] = Vector3.Transform(new Vector3(p.X, p.Y, z), toLocal);
        }
    }
}
