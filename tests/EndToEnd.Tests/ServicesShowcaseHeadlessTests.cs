using System;
using System.IO;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The shipped services scene run by the executable without a window, as the README describes it.</summary>
public sealed class ServicesShowcaseHeadlessTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "whirlblade-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public void TheServicesSceneReportsItsLevelsAndOffersTheInterstitialOnceItIsDue()
    {
        // Two stand-in levels of 10 s of play and a little more: the interstitial is due after the second.
        var (exitCode, output, _, _) = GameApp.RunHeadless(["--frames", "1230", "--scene", "Services", "--assets", TestAssets.RepositoryAssets], dataDirectory);

        Assert.True(exitCode == 0, $"the headless run exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("[error]", output);
        var first = output.IndexOf("services showcase: level 1 ended, interstitial not due", StringComparison.Ordinal);
        var second = output.IndexOf("services showcase: level 2 ended, interstitial due", StringComparison.Ordinal);
        var shown = output.IndexOf("services showcase: advertisement on screen", StringComparison.Ordinal);
        Assert.True(first >= 0 && second > first && shown > second, "the levels and the interstitial did not come in order:\n" + output);
        var analytics = File.ReadAllText(Path.Combine(dataDirectory, "analytics.jsonl"));
        Assert.Contains("\"event\":\"zu_first_open\"", analytics);
        Assert.Contains("\"event\":\"level_end\"", analytics);
    }
}
