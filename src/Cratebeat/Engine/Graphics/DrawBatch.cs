namespace Cratebeat.Engine.Graphics;

/// <summary>Consecutive draws that share a texture and a material: one draw call on the device.</summary>
public readonly record struct DrawBatch(Texture Texture, Material Material, int IndexStart, int IndexCount);
