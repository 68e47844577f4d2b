using System;
using System.Buffers.Binary;
using System.IO;

namespace Whirlblade.Tools.ReleaseInspector;

/// <summary>Whether a PE file (a Windows executable) holds an icon group and its icons among its resources.</summary>
internal static class PeIcon
{
    private const int IconType = 3;
    private const int IconGroupType = 14;
    private const int ResourceDirectoryIndex = 2;

    public static bool HasIcon(string path)
    {
        try
        {
            return HasIcon(File.ReadAllBytes(path));
        }
        catch (ArgumentOutOfRangeException)
        {
            // A header or directory that points past the end of the file: no icon to be found.
            return false;
        }
    }

    private static bool HasIcon(byte[] bytes)
    {
        if (bytes.Length < 0x40 || bytes[0] != 'M' || bytes[1] != 'Z')
        {
            return false;
        }

        var pe = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3c));
        if (pe < 0 || pe + 24 > bytes.Length || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pe)) != 0x00004550)
        {
            return false;
        }

        var sections = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pe + 6));
        var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pe + 20));
        var optional = pe + 24;
        // The data directories follow 112 bytes of PE32+ optional header (96 for PE32).
        var directories = optional + (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(optional)) == 0x20b ? 112 : 96);
        var resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(directories + 8 * ResourceDirectoryIndex));
        if (resourceRva == 0)
        {
            return false;
        }

        var sectionTable = optional + optionalSize;
        for (var i = 0; i < sections; i++)
        {
            var section = bytes.AsSpan(sectionTable + 40 * i, 40);
            var virtualSize = BinaryPrimitives.ReadUInt32LittleEndian(section[8..]);
            var virtualAddress = BinaryPrimitives.ReadUInt32LittleEndian(section[12..]);
            var rawSize = BinaryPrimitives.ReadUInt32LittleEndian(section[16..]);
            var rawPointer = BinaryPrimitives.ReadUInt32LittleEndian(section[20..]);
            if (resourceRva >= virtualAddress && resourceRva < virtualAddress + Math.Max(virtualSize, rawSize))
            {
                var root = (int)(rawPointer + resourceRva - virtualAddress);
                return HasType(bytes, root, IconGroupType) && HasType(bytes, root, IconType);
            }
        }

        return false;
    }

    /// <summary>Whether the root resource directory has an entry for the type (named entries come first, then ids).</summary>
    private static bool HasType(byte[] bytes, int root, int type)
    {
        var named = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(root + 12));
        var ids = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(root + 14));
        for (var i = named; i < named + ids; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(root + 16 + 8 * i)) == type)
            {
                return true;
            }
        }

        return false;
    }
}
