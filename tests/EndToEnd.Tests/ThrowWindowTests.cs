using System;
using System.IO;
using System.Text.Json.Nodes;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// Throwing in a window with a real mouse: a drag across the first level shows the aim line while
/// the button is held, and once it is let go a blade flies out over the stage.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ThrowWindowTests : IDisposable
{
    private const int Width = 360;
    private const int Height = 640;

    // Below the horizon: the stage, where the blades fly.
    private const int StageTop = 360;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    // Across the far half of the stage, so the search finds the stage there and the blade flies out over it.
    private static readonly (int X, int Y) Start = (70, 440);
    private static readonly (int X, int Y) End = (290, 400);

    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly GameAssetsCopy gameAssets = new("throw");

    public ThrowWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    public void Dispose() => gameAssets.Dispose();

    [WindowFact(needsInput: true)]
    public void ADragShowsTheAimLineAndTheBladeFliesOverTheStage()
    {
        // The first level kept long enough to look at: it has no enemy, so it is cleared at once.
        var tablePath = Path.Combine(gameAssets.Root, "LevelTables", "10b.json");
        var table = JsonNode.Parse(File.ReadAllText(tablePath))!.AsObject();
        table["clearWait"] = 60;
        File.WriteAllText(tablePath, table.ToJsonString());

        // The first levels' swipe hint draws white dots across the stage; this is about blades.
        var scenePath = Path.Combine(gameAssets.Root, "Scenes", "Game.scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath))!.AsObject();
        foreach (var node in scene["nodes"]!.AsArray())
        {
            foreach (var component in node!["components"]?.AsArray() ?? [])
            {
                if ((string?)component!["type"] == "Main")
                {
                    component.AsObject().Remove("swipeHint");
                }
            }
        }

        File.WriteAllText(scenePath, scene.ToJsonString());
        var still = GameApp.RunScene(display, assets, "Game", 30, Width, Height, gameAssets.Root).Screenshot!;

        var held = Throw(release: false);
        var released = Throw(release: true);

        // Held: a thin white line from the press to the pointer, where the still stage shows none.
        var onLine = LineCoverage(held, Start, End);
        Assert.True(onLine > 0.6, $"the aim line covers only {onLine:P0} of the drag");
        Assert.True(LineCoverage(still, Start, End) < 0.2, "the stage looks like a line without a drag");
        Assert.True(LineCoverage(released, Start, End) < 0.2, "the aim line stays after the release");

        // Released: the blade's polished steel shows over the sand.
        var blade = PixelRegion.Find(released, IsBlade, 0, Width, StageTop, Height);
        var none = PixelRegion.Find(still, IsBlade, 0, Width, StageTop, Height);
        Assert.True(none.Count < 5, $"the stage shows {none.Count} blade-coloured pixels without a throw");
        Assert.True(blade.Count >= 20, $"no blade in flight over the stage ({blade.Count} pixels)");
    }

    /// <summary>
    /// A run that drags from <see cref="Start"/> to <see cref="End"/> at a hand's pace and either
    /// holds the button or lets go, then quits; the screenshot is its last frame.
    /// </summary>
    private PngImage Throw(bool release)
    {
        var screenshot = Path.Combine(assets.Output, $"throw-{Guid.NewGuid():N}.png");
        var game = GameApp.Start(display, assets, [
            "--assets", gameAssets.Root, "--scene", "Game", "--width", Width.ToString(), "--height", Height.ToString(),
            "--screenshot", screenshot, "--seed", "1"]);
        GameRun run;
        try
        {
            var window = Xdotool.Run(display, "search", "--sync", "--name", "^Whirlblade$").Split('\n')[0];
            Assert.True(game.WaitForOutput("render target", Patience), "the game never drew a frame:\n" + game.Output);

            // xdotool paces the drag like a hand does (its own sleep between motions), so the game
            // sees the press, the path and the stop on frames of their own.
            var drag = new System.Collections.Generic.List<string> { "mousemove", "--window", window, Start.X.ToString(), Start.Y.ToString(), "mousedown", "1", "sleep", "0.2" };
            const int steps = 20;
            for (var i = 1; i <= steps; i++)
            {
                drag.AddRange(["mousemove", "--window", window, (Start.X + (End.X - Start.X) * i / steps).ToString(), (Start.Y + (End.Y - Start.Y) * i / steps).ToString(), "sleep", "0.03"]);
            }

            drag.AddRange(["sleep", "0.3"]);
            Xdotool.Run(display, [.. drag]);
            if (release)
            {
                Xdotool.Run(display, "mouseup", "1");
                Assert.True(game.WaitForOutput("Player: threw a blade", Patience), "the release threw nothing:\n" + game.Output);

                // A quarter of a second of flight: the blade is out over the stage.
                Xdotool.Run(display, "sleep", "0.25");
            }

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

    /// <summary>Share of points along the segment with a white pixel within two pixels.</summary>
    private static double LineCoverage(PngImage image, (int X, int Y) from, (int X, int Y) to)
    {
        const int samples = 40;
        var hits = 0;
        for (var i = 2; i < samples - 2; i++)
        {
            var cx = from.X + (to.X - from.X) * i / samples;
            var cy = from.Y + (to.Y - from.Y) * i / samples;
            var found = false;
            for (var dy = -2; dy <= 2 && !found; dy++)
            {
                for (var dx = -2; dx <= 2 && !found; dx++)
                {
                    var (r, g, b) = image[cx + dx, cy + dy];
                    found = r > 235 && g > 235 && b > 225;
                }
            }

            hits += found ? 1 : 0;
        }

        return (double)hits / (samples - 4);
    }

    // Polished steel: light, and at least as blue as red, unlike the sand and the dark thrower.
    private static bool IsBlade((byte R, byte G, byte B) p) => p.B > 185 && p.G > 175 && p.B >= p.R - 5 && p.R > 150;
}
