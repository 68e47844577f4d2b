/*
 * Walks an ELF file's section headers to its symbol table, which also lists functions the dynamic
 * loader does not hand out. Find reads the whole file, checks its identity bytes, then pairs each
 * symbol table with the string section holding its names and keeps the entries that were asked
 * for. The Read helpers fetch fields at byte offsets into the file. Names that were not found are
 * simply missing from the result, so a caller compares counts, as WindowMouseEvents does before
 * adding the load address to these values.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared library: the functions it
/// keeps to itself as well as those it exports, with their addresses relative to its load address.
/// </summary>
public static class ElfSymbolTable
{
    private const uint SymbolTableSection = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>The addresses of the named symbols that the file defines; empty when it is no such library or was stripped.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }

        var data = file.AsSpan();
        // The ELF header is 64 bytes, so this length also covers the fixed reads at 0x28 and 0x3c
        // below. Byte 4 being 2 means 64-bit, byte 5 being 1 means little-endian; the field
        // offsets used here hold only for that layout.
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
        {
            return found;
        }

        var sectionsAt = (long)Read64(data, 0x28);
        var sectionCount = Read16(data, 0x3c);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = sectionsAt + (long)i * SectionHeaderSize;
            if (header < 0 || header + SectionHeaderSize > data.Length || Read32(data, header + 4) != SymbolTableSection)
            {
                continue;
            }

            var symbolsAt = (long)Read64(data, header + 24);
            var symbolsSize = (long)Read64(data, header + 32);
            // The header's link field is the index of the string section, not an offset: with
            // headers at 1000 and link 5, its header is at 1000 + 5 * 64 = 1320.
            var stringSection = sectionsAt + (long)Read32(data, header + 40) * SectionHeaderSize;
            if (stringSection < 0 || stringSection + SectionHeaderSize > data.Length)
            {
                return found;
            }

            var stringsAt = (long)Read64(data, stringSection + 24);
            var stringsSize = (long)Read64(data, stringSection + 32);
            if (symbolsAt < 0 || symbolsAt + symbolsSize > data.Length || stringsAt < 0 || stringsAt + stringsSize > data.Length)
            {
                return found;
            }

            var strings = data.Slice((int)stringsAt, (int)stringsSize);
            // The bound is on the end of the entry, so a trailing piece shorter than 24 bytes is
            // not read.
            for (var s = symbolsAt; s + SymbolSize <= symbolsAt + symbolsSize; s += SymbolSize)
            {
                var nameAt = (int)Read32(data, s);
                var value = Read64(data, s + 8);
                var sectionIndex = Read16(data, s + 6);
                // Section index 0 marks a symbol the file only refers to and another library
                // defines, so it has no address here.
                if (value == 0 || sectionIndex == 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[nameAt..];
                // Names are zero-terminated; one without a terminator runs to the end of the
                // table.
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (Contains(names, name))
                {
                    // When a name occurs more than once, the last entry wins and the count still
                    // rises by one only.
                    found[name] = value;
                }
            }
        }

        return found;
    }

    private static bool Contains(IReadOnlyCollection<string> names, string name)
    {
        foreach (var n in names)
        {
            if (n == name)
            {
                return true;
            }
        }

        return false;
    }

    private static ushort Read16(ReadOnlySpan<byte> data, long at) => BitConverter.ToUInt16(data.Slice((int)at, 2));

    private static uint Read32(ReadOnlySpan<byte> data, long at) => BitConverter.ToUInt32(data.Slice((int)at, 4));

    private static ulong Read64(ReadOnlySpan<byte> data, long at) => BitConverter.ToUInt64(data.Slice((int)at, 8));
}
