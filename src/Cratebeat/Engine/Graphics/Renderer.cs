using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// A component that draws. Every frame the render module asks each active, enabled renderer to put its
/// triangles on the shared <see cref="DrawQueue"/>; the queue's order and batching decide the rest.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Draw order; see <see cref="DrawQueue.CompareDrawOrder"/>.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Adds this frame's triangles to the queue. Called only while active and enabled.</summary>
    public abstract void Submit(DrawQueue queue);

    /// <summary>Asks every active, enabled renderer of the runtime to submit; <paramref name="scratch"/> is reused storage.</summary>
    public static void SubmitAll(Runtime runtime, DrawQueue queue, List<Renderer> scratch)
    {
        scratch.Clear();
        runtime.FindAll(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (r.IsActiveAndEnabled) r.Submit(queue);
        }
        scratch.Clear();
    }
}

/// <summary>Draws one sprite at its object's place, tinted, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer, IColoured
{
    public Sprite? Sprite { get; set; }
    /// <summary>Tint, with alpha.</summary>
    public Colour Colour { get; set; } = Colour.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Optional material; sprites sharing one (and one atlas) draw in one call.</summary>
    public Material? Material { get; set; }

    public override void Submit(DrawQueue queue)
    {
        if (Sprite == null || Colour.A <= 0f) return;
        var world = Transform.LocalToWorld;
        queue.AddSprite(Sprite, world, Material == null ? Colour : Colour * Material.Colour, SortingOrder, FlipX, FlipY, Material, SceneObject.Layer);
    }
}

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

/// <summary>Size of the window (or of the off-screen frame when headless), in pixels.</summary>
public static class Screen
{
    /// <summary>Headless runs use a portrait phone-sized frame unless told otherwise.</summary>
    public const int DEFAULT_WIDTH = 720, DEFAULT_HEIGHT = 1280;

    public static int Width { get; private set; } = DEFAULT_WIDTH;
    public static int Height { get; private set; } = DEFAULT_HEIGHT;
    public static float Aspect => (float)Width / Height;

    /// <summary>Set by the host or the render back end when the window size is known or changes.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        Width = width;
        Height = height;
    }

    internal static Vector2 Size => new(Width, Height);
}
