using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>
/// The board's one material over the board atlas, shared by every batch kind and every board object's own sprite:
/// the board's draws that follow each other in draw order (ground under nothing else, then targets, links, crates,
/// pivots and the player) go out in one draw call, and a sprite that leaves its batch to animate still merges in.
/// </summary>
public static class BoardMaterials
{
    private static Material? s_board;

    /// <summary>The material every board draw uses.</summary>
    public static Material Board => s_board ??= new Material("Board") { Texture = BoardAtlas.Atlas.Texture };

    /// <summary>The material of a batch kind's draws: the board's one material, whatever the kind.</summary>
    public static Material For(BatchRenderer.BatchConfig.BatchType type)
    {
        _ = type;
        return Board;
    }
}
