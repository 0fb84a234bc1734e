namespace Cratebeat.Engine.Graphics;

/// <summary>Draws a mesh with a material; the mesh may be rewritten in place every frame.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Texture used when the material has none (a sprite atlas, say).</summary>
    public Texture? Texture { get; set; }

    public override void Submit(DrawQueue queue)
    {
        if (Mesh == null || Mesh.IndexCount == 0) return;
        var world = Transform.LocalToWorld;
        queue.AddMesh(Mesh, world, Material, Texture, Material?.Colour ?? Colour.White, SortingOrder, SceneObject.Layer);
    }

    /// <summary>A copied renderer gets its own mesh, so rewriting one never changes the other.</summary>
    protected internal override void OnCloned(CloneMap map)
    {
        if (Mesh == null) return;
        var copy = new Mesh(Mesh.Name, Mesh.VertexCount, Mesh.IndexCount);
        copy.SetCounts(Mesh.VertexCount, Mesh.IndexCount);
        Array.Copy(Mesh.Positions, copy.Positions, Mesh.VertexCount);
        Array.Copy(Mesh.Uvs, copy.Uvs, Mesh.VertexCount);
        Array.Copy(Mesh.Colours, copy.Colours, Mesh.VertexCount);
        Array.Copy(Mesh.Indices, copy.Indices, Mesh.IndexCount);
        Mesh = copy;
    }
}
