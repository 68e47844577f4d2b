using System;
using System.Buffers.Binary;
using System.IO;

namespace Whirlblade.Tools.ReleaseInspector;

/// <summary>
/// The lowest macOS a thin 64-bit little-endian Mach-O file (an executable or a dylib) says it runs
/// on: the minos of its LC_BUILD_VERSION load command, or the version of an older
/// LC_VERSION_MIN_MACOSX. Versions are packed as xxxx.yy.zz in nibbles.
/// </summary>
internal static class MachOVersion
{
    private const uint Magic64 = 0xfeedfacf;
    private const uint BuildVersionCommand = 0x32;
    private const uint VersionMinMacCommand = 0x24;
    private const uint MacOSPlatform = 1;
    private const int HeaderSize = 32;

    /// <summary>The minimum version, or null when the file is no Mach-O or names none.</summary>
    public static Version? MinimumMacOS(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic64)
        {
            return null;
        }

        var commands = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        var offset = HeaderSize;
        for (var i = 0; i < commands && offset + 16 <= bytes.Length; i++)
        {
            var command = bytes.AsSpan(offset);
            var kind = BinaryPrimitives.ReadUInt32LittleEndian(command);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(command[4..]);
            if (kind == BuildVersionCommand && BinaryPrimitives.ReadUInt32LittleEndian(command[8..]) == MacOSPlatform)
            {
                return Unpack(BinaryPrimitives.ReadUInt32LittleEndian(command[12..]));
            }

            if (kind == VersionMinMacCommand)
            {
                return Unpack(BinaryPrimitives.ReadUInt32LittleEndian(command[8..]));
            }

            if (size < 8)
            {
                return null;
            }

            offset += size;
        }

        return null;
    }

    /// <summary>A version as macOS writes it: "15.0", or "10.13.6" when there is a patch.</summary>
    public static string Text(Version version) => version.Build > 0 ? version.ToString(3) : version.ToString(2);

    private static Version Unpack(uint packed) => new((int)(packed >> 16), (int)((packed >> 8) & 0xff), (int)(packed & 0xff));
}
