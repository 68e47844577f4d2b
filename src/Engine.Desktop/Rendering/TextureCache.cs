using System;
using System.Collections.Generic;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// GL copies of the textures materials use, uploaded on first use with mipmaps. The wrap mode
/// follows <see cref="Texture.Repeat"/> whenever it changes. Releasing the texture asset frees the copy.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, Entry> entries = new();
    private uint white;

    /// <summary>A 1 × 1 white texture for materials without one, so every shader can sample.</summary>
    public uint White
    {
        get
        {
            if (white == 0)
            {
                var pixel = 0xFFFFFFFFu;
                white = Gl.GenTexture();
                Gl.BindTexture(Gl.Texture2D, white);
                Gl.TexImage2D(Gl.Texture2D, 0, Gl.Rgba8, 1, 1, 0, Gl.Rgba, Gl.UnsignedByte, &pixel);
                Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
                Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Nearest);
            }

            return white;
        }
    }

    /// <summary>The GL texture for the asset, or the white one when it can't be loaded.</summary>
    public uint Get(Texture? texture)
    {
        if (texture is null || texture.IsReleased)
        {
            return White;
        }

        if (!entries.TryGetValue(texture, out var entry))
        {
            RendererGrowth.Note();
            entry = Load(texture);
            entries.Add(texture, entry);
        }

        if (entry.Id != 0 && entry.Repeat != texture.Repeat)
        {
            var wrap = texture.Repeat ? Gl.Repeat : Gl.ClampToEdge;
            Gl.BindTexture(Gl.Texture2D, entry.Id);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, wrap);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, wrap);
            entry.Repeat = texture.Repeat;
        }

        return entry.Id != 0 ? entry.Id : White;
    }

    public void Dispose()
    {
        foreach (var (texture, entry) in entries)
        {
            Gl.DeleteTexture(entry.Id);
            entry.Id = 0;
            texture.GpuResource = null;
        }

        entries.Clear();
        Gl.DeleteTexture(white);
        white = 0;
    }

    private Entry Load(Texture texture)
    {
        var entry = new Entry(this, texture);
        var image = Raylib.LoadImage(texture.FilePath);
        if (image.Data == null)
        {
            Log.Error($"can't decode texture {texture.FilePath}");
            return entry;
        }

        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // Texture coordinate v = 0 is the bottom row of the picture, as GL reads rows bottom-up.
        Raylib.ImageFlipVertical(ref image);
        entry.Id = Gl.GenTexture();
        Gl.BindTexture(Gl.Texture2D, entry.Id);
        Gl.TexImage2D(Gl.Texture2D, 0, Gl.Rgba8, image.Width, image.Height, 0, Gl.Rgba, Gl.UnsignedByte, image.Data);
        Raylib.UnloadImage(image);
        Gl.GenerateMipmap(Gl.Texture2D);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.LinearMipmapLinear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        entry.Repeat = !texture.Repeat;
        texture.GpuResource = entry;
        return entry;
    }

    private sealed class Entry : IDisposable
    {
        private readonly TextureCache owner;
        private readonly Texture texture;

        public Entry(TextureCache owner, Texture texture)
        {
            this.owner = owner;
            this.texture = texture;
        }

        public uint Id { get; set; }

        public bool Repeat { get; set; }

        public void Dispose()
        {
            Gl.DeleteTexture(Id);
            Id = 0;
            owner.entries.Remove(texture);
        }
    }
}
