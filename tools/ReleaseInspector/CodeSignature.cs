using System;
using System.Buffers.Binary;
using System.IO;
using System.Security.Cryptography;

namespace Whirlblade.Tools.ReleaseInspector;

/// <summary>
/// The embedded code signature of a thin 64-bit Mach-O file: the identifier its code directory
/// names, and whether the hash of every page up to the signature matches (which the system checks before it runs the code on Apple silicon). The
/// signature is big-endian, the load commands little-endian.
/// </summary>
internal static class CodeSignature
{
    private const uint CodeSignatureCommand = 0x1d;
    private const uint SuperBlobMagic = 0xfade0cc0;
    private const uint CodeDirectoryMagic = 0xfade0c02;

    public sealed record Reading(string Identifier, bool PagesMatch);

    /// <summary>What the signature says, or null when the file has none that can be read.</summary>
    public static Reading? Read(string path)
    {
        try
        {
            return Read(File.ReadAllBytes(path));
        }
        catch (ArgumentException)
        {
            // An offset or length that points past the end of the file.
            return null;
        }
    }

    private static Reading? Read(byte[] bytes)
    {
        if (bytes.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != 0xfeedfacf)
        {
            return null;
        }

        var commands = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        var offset = 32;
        for (var i = 0; i < commands; i++)
        {
            var kind = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset));
            if (kind == CodeSignatureCommand)
            {
                var start = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 8));
                var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 12));
                return ReadSuperBlob(bytes, bytes.AsSpan(start, size));
            }

            var commandSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 4));
            if (commandSize < 8)
            {
                return null;
            }

            offset += commandSize;
        }

        return null;
    }

    private static Reading? ReadSuperBlob(byte[] file, ReadOnlySpan<byte> blob)
    {
        if (BinaryPrimitives.ReadUInt32BigEndian(blob) != SuperBlobMagic)
        {
            return null;
        }

        var count = BinaryPrimitives.ReadUInt32BigEndian(blob[8..]);
        for (var i = 0; i < count; i++)
        {
            var at = (int)BinaryPrimitives.ReadUInt32BigEndian(blob[(16 + 8 * i)..]);
            if (BinaryPrimitives.ReadUInt32BigEndian(blob[at..]) == CodeDirectoryMagic)
            {
                return ReadCodeDirectory(file, blob[at..]);
            }
        }

        return null;
    }

    private static Reading? ReadCodeDirectory(byte[] file, ReadOnlySpan<byte> directory)
    {
        var hashOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(directory[16..]);
        var identifierOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(directory[20..]);
        var codeSlots = (int)BinaryPrimitives.ReadUInt32BigEndian(directory[28..]);
        var codeLimit = (int)BinaryPrimitives.ReadUInt32BigEndian(directory[32..]);
        var hashSize = directory[36];
        var hashType = directory[37];
        var pageSize = 1 << directory[39];
        var identifier = directory[identifierOffset..];
        var name = System.Text.Encoding.UTF8.GetString(identifier[..identifier.IndexOf((byte)0)]);
        if (hashType is not (1 or 2) || codeLimit > file.Length)
        {
            return new Reading(name, false);
        }

        var matches = codeSlots == (codeLimit + pageSize - 1) / pageSize;
        for (var page = 0; matches && page < codeSlots; page++)
        {
            var start = page * pageSize;
            var data = file.AsSpan(start, Math.Min(pageSize, codeLimit - start));
            var hash = hashType == 2 ? SHA256.HashData(data) : SHA1.HashData(data);
            matches = hash.AsSpan(0, hashSize).SequenceEqual(directory.Slice(hashOffset + page * hashSize, hashSize));
        }

        return new Reading(name, matches);
    }
}
