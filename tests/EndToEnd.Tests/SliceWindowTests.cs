using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// Slicing in a window with a real mouse: a swipe across a standing enemy whose parts give way at
/// the first blow. Right after the slice the world is in its hit stop and drained of colour; a few
/// seconds later the colour is back. (Where the pieces come to rest follows the window's clock, so
/// the pieces and their cut faces are checked headless.)
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SliceWindowTests : IDisposable
{
    private const int Width = 360;
    private const int Height = 640;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly string gameAssets = Path.Combine(Path.GetTempPath(), "whirlblade-slice-" + Guid.NewGuid().ToString("N"));

    public SliceWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    public void Dispose()
    {
        if (Directory.Exists(gameAssets))
        {
            Directory.Delete(gameAssets, recursive: true);
        }
    }

    [WindowFact(needsInput: true)]
    public void ASliceDrainsTheColourDuringItsHitStopAndTheColourComesBackAfterIt()
    {
        PrepareLevel();
        var still = GameApp.RunScene(display, assets, "Game", 30, Width, Height, gameAssets).Screenshot!;
        var body = PixelRegion.Find(still, IsBody);
        Assert.True(body.Count > 300, $"the enemy is not on the screen ({body.Count} pixels)");
        Assert.True(PixelRegion.Find(still, IsInside).Count < 5, "the standing enemy already shows its inside");

        // Across the hips as the still frame shows them: a level blade cuts level, and the camera,
        // above the hips, looks down on the cut face of what stays standing.
        var y = body.Top + (body.Bottom - body.Top) * 2 / 5;
        var from = (Math.Max(body.Left - 30, 5), y);
        var to = (Math.Min(body.Right + 30, Width - 5), y);

        var duringHitStop = Slice(from, to, afterCut: 0.2);
        var later = Slice(from, to, afterCut: 4.0);

        // Grey: the colour adjustment takes three quarters of the saturation out while the hit stop lasts.
        var grey = MeanChroma(duringHitStop);
        var coloured = MeanChroma(later);
        Assert.True(grey < 0.4 * coloured, $"the hit stop is not grey (chroma {grey:0.0} vs {coloured:0.0} after it)");
    }

    /// <summary>
    /// The first level with one standard enemy in front of the thrower whose parts give way at the
    /// first blow and whose death needs more than any cut: the slice leaves it standing. A cut stops
    /// the world hard and long enough to look at, and drains most of the colour.
    /// </summary>
    private void PrepareLevel()
    {
        CopyFolder(TestAssets.RepositoryAssets, gameAssets);
        var tablePath = Path.Combine(gameAssets, "LevelTables", "10b.json");
        var table = JsonNode.Parse(File.ReadAllText(tablePath))!.AsObject();
        table["clearWait"] = 60;
        table["hpMultiplier"] = 0.01;
        table["headIsLethal"] = false;
        var hitStop = table["hitStop"]!.AsObject();
        hitStop["cutFactor"] = 30;
        hitStop["decay"] = 3;
        hitStop["monochromeStrength"] = 1;
        File.WriteAllText(tablePath, table.ToJsonString());

        // A slower blade: its trigger meets the hips while its centre is still outside them, so
        // the blow lands square (a centre already inside counts as a glancing blow, with no stop).
        var bladePath = Path.Combine(gameAssets, "Bullets", "Shuriken_0.prefab.json");
        File.WriteAllText(bladePath, File.ReadAllText(bladePath).Replace("\"speed\": 12", "\"speed\": 5", StringComparison.Ordinal));

        // The table's first level, its own enemies replaced by the one standing target.
        var levelPath = Path.Combine(gameAssets, "Levels", ((string)table["rootPath"]!).TrimEnd('/'), (string)table["levelNames"]![0]! + ".prefab.json");
        var level = JsonNode.Parse(File.ReadAllText(levelPath))!.AsObject();
        var children = level["children"]!.AsArray();
        foreach (var enemy in children.Where(c => ((string?)c!["template"])?.StartsWith("Enemies/", StringComparison.Ordinal) == true).ToList())
        {
            children.Remove(enemy);
        }

        children.Add(new JsonObject
        {
            ["template"] = "Enemies/Standard",
            ["position"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 4 },
            ["rotation"] = new JsonObject { ["x"] = 0, ["y"] = 180, ["z"] = 0 },
            ["overrides"] = new JsonArray(new JsonObject
            {
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Enemy", ["settings"] = new JsonObject { ["deathThreashold"] = 0, ["moveSpeed"] = 0 } }),
            }),
        });
        File.WriteAllText(levelPath, level.ToJsonString());
    }

    /// <summary>A run that swipes once, waits for the slice and then the given seconds, and quits; the screenshot is its last frame.</summary>
    private PngImage Slice((int X, int Y) from, (int X, int Y) to, double afterCut)
    {
        var screenshot = Path.Combine(assets.Output, $"slice-{Guid.NewGuid():N}.png");
        var game = GameApp.Start(display, assets, [
            "--assets", gameAssets, "--scene", "Game", "--width", Width.ToString(), "--height", Height.ToString(),
            "--screenshot", screenshot, "--seed", "1"]);
        GameRun run;
        try
        {
            var window = Xdotool.Run(display, "search", "--sync", "--name", "^Whirlblade$").Split('\n')[0];
            Assert.True(game.WaitForOutput("render target", Patience), "the game never drew a frame:\n" + game.Output);
            Xdotool.Run(display, "sleep", "0.5");

            var drag = new List<string> { "mousemove", "--window", window, from.X.ToString(), from.Y.ToString(), "mousedown", "1", "sleep", "0.1" };
            const int steps = 16;
            for (var i = 1; i <= steps; i++)
            {
                drag.AddRange(["mousemove", "--window", window, (from.X + (to.X - from.X) * i / steps).ToString(), (from.Y + (to.Y - from.Y) * i / steps).ToString(), "sleep", "0.02"]);
            }

            drag.AddRange(["mouseup", "1"]);
            Xdotool.Run(display, [.. drag]);
            Assert.True(game.WaitForOutput("cut in two", Patience), "the blade sliced nothing:\n" + game.Output);

            // The hit stop starts a few physics steps after the blow (the table's delay).
            Xdotool.Run(display, "sleep", afterCut.ToString(System.Globalization.CultureInfo.InvariantCulture));

            Xdotool.Run(display, "key", "Escape");
            run = game.Finish();
        }
        catch
        {
            game.Kill();
            throw;
        }

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("[error]", run.Output);
        return PngImage.Load(screenshot);
    }

    // The standard body's lit blue (not the sky's pale one).
    private static bool IsBody((byte R, byte G, byte B) p) => p.B > p.R + 70 && p.B > p.G + 40 && p.R < 90;

    // The inside's yellow.
    private static bool IsInside((byte R, byte G, byte B) p) => p.R > 150 && p.G > 110 && p.B < 90 && p.R - p.B > 100 && p.G - p.B > 60;

    /// <summary>The mean spread between the largest and smallest channel over the frame.</summary>
    private static double MeanChroma(PngImage image)
    {
        var sum = 0.0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                sum += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            }
        }

        return sum / (image.Width * image.Height);
    }

    private static void CopyFolder(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(source))
        {
            CopyFolder(folder, Path.Combine(target, Path.GetFileName(folder)));
        }
    }
}
