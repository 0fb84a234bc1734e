/*
 * Checks that FontFileCheck.Problem returns null for a good font and a fitting reason for a
 * damaged one, and that RaylibFontBaker.Bake then returns null as well. Damaged loads a fresh copy
 * of the regular font and alters, cuts or replaces it according to the case name. It finds the
 * fields through Table, DirectoryEntry, Subtable and Glyph, which walk the font's big-endian
 * structures. Those helpers expect intact data, so an offset has to be looked up before the bytes
 * leading to it are changed.
 */
using System.Buffers.Binary;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics.RaylibBackend;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

/// <summary>
/// The native baker reads wherever a font file's offsets point, so a non-font or a damaged font has to be
/// stopped before it gets there: such a file can make it read far past the buffer and kill the process.
/// Each case damages one field of the shipped font that the baker follows.
/// </summary>
public sealed class FontFileCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the GUID gives every case its own directory
    /// and the constructor and Dispose run around each one.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-fontcheck-" + Guid.NewGuid().ToString("N"));

    public FontFileCheckTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        // A file still in use should not fail a test that has already passed. Other kinds of
        // exception still surface.
        try { Directory.Delete(m_dir, true); }
        catch (IOException) { }
    }

    private static string FontFile(string name) => Path.Combine(Resources.ContentRoot, "Fonts", name);

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_fonts_pass(string name)
    {
        Assert.Null(FontFileCheck.Problem(File.ReadAllBytes(FontFile(name))));
    }

    /// <summary>Finds a table's offset the way a reader of the directory would.</summary>
    private static int Table(byte[] d, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // Directory records start at byte 12 and take 16 bytes each: tag, checksum, offset,
            // length. For i = 2 the record is at 44 and its offset field at 52.
            int at = 12 + 16 * i;
            if (d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 8));
        }
        throw new InvalidOperationException("fixture font has no " + tag);
    }

    /// <summary>
    /// Returns the position of the directory record itself, where Table returns the place that
    /// record points to. Cases that damage the directory need this one.
    /// </summary>
    private static int DirectoryEntry(byte[] d, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (d[12 + 16 * i] == tag[0] && d[13 + 16 * i] == tag[1] && d[14 + 16 * i] == tag[2] && d[15 + 16 * i] == tag[3])
                return 12 + 16 * i;
        throw new InvalidOperationException("fixture font has no " + tag);
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    /// <summary>
    /// The cast keeps the low 16 bits, so callers can pass an int expression without casting it
    /// themselves.
    /// </summary>
    private static void Put16(byte[] d, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at), (ushort)v);
    private static void Put32(byte[] d, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), v);

    /// <summary>Offset in the file of the character map subtable with this format (the shipped fonts have 4 and 12).</summary>
    private static int Subtable(byte[] d, int format)
    {
        int cmap = Table(d, "cmap");
        for (int i = 0; i < U16(d, cmap + 2); i++)
        {
            // The cmap table has its record count at +2 and 8-byte records from +4. A record's
            // last four bytes are its subtable's offset, counted from the start of cmap and not of
            // the file, hence the added base.
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(cmap + 8 + 8 * i));
            if (U16(d, at) == format) return at;
        }
        throw new InvalidOperationException("fixture font has no cmap format " + format);
    }

    /// <summary>Offset in the file of the first glyph outline that is composite (or simple).</summary>
    private static int Glyph(byte[] d, bool composite, out int index)
    {
        // The entries are read as 32-bit offsets, so this works only for a font with the long
        // location format. The loop has no end test either: the font must hold an outline of the
        // wanted kind.
        int loca = Table(d, "loca"), glyf = Table(d, "glyf");
        for (index = 0; ; index++)
        {
            uint from = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(loca + 4 * index));
            uint to = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(loca + 4 * index + 4));
            // Equal neighbours mean the glyph has no outline, as with a space, and the bytes at
            // that offset belong to another glyph.
            if (from == to) continue;
            short contours = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(glyf + (int)from));
            // A negative contour count marks a composite glyph. A count of zero matches neither
            // kind.
            if (composite ? contours < 0 : contours > 0) return glyf + (int)from;
        }
    }

    private static byte[] Damaged(string damage)
    {
        // Reading the file anew keeps one case's damage out of the next.
        var d = File.ReadAllBytes(FontFile("DejaVuSans.ttf"));
        switch (damage)
        {
            case "text file":
                return File.ReadAllBytes(FontFile("DejaVu-LICENSE.txt"));
            case "header only":
                // Eight bytes still include the table count at 4 but end before the 12-byte header
                // does.
                return d[..8];
            case "no tables":
                Put16(d, 4, 0);
                break;
            case "table count past the directory":
                // A count of 65535 would need 12 + 16 * 65535 = 1,048,572 bytes of directory, more
                // than the file holds.
                Put16(d, 4, 0xFFFF);
                break;
            case "directory cut off":
                // Drops the last four bytes of the directory, which are the length field of its
                // final record.
                return d[..(12 + 16 * U16(d, 4) - 4)];
            case "table past the end":
                // The table still starts inside the file, two bytes before its end, so only a
                // check that adds the length can notice.
                Put32(d, DirectoryEntry(d, "cmap") + 8, (uint)d.Length - 2);
                break;
            case "no glyph table":
                // The tag becomes "xlyf". The outlines are still in the file, but a lookup by tag
                // no longer finds them.
                d[DirectoryEntry(d, "glyf")] = (byte)'x';
                break;
            case "unknown location format":
                // The location format sits at +50 in head, and only 0 (short) and 1 (long) are
                // defined.
                Put16(d, Table(d, "head") + 50, 7);
                break;
            case "no horizontal metrics":
                // The number of horizontal metrics is at +34 in hhea; a font needs at least one.
                Put16(d, Table(d, "hhea") + 34, 0);
                break;
            case "glyph past the glyph table":
                // Entry 5 is both the end of glyph 4 and the start of glyph 5, so the refusal
                // names glyph 4.
                Put32(d, Table(d, "loca") + 4 * 5, 0x7FFFFFF0);
                break;
            case "glyph locations backwards":
            {
                // The first glyph with an outline not at the very start ends before it begins.
                int loca = Table(d, "loca");
                for (int k = 0; ; k++)
                {
                    uint from = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(loca + 4 * k));
                    // Offsets below 2 are skipped because from - 2 would wrap round to a huge
                    // unsigned value, and empty glyphs because they have no outline to spoil. A
                    // glyph starting at 100 ends up ending at 98.
                    if (from < 2 || BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(loca + 4 * k + 4)) == from) continue;
                    Put32(d, loca + 4 * k + 4, from - 2);
                    break;
                }
                break;
            }
            case "simple glyph claims more points":
            {
                int g = Glyph(d, composite: false, out _);
                int contours = U16(d, g);
                // The end point of each contour follows the 10-byte glyph header, two bytes
                // apiece, and the last one sets the point count. Here it becomes 65520, so the
                // glyph claims 65521 points.
                Put16(d, g + 10 + 2 * (contours - 1), 0xFFF0);
                break;
            }
            case "composite part the font lacks":
                // The first part of a composite follows the 10-byte header, with its flags at +10
                // and its glyph index at +12.
                Put16(d, Glyph(d, composite: true, out _) + 12, 0xFFFF); // reads as -1
                break;
            case "composite built from itself":
            {
                int g = Glyph(d, composite: true, out int index);
                // The first part now names the glyph it belongs to, so following the parts would
                // never end.
                Put16(d, g + 12, index);
                break;
            }
            case "composite placed by matching points":
            {
                int g = Glyph(d, composite: true, out _);
                // Flag bit 2 says the part's two arguments are x and y offsets. With it cleared
                // they are point numbers to be matched.
                Put16(d, g + 10, U16(d, g + 10) & ~2);
                break;
            }
            case "character map search fields":
                // In a format 4 subtable, +12 is the range shift, the last of the three values
                // that steer the binary search.
                Put16(d, Subtable(d, 4) + 12, 0xFFFE);
                break;
            case "character map subtable past the end":
            {
                int cmap = Table(d, "cmap");
                // Every record is redirected, since one left intact could still be chosen.
                for (int i = 0; i < U16(d, cmap + 2); i++) Put32(d, cmap + 8 + 8 * i, 0x7FFFFFF0);
                break;
            }
            case "character map group past the glyphs":
                // Format 12 has a 16-byte header, then groups of first character, last character
                // and first glyph. This overwrites the first glyph of the first group.
                Put32(d, Subtable(d, 12) + 16 + 8, 0xFFFFFFF0);
                break;
            case "no unicode character map":
            {
                int cmap = Table(d, "cmap");
                // Platform 1 is Macintosh. With every record set to it, neither a Unicode (0) nor
                // a Windows (3) map is left to pick.
                for (int i = 0; i < U16(d, cmap + 2); i++) Put16(d, cmap + 4 + 8 * i, 1);
                break;
            }
            default:
                // A mistyped case name fails here instead of passing an undamaged font to the
                // test.
                throw new ArgumentException(damage);
        }
        return d;
    }

    [Theory]
    // damage, words the refusal must contain (so the check meant for it is the one that fired)
    [InlineData("text file", "not a TrueType font")]
    [InlineData("header only", "too short")]
    [InlineData("no tables", "directory is empty")]
    [InlineData("table count past the directory", "directory runs past")]
    [InlineData("directory cut off", "directory runs past")]
    [InlineData("table past the end", "'cmap' table lies past")]
    [InlineData("no glyph table", "no 'glyf' table")]
    [InlineData("unknown location format", "location format 7")]
    [InlineData("no horizontal metrics", "metrics count")]
    [InlineData("glyph past the glyph table", "glyph 4 lies outside")]
    [InlineData("glyph locations backwards", "lies outside")]
    [InlineData("simple glyph claims more points", "cut short")]
    [InlineData("composite part the font lacks", "the font does not have")]
    [InlineData("composite built from itself", "loop")]
    [InlineData("composite placed by matching points", "matching points")]
    [InlineData("character map search fields", "search fields")]
    [InlineData("character map subtable past the end", "subtable runs past")]
    [InlineData("character map group past the glyphs", "glyph the font does not have")]
    [InlineData("no unicode character map", "no Unicode character map")]
    public void A_damaged_font_is_refused_before_the_baker_reads_it(string damage, string reason)
    {
        var bytes = Damaged(damage);
        string? problem = FontFileCheck.Problem(bytes);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
        Assert.DoesNotContain('\n', problem);

        // The baker itself turns it away rather than handing it to the native reader.
        string file = Path.Combine(m_dir, "damaged.ttf");
        File.WriteAllBytes(file, bytes);
        Assert.Null(RaylibFontBaker.Bake(file, 16));
    }
}
