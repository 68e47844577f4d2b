using System;
using System.Numerics;

namespace Whirlblade.Tools.IconMaker;

/// <summary>
/// A square picture painted by a shader-like function over the square [-1, 1]² (y up), averaged over
/// a grid of samples per pixel for smooth edges, and layered with "over" compositing.
/// </summary>
internal sealed class Canvas
{
    private const int SamplesPerSide = 4;

    private readonly Vector4[] pixels;

    public Canvas(int size)
    {
        Size = size;
        pixels = new Vector4[size * size];
    }

    public int Size { get; }

    /// <summary>Lays a layer over the picture; <paramref name="paint"/> gives a straight (not premultiplied) colour, or a zero alpha outside the shape.</summary>
    public void Paint(Func<Vector2, Vector4> paint)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < SamplesPerSide; sy++)
                {
                    for (var sx = 0; sx < SamplesPerSide; sx++)
                    {
                        var u = (x + (sx + 0.5f) / SamplesPerSide) / Size * 2f - 1f;
                        var v = 1f - (y + (sy + 0.5f) / SamplesPerSide) / Size * 2f;
                        var colour = paint(new Vector2(u, v));
                        // Average premultiplied, so a shape's edge fades without darkening.
                        sum += new Vector4(colour.X * colour.W, colour.Y * colour.W, colour.Z * colour.W, colour.W);
                    }
                }

                var layer = sum / (SamplesPerSide * SamplesPerSide);
                ref var pixel = ref pixels[y * Size + x];
                pixel = layer + pixel * (1f - layer.W);
            }
        }
    }

    /// <summary>The picture as straight 8-bit RGBA, top row first.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            var alpha = p.W;
            var colour = alpha > 0f ? new Vector3(p.X, p.Y, p.Z) / alpha : Vector3.Zero;
            bytes[i * 4] = ToByte(colour.X);
            bytes[i * 4 + 1] = ToByte(colour.Y);
            bytes[i * 4 + 2] = ToByte(colour.Z);
            bytes[i * 4 + 3] = ToByte(alpha);
        }

        return bytes;
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
