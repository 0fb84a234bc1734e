using System.Numerics;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// Moves a canvas's draw list onto the world draw queue, in list order. Text becomes glyph quads from the
/// label's font atlas; glyphs are cut to the clip area of the masks above them, as quads already are. The
/// interface's shapes, its two faces and flat fills are drawn from the <see cref="InterfaceAtlas"/> with one
/// material, so neighbouring images and labels merge into one draw call.
/// </summary>
internal static class UIQueueWriter
{
    public static void Write(UIDrawContext list, DrawQueue queue, int sortingOrder, int layer)
    {
        var atlas = InterfaceAtlas.Current;
        for (int i = 0; i < list.Count; i++)
        {
            var it = list[i];
            if (it.IsText)
            {
                var font = UIFonts.For(it.Bold, it.Texture as Font);
                if (font != null) WriteText(queue, font, it, sortingOrder, layer, atlas);
                continue;
            }
            var tex = it.Texture as Texture;
            Vector2 uv0 = it.UvMin, uv1 = it.UvMax;
            Material? material = null;
            if (tex == null || ReferenceEquals(tex, Texture.White))
            {
                uv0 = uv1 = atlas.SolidUv;
                tex = atlas.Texture;
                material = InterfaceAtlas.Material;
            }
            else if (atlas.TryMap(tex, out var scale, out var offset))
            {
                uv0 = offset + uv0 * scale;
                uv1 = offset + uv1 * scale;
                tex = atlas.Texture;
                material = InterfaceAtlas.Material;
            }
            queue.AddQuad(tex, material, sortingOrder, it.C0, it.C1, it.C2, it.C3,
                uv0, new Vector2(uv0.X, uv1.Y), uv1, new Vector2(uv1.X, uv0.Y), it.Colour, layer);
        }
    }

    /// <summary>One line of text as one draw: a quad per visible glyph, pen advancing from the baseline's left end.</summary>
    internal static void WriteText(DrawQueue queue, Font font, in UIDrawItem it, int sortingOrder, int layer, InterfaceAtlas? atlas = null)
    {
        var text = it.Text.Span;
        if (text.IsEmpty) return;
        float size = it.TextSize;
        float scale = size / font.BakedSize;
        var origin = it.TextOrigin;
        float lineTop = origin.Y + size * UIFonts.BASELINE_FROM_TOP;
        var texture = font.Atlas;
        var material = font.Material;
        // Glyph pixels become texture coordinates of the font's own atlas, then move into the interface atlas.
        var uvScale = new Vector2(1f / texture.Width, 1f / texture.Height);
        var uvOffset = Vector2.Zero;
        if (atlas != null && atlas.TryMap(texture, out var mapScale, out var mapOffset))
        {
            uvScale *= mapScale;
            uvOffset = mapOffset;
            texture = atlas.Texture;
            material = InterfaceAtlas.Material;
        }
        float iw = uvScale.X, ih = uvScale.Y;
        var colour = Colour32.From(it.Colour);
        var clip = it.Clip;
        queue.Begin(texture, material, sortingOrder, origin.Z, layer);
        float pen = origin.X;
        for (int k = 0; k < text.Length; k++)
        {
            char ch = text[k];
            var g = font.GetGlyph(ch);
            if (g.Rect.Width > 1 && ch != ' ')
            {
                float x0 = pen + g.OffsetX * scale, y1 = lineTop - g.OffsetY * scale;
                float x1 = x0 + g.Rect.Width * scale, y0 = y1 - g.Rect.Height * scale;
                // Atlas rows run downwards, so the glyph's top edge has the smaller v.
                float u0 = uvOffset.X + g.Rect.X * iw, u1 = uvOffset.X + g.Rect.Right * iw;
                float vTop = uvOffset.Y + g.Rect.Y * ih, vBottom = uvOffset.Y + g.Rect.Bottom * ih;
                if (it.Clipped && !ClipGlyph(clip, ref x0, ref y0, ref x1, ref y1, ref u0, ref u1, ref vBottom, ref vTop))
                {
                    pen += g.Advance * scale;
                    continue;
                }
                int b = queue.AddVertex(new Vector3(x0, y0, origin.Z), new Vector2(u0, vBottom), colour);
                queue.AddVertex(new Vector3(x0, y1, origin.Z), new Vector2(u0, vTop), colour);
                queue.AddVertex(new Vector3(x1, y1, origin.Z), new Vector2(u1, vTop), colour);
                queue.AddVertex(new Vector3(x1, y0, origin.Z), new Vector2(u1, vBottom), colour);
                queue.AddTriangle(b, b + 1, b + 2);
                queue.AddTriangle(b + 2, b + 3, b);
            }
            pen += g.Advance * scale;
        }
        queue.End();
    }

    /// <summary>Cuts a glyph quad to the clip area, moving its texture coordinates with the cut. False when nothing is left.</summary>
    private static bool ClipGlyph(LayoutRect clip, ref float x0, ref float y0, ref float x1, ref float y1,
        ref float u0, ref float u1, ref float v0, ref float v1)
    {
        float cx0 = MathF.Max(x0, clip.XMin), cy0 = MathF.Max(y0, clip.YMin);
        float cx1 = MathF.Min(x1, clip.XMax), cy1 = MathF.Min(y1, clip.YMax);
        if (cx1 <= cx0 || cy1 <= cy0) return false;
        float du = (u1 - u0) / (x1 - x0), dv = (v1 - v0) / (y1 - y0);
        float nu0 = u0 + (cx0 - x0) * du, nu1 = u0 + (cx1 - x0) * du;
        float nv0 = v0 + (cy0 - y0) * dv, nv1 = v0 + (cy1 - y0) * dv;
        x0 = cx0; y0 = cy0; x1 = cx1; y1 = cy1;
        u0 = nu0; u1 = nu1; v0 = nv0; v1 = nv1;
        return true;
    }
}
