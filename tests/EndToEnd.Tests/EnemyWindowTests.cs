using System;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// Enemies in the real game scene, in a window: the first level of a copy of the game's resources,
/// with a standard and a heavy enemy standing on the stage in front of the thrower.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EnemyWindowTests : IDisposable
{
    private const int Width = 360;
    private const int Height = 640;

    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly GameAssetsCopy gameAssets = new("enemies");

    public EnemyWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    public void Dispose() => gameAssets.Dispose();

    [WindowFact]
    public void EnemiesStandOnTheStageWithTheirEyesLitAndShadowed()
    {
        // The first level of the default table, with its own enemies replaced by the two figures.
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(gameAssets.Root, "LevelTables", "10b.json")))!;
        var levelPath = Path.Combine(gameAssets.Root, "Levels", (string)table["rootPath"]!, (string)table["levelNames"]![0]! + ".prefab.json");
        var level = JsonNode.Parse(File.ReadAllText(levelPath))!.AsObject();
        var children = level["children"]!.AsArray();
        foreach (var enemy in children.Where(c => ((string?)c!["template"])?.StartsWith("Enemies/", StringComparison.Ordinal) == true).ToList())
        {
            children.Remove(enemy);
        }

        children.Add(Enemy("Enemies/Standard", -1.1f, 5.6f));
        children.Add(Enemy("Enemies/Heavy", 1.2f, 6.2f));
        File.WriteAllText(levelPath, level.ToJsonString());

        // A second of play: the enemies have stood up to their controllers and started to walk.
        var run = GameApp.RunScene(display, assets, "Game", 60, Width, Height, gameAssets.Root);
        var image = run.Screenshot!;
        Assert.DoesNotContain("[error]", run.Output);

        var blue = PixelRegion.Find(image, IsStandardBody);
        var red = PixelRegion.Find(image, IsHeavyBody);
        Assert.True(blue.Count > 300, $"the standard enemy's blue body is missing ({blue.Count} pixels)");
        Assert.True(red.Count > 300, $"the heavy enemy's red body is missing ({red.Count} pixels)");
        Assert.True(blue.Bottom - blue.Top > 2 * (blue.Right - blue.Left) / 3, $"the standard enemy is not upright ({blue})");
        Assert.True(red.Bottom - red.Top > 2 * (red.Right - red.Left) / 3, $"the heavy enemy is not upright ({red})");
        Assert.True(blue.Right < red.Left + (red.Right - red.Left) / 2, "the standard enemy does not stand to the left of the heavy one");

        // Eyes: bright whites with dark irises inside the upper part of each figure.
        foreach (var (figure, name) in new[] { (blue, "standard"), (red, "heavy") })
        {
            var headBottom = figure.Top + (figure.Bottom - figure.Top) / 3;
            var whites = PixelRegion.Find(image, p => p.R > 210 && p.G > 210 && p.B > 200, figure.Left, figure.Right, figure.Top, headBottom);
            var irises = PixelRegion.Find(image, p => p.R < 45 && p.G < 45 && p.B < 50, figure.Left, figure.Right, figure.Top, headBottom);
            Assert.True(whites.Count >= 6, $"the {name} enemy shows no eye whites ({whites.Count} pixels)");
            Assert.True(irises.Count >= 2, $"the {name} enemy shows no irises ({irises.Count} pixels)");
        }

        // Lit: the body shows lighter and darker faces. Shadowed: the stage is darker right beside the feet.
        Assert.True(Spread(image, blue) > 25, "the standard enemy's body is flat-coloured, not lit");
        var open = PixelRegion.Brightness(image, Width / 2, 450, 3);
        foreach (var (figure, name) in new[] { (blue, "standard"), (red, "heavy") })
        {
            var shadow = ShadowBeside(image, figure);
            Assert.True(shadow < 0.8 * open, $"no shadow beside the {name} enemy's feet ({shadow:0} vs open stage {open:0})");
        }
    }

    // The standard body's lit blue, not the sky's pale one.
    private static bool IsStandardBody((byte R, byte G, byte B) p) => p.B > p.R + 70 && p.B > p.G + 40 && p.R < 90;

    // The heavy body's dull red: green and blue alike (unlike the brown crates), darker than the red marker.
    private static bool IsHeavyBody((byte R, byte G, byte B) p) => p.R > p.G + 50 && Math.Abs(p.G - p.B) < 15 && p.R < 230;

    private static JsonObject Enemy(string template, float x, float z) => new()
    {
        ["template"] = template,
        ["position"] = new JsonObject { ["x"] = x, ["y"] = 0, ["z"] = z },
        ["rotation"] = new JsonObject { ["x"] = 0, ["y"] = 180, ["z"] = 0 },
    };

    /// <summary>The darkest stage pixel just around a figure's feet (sand, whether lit or shaded; not a crate or a body).</summary>
    private static double ShadowBeside(PngImage image, PixelRegion figure)
    {
        var darkest = double.MaxValue;
        var width = figure.Right - figure.Left;
        for (var y = figure.Bottom - 12; y <= Math.Min(figure.Bottom + 4, Height - 1); y++)
        {
            for (var x = Math.Max(figure.Left - width / 2, 0); x <= Math.Min(figure.Right + width / 2, Width - 1); x++)
            {
                var (r, g, b) = image[x, y];
                if (r > g && g > b && r - g < 38 && !IsStandardBody((r, g, b)) && !IsHeavyBody((r, g, b)))
                {
                    darkest = Math.Min(darkest, (r + g + b) / 3.0);
                }
            }
        }

        return darkest;
    }

    /// <summary>How far the brightest and darkest pixels of a region's colour apart lie.</summary>
    private static int Spread(PngImage image, PixelRegion region)
    {
        var lowest = 255;
        var highest = 0;
        for (var y = region.Top; y <= region.Bottom; y++)
        {
            for (var x = region.Left; x <= region.Right; x++)
            {
                var (r, g, b) = image[x, y];
                if (IsStandardBody((r, g, b)))
                {
                    lowest = Math.Min(lowest, b);
                    highest = Math.Max(highest, b);
                }
            }
        }

        return highest - lowest;
    }
}
