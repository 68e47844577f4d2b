using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;

namespace Whirlblade.Tools.IconMaker;

/// <summary>
/// Paints the game's window icon (assets/Icons), the sound button's glyphs, the target cursor and the swipe hint's
/// fingertip (assets/UI) and writes them as PNG, and the icon also as the Windows .ico and macOS .icns the release is
/// built with. The pictures are pure functions of the pixel position, so a rerun writes the same bytes.
/// </summary>
internal static class Program
{
    // The window icon's picture, for the Windows executable and the macOS bundle.
    private const string IcoPath = "Icons/Whirlblade.ico";
    private const string IcnsPath = "Icons/Whirlblade.icns";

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

        WriteIconFiles(assets);
        return 0;
    }

    /// <summary>The game's icon painted afresh at each size the Windows and macOS icon files hold.</summary>
    private static void WriteIconFiles(string assets)
    {
        var layers = Pictures[0].Layers;
        var pngBySize = new Dictionary<int, byte[]>();
        foreach (var size in IconFiles.IcoSizes.Concat(IconFiles.IcnsEntries.Select(entry => entry.Size)).Distinct())
        {
            var canvas = new Canvas(size);
            foreach (var layer in layers)
            {
                canvas.Paint(layer);
            }

            pngBySize[size] = PngWriter.Encode(size, size, canvas.ToRgba());
        }

        foreach (var (path, bytes) in new[] { (IcoPath, IconFiles.Ico(pngBySize)), (IcnsPath, IconFiles.Icns(pngBySize)) })
        {
            var full = Path.Combine(assets, path);
            File.WriteAllBytes(full, bytes);
            Console.WriteLine($"wrote {full}");
        }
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
