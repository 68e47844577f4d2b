using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// Slicing in a window: the auto-player's finger swipes at a standing enemy whose parts give way at
/// the first blow. On a capture clock the window plays the same game as a headless run, frame for
/// frame, so the frame of the first slice is found headless and the window run ends exactly in its
/// hit stop, drained of the colour the still frame had. Where the pieces fly after the slice
/// changes with every change to the game's physics or the auto-player, so the severed piece and its
/// cut face are looked for in several frames after the hit stop, not in one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SliceWindowTests : IDisposable
{
    private const int Width = 360;
    private const int Height = 640;

    // The first slice comes within ten seconds of game time.
    private const int SearchFrames = 600;

    // Frames after the slice at which a window run ends to look for the pieces.
    private static readonly int[] LaterFrames = [40, 50, 60, 70, 80, 100];

    // Pixels of the inside's yellow that make a cut face seen (about 7 × 7) rather than a fringe of
    // a lit edge; the standing enemy shows fewer than 5.
    private const int MinCutFace = 50;

    // Pixels of the enemy's colours that make a piece of it rather than a sliver seen past the blade.
    private const int MinPiece = 150;

    // A seed whose first throw slices at once.
    private const string Seed = "2";

    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly GameAssetsCopy gameAssets = new("slice");

    public SliceWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    public void Dispose() => gameAssets.Dispose();

    [WindowFact]
    public void ASliceDrainsTheColourDuringItsHitStop()
    {
        PrepareLevel();
        var still = GameApp.RunScene(display, assets, "Game", 30, Width, Height, gameAssets.Root).Screenshot!;
        var body = PixelRegion.Find(still, IsBody);
        Assert.True(body.Count > 300, $"the enemy is not on the screen ({body.Count} pixels)");
        Assert.True(PixelRegion.Find(still, IsInside).Count < 5, "the standing enemy already shows its inside");

        var duringHitStop = RunTo(FirstSliceFrame() + 6);

        // Grey: the colour adjustment takes three quarters of the saturation out while the hit stop lasts.
        var grey = MeanChroma(duringHitStop);
        var coloured = MeanChroma(still);
        Assert.True(grey < 0.4 * coloured, $"the hit stop is not grey (chroma {grey:0.0} vs {coloured:0.0} before the slice)");
    }

    [WindowFact]
    public void AfterASliceTheSeveredPieceLiesApartWithItsCutFaceDrawn()
    {
        PrepareLevel();
        var slice = FirstSliceFrame();

        // Where the pieces come to rest changes with every change to the game's physics, so no one
        // frame is sure to show them: of several moments after the hit stop, one has to show a patch
        // of the enemy's colours that holds a cut face and lies clear of the figure (the largest
        // patch), not merely cut off from it on screen by a blade or a shadow crossing a limb.
        var seen = new List<string>();
        foreach (var after in LaterFrames)
        {
            var frame = RunTo(slice + after, out var path);
            var patches = PixelRegion.Separate(frame, IsEnemy, MinPiece, IsInside);
            seen.Add($"+{after}: enemy patches (pixels/cut face) [{string.Join(", ", patches.Select(p => $"{p.Patch.Count}/{p.Marked} at x {p.Patch.Left}-{p.Patch.Right} y {p.Patch.Top}-{p.Patch.Bottom}"))}] ({path})");
            if (patches.Skip(1).Any(p => p.Marked >= MinCutFace && Apart(p.Patch, patches[0].Patch)))
            {
                return;
            }
        }

        Assert.Fail("no frame after the slice shows a piece apart with its cut face:\n" + string.Join("\n", seen));
    }

    [WindowFact]
    public void OnACaptureClockAWindowRunIsTheSameGameAsTheHeadlessRun()
    {
        PrepareLevel();

        var headless = GameApp.RunHeadless([.. GameArguments(300)], Path.Combine(assets.Output, "data-" + Guid.NewGuid().ToString("N")));
        var window = GameApp.Start(display, assets, GameArguments(300)).Finish();

        Assert.True(headless.ExitCode == 0 && window.ExitCode == 0, $"the runs exited with {headless.ExitCode} and {window.ExitCode}:\n{headless.Output}\n{window.Output}");
        var played = Events(headless.Output);
        Assert.Contains(played, line => line.Contains("cut in two", StringComparison.Ordinal));
        Assert.Equal(played, Events(window.Output));
    }

    /// <summary>The throws and cuts a run logged, in order: how many faces each cut kept and severed tells the physics apart.</summary>
    private static List<string> Events(string output) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("Player: threw", StringComparison.Ordinal) || l.Contains("cut in two", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The first level with one standard enemy in front of the thrower whose parts give way at the
    /// first blow and whose death needs more than any cut: the slice leaves it standing. A cut stops
    /// the world hard and long enough to look at, and drains most of the colour.
    /// </summary>
    private void PrepareLevel()
    {
        var tablePath = Path.Combine(gameAssets.Root, "LevelTables", "10b.json");
        var table = JsonNode.Parse(File.ReadAllText(tablePath))!.AsObject();
        table["clearWait"] = 60;
        table["hpMultiplier"] = 0.01;
        table["headIsLethal"] = false;
        var hitStop = table["hitStop"]!.AsObject();
        hitStop["cutFactor"] = 30;
        hitStop["decay"] = 8;
        hitStop["delay"] = 0;
        hitStop["monochromeStrength"] = 1;
        // The camera stays at the thrower's head instead of backing away from pieces flying at it.
        table["camera"]!.AsObject()["proximityFactor"] = 0;
        File.WriteAllText(tablePath, table.ToJsonString());

        // A slower blade: its trigger meets the hips while its centre is still outside them, so
        // the blow lands square (a centre already inside counts as a glancing blow, with no stop).
        var bladePath = Path.Combine(gameAssets.Root, "Bullets", "Shuriken_0.prefab.json");
        File.WriteAllText(bladePath, File.ReadAllText(bladePath).Replace("\"speed\": 12", "\"speed\": 5", StringComparison.Ordinal));

        // The table's first level, its own enemies replaced by the one standing target.
        var levelPath = Path.Combine(gameAssets.Root, "Levels", ((string)table["rootPath"]!).TrimEnd('/'), (string)table["levelNames"]![0]! + ".prefab.json");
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

    /// <summary>
    /// The frame in which the auto-player's first throw slices, found with headless runs of the same
    /// game: on a capture clock a window run plays every frame as the headless one does.
    /// </summary>
    private int FirstSliceFrame()
    {
        bool SlicedBy(int frames)
        {
            var run = GameApp.RunHeadless([.. GameArguments(frames)], Path.Combine(assets.Output, "data-" + Guid.NewGuid().ToString("N")));
            Assert.True(run.ExitCode == 0, $"the headless game exited with {run.ExitCode}:\n{run.Output}");
            return run.Output.Contains("cut in two", StringComparison.Ordinal);
        }

        var (before, by) = (0, SearchFrames);
        Assert.True(SlicedBy(by), $"the auto-player sliced nothing in {by} frames");
        while (by - before > 1)
        {
            var middle = (before + by) / 2;
            (before, by) = SlicedBy(middle) ? (before, middle) : (middle, by);
        }

        return by;
    }

    /// <summary>A window run of the same game that ends after the given frame; returns that frame.</summary>
    private PngImage RunTo(int frames) => RunTo(frames, out _);

    private PngImage RunTo(int frames, out string screenshot)
    {
        screenshot = Path.Combine(assets.Output, $"slice-{Guid.NewGuid():N}.png");
        var run = GameApp.Start(display, assets, [.. GameArguments(frames), "--screenshot", screenshot]).Finish();
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("[error]", run.Output);
        return PngImage.Load(screenshot);
    }

    /// <summary>The auto-player's game on a capture clock, the same in a window and headless.</summary>
    private string[] GameArguments(int frames) =>
        ["--assets", gameAssets.Root, "--scene", "Game", "--width", Width.ToString(), "--height", Height.ToString(),
            "--seed", Seed, "--autoplay", "--capture-fps", "60", "--frames", frames.ToString()];

    // The standard body's lit blue (not the sky's pale one).
    private static bool IsBody((byte R, byte G, byte B) p) => p.B > p.R + 70 && p.B > p.G + 40 && p.R < 90;

    // A dead part's grey (a severed piece is dead): neutral, darker than the blade's lit steel.
    private static bool IsDead((byte R, byte G, byte B) p) =>
        Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 12 && p.R is > 40 and < 150;

    private static bool IsEnemy((byte R, byte G, byte B) p) => IsBody(p) || IsInside(p) || IsDead(p);

    // The inside's yellow.
    private static bool IsInside((byte R, byte G, byte B) p) => p.R > 150 && p.G > 110 && p.B < 90 && p.R - p.B > 100 && p.G - p.B > 60;

    /// <summary>Whether two patches' bounding boxes do not meet.</summary>
    private static bool Apart(PixelRegion a, PixelRegion b) =>
        a.Right < b.Left || b.Right < a.Left || a.Bottom < b.Top || b.Bottom < a.Top;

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
}
