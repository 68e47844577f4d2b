using System;
using System.IO;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The showcase in its window: it draws, answers the mouse in bottom-left pixels, and quits cleanly.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DisplayServer display;
    private readonly TestAssets assets;

    public WindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    [WindowFact]
    public void ShowcaseRunsItsFramesAndDrawsAScene()
    {
        var run = GameApp.RunScene(display, assets, "Showcase", 30, 540, 960, TestAssets.RepositoryAssets);
        var image = run.Screenshot!;

        Assert.DoesNotContain("[error]", run.Output);
        // The host reports a frame whose drawing allocated on the managed heap.
        Assert.DoesNotContain("drawing frame", run.Output);
        Assert.Contains("ran 30 frames of scene \"Showcase\"", run.Output);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = new System.Collections.Generic.HashSet<int>();
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                colours.Add((r << 16) | (g << 8) | b);
            }
        }

        Assert.True(colours.Count > 500, $"the showcase shows only {colours.Count} colours");
    }

    [WindowFact(needsInput: true)]
    public void MouseClicksArriveInBottomLeftPixelsAndEscapeQuitsAndSaves()
    {
        const int width = 540;
        const int height = 960;
        var game = GameApp.Start(display, assets, [
            "--assets", TestAssets.RepositoryAssets, "--scene", "Showcase", "--width", width.ToString(), "--height", height.ToString()]);
        GameRun run;
        try
        {
            var window = Xdotool.Run(display, "search", "--sync", "--name", "^Whirlblade$");
            window = window.Split('\n')[0];
            Assert.True(game.WaitForOutput("render target", Patience), "the showcase never drew a frame:\n" + game.Output);

            // Window pixel (x, y) from the top-left is (x, height - 1 - y) from the bottom-left: the top row
            // is y = 959 and the bottom-right corner is y = 0. (The window system's library takes a motion to
            // exactly (0, 0) for its own cursor warp and drops it, so the top row is tried at x = 1.)
            foreach (var (x, y) in new[] { (100, 200), (1, 0), (width - 1, height - 1) })
            {
                var expected = $"({x}, {height - 1 - y})";
                Xdotool.Run(display, "mousemove", "--window", window, x.ToString(), y.ToString());
                Xdotool.Run(display, "mousedown", "1");
                Assert.True(game.WaitForOutput("pointer -1 down at " + expected, Patience), $"the press at ({x}, {y}) was not seen at {expected}:\n" + game.Output);
                Xdotool.Run(display, "mouseup", "1");
                Assert.True(game.WaitForOutput("pointer -1 up at " + expected, Patience), $"the release at ({x}, {y}) was not seen:\n" + game.Output);
            }

            // F11 fills the monitor and back; the render target follows the window's drawable size.
            Xdotool.Run(display, "windowfocus", "--sync", window);
            Xdotool.Run(display, "keydown", "F11");
            Assert.True(game.WaitForOutput("fullscreen on", Patience), "F11 did not go fullscreen:\n" + game.Output);
            // raylib sees a press only as a change between two of its polls: a release and the next
            // press that reach it in the same poll are no press at all, so let one pass in between.
            Xdotool.Run(display, "keyup", "F11", "sleep", "0.2");
            var size = Xdotool.Run(display, "getdisplaygeometry").Replace(' ', 'x').Replace("x", " x ");
            Assert.True(game.WaitForOutput("render target " + size, Patience), $"the image did not grow to the {size} screen:\n" + game.Output);
            Xdotool.Run(display, "keydown", "F11");
            Assert.True(game.WaitForOutput("fullscreen off", Patience), "F11 did not leave fullscreen:\n" + game.Output);
            Xdotool.Run(display, "keyup", "F11");

            Xdotool.Run(display, "key", "Escape");
            run = game.Finish();
        }
        catch
        {
            game.Kill();
            throw;
        }

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        Assert.Contains("in a window", run.Output);
        var preferences = File.ReadAllText(Path.Combine(run.DataDirectory, "preferences.json"));
        Assert.Contains("Showcase.visits", preferences);
    }
}
