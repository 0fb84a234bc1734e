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
