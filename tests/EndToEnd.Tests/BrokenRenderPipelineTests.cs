/*
 * Damages the render-pipeline files matching Shadow* in a copy of the game's resources, runs the
 * executable over them for many frames, and checks that it still exits with 0 and writes little.
 * The theory repeats this for four kinds of damage; each case has its own data folder, which
 * Dispose removes.
 */
using System;
using System.IO;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// Damaged render-pipeline files leave the game's quality settings broken from the first frame on;
/// whatever fails because of it, the run ends normally and its log stays small.
/// </summary>
public sealed class BrokenRenderPipelineTests : IDisposable
{
    /// <summary>
    /// This and the size limit work together: 5,000,000 bytes over 20,000 frames leave 250 bytes a
    /// frame, so a long error repeated in each frame would break the limit.
    /// </summary>
    private const int Frames = 20_000;
    private const long MaxLogBytes = 5_000_000;

    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "whirlblade-pipelines-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("wrong kind")]
    [InlineData("not a number")]
    [InlineData("empty")]
    public void TheRunEndsNormallyAndItsLogStaysSmall(string damage)
    {
        using var assets = new GameAssetsCopy("pipelines");
        foreach (var file in Directory.GetFiles(Path.Combine(assets.Root, "Ostak", "HyperCasual", "RenderPipelines"), "Shadow*.asset.json"))
        {
            var text = File.ReadAllText(file);
            // Half a file and NaN are not valid JSON, the wrong kind still parses but names
            // another type, and the default arm, reached by "empty", leaves a file of no length.
            File.WriteAllText(file, damage switch
            {
                "truncated" => text[..(text.Length / 2)],
                "wrong kind" => text.Replace("\"RenderPipelineSettings\"", "\"Material\"", StringComparison.Ordinal),
                "not a number" => text.Replace("\"renderScale\": 1", "\"renderScale\": NaN", StringComparison.Ordinal),
                _ => string.Empty,
            });
        }

        var run = GameApp.RunHeadless(["--frames", Frames.ToString(), "--seed", "1", "--assets", assets.Root], dataDirectory);

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output[..Math.Min(run.Output.Length, 20_000)]}");
        Assert.Contains($"ran {Frames} frames", run.Output, StringComparison.Ordinal);
        var log = new FileInfo(Path.Combine(dataDirectory, "whirlblade.log"));
        Assert.InRange(log.Length, 1, MaxLogBytes);
        Assert.InRange(run.Output.Length, 1, MaxLogBytes);
    }
}
