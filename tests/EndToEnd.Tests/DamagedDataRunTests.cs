/*
 * Cuts short the render-pipeline files in a copy of the game's resources, lets the executable run
 * 20,000 frames over them, and reads the log to see that each bad file was reported once and not
 * again in later frames. The copy and the data folder belong to the test instance, and Dispose
 * cleans up both.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>Long headless runs of the executable over damaged data: the run ends as it should and its log stays small.</summary>
public sealed class DamagedDataRunTests : IDisposable
{
    private const string Pipelines = "Ostak/HyperCasual/RenderPipelines";

    private readonly GameAssetsCopy gameAssets = new("damaged-data");
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "whirlblade-damaged-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        gameAssets.Dispose();
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public void WithEveryRenderPipelineFileTruncatedTheGameRunsItsFramesAndSaysSoOnceForEach()
    {
        var files = Directory.GetFiles(Path.Combine(gameAssets.Root, Pipelines), "*.asset.json");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Forty characters break the JSON off early; a file shorter than that would make the
            // range throw.
            File.WriteAllText(file, File.ReadAllText(file)[..40]);
        }

        var run = GameApp.RunHeadless(["--frames", "20000", "--assets", gameAssets.Root, "--seed", "1"], dataDirectory);

        Assert.True(run.ExitCode == 0, run.Output);
        var log = new FileInfo(Path.Combine(dataDirectory, "whirlblade.log"));
        // 5 << 20 is 5,242,880 bytes, about 262 for each of the 20,000 frames.
        Assert.True(log.Length < 5 << 20, $"the log grew to {log.Length} bytes");
        var errors = File.ReadAllLines(log.FullName).Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        // One error for each file and one more for the summary that none loads: three files would
        // give 4 lines.
        Assert.Equal(files.Length + 1, errors.Count);
        Assert.All(files, f => Assert.Single(errors, e => e.Contains("can't load " + f, StringComparison.Ordinal)));
        Assert.Contains(errors, e => e.EndsWith("SystemService: none of the render pipeline settings loads; the renderer's defaults are used", StringComparison.Ordinal));
        Assert.DoesNotContain("[exception]", File.ReadAllText(log.FullName));
    }
}
