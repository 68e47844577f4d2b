using System;
using System.IO;
using System.Numerics;

namespace Whirlblade.Tools.IconMaker;

/// <summary>
/// Paints the game's window icon (assets/Icons) the sound button's glyphs, the target cursor and the swipe hint's fingertip (assets/UI) and writes
/// them as PNG. The pictures are pure functions of the pixel position, so a rerun writes the same bytes.
/// </summary>
internal static class Program
{
    private static readonly (string Path, int Size, Func<Vector2, Vector4>[] Layers)[] Pictures =
    [
        ("Icons/Whirlblade.png", 256, [Shapes.Badge, Shapes.Star]),
        ("UI/SoundOn.png", 128, [Shapes.GlyphBackground, Shapes.Speaker, Shapes.Waves]),
        ("UI/SoundOff.png", 128, [Shapes.GlyphBackground, Shapes.Speaker, Shapes.Cross]),
        ("UI/TargetCursor.png", 128, [Shapes.Reticle]),
        ("UI/Fingertip.png", 64, [Shapes.Fingertip]),
    ];

    public static int Main(string[] args)
    {
        var assets = args.Length > 0 ? args[0] : FindAssetsFolder();
        if (assets is null)
        {
            Console.Error.WriteLine("can't find assets/ above the working directory; pass the assets folder");
            return 1;
        }

        foreach (var (path, size, layers) in Pictures)
        {
            var canvas = new Canvas(size);
            foreach (var layer in layers)
            {
                canvas.Paint(layer);
            }

            var full = Path.Combine(assets, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            PngWriter.Write(full, size, size, canvas.ToRgba());
            Console.WriteLine($"wrote {full}");
        }

        return 0;
    }

    private static string? FindAssetsFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "ProjectSettings.json")))
            {
                return candidate;
            }
        }

        return null;
    }
}
