using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The mark on the last blade's target, in a window, at the frames around the first hit of a
/// played level of the table that shows it: a thin ring whose middle stays clear, never a filled
/// square over the blow. On a capture clock the window plays the same game as a headless run, so
/// the frame of the hit is found headless.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TargetCursorWindowTests
{
    private const int Width = 360;
    private const int Height = 640;
    private const string Seed = "11";

    // The first cut comes within ten seconds of game time.
    private const int SearchFrames = 600;

    // Frames around the cut at which window runs end.
    private static readonly int[] AroundTheHit = [-8, -4, -1, 1, 3];

    // A filled patch of the cursor's red at least this large (the old square was 24 × 24 here).
    private const int MinSquare = 150;

    private readonly DisplayServer display;
    private readonly TestAssets assets;

    public TargetCursorWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    [WindowFact]
    public void AroundAHitTheTargetShowsARingAndNoRedSquare()
    {
        var hit = FirstCutFrame();
        var seen = new List<string>();
        var rings = 0;
        foreach (var offset in AroundTheHit)
        {
            var path = Path.Combine(assets.Output, $"cursor-{offset}-{Guid.NewGuid():N}.png");
            var run = GameApp.Start(display, assets, [.. GameArguments(hit + offset), "--screenshot", path]).Finish();
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
            var patches = PixelRegion.Separate(PngImage.Load(path), IsCursorRed, 40);
            seen.Add($"{offset:+0;-0}: [{string.Join(", ", patches.Select(p => $"{p.Patch.Count} px {p.Patch.Width}×{p.Patch.Height} fill {p.Patch.Fill:0.00}"))}] ({path})");
            Assert.False(
                patches.Any(p => p.Patch.Count >= MinSquare && p.Patch.Fill > 0.85 && Math.Abs(p.Patch.Width - p.Patch.Height) <= 3),
                "a filled red square is drawn around the hit:\n" + string.Join("\n", seen));
            rings += patches.Count(p => p.Patch.Fill < 0.5 && p.Patch.Width is > 20 and < 50 && Math.Abs(p.Patch.Width - p.Patch.Height) <= 4) > 0 ? 1 : 0;
        }

        Assert.True(rings > 0, "the ring on the target was never seen before the hit:\n" + string.Join("\n", seen));
    }

    /// <summary>The cursor's tinted red over the stage, the sky or an enemy (hit sparks are smaller and rounder).</summary>
    private static bool IsCursorRed((byte R, byte G, byte B) p) => p.R > 180 && p.G < 140 && p.B < 130 && p.R - p.G > 80;

    /// <summary>The frame in which the auto-player's first cut lands, found with headless runs of the same game.</summary>
    private int FirstCutFrame()
    {
        bool CutBy(int frames)
        {
            var run = GameApp.RunHeadless([.. GameArguments(frames)], Path.Combine(assets.Output, "data-" + Guid.NewGuid().ToString("N")));
            Assert.True(run.ExitCode == 0, $"the headless game exited with {run.ExitCode}:\n{run.Output}");
            return run.Output.Contains("cut in two", StringComparison.Ordinal);
        }

        var (before, by) = (0, SearchFrames);
        Assert.True(CutBy(by), $"the auto-player cut nothing in {by} frames");
        while (by - before > 1)
        {
            var middle = (before + by) / 2;
            (before, by) = CutBy(middle) ? (before, middle) : (middle, by);
        }

        return by;
    }

    /// <summary>The first level of the framing camera's table, auto-played on a capture clock.</summary>
    private static string[] GameArguments(int frames) =>
        ["--assets", TestAssets.RepositoryAssets, "--scene", "Game", "--table", "12", "--width", Width.ToString(), "--height", Height.ToString(),
            "--seed", Seed, "--autoplay", "--capture-fps", "60", "--frames", frames.ToString()];
}
