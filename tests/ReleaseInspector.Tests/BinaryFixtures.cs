using System;
using System.Buffers.Binary;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Whirlblade.Tools.ReleaseInspector.Tests;

/// <summary>The smallest Mach-O and PE files that hold what the inspector reads, laid out byte by byte.</summary>
internal static class BinaryFixtures
{
    public const uint BuildVersion = 0x32;
    public const uint VersionMinMac = 0x24;
    public const uint Segment64 = 0x19;

    /// <summary>A 64-bit arm64 Mach-O header and load commands, each (command, its words after cmd and cmdsize).</summary>
    public static byte[] MachO(params (uint Command, uint[] Words)[] commands)
    {
        using var file = new MemoryStream();
        var header = new byte[32];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0xfeedfacf);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), 0x0100000c);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), (uint)commands.Length);
        file.Write(header);
        foreach (var (command, words) in commands)
        {
            var bytes = new byte[8 + 4 * words.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, command);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)bytes.Length);
            for (var i = 0; i < words.Length; i++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8 + 4 * i), words[i]);
            }

            file.Write(bytes);
        }

        return file.ToArray();
    }

    /// <summary>
    /// A Mach-O file with a build version, a page and a half of code and an ad hoc signature under
    /// the identifier: a super blob holding one code directory with a SHA-256 hash of each 4 KiB
    /// page up to the signature.
    /// </summary>
    public static byte[] SignedMachO(string identifier, int major, int minor)
    {
        const int codeLimit = 0x1800;
        var name = Encoding.UTF8.GetBytes(identifier + "\0");
        var pages = (codeLimit + 0xfff) / 0x1000;
        var directory = new byte[44 + name.Length + 32 * pages];
        var superBlob = new byte[20 + directory.Length];
        var header = MachO(MacOS(major, minor), (0x1d, [codeLimit, (uint)superBlob.Length]));
        var file = new byte[codeLimit + superBlob.Length];
        header.CopyTo(file, 0);
        for (var i = header.Length; i < codeLimit; i++)
        {
            file[i] = (byte)i;
        }

        BinaryPrimitives.WriteUInt32BigEndian(directory, 0xfade0c02);
        BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(4), (uint)directory.Length);
        BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(8), 0x20400);
        BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(12), 0x2);
        BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(16), (uint)(44 + name.Length));
        BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(20), 44);
        BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(28), (uint)pages);
        BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(32), codeLimit);
        directory[36] = 32;
        directory[37] = 2;
        directory[39] = 12;
        name.CopyTo(directory, 44);
        for (var page = 0; page < pages; page++)
        {
            var start = page * 0x1000;
            SHA256.HashData(file.AsSpan(start, Math.Min(0x1000, codeLimit - start))).CopyTo(directory, 44 + name.Length + 32 * page);
        }

        BinaryPrimitives.WriteUInt32BigEndian(superBlob, 0xfade0cc0);
        BinaryPrimitives.WriteUInt32BigEndian(superBlob.AsSpan(4), (uint)superBlob.Length);
        BinaryPrimitives.WriteUInt32BigEndian(superBlob.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(superBlob.AsSpan(16), 20);
        directory.CopyTo(superBlob, 20);
        superBlob.CopyTo(file, codeLimit);
        return file;
    }

    /// <summary>macOS 15.0 as a build-version command: platform 1 (macOS), minos, sdk, no tools.</summary>
    public static (uint, uint[]) MacOS(int major, int minor, int patch = 0) =>
        (BuildVersion, [1, (uint)(major << 16 | minor << 8 | patch), 0x000f0000, 0]);

    /// <summary>
    /// A PE32+ file whose only section holds a resource directory with entries of these type ids:
    /// DOS header, "PE\0\0" at 0x40, the file header, the optional header (240 bytes, data
    /// directories from its byte 112), one section header, and the section at 0x400 (RVA 0x1000).
    /// </summary>
    public static byte[] Pe(params uint[] resourceTypes)
    {
        var bytes = new byte[0x600];
        bytes[0] = (byte)'M';
        bytes[1] = (byte)'Z';
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(0x3c), 0x40);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(0x40), 0x00004550);
        var coff = 0x44;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(coff), 0x8664);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(coff + 2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(coff + 16), 240);
        var optional = coff + 20;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(optional), 0x20b);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(optional + 112 + 8 * 2), 0x1000);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(optional + 112 + 8 * 2 + 4), 0x200);
        var section = optional + 240;
        ".rsrc"u8.CopyTo(bytes.AsSpan(section));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(section + 8), 0x200);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(section + 12), 0x1000);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(section + 16), 0x200);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(section + 20), 0x400);
        var root = 0x400;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(root + 14), (ushort)resourceTypes.Length);
        for (var i = 0; i < resourceTypes.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(root + 16 + 8 * i), resourceTypes[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(root + 20 + 8 * i), 0x80000000u | (uint)(0x100 + 0x18 * i));
        }

        return bytes;
    }
}
