using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>
/// One material per batch kind over the board atlas. A board object's own sprite uses its batch's material, so
/// while it animates it still merges into its batch's draw call instead of adding one.
/// </summary>
public static class BoardMaterials
{
    private static readonly Dictionary<BatchRenderer.BatchConfig.BatchType, Material> s_materials = new();

    public static Material For(BatchRenderer.BatchConfig.BatchType type)
    {
        if (!s_materials.TryGetValue(type, out var m))
        {
            m = new Material("Batch" + type) { Texture = BoardAtlas.Atlas.Texture };
            s_materials[type] = m;
        }
        return m;
    }
}
