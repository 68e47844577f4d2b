using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.RegularExpressions;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// Two games on one data folder at once: the first holds it, the second says it won't save, and
/// both write whole lines into the one log.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class TwoInstancesTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "whirlblade-two-" + Guid.NewGuid().ToString("N"));

    public TwoInstancesTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    private string LoserLine => $"[error] another Whirlblade is running with the data directory {dataDirectory} ({DataDirectoryLock.FileName} is locked); this run won't save its preferences";

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public void TwoHeadlessRunsWriteWholeLinesIntoOneLogAndTheSecondSaysItWontSave()
    {
        for (var pair = 0; pair < 3; pair++)
        {
            var (first, second) = RunBesideAPlayingGame(arguments =>
                GameApp.RunHeadless([.. arguments, "--autoplay", "--levels", "2", "--seed", "2"], dataDirectory));

            Assert.True(second.ExitCode == 1, $"pair {pair}: the second run exited with {second.ExitCode}:\n{second.Output}");
            Assert.Contains(LoserLine, second.Output, StringComparison.Ordinal);
            AssertEveryLineIsWholeInTheLog(first, second.Output);
        }

        // Both games' analytics events share one file too; each stands whole on its own line.
        var events = File.ReadAllLines(Path.Combine(dataDirectory, "analytics.jsonl"));
        Assert.NotEmpty(events);
        Assert.All(events, line => JsonDocument.Parse(line).Dispose());
    }

    [WindowFact]
    public void ASecondRunInAWindowSaysOnScreenThatItWontSave()
    {
        var screenshot = Path.Combine(assets.Output, $"second-{Guid.NewGuid():N}.png");
        var (first, second) = RunBesideAPlayingGame(arguments => GameApp.Start(display, assets, [
            .. arguments, "--frames", "60", "--screenshot", screenshot, "--width", "360", "--height", "640", "--seed", "1"], dataDirectory).Finish());

        Assert.True(second.ExitCode == 1, $"the window run exited with {second.ExitCode}:\n{second.Output}");
        Assert.Contains(LoserLine, second.Output, StringComparison.Ordinal);
        AssertEveryLineIsWholeInTheLog(first, second.Output);

        // The notice: a dark band across the foot of the window with white letters on it.
        var image = PngImage.Load(screenshot);
        var letters = PixelRegion.Find(image, p => p.R > 200 && p.G > 200 && p.B > 200, fromY: image.Height - 80);
        Assert.True(letters.Count > 100, $"no white letters at the foot of the window ({letters.Count} pixels)");
        Assert.InRange(letters.Left, 10, image.Width / 4);
        Assert.InRange(letters.Right, image.Width * 3 / 4, image.Width - 10);
        Assert.InRange(letters.Height, 6, 30);
        // The band is translucent: it darkens whatever level lies behind it, sand or stone.
        var band = PixelRegion.Brightness(image, 4, (int)letters.CenterY, 2);
        var above = PixelRegion.Brightness(image, 4, letters.Top - 24, 2);
        Assert.True(band < 60 || band < 0.6 * above, $"the band behind the letters is not dark ({band:0} against {above:0} above it)");
    }

    /// <summary>
    /// Starts a game that plays on the data folder for long, waits until it holds it, runs the
    /// second with the given start, then ends the first. Returns what the first had printed by then.
    /// </summary>
    private (string FirstOutput, GameRun Second) RunBesideAPlayingGame(Func<string[], GameRun> second)
    {
        var first = GameApp.StartHeadless(["--autoplay", "--frames", "10000000", "--seed", "1", "--assets", TestAssets.RepositoryAssets], dataDirectory);
        try
        {
            Assert.True(first.WaitForOutput("SystemService.ManualStart", Patience), "the first run never started its game:\n" + first.Output);
            var run = second(["--assets", TestAssets.RepositoryAssets]);
            return (first.Output, run);
        }
        finally
        {
            first.Kill();
        }
    }

    /// <summary>Every line either game printed through its log stands whole, on a line of its own, in the shared log file.</summary>
    private void AssertEveryLineIsWholeInTheLog(string firstOutput, string secondOutput)
    {
        var logged = File.ReadAllLines(Path.Combine(dataDirectory, "whirlblade.log"))
            .Select(line => Stamp().Match(line))
            .Where(match => match.Success)
            .Select(match => match.Groups[1].Value)
            .ToHashSet(StringComparer.Ordinal);
        foreach (var (game, output) in new[] { ("first", firstOutput), ("second", secondOutput) })
        {
            var lines = LogLines(output);
            Assert.NotEmpty(lines);
            var missing = lines.Where(line => !logged.Contains(line)).ToList();
            Assert.True(missing.Count == 0, $"lines of the {game} game missing or cut in the log:\n{string.Join('\n', missing.Take(5))}");
        }
    }

    private static List<string> LogLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => Level().IsMatch(l)).ToList();

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (\[.*)$")]
    private static partial Regex Stamp();

    [GeneratedRegex(@"^\[(info|warning|error|exception)\] ")]
    private static partial Regex Level();
}
