/*
 * Converts between PNG files and plain pixel arrays. Load checks the signature, walks the chunks,
 * joins and inflates the image data, and passes it to Unfilter, which undoes the per-row
 * prediction and widens the result to four channels for the indexer. WriteRgb goes the other way,
 * storing rows unfiltered and framing its chunks through WriteChunk and Crc32. Load skips over the
 * chunk checksums without comparing them.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// A decoded PNG screenshot (8-bit RGB or RGBA, not interlaced), rows from the top. Enough to read
/// back what the game wrote, with no native library involved.
/// </summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes per pixel, row by row, whatever the file's channel count. Alpha is stored, but
    /// the indexer returns only the colour.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column x and row y, counted from the top-left corner.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With Width 10, pixel (2, 1) starts at (10 + 2) * 4 = 48. Only the array bounds are
            // checked, so x must stay below Width or the index falls in another row.
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Writes an opaque 8-bit RGB PNG whose pixels come from a function of column and row (from the top).</summary>
    public static void WriteRgb(string path, int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Every PNG row begins with a filter byte; 0 means the bytes that follow are stored as
            // they are.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw.WriteByte(r);
                raw.WriteByte(g);
                raw.WriteByte(b);
            }
        }

        using var compressed = new MemoryStream();
        // The deflater has to be disposed before the result is read, because that writes out the
        // end of the zlib stream; leaveOpen keeps the memory stream usable afterwards.
        using (var deflater = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // CopyTo starts at the current position, which is the end after writing, so without
            // the rewind nothing would be compressed.
            raw.Position = 0;
            raw.CopyTo(deflater);
        }

        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 2 is RGB, at the 8 bits per channel set above. The last three header bytes
        // stay 0: deflate, standard filters, no interlacing.
        header[9] = 2;
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
    }

    public static PngImage Load(string path)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var offset = 8;
        while (offset + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(file, offset + 4, 4);
            var data = file.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    var colorType = data[9];
                    // Palette and greyscale types map to 0 channels, which the check below
                    // rejects.
                    channels = colorType switch { 6 => 4, 2 => 3, _ => 0 };
                    if (depth != 8 || channels == 0 || data[12] != 0)
                    {
                        throw new InvalidDataException($"{path}: only 8-bit RGB(A) PNGs without interlacing are read here");
                    }

                    break;
                case "IDAT":
                    // A PNG may split its zlib stream over several IDAT chunks, so the pieces are
                    // joined in file order before inflating.
                    compressed.Write(data);
                    break;
            }

            // The 12 bytes are length, type and checksum, 4 each: a 13-byte IHDR at offset 8 leads
            // to offset 33. Chunk types without a case are passed over here too.
            offset += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>
    /// Works from the top row down and from left to right, because each predictor needs bytes that
    /// are already restored.
    /// </summary>
    private static byte[] Unfilter(byte[] data, int width, int height, int channels)
    {
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each input row is one byte longer than its pixels. For 2 RGB pixels the stride is 6,
            // so row 1 has its filter at 7 and its data from 8 to 13.
            var filter = data[y * (stride + 1)];
            var source = data.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as all zeros.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Prediction uses the same channel of the previous pixel, so it looks back by a
                // whole pixel, not one byte.
                int left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The cast wraps modulo 256, as PNG filtering requires: 200 + 100 becomes 44.
                row[i] = (byte)(source[i] + predictor);
            }
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }

        return rgba;
    }

    /// <summary>
    /// The length covers the data alone, while the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        stream.Write(number);
        stream.Write(typeBytes);
        stream.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        stream.Write(number);
    }

    /// <summary>
    /// Bitwise CRC-32 that runs over both arrays as if they were joined, which spares copying them
    /// into one.
    /// </summary>
    private static uint Crc32(byte[] first, byte[] second)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { first, second })
        {
            foreach (var b in part)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
                }
            }
        }

        return ~crc;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20 and 12 that is 18, with distances 8, 2
    /// and 6, so 20 wins. Ties must favour a, then b, or the decoded pixels would differ from the
    /// encoder's.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
