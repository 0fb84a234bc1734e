using System.Buffers.Binary;

namespace Cratebeat.Engine.Graphics.RaylibBackend;

/// <summary>
/// Walks a TTF file along every path the native glyph baker will follow, before the file is handed to it.
/// The baker trusts each count and offset in the file and reads wherever they point: a file that is not a font
/// (a text file starts with a "table count" in the tens of thousands) sends it hundreds of kilobytes past the
/// end of the buffer, and whether that crashes depends on what happens to lie behind the buffer in memory.
/// So every offset it would follow is checked here to land inside the file, and anything else is refused.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>Real fonts nest composite glyphs two or three deep; more means a loop or a hostile file.</summary>
    private const int MAX_COMPOSITE_DEPTH = 16;

    private const uint VERSION_TRUETYPE = 0x00010000;
    private const uint VERSION_APPLE = 0x74727565; // 'true'

    /// <summary>Null when the baker can read the file without leaving it; otherwise what is wrong, briefly.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (!Has(data, 0, 12)) return "too short for a font header";
        uint version = U32(data, 0);
        if (version != VERSION_TRUETYPE && version != VERSION_APPLE) return "not a TrueType font (unknown header)";
        int tableCount = U16(data, 4);
        if (tableCount == 0) return "the table directory is empty";
        if (!Has(data, 12, 16L * tableCount)) return "the table directory runs past the end of the file";

        if (!Table(data, tableCount, "cmap", out long cmap, out _, out string? problem)) return problem;
        if (!Table(data, tableCount, "head", out long head, out _, out problem)) return problem;
        if (!Table(data, tableCount, "hhea", out long hhea, out _, out problem)) return problem;
        if (!Table(data, tableCount, "hmtx", out long hmtx, out _, out problem)) return problem;
        if (!Table(data, tableCount, "maxp", out long maxp, out _, out problem)) return problem;
        if (!Table(data, tableCount, "loca", out long loca, out _, out problem)) return problem;
        if (!Table(data, tableCount, "glyf", out long glyf, out long glyfLength, out problem)) return problem;

        if (!Has(data, head, 54)) return "the 'head' table is cut short";
        int locaFormat = S16(data, head + 50);
        if (locaFormat is not (0 or 1)) return "unknown glyph location format " + locaFormat;
        if (!Has(data, maxp, 6)) return "the 'maxp' table is cut short";
        int glyphCount = U16(data, maxp + 4);
        if (glyphCount == 0) return "the font has no glyphs";
        if (!Has(data, hhea, 36)) return "the 'hhea' table is cut short";
        int longMetrics = U16(data, hhea + 34);
        if (longMetrics == 0 || longMetrics > glyphCount) return "the horizontal metrics count is out of range";
        if (!Has(data, hmtx, 4L * longMetrics + 2L * (glyphCount - longMetrics))) return "the 'hmtx' table is cut short";

        int entry = locaFormat == 0 ? 2 : 4;
        if (!Has(data, loca, (long)entry * (glyphCount + 1))) return "the 'loca' table is cut short";
        var glyphs = new GlyphWalk(data, loca, locaFormat, glyf, glyfLength, glyphCount);
        for (int g = 0; g < glyphCount; g++)
            if ((problem = glyphs.Check(g, 0)) != null) return problem;

        return CharacterMap(data, cmap, glyphCount);
    }

    /// <summary>Finds the first directory entry with <paramref name="tag"/>, as the baker does, and bounds it.</summary>
    private static bool Table(ReadOnlySpan<byte> data, int tableCount, string tag, out long offset, out long length, out string? problem)
    {
        for (int i = 0; i < tableCount; i++)
        {
            int at = 12 + 16 * i;
            if (data[at] != tag[0] || data[at + 1] != tag[1] || data[at + 2] != tag[2] || data[at + 3] != tag[3]) continue;
            offset = U32(data, at + 8);
            length = U32(data, at + 12);
            problem = Has(data, offset, length) ? null : $"the '{tag}' table lies past the end of the file";
            return problem == null;
        }
        offset = length = 0;
        problem = $"there is no '{tag}' table";
        return false;
    }

    /// <summary>Every Unicode subtable the baker might pick (it takes the last one listed) must be readable.</summary>
    private static string? CharacterMap(ReadOnlySpan<byte> data, long cmap, int glyphCount)
    {
        if (!Has(data, cmap, 4)) return "the 'cmap' table is cut short";
        int count = U16(data, cmap + 2);
        if (!Has(data, cmap + 4, 8L * count)) return "the 'cmap' table is cut short";
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            long record = cmap + 4 + 8L * i;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            any = true;
            string? problem = Subtable(data, cmap + U32(data, record + 4), glyphCount);
            if (problem != null) return problem;
        }
        return any ? null : "there is no Unicode character map";
    }

    private static string? Subtable(ReadOnlySpan<byte> data, long at, int glyphCount)
    {
        const string SHORT = "a character map subtable runs past the end of the file";
        if (!Has(data, at, 2)) return SHORT;
        int format = U16(data, at);
        switch (format)
        {
            case 0:
            {
                if (!Has(data, at, 6)) return SHORT;
                int bytes = U16(data, at + 2);
                return bytes <= 6 || Has(data, at + 6, bytes - 6) ? null : SHORT;
            }
            case 4:
            {
                if (!Has(data, at, 14)) return SHORT;
                int segments = U16(data, at + 6) >> 1;
                if (segments == 0) return "a character map has no segments";
                if (!Has(data, at + 14, 8L * segments + 2)) return SHORT;
                // The baker's binary search steps by these stored fields, so only the values that keep it inside
                // the segment arrays are accepted.
                int range = 1, selector = 0;
                while (range * 2 <= segments) { range *= 2; selector++; }
                if (U16(data, at + 8) != 2 * range || U16(data, at + 10) != selector || U16(data, at + 12) != 2 * (segments - range))
                    return "a character map's search fields do not match its segment count";
                long ends = at + 14, starts = ends + 2L * segments + 2, rangeOffsets = starts + 4L * segments;
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(data, ends + 2L * s), start = U16(data, starts + 2L * s);
                    int rangeOffset = U16(data, rangeOffsets + 2L * s);
                    if (rangeOffset == 0 || start > end) continue;
                    if (!Has(data, rangeOffsets + 2L * s + rangeOffset, 2L * (end - start) + 2)) return SHORT;
                }
                return null;
            }
            case 6:
            {
                if (!Has(data, at, 10)) return SHORT;
                return Has(data, at + 10, 2L * U16(data, at + 8)) ? null : SHORT;
            }
            case 12:
            case 13:
            {
                if (!Has(data, at, 16)) return SHORT;
                long groups = U32(data, at + 12);
                if (!Has(data, at + 16, 12 * groups)) return SHORT;
                for (long i = 0; i < groups; i++)
                {
                    long group = at + 16 + 12 * i;
                    long first = U32(data, group), last = U32(data, group + 4), glyph = U32(data, group + 8);
                    if (first > last) continue;
                    // The baker takes the glyph number as a signed int and only checks its upper end.
                    long highest = format == 12 ? glyph + (last - first) : glyph;
                    if (highest >= glyphCount) return "a character map points at a glyph the font does not have";
                }
                return null;
            }
            default:
                return "character map format " + format + " is not supported";
        }
    }

    /// <summary>Checks glyph outlines once each; composite parts are followed to their own outlines.</summary>
    private readonly ref struct GlyphWalk
    {
        private readonly ReadOnlySpan<byte> m_data;
        private readonly long m_loca, m_glyf, m_glyfLength;
        private readonly int m_locaFormat;
        // 0 not yet seen, 1 being checked (seen again means a loop), 2 good.
        private readonly byte[] m_state;

        public GlyphWalk(ReadOnlySpan<byte> data, long loca, int locaFormat, long glyf, long glyfLength, int glyphCount)
        {
            m_data = data;
            m_loca = loca;
            m_locaFormat = locaFormat;
            m_glyf = glyf;
            m_glyfLength = glyfLength;
            m_state = new byte[glyphCount];
        }

        private long Location(int g) => m_locaFormat == 0 ? 2L * U16(m_data, m_loca + 2L * g) : U32(m_data, m_loca + 4L * g);

        public string? Check(int g, int depth)
        {
            if (m_state[g] == 2) return null;
            if (m_state[g] == 1 || depth > MAX_COMPOSITE_DEPTH) return "composite glyphs loop or nest too deep";
            long from = Location(g), to = Location(g + 1);
            if (from > to || to > m_glyfLength) return $"glyph {g} lies outside the 'glyf' table";
            m_state[g] = 1;
            string? problem = from == to ? null : Outline(g, m_glyf + from, m_glyf + to, depth);
            m_state[g] = problem == null ? (byte)2 : (byte)1;
            return problem;
        }

        private static string Cut(int g) => $"glyph {g} is cut short";

        private string? Outline(int g, long at, long end, int depth)
        {
            var d = m_data;
            if (end - at < 10) return Cut(g);
            int contours = S16(d, at);
            if (contours > 0)
            {
                long p = at + 10;
                if (end - p < 2L * contours + 2) return Cut(g);
                int previous = -1;
                for (int c = 0; c < contours; c++)
                {
                    int last = U16(d, p + 2L * c);
                    if (last < previous) return $"glyph {g} has contours out of order";
                    previous = last;
                }
                int points = previous + 1;
                p += 2L * contours;
                p += 2 + U16(d, p); // instructions
                // Flags exactly as the baker reads them: a repeat count follows any flag with bit 3 set.
                long xBytes = 0, yBytes = 0;
                int flags = 0, repeat = 0;
                for (int i = 0; i < points; i++)
                {
                    if (repeat == 0)
                    {
                        if (p >= end) return Cut(g);
                        flags = d[(int)p++];
                        if ((flags & 8) != 0)
                        {
                            if (p >= end) return Cut(g);
                            repeat = d[(int)p++];
                        }
                    }
                    else repeat--;
                    xBytes += (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                    yBytes += (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
                }
                return p + xBytes + yBytes <= end ? null : Cut(g);
            }
            if (contours < 0)
            {
                long p = at + 10;
                bool more = true;
                while (more)
                {
                    if (end - p < 4) return Cut(g);
                    int flags = U16(d, p), part = S16(d, p + 2);
                    p += 4;
                    if (part < 0 || part >= m_state.Length) return $"glyph {g} is built from a glyph the font does not have";
                    // Parts placed by matching points instead of offsets are something the baker cannot draw.
                    if ((flags & 2) == 0) return $"glyph {g} places a part by matching points";
                    p += (flags & 1) != 0 ? 4 : 2;
                    if ((flags & 8) != 0) p += 2;
                    else if ((flags & 0x40) != 0) p += 4;
                    else if ((flags & 0x80) != 0) p += 8;
                    if (p > end) return Cut(g);
                    string? problem = Check(part, depth + 1);
                    if (problem != null) return problem;
                    more = (flags & 0x20) != 0;
                }
            }
            return null;
        }
    }

    private static bool Has(ReadOnlySpan<byte> data, long at, long count) => at >= 0 && count >= 0 && at + count <= data.Length;
    private static int U16(ReadOnlySpan<byte> d, long at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice((int)at, 2));
    private static int S16(ReadOnlySpan<byte> d, long at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice((int)at, 2));
    private static uint U32(ReadOnlySpan<byte> d, long at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice((int)at, 4));
}
