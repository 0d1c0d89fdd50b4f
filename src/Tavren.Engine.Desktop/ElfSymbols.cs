/*
 * Finds symbol values by walking the bytes of an ELF image. The path overload loads the whole file
 * into memory and hands it to the span overload, which checks the file header, scans the section
 * headers for symbol tables and reads each entry's name through the string table linked to it.
 * Nothing is kept between calls, and names must match exactly, including case.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Reads the values of named symbols from a 64-bit little-endian ELF file's full symbol table
/// (.symtab, which also lists the file's local functions). Returns nothing for anything else.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// The ELF section type of the full symbol table; the dynamic symbol table has another type, so
    /// the scan passes over it.
    /// </summary>
    private const int SymTab = 2;
    private const int SymbolSize = 24;

    /// <summary>The value (offset from the load base) of each name found; names not found are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable file gives the same empty result as one without the symbols, so
            // callers cannot tell the two apart.
            return found;
        }

        return Find(file, names);
    }

    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> file, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // "\x7fELF", 64-bit, little-endian
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            return found;
        }

        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        // Entries of at least 64 bytes keep the header reads below inside their slice. For
        // example, 30 entries of 64 bytes at offset 10000 need a file of at least 11920 bytes.
        if (entrySize < 64 || sectionTable == 0 || sectionTable + (ulong)(entrySize * count) > (ulong)file.Length)
        {
            return found;
        }

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < count; s++)
        {
            ReadOnlySpan<byte> header = file.Slice((int)sectionTable + s * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymTab)
            {
                continue;
            }

            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= count || offset + size > (ulong)file.Length)
            {
                continue;
            }

            ReadOnlySpan<byte> strings = StringTable(file, sectionTable, entrySize, link);
            // A partial entry at the end is ignored: a 60-byte table yields entries at 0 and 24,
            // and its last 12 bytes are skipped.
            for (ulong at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                ReadOnlySpan<byte> sym = file.Slice((int)at, SymbolSize);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Name offset 0 marks a nameless symbol. An empty string table also ends up here,
                // for every entry.
                if (nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                ReadOnlySpan<byte> rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                // Local functions may share a name; the first one in table order wins.
                if (wanted.Contains(name) && !found.ContainsKey(name))
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                }
            }
        }

        return found;
    }

    private static ReadOnlySpan<byte> StringTable(ReadOnlySpan<byte> file, ulong sectionTable, int entrySize, int index)
    {
        ReadOnlySpan<byte> header = file.Slice((int)sectionTable + index * entrySize, entrySize);
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        // A table reaching past the end of the file becomes empty, so its symbols are skipped and
        // the scan goes on.
        return offset + size <= (ulong)file.Length ? file.Slice((int)offset, (int)size) : [];
    }
}
