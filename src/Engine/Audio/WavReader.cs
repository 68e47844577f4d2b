using System;
using System.Buffers.Binary;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// Decodes RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits,
/// plain or in the extensible header, any channel count. Chunks may come in any order; unknown ones
/// are skipped. A data chunk that claims more bytes than the file holds (as streaming writers leave
/// it) is read as far as whole frames go.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(ReadOnlySpan<byte> file, string filePath)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        ReadOnlySpan<byte> format = default;
        ReadOnlySpan<byte> data = default;
        var hasFormat = false;
        var hasData = false;
        var position = 12;
        while (position <= file.Length - 8)
        {
            var id = file.Slice(position, 4);
            var declared = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(position + 4, 4));
            var bodyStart = position + 8;
            var available = file.Length - bodyStart;
            var size = declared > (uint)available ? available : (int)declared;
            var body = file.Slice(bodyStart, size);
            if (id.SequenceEqual("fmt "u8) && !hasFormat)
            {
                format = body;
                hasFormat = true;
            }
            else if (id.SequenceEqual("data"u8) && !hasData)
            {
                data = body;
                hasData = true;
            }

            // Chunk bodies are padded to an even length.
            position = bodyStart + size + (size & 1);
        }

        if (!hasFormat)
        {
            throw new InvalidDataException("WAV file has no format chunk");
        }

        if (!hasData)
        {
            throw new InvalidDataException("WAV file has no data chunk");
        }

        if (format.Length < 16)
        {
            throw new InvalidDataException("WAV format chunk is too short");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
        if (tag == FormatExtensible)
        {
            // The sub-format GUID's first two bytes are the plain format tag.
            if (format.Length < 40)
            {
                throw new InvalidDataException("WAV extensible format chunk is too short");
            }

            tag = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
        }

        if (channels == 0 || rate == 0 || rate > int.MaxValue)
        {
            throw new InvalidDataException($"WAV file has {channels} channels at {rate} Hz");
        }

        var valid = tag switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!valid)
        {
            throw new InvalidDataException($"unsupported WAV encoding (format {tag}, {bits} bits); use PCM or float");
        }

        var bytesPerSample = bits / 8;
        var frameSize = bytesPerSample * channels;
        var frames = data.Length / frameSize;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Decode(data.Slice(i * bytesPerSample, bytesPerSample), tag, bits);
        }

        return new AudioClip(channels, (int)rate, frames, samples, filePath);
    }

    private static float Decode(ReadOnlySpan<byte> bytes, ushort tag, int bits)
    {
        if (tag == FormatFloat)
        {
            var value = bits == 32
                ? BinaryPrimitives.ReadSingleLittleEndian(bytes)
                : (float)BinaryPrimitives.ReadDoubleLittleEndian(bytes);
            // A NaN or infinity would poison the mixer; treat it as silence.
            return float.IsFinite(value) ? value : 0f;
        }

        return bits switch
        {
            // 8-bit PCM is unsigned, centred on 128.
            8 => (bytes[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(bytes) / 32768f,
            24 => ((bytes[0] | (bytes[1] << 8) | (bytes[2] << 16)) << 8 >> 8) / 8388608f,
            _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(bytes) / 2147483648d),
        };
    }
}
