/*
 * Builds sound files as byte arrays, so tests need no binary files and can choose each header
 * field. Wav encodes the samples, lays out the format body and passes both to Riff, which adds
 * chunk headers, padding and the total size. OggVorbis strings together pages from OggPage,
 * starting with the packet from VorbisIdentification, and Concat joins finished streams and pages.
 * The methods keep no state, and each call returns a new array that the caller may cut or patch.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Whirlblade.Engine.Tests;

/// <summary>Tiny sound files made in code: WAV files of any encoding and Ogg pages with Vorbis headers.</summary>
public static class AudioFixtures
{
    /// <summary>A WAV file of the given encoding whose samples are <paramref name="values"/> (interleaved, in [-1, 1]).</summary>
    public static byte[] Wav(int channels, int rate, int bits, bool isFloat, float[] values, bool extensible = false, bool junkChunkFirst = false)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[values.Length * bytesPerSample];
        for (var i = 0; i < values.Length; i++)
        {
            var slot = data.AsSpan(i * bytesPerSample, bytesPerSample);
            var v = values[i];
            // Pairs not listed end in the default branch, which writes four bytes and so throws if
            // the slot is shorter. Of the encodings the switch leaves over, it fits 32-bit
            // integers.
            switch (bits, isFloat)
            {
                case (32, true):
                    BinaryPrimitives.WriteSingleLittleEndian(slot, v);
                    break;
                case (64, true):
                    BinaryPrimitives.WriteDoubleLittleEndian(slot, v);
                    break;
                case (8, false):
                    // 8-bit WAV samples are unsigned with silence at 128: -1 becomes 0 and 0
                    // becomes 128. 0.999 rounds to 256, which the clamp brings down to 255 before
                    // the cast could wrap it to 0.
                    slot[0] = (byte)Math.Clamp(MathF.Round(v * 128f) + 128f, 0f, 255f);
                    break;
                case (16, false):
                    BinaryPrimitives.WriteInt16LittleEndian(slot, (short)Math.Clamp(MathF.Round(v * 32768f), -32768f, 32767f));
                    break;
                case (24, false):
                    // Computed as an int, of which the low three bytes are stored, lowest first.
                    // For -1 that is -8388608, giving 00 00 80.
                    var s24 = (int)Math.Clamp(Math.Round(v * 8388608d), -8388608d, 8388607d);
                    slot[0] = (byte)s24;
                    slot[1] = (byte)(s24 >> 8);
                    slot[2] = (byte)(s24 >> 16);
                    break;
                default:
                    // The scaling is done in double because a float cannot hold int.MaxValue: the
                    // upper limit would round to 2147483648 and no longer fit the cast.
                    BinaryPrimitives.WriteInt32LittleEndian(slot, (int)Math.Clamp(Math.Round(v * 2147483648d), int.MinValue, int.MaxValue));
                    break;
            }
        }

        // Format tag 3 means floating point and 1 integer PCM. The extensible layout puts 0xFFFE
        // in the tag field and moves the real tag to offset 24, the start of the sub-format
        // identifier.
        var tag = (ushort)(isFloat ? 3 : 1);
        var format = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(format, extensible ? (ushort)0xFFFE : tag);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 22050 Hz gives 88200 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(8), rate * channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(12), (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // Size of the extension after this field: 40 - 18 = 22 bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(24), tag);
        }

        var chunks = new List<(string Id, byte[] Body)>();
        if (junkChunkFirst)
        {
            // An odd-sized chunk checks the padding byte.
            chunks.Add(("LIST", new byte[] { 1, 2, 3 }));
        }

        chunks.Add(("fmt ", format));
        chunks.Add(("data", data));
        return Riff(chunks);
    }

    /// <summary>
    /// Wraps the chunks in the given order and adds nothing of its own, so a test can leave out a
    /// chunk that a valid file needs. Ids must be four ASCII characters, or the fields after them
    /// shift.
    /// </summary>
    public static byte[] Riff(List<(string Id, byte[] Body)> chunks)
    {
        using var stream = new MemoryStream();
        stream.Write("RIFF"u8);
        stream.Write(new byte[4]);
        stream.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            stream.Write(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            stream.Write(size);
            stream.Write(body);
            // Chunks start at even offsets. The size written above leaves the padding out: a
            // 3-byte body is stored with size 3 but takes 4 bytes.
            if ((body.Length & 1) != 0)
            {
                stream.WriteByte(0);
            }
        }

        var bytes = stream.ToArray();
        // Filled in last, when the length is known. The first 8 bytes do not count, so a 60-byte
        // file stores 52.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>The 30-byte Vorbis identification header.</summary>
    public static byte[] VorbisIdentification(int channels, int rate)
    {
        var header = new byte[30];
        header[0] = 1;
        "vorbis"u8.CopyTo(header.AsSpan(1));
        // Offsets 7 to 10 hold the version and stay zero, the value Vorbis requires. Channels and
        // rate are written unchecked, so a test can ask for an invalid rate of 0.
        header[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(20), 96000);
        // Each half of the byte is a power of two: the low 8 gives 2^8 = 256 and the high 11 gives
        // 2^11 = 2048.
        header[28] = 0xB8; // block sizes 256 and 2048
        // The framing bit that has to close the header.
        header[29] = 1;
        return header;
    }

    /// <summary>One Ogg page holding the given packets (each under 255 × 255 bytes).</summary>
    public static byte[] OggPage(uint serial, uint sequence, long granule, byte flags, params byte[][] packets)
    {
        // The lacing table holds packet lengths as runs of 255 closed by a smaller value: 500
        // becomes 255, 245. A length of exactly 255 becomes 255, 0, since without the 0 the packet
        // would seem to go on in the next page.
        var lacing = new List<byte>();
        var body = new List<byte>();
        foreach (var packet in packets)
        {
            var remaining = packet.Length;
            while (remaining >= 255)
            {
                lacing.Add(255);
                remaining -= 255;
            }

            lacing.Add((byte)remaining);
            body.AddRange(packet);
        }

        var page = new byte[27 + lacing.Count + body.Count];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        // The count is a single byte, so all packets of a page together may use at most 255 lacing
        // values.
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        body.CopyTo(page, 27 + lacing.Count);
        return page;
    }

    /// <summary>A Vorbis stream: the identification page, a header page, then audio pages ending at the given granules.</summary>
    public static byte[] OggVorbis(int channels, int rate, params long[] granules)
    {
        using var stream = new MemoryStream();
        stream.Write(OggPage(7, 0, 0, 0x02, VorbisIdentification(channels, rate)));
        stream.Write(OggPage(7, 1, 0, 0x00, new byte[40], new byte[300]));
        for (var i = 0; i < granules.Length; i++)
        {
            // Only the last audio page gets the end-of-stream flag, 0x04. The 500-byte packets are
            // all zeros, so the length of the stream rests on the granules alone.
            var last = i == granules.Length - 1;
            stream.Write(OggPage(7, (uint)(2 + i), granules[i], last ? (byte)0x04 : (byte)0, new byte[500]));
        }

        return stream.ToArray();
    }

    public static byte[] Concat(params byte[][] parts)
    {
        using var stream = new MemoryStream();
        foreach (var part in parts)
        {
            stream.Write(part);
        }

        return stream.ToArray();
    }
}
