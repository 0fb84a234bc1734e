using System.Buffers.Binary;
using System.Text;

namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// The function symbols of a 64-bit little-endian ELF shared library, local ones included, read from its file's
/// symbol table. Used to reach a function a native library contains but does not export.
/// </summary>
internal sealed class ElfSymbolTable
{
    private const int SHT_SYMTAB = 2;
    private const int STT_FUNC = 2;
    private const int SYMBOL_SIZE = 24;
    private const int SECTION_HEADER_SIZE = 64;
    /// <summary>Larger files are not native libraries we ship.</summary>
    private const long MAX_FILE_BYTES = 64L << 20;

    private readonly Dictionary<string, ulong> m_functions;

    private ElfSymbolTable(Dictionary<string, ulong> functions) { m_functions = functions; }

    /// <summary>The value (offset from the load address) of a function, or null when the table has none by that name.</summary>
    public ulong? Function(string name) => m_functions.TryGetValue(name, out var value) ? value : null;

    /// <summary>Reads the file's symbol table, or null when it is no such library or has no table (a stripped one).</summary>
    public static ElfSymbolTable? Read(string path, IReadOnlyCollection<string> wanted)
    {
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MAX_FILE_BYTES) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Parse(file, wanted);
    }

    /// <summary>Parses an image in memory; any inconsistency gives null rather than a guess.</summary>
    public static ElfSymbolTable? Parse(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> wanted)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return null;
        if (elf[4] != 2 || elf[5] != 1) return null; // 64-bit, little-endian
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize != SECTION_HEADER_SIZE || shnum == 0 || shoff > (ulong)elf.Length
            || (ulong)shnum * SECTION_HEADER_SIZE > (ulong)elf.Length - shoff) return null;

        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = elf.Slice((int)shoff + s * SECTION_HEADER_SIZE, SECTION_HEADER_SIZE);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SHT_SYMTAB) continue;
            if (!Section(elf, sh, out var symbols)) return null;
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            if (link <= 0 || link >= shnum) return null;
            if (!Section(elf, elf.Slice((int)shoff + link * SECTION_HEADER_SIZE, SECTION_HEADER_SIZE), out var names)) return null;
            for (int off = 0; off + SYMBOL_SIZE <= symbols.Length; off += SYMBOL_SIZE)
            {
                var sym = symbols.Slice(off, SYMBOL_SIZE);
                if ((sym[4] & 0xF) != STT_FUNC) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (value == 0 || nameAt >= names.Length) continue;
                var rest = names[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                if (!wanted.Contains(name)) continue;
                // Two functions of one name (two local copies) make the name ambiguous: neither is used.
                if (found.TryGetValue(name, out var seen) && seen != value) found[name] = 0;
                else found[name] = value;
            }
        }
        foreach (var key in found.Where(kv => kv.Value == 0).Select(kv => kv.Key).ToList()) found.Remove(key);
        return found.Count == 0 ? null : new ElfSymbolTable(found);
    }

    private static bool Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header, out ReadOnlySpan<byte> content)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        content = default;
        if (offset > (ulong)elf.Length || size > (ulong)elf.Length - offset) return false;
        content = elf.Slice((int)offset, (int)size);
        return true;
    }
}
