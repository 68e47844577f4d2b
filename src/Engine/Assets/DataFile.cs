using System;
using System.IO;
using System.Text;

namespace Whirlblade.Engine;

/// <summary>
/// Reads files that come from outside the program (assets, settings, preferences) without letting
/// them decide how long that takes or how much it holds. Only files with content are opened: a FIFO
/// or a device reports no length and would block or never end, so it reads as empty, like an
/// empty file. A file larger than the limit of its kind is refused before anything is read.
/// </summary>
public static class DataFile
{
    /// <summary>Far above any scene, template, table or settings file; bounds the parsed tree as well.</summary>
    public const long MaxTextBytes = 16L << 20;

    /// <summary>Far above any sound or image the game ships.</summary>
    public const long MaxBinaryBytes = 256L << 20;

    /// <summary>The bytes of a file; throws <see cref="IOException"/> or <see cref="InvalidDataException"/> with a clear message.</summary>
    public static byte[] ReadBytes(string path, long maxBytes = MaxBinaryBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"{path} does not exist", path);
        }

        var length = info.Length;
        if (length == 0)
        {
            return [];
        }

        if (length > maxBytes)
        {
            throw new InvalidDataException($"{path} is {length} bytes, more than the {maxBytes} a file of its kind may have");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var bytes = new byte[length];
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>The UTF-8 text of a file (a byte order mark is dropped); bytes that are not UTF-8 are an <see cref="InvalidDataException"/>.</summary>
    public static string ReadText(string path, long maxBytes = MaxTextBytes)
    {
        var text = WithoutByteOrderMark(ReadBytes(path, maxBytes));
        try
        {
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(text.Span);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException($"{path} is not UTF-8 text");
        }
    }

    /// <summary>UTF-8 text without the byte order mark some editors put in front of it.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] utf8) => utf8.AsMemory(utf8 is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0);
}
