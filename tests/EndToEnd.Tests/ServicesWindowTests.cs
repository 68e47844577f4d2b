/*
 * Starts the game executable in a real window and judges it from outside, by its log output, its
 * exit code and a screenshot read after the run has ended. A test writes a scene of its own,
 * starts it, waits for log lines that show how far the game has come, and then checks the picture
 * or the logged render targets. The two input tests play through xdotool and end the run with
 * Escape, while the quality test ends after a fixed number of frames. Log waits set the order of
 * the steps, because the game runs in its own process while the test goes on.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The kit's application service in a real window, run on its own by the services showcase with
/// stand-in levels: the debug menu behind the hidden tap code, the house interstitial between
/// levels, the frame-rate overlay, and the quality it lowers when the window is paced slowly.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ServicesWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// The limit holds for a single wait, not for a whole test, so a test with many taps may take
    /// several times as long before it fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DisplayServer display;
    private readonly TestAssets assets;

    public ServicesWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
        // The scenes name templates under "Ostak/" and the game is started with assets.Root as its
        // asset folder, so the kit has to lie there before a scene is loaded.
        TestAssets.CopyFolder(Path.Combine(TestAssets.RepositoryAssets, "Ostak"), Path.Combine(assets.Root, "Ostak"));
    }

    [WindowFact(needsInput: true)]
    public void TheHiddenTapCodeOpensTheDebugMenu()
    {
        // A level this long keeps level ends and interstitials from coming between the taps.
        WriteScene("ServicesMenu", "\"levelSeconds\": 1000");
        var screenshot = Path.Combine(assets.Output, $"services-menu-{Guid.NewGuid():N}.png");
        var game = Start("ServicesMenu", screenshot);
        GameRun run;
        try
        {
            // With --sync the search blocks until the window exists. It prints one id per line,
            // and the first is taken.
            var window = Xdotool.Run(display, "search", "--sync", "--name", "^Whirlblade$").Split('\n')[0];
            Assert.True(game.WaitForOutput("services showcase: level 1 started", Patience), "the service did not start:\n" + game.Output);
            // The code taps the corners: 7 top-left, 9 top-right, 3 bottom-right, 1 bottom-left, twice.
            var taps = 0;
            foreach (var cell in "79317931")
            {
                // Each tap a little further in, so the game's log line of every press is its own.
                taps += 7;
                var (x, y) = cell switch
                {
                    '7' => (90, 160),
                    '9' => (450, 160),
                    '3' => (450, 800),
                    _ => (90, 800),
                };
                // Checked before each tap, the eighth included, so a menu that is logged after a
                // shorter code fails the test.
                Assert.DoesNotContain("debug menu shown", game.Output);
                // The offset points inward from whichever corner is tapped: the first tap, '7',
                // lands at (97, 167), the second, '9', at (436, 174), and the last, '1', at (146,
                // 744).
                Tap(game, window, x + (x < Width / 2 ? taps : -taps), y + (y < Height / 2 ? taps : -taps));
            }

            Assert.True(game.WaitForOutput("services showcase: debug menu shown", Patience), "the code did not open the menu:\n" + game.Output);
            // No frame count was passed to Start, so the run is ended by this key, with the menu
            // still open for the screenshot.
            Xdotool.Run(display, "key", "Escape");
            run = game.Finish();
        }
        catch
        {
            // A failed wait or assertion would otherwise leave the game's window open for the
            // tests that follow; the rethrow keeps the first failure as the one reported.
            game.Kill();
            throw;
        }

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        // The menu's dark panel covers the window, down to below its Close button.
        var image = PngImage.Load(screenshot);
        // The scene's background, #3060A0, is (48, 96, 160) and breaks all three limits, so a
        // missing panel cannot pass.
        var (r, g, b) = image[Width / 2, Height - 100];
        Assert.True(r < 40 && g < 50 && b < 60, $"the middle of the window is ({r}, {g}, {b}), not the menu's panel");
    }

    [WindowFact(needsInput: true)]
    public void TheInterstitialComesWhenItsTimeHasComeClosesWithItsButtonAndTheOverlayDraws()
    {
        // Level 1 ends after 1.5 s, short of the 2 s interval, and level 2 after 3 s, past it.
        // Changing either number moves the level at which the interstitial is expected.
        WriteScene("ServicesAds", "\"levelSeconds\": 1.5, \"adInterval\": 2, \"fpsView\": true");
        var screenshot = Path.Combine(assets.Output, $"services-ads-{Guid.NewGuid():N}.png");
        var game = Start("ServicesAds", screenshot);
        GameRun run;
        try
        {
            var window = Xdotool.Run(display, "search", "--sync", "--name", "^Whirlblade$").Split('\n')[0];
            Assert.True(game.WaitForOutput("services showcase: after level 1 no interstitial", Patience), "the first level did not end:\n" + game.Output);
            Assert.Contains("services showcase: level 1 ended, interstitial not due", game.Output);
            Assert.True(game.WaitForOutput("services showcase: advertisement on screen", Patience), "no interstitial came after 2 s of play:\n" + game.Output);
            Assert.Contains("services showcase: level 2 ended, interstitial due", game.Output);

            // The close button sits in the top-right corner of the advertisement.
            Tap(game, window, 455, 47);
            Assert.True(game.WaitForOutput("services showcase: after level 2 an interstitial was shown", Patience), "the interstitial did not close:\n" + game.Output);
            // Counted from the interstitial, level 3 adds 1.5 s and is not due; without a reset
            // the total would be 4.5 s and it would be.
            Assert.True(game.WaitForOutput("services showcase: level 3 ended, interstitial not due", Patience), "the timer was not reset:\n" + game.Output);
            Xdotool.Run(display, "key", "Escape");
            run = game.Finish();
        }
        catch
        {
            game.Kill();
            throw;
        }

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        Assert.Single(Regex.Matches(run.Output, "advertisement on screen"));

        // The overlay: a dark box in the top-left corner with light text in it.
        var image = PngImage.Load(screenshot);
        var dark = 0;
        var light = 0;
        // The scan covers 168 x 113 pixels, 18,984 in all, so the limits below ask for roughly a
        // quarter of them dark and one in a hundred light.
        for (var y = 12; y < 125; y++)
        {
            for (var x = 12; x < 180; x++)
            {
                // The bare background adds up to 48 + 96 + 160 = 304; with 37 % of it left the sum
                // is about 112, so a limit of 160 tells the box from the background.
                var (r, g, b) = image[x, y];
                // Black at 63 % over the blue background.
                dark += r + g + b < 160 ? 1 : 0;
                light += r > 200 && g > 200 && b > 200 ? 1 : 0;
            }
        }

        Assert.True(dark > 5000, $"no dark overlay box in the top-left corner ({dark} dark pixels)");
        Assert.True(light > 200, $"the overlay shows no text ({light} light pixels)");
    }

    [WindowFact]
    public void ALowMeasuredFrameRateLowersTheSampleCountThenTheRenderSize()
    {
        // A record that asks for the best quality; the window is held to 10 frames a second.
        var data = Path.Combine(assets.Output, "data-" + Guid.NewGuid().ToString("N"));
        // The folder and its preferences must be in place before the game starts, since the run is
        // to begin from this record.
        Directory.CreateDirectory(data);
        var record = "{\"urpDpi\":1000,\"msaa\":4,\"testGroupAssigned\":true}";
        // The preference's value is a string that itself holds JSON, so the record is serialized
        // once more to be quoted and escaped; pasted in directly it would become a nested object.
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{ \"Ostak.HyperCasual.SystemService.SaveData\": " + System.Text.Json.JsonSerializer.Serialize(record) + " }");
        WriteScene(
            "ServicesQuality",
            "\"levelSeconds\": 1, \"frameRateCap\": 10",
            """{ "components": [ { "type": "SystemService", "resolutionSettings": { "urpAssets": ["Ostak/HyperCasual/RenderPipelines/Shadow1024", "Ostak/HyperCasual/RenderPipelines/Shadow2048"], "resolutionUpdateTimeThreshold": 0.5, "minVmin": 100 } } ] }""");
        var screenshot = Path.Combine(assets.Output, $"services-quality-{Guid.NewGuid():N}.png");
        // At 10 frames a second, 80 frames last about 8 s, and the frame limit ends the run
        // without any input.
        var run = Start("ServicesQuality", screenshot, data, frames: 80).Finish();

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        // The matches keep the order of the log, so a position in this list stands for a moment in
        // the run.
        var targets = Regex.Matches(run.Output, @"render target (\d+) x (\d+), (\d+) samples")
            .Select(m => (Width: int.Parse(m.Groups[1].Value), Height: int.Parse(m.Groups[2].Value), Samples: int.Parse(m.Groups[3].Value)))
            .ToList();
        Assert.True(targets.Count >= 3, "the render target did not change twice:\n" + run.Output);
        var first = targets[0];
        Assert.Equal(Width, first.Width);
        Assert.True(first.Samples > 1, "the record's 4 samples were not applied:\n" + run.Output);
        // FindIndex gives -1 when nothing matches, which the two order checks below reject as
        // well. Targets of 540 wide with 4 samples, 540 with 1 and 400 with 1 would give 1 and 2
        // here and pass.
        var fewerSamples = targets.FindIndex(t => t.Samples < first.Samples && t.Width == first.Width);
        var smaller = targets.FindIndex(t => t.Width < first.Width);
        Assert.True(fewerSamples > 0, "the sample count never went down:\n" + run.Output);
        Assert.True(smaller > fewerSamples, "the render size did not go down after the samples:\n" + run.Output);
        // The size may shrink only once the samples are down to 1, not merely reduced.
        Assert.Equal(1, targets[smaller].Samples);
        Assert.Contains("TryApplyResolution: fps=", run.Output);
    }

    /// <summary>
    /// With frames at 0 the --frames argument is left out and the run goes on until it is ended
    /// from outside.
    /// </summary>
    private GameApp.RunningGame Start(string scene, string screenshot, string? dataDirectory = null, int frames = 0) =>
        GameApp.Start(display, assets, [
            "--assets", assets.Root, "--scene", scene, "--width", Width.ToString(), "--height", Height.ToString(),
            "--screenshot", screenshot, "--seed", "1", .. frames > 0 ? new[] { "--frames", frames.ToString() } : []], dataDirectory);

    /// <summary>
    /// Both string parameters are spliced in as raw JSON: showcaseFields is a list of members
    /// without braces or a trailing comma, and serviceOverride is one complete override object. A
    /// null override leaves the template as it is.
    /// </summary>
    private void WriteScene(string name, string showcaseFields, string? serviceOverride = null) =>
        assets.WriteScene(
            name,
            SceneNodes.Camera(Vector3.Zero, Vector3.Zero, 60f, "#3060A0"),
            "{ \"name\": \"SystemService\", \"template\": \"Ostak/HyperCasual/Prefabs/SystemService\""
                + (serviceOverride is null ? string.Empty : ", \"overrides\": [" + serviceOverride + "]") + " }",
            "{ \"name\": \"CpiTestKit\", \"template\": \"Ostak/HyperCasual/Prefabs/CpiTestKit\" }",
            "{ \"name\": \"Showcase\", \"components\": [ { \"type\": \"ServicesShowcase\", \"systemService\": { \"ref\": \"SystemService\", \"component\": \"SystemService\" }, "
                + "\"cpiTestKit\": { \"ref\": \"CpiTestKit\", \"component\": \"CpiTestKit\" }, " + showcaseFields + " }, { \"type\": \"PointerShowcase\" } ] }");

    /// <summary>A press held until the game has seen it, then the release, likewise. Each tap of a test must be at its own spot.</summary>
    private void Tap(GameApp.RunningGame game, string window, int x, int y)
    {
        Xdotool.Run(display, "mousemove", "--window", window, x.ToString(), y.ToString());
        Xdotool.Run(display, "mousedown", "1");
        // xdotool counts y from the top and the game's log from the bottom, so a tap at (455, 47)
        // is awaited as (455, 912). Waiting here keeps the release from following before the press
        // is logged.
        Assert.True(game.WaitForOutput($"pointer -1 down at ({x}, {Height - 1 - y})", Patience), $"the press at ({x}, {y}) was not seen:\n" + game.Output);
        Xdotool.Run(display, "mouseup", "1");
        Assert.True(game.WaitForOutput($"pointer -1 up at ({x}, {Height - 1 - y})", Patience), $"the release at ({x}, {y}) was not seen:\n" + game.Output);
    }
}
