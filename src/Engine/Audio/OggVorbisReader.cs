using System;
using System.Buffers.Binary;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// Measures an Ogg Vorbis file without decoding it: channels and sample rate come from the
/// identification header on the first page, the length from the granule position (the frame count)
/// of the stream's last complete page. Decoding is left to the device backend, which plays the file.
/// </summary>
internal static class OggVorbisReader
{
    private const int PageHeaderSize = 27;
    private const int IdentificationHeaderSize = 30;
    private const byte BeginningOfStream = 0x02;

    public static AudioClip Read(Stream stream, string filePath)
    {
        Span<byte> header = stackalloc byte[PageHeaderSize];
        Span<byte> lacing = stackalloc byte[255];
        if (!TryReadPageHeader(stream, header, lacing, out var firstBodySize) || (header[5] & BeginningOfStream) == 0)
        {
            throw new InvalidDataException("not an Ogg stream");
        }

        var serial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
        var segments = header[26];
        // The identification header is the whole first packet of the first page.
        if (segments == 0 || lacing[0] != IdentificationHeaderSize || firstBodySize < IdentificationHeaderSize)
        {
            throw new InvalidDataException("Ogg stream does not start with a Vorbis identification header");
        }

        if (stream.Length - stream.Position < firstBodySize)
        {
            throw new InvalidDataException("Ogg stream is truncated in its first page");
        }

        Span<byte> identification = stackalloc byte[IdentificationHeaderSize];
        stream.ReadExactly(identification);
        if (identification[0] != 1 || !identification.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            throw new InvalidDataException("Ogg stream is not Vorbis");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(identification[7..]);
        var channels = identification[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(identification[12..]);
        var framing = identification[29] & 1;
        if (version != 0 || channels == 0 || rate == 0 || rate > int.MaxValue || framing == 0)
        {
            throw new InvalidDataException($"broken Vorbis identification header ({channels} channels at {rate} Hz, version {version})");
        }

        stream.Seek(firstBodySize - IdentificationHeaderSize, SeekOrigin.Current);

        // Walk the remaining pages; a truncated or garbled tail ends the walk at the last whole page.
        long frames = 0;
        while (TryReadPageHeader(stream, header, lacing, out var bodySize))
        {
            if (stream.Length - stream.Position < bodySize)
            {
                break;
            }

            var granule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            // -1 marks a page on which no packet ends; other streams of a multiplexed file are skipped.
            if (granule >= 0 && BinaryPrimitives.ReadUInt32LittleEndian(header[14..]) == serial)
            {
                frames = granule;
            }

            stream.Seek(bodySize, SeekOrigin.Current);
        }

        return new AudioClip(channels, (int)rate, frames, null, filePath);
    }

    private static bool TryReadPageHeader(Stream stream, Span<byte> header, Span<byte> lacing, out int bodySize)
    {
        bodySize = 0;
        if (stream.Length - stream.Position < PageHeaderSize)
        {
            return false;
        }

        stream.ReadExactly(header);
        if (!header[..4].SequenceEqual("OggS"u8) || header[4] != 0)
        {
            return false;
        }

        var segments = header[26];
        if (stream.Length - stream.Position < segments)
        {
            return false;
        }

        stream.ReadExactly(lacing[..segments]);
        for (var i = 0; i < segments; i++)
        {
            bodySize += lacing[i];
        }

        return true;
    }
}
