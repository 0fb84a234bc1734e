using System.Numerics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// The draw list a canvas fills in hierarchy order (parents before children, earlier siblings first).
/// Masks narrow the clip area for their subtree; quads are cut to it here, text carries it to the back end.
/// </summary>
public sealed class UIDrawContext
{
    private readonly List<UIDrawItem> m_items = new(256);
    private readonly Stack<LayoutRect> m_clips = new();

    public IReadOnlyList<UIDrawItem> Items => m_items;
    public int Count => m_items.Count;
    public UIDrawItem this[int i] => m_items[i];
    public ITextMeasure Measure => Text.Metrics;

    public void Clear() { m_items.Clear(); m_clips.Clear(); }

    public bool HasClip => m_clips.Count > 0;
    public LayoutRect CurrentClip => m_clips.Count > 0 ? m_clips.Peek() : default;

    public void PushClip(LayoutRect worldArea) => m_clips.Push(m_clips.Count > 0 ? m_clips.Peek().Intersect(worldArea) : worldArea);
    public void PopClip() { if (m_clips.Count > 0) m_clips.Pop(); }

    /// <summary>Adds an axis-aligned quad, cut to the clip area (texture coordinates follow the cut).</summary>
    public void AddQuad(Vector3 lowerLeft, Vector3 upperRight, Vector2 uvMin, Vector2 uvMax, Colour colour, object? texture)
    {
        if (colour.A <= 0f) return;
        float x0 = lowerLeft.X, y0 = lowerLeft.Y, x1 = upperRight.X, y1 = upperRight.Y;
        if (x1 <= x0 || y1 <= y0) return;
        if (HasClip)
        {
            var c = CurrentClip;
            float cx0 = MathF.Max(x0, c.XMin), cy0 = MathF.Max(y0, c.YMin);
            float cx1 = MathF.Min(x1, c.XMax), cy1 = MathF.Min(y1, c.YMax);
            if (cx1 <= cx0 || cy1 <= cy0) return;
            var uvSize = uvMax - uvMin;
            var nuMin = new Vector2(uvMin.X + uvSize.X * (cx0 - x0) / (x1 - x0), uvMin.Y + uvSize.Y * (cy0 - y0) / (y1 - y0));
            var nuMax = new Vector2(uvMin.X + uvSize.X * (cx1 - x0) / (x1 - x0), uvMin.Y + uvSize.Y * (cy1 - y0) / (y1 - y0));
            x0 = cx0; y0 = cy0; x1 = cx1; y1 = cy1; uvMin = nuMin; uvMax = nuMax;
        }
        float z = lowerLeft.Z;
        m_items.Add(new UIDrawItem
        {
            C0 = new Vector3(x0, y0, z), C1 = new Vector3(x0, y1, z), C2 = new Vector3(x1, y1, z), C3 = new Vector3(x1, y0, z),
            UvMin = uvMin, UvMax = uvMax, Colour = colour, Texture = texture,
        });
    }

    /// <summary>Adds one line of text; lines wholly outside the clip area are dropped.</summary>
    public void AddText(ReadOnlyMemory<char> text, Vector3 baselineLeft, float size, float width, bool bold, Colour colour, Cratebeat.Engine.Graphics.Font? font)
    {
        if (colour.A <= 0f || text.Length == 0 || size <= 0f) return;
        var item = new UIDrawItem
        {
            IsText = true, Text = text, TextOrigin = baselineLeft, TextSize = size, Bold = bold, Colour = colour, Texture = font,
            C0 = baselineLeft, C2 = baselineLeft + new Vector3(width, size, 0f),
        };
        if (HasClip)
        {
            var c = CurrentClip;
            if (baselineLeft.X >= c.XMax || baselineLeft.X + width <= c.XMin || baselineLeft.Y >= c.YMax || baselineLeft.Y + size <= c.YMin) return;
            item.Clip = c; item.Clipped = true;
        }
        m_items.Add(item);
    }
}
