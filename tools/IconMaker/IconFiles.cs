using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Whirlblade.Tools.IconMaker;

/// <summary>
/// The icon in the two container files other systems want, each holding the picture as PNG at
/// several sizes: a Windows .ico (for the executable's resources) and a macOS .icns (for the
/// application bundle).
/// </summary>
internal static class IconFiles
{
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Each .icns entry's type and the pixel size it holds (the "@2x" types hold twice their point size).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128),
        ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>An ICONDIR of 32-bit entries (a width or height of 0 means 256), then each PNG.</summary>
    public static byte[] Ico(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        using var file = new MemoryStream();
        var header = new byte[6 + 16 * IcoSizes.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)IcoSizes.Length);
        var offset = header.Length;
        for (var i = 0; i < IcoSizes.Length; i++)
        {
            var size = IcoSizes[i];
            var entry = header.AsSpan(6 + 16 * i, 16);
            entry[0] = (byte)(size >= 256 ? 0 : size);
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pngBySize[size].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            offset += pngBySize[size].Length;
        }

        file.Write(header);
        foreach (var size in IcoSizes)
        {
            file.Write(pngBySize[size]);
        }

        return file.ToArray();
    }

    /// <summary>"icns" and the whole length, then entries of a type, their length with its 8-byte head, and a PNG; big-endian.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        using var file = new MemoryStream();
        var head = new byte[8];
        file.Write(head);
        foreach (var (type, size) in IcnsEntries)
        {
            var png = pngBySize[size];
            WriteHead(file, type, 8 + png.Length);
            file.Write(png);
        }

        file.Position = 0;
        WriteHead(file, "icns", (int)file.Length);
        return file.ToArray();
    }

    private static void WriteHead(Stream stream, string type, int length)
    {
        Span<byte> head = stackalloc byte[8];
        for (var i = 0; i < 4; i++)
        {
            head[i] = (byte)type[i];
        }

        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)length);
        stream.Write(head);
    }
}
