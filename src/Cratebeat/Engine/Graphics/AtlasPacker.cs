/*
 * Places rectangles in rows without overlap and reports a power-of-two texture size. Pack
 * validates the sizes, sorts indices instead of the input, then fills shelves. Results keep the
 * caller's order.
 */
namespace Cratebeat.Engine.Graphics;

/// <summary>Shelf packing: tallest first, left to right, a new shelf when a row is full.</summary>
public static class AtlasPacker
{
    public readonly record struct Result(RectInt[] Rects, int Width, int Height);

    /// <param name="padding">Gap kept between rectangles and round the texture's edge.</param>
    public static Result Pack(IReadOnlyList<(int W, int H)> sizes, int padding, int maxWidth)
    {
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++)
        {
            if (sizes[i].W <= 0 || sizes[i].H <= 0) throw new ArgumentException($"Entry {i} has no area.", nameof(sizes));
            if (sizes[i].W + 2 * padding > maxWidth) throw new ArgumentException($"Entry {i} is wider than the atlas.", nameof(sizes));
            order[i] = i;
        }
        // Equal heights fall back to index order, because Array.Sort is unstable and the layout
        // must be repeatable.
        Array.Sort(order, (a, b) => sizes[b].H != sizes[a].H ? sizes[b].H.CompareTo(sizes[a].H) : a.CompareTo(b));
        var rects = new RectInt[sizes.Count];
        int x = padding, y = padding, shelf = 0, used = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            // With padding 2 and maxWidth 64, a second 30-wide entry at x = 34 needs 66, so it
            // starts a new shelf.
            if (x + w + padding > maxWidth) { x = padding; y += shelf + padding; shelf = 0; }
            rects[i] = new RectInt(x, y, w, h);
            x += w + padding;
            shelf = Math.Max(shelf, h);
            // x already includes the gap after the entry, so the right margin is counted here,
            // while the height adds its bottom margin below.
            used = Math.Max(used, x);
        }
        int height = NextPowerOfTwo(y + shelf + padding);
        int width = NextPowerOfTwo(used);
        return new Result(rects, width, height);
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
