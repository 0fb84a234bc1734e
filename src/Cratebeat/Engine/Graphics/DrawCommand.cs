namespace Cratebeat.Engine.Graphics;

/// <summary>One submitted draw: a run of triangles sharing a texture, a material and a place in the draw order.</summary>
public struct DrawCommand
{
    public int SortingOrder;
    /// <summary>World z of the drawn object; larger is farther from the camera.</summary>
    public float Depth;
    /// <summary>Submission number, so draws that tie on order and depth keep the order they came in.</summary>
    public int Sequence;
    public int Layer;
    public Texture Texture;
    public Material Material;
    public int VertexStart, VertexCount, IndexStart, IndexCount;
}
