using Raylib_cs;

namespace Cratebeat.Engine.Graphics.RaylibBackend;

/// <summary>
/// Rasterises a TTF file into a <see cref="Font"/> with the library's CPU-side glyph baker. It needs no window,
/// so headless runs get the same metrics as windowed ones.
/// </summary>
internal static class RaylibFontBaker
{
    /// <summary>Printable ASCII, Latin-1 and the few symbols the interface uses.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x266B, 0x20AC });
        return list.ToArray();
    }

    public static unsafe Font? Bake(string file, int size)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        // The native baker believes every offset in the file; only a file whose every offset stays inside it
        // may reach it, or a non-font (or damaged font) makes it read far past the buffer.
        if (FontFileCheck.Problem(data) != null) return null;
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            Rectangle* rects = null;
            // Padding keeps smooth sampling and mipmaps from mixing neighbouring glyphs.
            var atlasImage = Raylib.GenImageFontAtlas(glyphs, &rects, codepoints.Length, size, 4, 0);
            try
            {
                Raylib.ImageFormat(ref atlasImage, PixelFormat.UncompressedR8G8B8A8);
                int w = atlasImage.Width, h = atlasImage.Height;
                var pixels = new byte[w * h * 4];
                new ReadOnlySpan<byte>(atlasImage.Data, pixels.Length).CopyTo(pixels);
                // The baker writes grey in every channel; keep white so vertex colours tint exactly.
                for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; }
                var texture = new Texture(Path.GetFileNameWithoutExtension(file), w, h, pixels) { Mipmaps = true };
                var list = new List<Font.Glyph>(codepoints.Length);
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var r = rects[i];
                    var rect = new RectInt((int)r.X, (int)r.Y, Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
                    list.Add(new Font.Glyph(glyphs[i].Value, rect, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX));
                }
                Raylib.MemFree(rects);
                return new Font(texture.Name, texture, size, list);
            }
            finally { Raylib.UnloadImage(atlasImage); }
        }
        finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
    }
}
