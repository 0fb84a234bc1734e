using Cratebeat.Engine.Graphics;

namespace Cratebeat.Engine.UI;

/// <summary>Moves a canvas's draw list onto the world draw queue, in list order.</summary>
internal static class UIQueueWriter
{
    public static void Write(UIDrawContext list, DrawQueue queue, int sortingOrder, int layer)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var it = list[i];
            if (it.IsText) continue;
            var tex = it.Texture as Texture;
            queue.AddQuad(tex, null, sortingOrder, it.C0, it.C1, it.C2, it.C3,
                it.UvMin, new System.Numerics.Vector2(it.UvMin.X, it.UvMax.Y), it.UvMax, new System.Numerics.Vector2(it.UvMax.X, it.UvMin.Y),
                it.Colour, layer);
        }
    }
}
