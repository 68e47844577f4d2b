using System;
using System.Buffers.Binary;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>A PNG image of the resource folder. Pixels are decoded by the renderer that draws it.</summary>
public sealed class Texture : Asset
{
    public Texture(string filePath, int width, int height)
    {
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>The file on disk; the desktop renderer uploads it on first use.</summary>
    public string FilePath { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether the texture repeats outside [0, 1] (tiling) or clamps.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Set by the renderer that owns the uploaded copy, so releasing frees it.</summary>
    public IDisposable? GpuResource { get; set; }

    /// <summary>Larger than any texture the game ships, and within what graphics drivers take.</summary>
    public const int MaxSize = 8192;

    /// <summary>
    /// Reads the size from the PNG header; null for a file that is not a PNG. An image larger than
    /// <see cref="MaxSize"/> a side is refused, since decoding it could take gigabytes.
    /// </summary>
    public static Texture? FromPng(string filePath)
    {
        Span<byte> header = stackalloc byte[24];

        // A FIFO or device reports no length; opening one could block, so only files with content are opened.
        var length = new FileInfo(filePath).Length;
        if (length < header.Length || length > DataFile.MaxBinaryBytes)
        {
            return null;
        }

        using (var stream = File.OpenRead(filePath))
        {
            if (stream.Read(header) < header.Length)
            {
                return null;
            }
        }

        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature))
        {
            return null;
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize)
        {
            throw new InvalidDataException($"a {width} × {height} image; textures are 1 … {MaxSize} pixels a side");
        }

        return new Texture(filePath, width, height);
    }

    protected override void OnRelease()
    {
        GpuResource?.Dispose();
        GpuResource = null;
    }
}
