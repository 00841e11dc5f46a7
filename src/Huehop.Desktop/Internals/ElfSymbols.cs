/*
 * Looks up named functions in the bytes of an ELF image without loading it as a library.
 * FindFunctions checks the file header, walks the section headers, and for each symbol table
 * follows its link to the string table holding the names. Fits checks ranges read from the file
 * before they are sliced. GlfwMouseHook uses only differences between the returned values, adding
 * them to the address of an exported function in the running process.
 */
using System.Buffers.Binary;
using System.Text;

namespace Huehop.Desktop;

/// <summary>
/// Reads function symbols from a 64-bit little-endian ELF file's symbol tables. raylib's shared
/// library keeps its full symbol table, so functions it does not export (its copy of GLFW) can be
/// found relative to one it does.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2, DynamicSymbols = 11;
    private const int FunctionType = 2;
    private const int SectionHeaderSize = 64, SymbolSize = 24;

    /// <summary>The file offsets (values) of the named functions that the file defines; absent names are left out.</summary>
    public static Dictionary<string, ulong> FindFunctions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return found;
        if (elf[4] != 2 || elf[5] != 1) return found; // 64-bit, little-endian only

        ulong sectionOffset = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        // Headers may be larger than 64 bytes: the walk strides by the file's entry size but reads
        // just the first 64 of each.
        if (entrySize < SectionHeaderSize || !Fits(elf, sectionOffset, (ulong)entrySize * (ulong)sectionCount)) return found;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice((int)sectionOffset + i * entrySize, SectionHeaderSize);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type != SymbolTable && type != DynamicSymbols) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= sectionCount || !Fits(elf, offset, size)) continue;
            var strings = elf.Slice((int)sectionOffset + (int)link * entrySize, SectionHeaderSize);
            ulong stringsOffset = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (!Fits(elf, stringsOffset, stringsSize)) continue;
            var names_ = elf.Slice((int)stringsOffset, (int)stringsSize);

            // A trailing partial record is ignored: a 50-byte table yields two 24-byte symbols.
            for (ulong at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                var sym = elf.Slice((int)at, SymbolSize);
                // The low four bits hold the type and the high four the binding, so 0x12 passes as
                // a function.
                if ((sym[4] & 0xF) != FunctionType) continue;
                ushort sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (sectionIndex == 0 || value == 0) continue; // undefined here
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= names_.Length) continue;
                var rest = names_[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                // Skips both an empty name (0) and one with no terminator (-1).
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                // A function can appear in both tables; the first value found stays.
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    /// <summary>
    /// Comparing length with the space left avoids the overflow offset + length could cause: in 100
    /// bytes, offset 90 with length 20 fails because 20 &gt; 10.
    /// </summary>
    private static bool Fits(ReadOnlySpan<byte> elf, ulong offset, ulong length) =>
        offset <= (ulong)elf.Length && length <= (ulong)elf.Length - offset && offset <= int.MaxValue;
}
